namespace Nerovia;

/// <summary>Every kind of zombie and human.</summary>
public sealed class UnitDatabase : Database
{
    public const int FirstZombieId = 10000;

    private Dictionary<int, UnitDataConfig> m_ById = [];

    public List<UnitDataConfig> Units = [];

    public List<UnitDataConfig> HumanUnitDataConfigs { get; private set; } = [];
    public List<UnitDataConfig> ZombieUnitDataConfigs { get; private set; } = [];

    public UnitDataConfig? FindUnit(int id) => m_ById.GetValueOrDefault(id);

    protected internal override void Link()
    {
        Units = [.. Units.OrderBy(unit => unit.UnitId)];
        m_ById = Units.DistinctBy(unit => unit.UnitId).ToDictionary(unit => unit.UnitId);
        HumanUnitDataConfigs = Units.FindAll(unit => unit.UnitId < FirstZombieId);
        ZombieUnitDataConfigs = Units.FindAll(unit => unit.UnitId >= FirstZombieId);
    }

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(Units, unit => unit.UnitId);
        check.RequireRows(this, FindUnit, 0, FirstZombieId, 10007, 10017);
    }
}

/// <summary>One kind of unit. Ids from 10000 are zombies.</summary>
[Keyed("unit", nameof(UnitId))]
public sealed class UnitDataConfig : IContentChecked
{
    private Sprite? m_Sprite;
    private UnitType? m_UnitType;

    public required int UnitId;

    /// <summary>A name by which content may give it wherever it gives a unit's id.</summary>
    public string? Key;
    public required LocalText Name;
    public LocalText Desc;

    /// <summary>The first is the look it starts with; one that needs no name may be written as its look alone.</summary>
    public required List<UnitSkinSpriteConfig> Skins;

    public bool IsBoss;

    /// <summary>Its portrait hops in the experience dialog.</summary>
    public bool CanJump = true;
    public bool AddToPictorialBook;
    public BoneType BoneType;

    /// <summary>What skills hit; unless given, an ordinary body.</summary>
    public ColliderShape2D ColliderShape2D = new(ShapeType.Box, new Vector2(0, 0.7f), new Vector2(0.7f, 1.4f), 0);
    public int Atk;
    public required int Hp;
    public float Speed;
    public float AttackDistance;
    public float AttackInterval;
    public float AttackRepulseForce;
    public float EnergyCost;

    /// <summary>Seconds between two deployments.</summary>
    public float ColdDown;

    /// <summary>The factor on the experience that its levels need.</summary>
    public float UpgradeKPara = 1;

    /// <summary>Heard when its card is picked up.</summary>
    public Sound AudioEventPath;
    public List<UpgradeConfig> UpgradeConfigs = [new()];

    /// <summary>The kind's own rules, which every stage has; a stage may add to them or give one of them other values.</summary>
    public List<UnitLogicVariableBase> UnitLogicVariableBases = [];
    public List<BuffVariableBase> BuffVariableBases = [];
    public EffectDeployConfig? EffectOnSpawn;
    public EffectDeployConfig? EffectOnDestroy;

    /// <summary>The portrait; unless given, that of its first skin.</summary>
    public Sprite? Sprite
    {
        get => m_Sprite ?? Skins?.FirstOrDefault()?.UnitSprites.FirstOrDefault();
        set => m_Sprite = value;
    }

    /// <summary>Unless given, it follows from the id.</summary>
    public UnitType UnitType
    {
        get => m_UnitType ?? (UnitId >= UnitDatabase.FirstZombieId ? UnitType.Zombie : UnitType.Human);
        set => m_UnitType = value;
    }

    /// <summary>The stage in force at a level; null below the first.</summary>
    public UpgradeConfig? GetUpgradeConfig(int level)
    {
        // No lambda: every spawn comes through here, and would allocate it.
        UpgradeConfig? reached = null;
        foreach (var stage in UpgradeConfigs)
            reached = stage.Level <= level ? stage : reached;
        return reached;
    }

    public void Check(ContentCheck check)
    {
        check.Require(Hp > 0, "a unit needs hit points");
        check.RequireAscending(this, UpgradeConfigs.Select(stage => stage.Level), first: 0);
        check.RequireUnique(Skins, skin => skin.SKinId);
        check.Require(Skins.Exists(skin => skin.SkinGetStyle == SkinGetStyle.InitGet), "a unit needs an InitGet skin");
        if (EnergyCost != 0 || ColdDown != 0)
            check.Require(
                EnergyCost > 0 && AttackInterval > 0,
                "a deployable unit needs a positive cost and attack interval"
            );
    }
}

/// <summary>What a kind of unit carries and can do from one level on.</summary>
public sealed class UpgradeConfig : IContentChecked
{
    public int Level;
    public LocalText Desc;
    public EquipWeapon? EquipWeapon;
    public EquipWeapon? SecondaryEquipWeapon;
    public List<UnitLogicVariableBase> UnitLogicVariableBases = [];
    public List<BuffVariableBase> BuffVariableBases = [];

    /// <summary>The units that one deployment makes.</summary>
    public int SpawnCount = 1;

    /// <summary>The most deployments in one level; no limit unless positive.</summary>
    public int MaxSpawnCount = -1;

    /// <summary>After this many deployments, one is of the kind <see cref="SwitchUnitId"/>.</summary>
    public int SummonCountBeforeSwitch = -1;

    [RefersTo(typeof(UnitDataConfig))]
    public int SwitchUnitId = -1;

    public void Check(ContentCheck check)
    {
        check.Require(SpawnCount >= 1, "SpawnCount must be at least 1");
        if (SwitchUnitId != -1)
            check.RequireUnit(this, SwitchUnitId);
    }
}
