namespace Nerovia;

public enum GraveDiggerBehavior
{
    Idle,
    ArmSweeping,
    Clap,
    CallZombie,
    Roar,
}

/// <summary>What his figure plays; the names of the animations are <see cref="GraveDiggerAnimations"/>.</summary>
public enum GraveDiggerAnimType
{
    Idle,
    ArmSweeping,
    Clap_In,
    Clap_Out,
    CallZombie,
    Roar_In,
    Roar_Out,
}

/// <summary>The island's gravedigger. His settings come from his row; the fields marked as his state change as he fights.</summary>
public struct GraveDigger
{
    /// <summary>His state: what he does now, its phase, and its seconds (or those of his wait between skills).</summary>
    public GraveDiggerBehavior Behavior;
    public LogicStatus LogicStatus;
    public float StatusTime;

    public ArmSweepingData ArmSweepingData;
    public int ArmSweepingWeight;
    public ClapData ClapData;
    public int ClapWeight;
    public CallZombieData CallZombieData;
    public int CallZombieWeight;
    public RoarData RoarData;
    public int RoarWeight;

    /// <summary>His state: seconds of idling before he draws a skill; as configured, before the first.</summary>
    public float NextSkillTime;

    /// <summary>His state: the share of a summoned zombie that he has not yet raised.</summary>
    public float ZombieGenerateCache;
}

/// <param name="Damage">To a zombie inside a sweep, in every frame that the sweep lasts.</param>
/// <param name="EffectPos">Of the sweep's drawing from him; its z is the drawing's depth.</param>
/// <param name="EnemyDistanceRange">How near and how far a zombie must stand for him to sweep.</param>
public record struct ArmSweepingData(
    float Damage,
    float RepulseForce,
    SkillShape2D SkillShape2D1,
    SkillShape2D SkillShape2D2,
    SkillShape2D SkillShape2D3,
    float CoolDown,
    Vector3 EffectPos,
    float EffectDelay,
    Vector2 EnemyDistanceRange
);

/// <param name="DragDamage">Inside the drag shape, every frame.</param>
/// <param name="HitDamage">Inside the clap shape, every frame.</param>
public record struct ClapData(
    float DragDamage,
    float HitDamage,
    SkillShape2D SkillShape2DDrag,
    SkillShape2D SkillShape2DClap,
    float CoolDown,
    Vector3 EffectPos,
    float EffectDelay,
    Vector2 EnemyDistanceRange
);

/// <summary>How he raises the dead for his side.</summary>
/// <param name="Radius">The inner and outer radius of the half ring below him where they rise.</param>
/// <param name="ZombieArray">The kinds that he calls; made from his row when he arrives.</param>
/// <param name="TotalWeight">The draw runs from 0 to this, both included.</param>
/// <param name="FrontEffectPos">Of the first summoning drawing, in his figure's space.</param>
public record struct CallZombieData(
    Vector2 Radius,
    int CountPerSecond,
    ZombieArray? ZombieArray,
    int TotalWeight,
    Vector4 ZombieColor,
    Vector3 FrontEffectPos,
    Vector3 BackEffectPos,
    float CoolDown,
    Vector2 EnemyDistanceRange
);

/// <param name="DamageInterval">Seconds before the roar can hit the same zombie again.</param>
/// <param name="Force">The distance at which the push has fallen to its least.</param>
public record struct RoarData(
    SkillShape2D SkillShape2D,
    float Damage,
    float DamageInterval,
    float Force,
    float ForceScaler,
    float CoolDown,
    Vector2 EnemyDistanceRange
);

/// <summary>One of his four skills, in a fixed order.</summary>
/// <param name="EnemyInSkillRange">Whether a zombie stood in the skill's ring when the timers last ran.</param>
/// <param name="Range">Its slice of the weights at the last draw; empty when it could not be drawn.</param>
/// <param name="CoolDownTimer">Ready below 0.</param>
public record struct GraveDiggerSkill(
    GraveDiggerBehavior GraveDiggerBehavior,
    bool UnLock,
    bool EnemyInSkillRange,
    int Weight,
    float CoolDown,
    Int2 Range,
    Vector2 EnemyDistanceRange,
    float CoolDownTimer
) : IBufferElement;

/// <summary>The unit that takes his hits for him.</summary>
public record struct GraveDiggerDamageAvatar(Entity DamageAvatar);

/// <summary>A sweep shape, and what it does to those inside it until its timer runs out.</summary>
public record struct ArmSweepingState(Entity Creator, ArmSweepingData ArmSweepingData, float Timer);

public record struct ClapDragState(ClapData ClapData, float Timer);

public record struct ClapHitState(ClapData ClapData, float Timer);

public record struct RoarState(RoarData RoarData, float Timer);

/// <summary>Seconds until the roar may hit this zombie again.</summary>
public record struct GraveDiggerRoarDamagedState(float Timer);

/// <summary>A kind that he calls, and the slice [x, y) of the weight draw that picks it.</summary>
public record struct CallZombieIdAndWeight(int Id, Int2 Weight);

/// <summary>The kinds that he calls. It never changes once made, so every copy of his component shares it.</summary>
public sealed class ZombieArray
{
    private ZombieArray(CallZombieIdAndWeight[] ids) => ZombieUnitIDs = ids;

    public IReadOnlyList<CallZombieIdAndWeight> ZombieUnitIDs { get; }

    public static ZombieArray ConstructBlobData(IReadOnlyList<CallZombieIdAndWeight> list) => new([.. list]);
}

/// <summary>Gives him his component, with the kinds that he calls.</summary>
public sealed class GraveDiggerLogicVariable : UnitLogicVariable<GraveDigger>
{
    public List<CallZombieIdAndWeight> CallZombieList = [];

    public override void AddComponent(World world, Entity entity)
    {
        base.AddComponent(world, entity);
        ref var digger = ref world.Get<GraveDigger>(entity);
        digger.CallZombieData.ZombieArray = ZombieArray.ConstructBlobData(CallZombieList);
    }
}
