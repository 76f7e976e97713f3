namespace Nerovia;

public enum FlashBoyBehavior
{
    NormalAttack,
    PlasmaBomb,
    DissociativeLightning,
    LightningSurge,
    ElectromagneticField,
    ElectrostaticBarrier,
    Thunderstorm,
}

public enum FlashBoyFusionStage
{
    Stage35,
    Stage50,
    Stage75,
    Stage90,
    Stage100,
}

/// <summary>The lightning boss. His settings come from his row; the fields marked as his state change as he fights.</summary>
public struct FlashBoy
{
    /// <summary>His state: what he does now, its phase and its seconds.</summary>
    public FlashBoyBehavior Behavior;

    /// <summary>Given to him when he has no wandering of his own.</summary>
    public WanderData WanderData;
    public LogicStatus LogicStatus;
    public float StatusTime;

    public FlashBoyFusionData FlashBoyFusionData;

    /// <summary>What every electrifying skill of his gives.</summary>
    public Electrification SkillElectrificationData;
    public PlasmaBombData PlasmaBombData;
    public int PlasmaBombWeight;
    public DissociativeLightningData DissociativeLightningData;
    public int DissociativeLightningWeight;
    public LightningSurgeData LightningSurgeData;
    public int LightningSurgeWeight;
    public ElectromagneticFieldData ElectromagneticFieldData;
    public int ElectromagneticFieldWeight;
    public ElectrostaticBarrierData ElectrostaticBarrierData;
    public int ElectrostaticBarrierWeight;
    public ThunderstormData ThunderstormData;
    public int ThunderstormWeight;
    public FlashBoyChaosData FlashBoyChaosData;
    public FlashBoyUpgradeWeaponData FlashBoyUpgradeWeaponData;

    /// <summary>The share more damage that he takes while he watches a show.</summary>
    public float VulnerableRatio;

    /// <summary>His state: seconds of fighting before he picks a skill; as configured, before the first.</summary>
    public float NextSkillTime;
    public int TvShowTimes;
    public float NoTVTimer;
    public bool WeaponUpgraded;
    public bool Chaos;
}

public sealed class FlashBoyLogicVariable : UnitLogicVariable<FlashBoy>;

/// <summary>How his fusion rises, and what each stage of it gives him.</summary>
/// <param name="FusionIncreasePerSecond">Of the meter, on which 1 is full.</param>
/// <param name="TvDuration">Seconds of a show before the first stage.</param>
public record struct FlashBoyFusionData(
    float FusionIncreasePerSecond,
    float TvDuration,
    float DamageIncrease_50Fusion,
    FixValue SpeedIncrease_50Fusion,
    float CDReduceRatio_50Fusion,
    float TvDuration_50Fusion,
    float DamageIncrease_75Fusion,
    FixValue SpeedIncrease_75Fusion,
    float CDReduceRatio_75Fusion,
    float TvDuration_75Fusion,
    float DamageIncrease_90Fusion,
    FixValue SpeedIncrease_90Fusion,
    float CDReduceRatio_90Fusion,
    float TvDuration_90Fusion
);

/// <summary>The live meter and what its stage gives.</summary>
/// <param name="DamageIncrease">The bomb's damage and the field's drain are raised by this share.</param>
/// <param name="CDReduceRatio">A chosen skill waits its cool-down times this.</param>
/// <param name="EffectEntity">The aura on him, or null.</param>
public record struct FlashBoyFusionState(
    FlashBoyFusionStage CurrentStage,
    float FusionRatio,
    float DamageIncrease,
    FixValue SpeedIncrease,
    float CDReduceRatio,
    float TvDuration,
    Entity EffectEntity
);

/// <summary>The increase of the stage that his speed carries now.</summary>
public record struct FlashBoySpeedIncreased(FixValue SpeedIncrease);

/// <summary>One of his six skills, in a fixed order.</summary>
/// <param name="Range">Its slice of the weights at the last draw.</param>
/// <param name="CoolDownTimer">Ready below 0.</param>
public record struct FlashBoySkill(
    FlashBoyBehavior FlashBoyBehavior,
    bool UnLock,
    int Weight,
    float CoolDown,
    Int2 Range,
    float CoolDownTimer
) : IBufferElement;

public record struct PlasmaBombData(
    float Radius,
    float Damage,
    float PlasmaFieldRadius,
    float PlasmaFieldDuration,
    float CoolDown
);

/// <summary>A bomb in flight. Its damage is fixed at the throw; it never hurts who threw it.</summary>
public record struct PlasmaBomb(
    Entity Creator,
    float Radius,
    float Damage,
    float PlasmaFieldRadius,
    float PlasmaFieldDuration,
    Electrification SkillElectrificationData
);

/// <summary>Ground that may electrify whoever stands in it, once a second.</summary>
/// <param name="Timer">Seconds since the last pulse.</param>
public record struct PlasmaField(
    Entity Creator,
    float PlasmaFieldRadius,
    float Probability,
    Electrification SkillElectrificationData,
    float Timer
);

public record struct DissociativeLightningData(int Count, float SearchDelay, float CoolDown);

/// <summary>A lightning that hops from zombie to zombie, killing each.</summary>
/// <param name="Count">Strikes left.</param>
public record struct DissociativeLightning(int Count, float SearchDelay, float SearchDelayTimer);

/// <summary>The zombie that the lightning strikes next.</summary>
public record struct DissociativeLightningTargetFound(Entity Entity);

public struct DissociativeLightningEffectCreated;

/// <param name="Distance">How far towards his target each dash aims.</param>
/// <param name="PlasmaFieldRadius">Of each field on his way, and their spacing.</param>
public record struct LightningSurgeData(
    float Distance,
    int NumberOfTimes,
    float PlasmaFieldRadius,
    float PlasmaFieldDuration,
    float ElectrificationProbability,
    float CoolDown
);

/// <summary>On him while he dashes.</summary>
/// <param name="NumberOfTimes">Dashes left, this one included.</param>
/// <param name="EffectEntity">What the trail's drawing follows.</param>
/// <param name="PrePlasmaFieldPos">Where he left the last field.</param>
public record struct LightningSurge(
    float Distance,
    int NumberOfTimes,
    float PlasmaFieldRadius,
    float PlasmaFieldDuration,
    float ElectrificationProbability,
    Entity EffectEntity,
    Vector3 PrePlasmaFieldPos
);

public struct LightningSurgeEffectCreated;

/// <param name="HpRatio">The share of a zombie's full hit points drained each second.</param>
public record struct ElectromagneticFieldData(
    float Radius,
    float HpRatio,
    float Duration,
    int BulletCount,
    float CoolDown
);

/// <summary>On him while the field stands.</summary>
public record struct ElectromagneticField(float Radius, float HpRatio);

/// <summary>On the field's drawing: seconds to its next hum.</summary>
public record struct ElectromagneticFieldEffect(float Timer);

/// <param name="ShieldByHpRatio">The shield, as a share of his full hit points.</param>
/// <param name="Probability">That a hit electrifies who dealt it.</param>
public record struct ElectrostaticBarrierData(float ShieldByHpRatio, float Probability, float Duration, float CoolDown);

public record struct ElectrostaticBarrier(float Probability, float Timer, Entity EffectEntity);

/// <param name="Count">Strikes at its start.</param>
public record struct ThunderstormData(int Count, float CoolDown);

/// <param name="Timer">Seconds since it began.</param>
public record struct Thunderstorm(int Count, float Timer);

/// <param name="VulnerableRatio">The share more damage that he takes in his chaos.</param>
/// <param name="FusionRatio">The least that his meter stands at afterwards.</param>
public record struct FlashBoyChaosData(float VulnerableRatio, float FusionRatio, float Duration);

/// <summary>On him while he is in chaos: seconds left.</summary>
public record struct FlashBoyChaosState(float Timer);

/// <summary>His chaos has just ended.</summary>
public struct FlashBoyChaosFinish;

/// <summary>The volleys that his gun learns after a long time without a show.</summary>
public record struct FlashBoyUpgradeWeaponData(float SpecialShootProbability, Int2 CountRange);

/// <summary>On him while he watches a show: where it is, and seconds left.</summary>
public record struct FlashBoyWatchTvState(Vector3 Pos, float Timer);

/// <summary>One of his televisions, in the order of the arena's list.</summary>
public record struct FlashBoyTvData(Entity TVEntity) : IBufferElement;
