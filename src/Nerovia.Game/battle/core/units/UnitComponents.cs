namespace Nerovia;

public record struct TeamId([property: MainValue] int Value)
{
    public readonly bool IsSame(TeamId other) => Value == other.Value;
}

public static partial class GameUtility
{
    /// <summary>Whether the team fights the player's zombies.</summary>
    public static bool IsPlayerEnemy(int teamId) => teamId is Constant.HumanTeamId or Constant.Human2TeamId;
}

/// <summary>A unit's animations, by their position in its sheet.</summary>
public enum UnitAnimType
{
    Idle,
    Move,
    Attack,
    Dead,
    CustomSkill0,
    CustomSkill1,
    CustomSkill2,
}

public struct UnitData
{
    public UnitType UnitType;
    public float BehaviourHoldingTime;

    /// <summary>How readily the unit fights; a human's rises when it is hit or finds a target.</summary>
    public float Offensive;

    /// <summary>Hits left before a human calls for help again.</summary>
    public int CoolTimeForCallHelp;
    public UnitAnimType UnitAnimType;
    public bool NeedPlayAnim;
    public float EnergyCost;

    /// <summary>Asks for an animation. An attack always restarts, another only when forced, and death is final.</summary>
    public void SwitchAnim(UnitAnimType anim, bool force = false)
    {
        if (UnitAnimType == UnitAnimType.Dead)
            return;
        NeedPlayAnim |= force || anim != UnitAnimType || anim == UnitAnimType.Attack;
        UnitAnimType = anim;
    }
}

/// <summary>A base or maximum, and what it is now. In content one number sets both.</summary>
[Stored]
public record struct Value(float OriginalValue, float CurrentValue) : IContentReadable<Value>
{
    public float OriginalValue = OriginalValue;
    public float CurrentValue = CurrentValue;

    public Value(float value)
        : this(value, value) { }

    public void Reset() => CurrentValue = OriginalValue;

    static Value IContentReadable<Value>.Read(ContentValue value, ContentReader reader) =>
        value is ContentMap ? reader.ReadObject<Value>(value) : new Value(reader.Read<float>(value));
}

/// <summary>A bonus on a base value. A buff adds its own when it starts and takes the same away when it ends.</summary>
public record struct FixValue(float Ratio, float Constant)
{
    public static FixValue operator +(FixValue a, FixValue b) => new(a.Ratio + b.Ratio, a.Constant + b.Constant);

    public static FixValue operator -(FixValue a, FixValue b) => new(a.Ratio - b.Ratio, a.Constant - b.Constant);

    public readonly float ApplyTo(float basic) => Constant + basic * (1 + Ratio);
}

/// <summary>Hit points, and the shield that is spent first. Equality looks at the hit points only.</summary>
public record struct HPData
{
    public Value Hp;
    public float Shield;

    public HPData(float hp) => Hp = new Value(hp);

    public readonly bool Equals(HPData other) => Hp == other.Hp;

    public override readonly int GetHashCode() => Hp.GetHashCode();
}

public struct SpeedData(float basicValue, Vector3 lastTranslation)
{
    public Value BasicValue = new(basicValue);
    public FixValue FixValue;

    /// <summary>
    /// The position at the end of the previous frame's movement, and of the one before; their depth is that from before
    /// the draw order's refresh of their frame.
    /// </summary>
    public Vector3 LastTranslation = lastTranslation;
    public Vector3 Last2Translation;

    /// <summary>The speed measured over the last frame.</summary>
    public float SpeedTest;

    /// <summary>World units a second, buffs included.</summary>
    public readonly float Value => FixValue.ApplyTo(BasicValue.CurrentValue);
}

/// <summary>The heading of an entity that moves without a path. Its length scales the speed.</summary>
public record struct DirectionData(Vector3 Value);

/// <summary>A unit that has died. It stays as a body until the level's bookkeeping removes it.</summary>
public struct Dead
{
    public bool HasBeenStatistics;
    public bool HasBeenKillStatistics;
    public float Time;
}

public struct HumanData;

public struct ZombieData;

/// <summary>A prop of the scene: a wall, a tree, a parked car.</summary>
public struct StaticUnit;

/// <summary>A static unit of the wall family.</summary>
public struct Wall;
