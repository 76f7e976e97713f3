namespace Nerovia;

/// <summary>Numbers that the rules of a battle share.</summary>
public static class Constant
{
    public const int PlayerZombieTeamId = 0;
    public const int HumanTeamId = 1;

    /// <summary>The team that is never hostile.</summary>
    public const int StaticTeamId = 2;
    public const int Human2TeamId = 3;
    public const int TeamCount = 4;

    /// <summary>The smallest share of an index range that a worker thread takes.</summary>
    public const int BatchCount = 8;

    /// <summary>A cell that is not walkable and costs this much is closed to paths too.</summary>
    public const int BlockCost = 99;

    /// <summary>The extra path cost of a cell for each enemy in it.</summary>
    public const int UnitCost = 5;

    /// <summary>A unit has arrived when its squared distance is below this.</summary>
    public const float ClosetDistance = 0.316f;

    /// <summary>The attack of an effect whose hit must kill.</summary>
    public const int MaxDamage = 99999999;

    /// <summary>Draw order: z = y times this.</summary>
    public const float YRatio = 0.1f;

    public const int MaxNeighborCount = 3;
    public const float ORCA_EPSILON = 0.00001f;

    public const int DefaultZombieUnitId = 10000;
    public const int ExpBottleId = 50;
    public const int BuildingUpgradeApplyId = 53;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);
    public static readonly Vector3 Float3One = Vector3.One;
    public static readonly Vector4 White = Vector4.One;

    public static readonly Color NoEnergyTipColor = Color.FromBytes(74, 155, 192);
    public static readonly Color HasEnemyTipColor = Color.FromBytes(169, 74, 69);
    public static readonly Color ColdDownTipColor = Color.FromBytes(0, 0, 0);
}

/// <summary>Ids that code looks rows up by.</summary>
public static class ReferenceConstant
{
    /// <summary>Put before a product's id, it names the product's discount offer.</summary>
    public const string Off80 = "80%Off";

    /// <summary>Put before a product's id, it names the day's limited offer of the store.</summary>
    public const string Diamond5 = "5Diamond";
    public const string ExpBottleProductGuid = "97a1f4c5-57f3-43c5-b433-0429d0538fae";
    public const string Chapter11MainStory = "fb0b06f8-ba4d-4c81-9cfa-cf75dfa88de2";
}
