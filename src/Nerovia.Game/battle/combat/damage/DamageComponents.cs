namespace Nerovia;

/// <summary>One hit. Whatever hurts appends this to its victim; the <see cref="DamageSystem"/> resolves it once.</summary>
/// <param name="Attacker">Null when nobody dealt it, as for fire or poison.</param>
/// <param name="AttackerPos">Where the knock-back comes from.</param>
/// <param name="Damage">Before miss, defence and shields.</param>
/// <param name="LeechLife">The share of the hit points lost that heals the attacker.</param>
public record struct DamageEvent(
    Entity Attacker,
    Vector3 AttackerPos,
    float Damage,
    float LeechLife = 0,
    float RepulseForce = 0,
    float MissProbability = 0
) : IBufferElement;

/// <summary>Hit points to gain in the next damage frame.</summary>
public record struct RestoreHpEvent(float Value) : IBufferElement;

/// <summary>Present while a unit regenerates: hit points a second.</summary>
public record struct RestoreHpData(float RestoreValue);

/// <summary>The share of each hit that is taken off before shields. Below 0 it adds to the hit.</summary>
public record struct DefenseData(float Value);

/// <summary>Seconds since the unit last struck or was hit, and whether that is long enough to regenerate.</summary>
public record struct OutOfBattleData(float Time, bool IsOut);

/// <summary>A hurt human, and where it was when it called.</summary>
public record struct CallForHelp(Entity BeAttack, Vector3 WorldPos);

/// <summary>One plate of an armoured zombie. The last in the buffer is the outermost.</summary>
public struct ArmorData(float hp) : IBufferElement
{
    public Value Hp = new(hp);

    public readonly bool HasHpFull => Hp.CurrentValue >= Hp.OriginalValue;
}

/// <summary>A temporary shield that swallows whole hits. It stays on the unit when it is used up.</summary>
public struct DefenseShield
{
    /// <summary>What the proportions are of. It must be positive.</summary>
    public float OriginalHpValue;
    public float MaxHpProportion;
    public float CurrentHpProportion;
    public bool IsProportionZero;

    public readonly float GetShieldValue() => OriginalHpValue * CurrentHpProportion;

    public void ReduceShieldValue(float value) => CurrentHpProportion = (GetShieldValue() - value) / OriginalHpValue;
}

/// <summary>Lets a scene object be hit.</summary>
public sealed class DamageEventAuthoring : Authoring
{
    protected override void Convert(Entity entity, World world) => world.Add<DamageEvent>(entity);
}
