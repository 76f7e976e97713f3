namespace Nerovia;

/// <summary>
/// Resolves every heal and hit of the frame, once: healing first, then the flash and the push, then the layers that may
/// swallow a hit, and last the loss of hit points. The systems of a kind or a boss join these steps by their
/// <see cref="DamagePhase"/> group.
/// </summary>
[InGroup<BattleCalcSystemGroup>, After<BuffUpdateSystemGroup>, NeedsMap, Switchable, AlwaysUpdate]
public sealed partial class DamageSystem : BattleSystem
{
    private const float SecondsUntilRegeneration = 5;
    private const float HitFlash = 0.8f;

    private static readonly Shake s_HitShake = new(Time: 0.2f, Value: 1);

    /// <summary>The calls of the last damage frame, by their cell in <see cref="QuadrantSystem.Quadrants"/>.</summary>
    public static MultiMap<Int2, CallForHelp> CallForHelpMultiHashMap { get; } = new();

    private DamagePhase m_Heal = null!;
    private DamagePhase m_Absorb = null!;
    private DamagePhase m_Apply = null!;
    private DamagePhase m_Aftermath = null!;

    private static float Stat(StatType stat) => UserData.Instance.GetStatValue(stat);

    protected override void OnUpdate()
    {
        CallForHelpMultiHashMap.Clear();
        Run(nameof(OutOfBattleJob));
        Run(nameof(RestoreHpJob));
        Run(nameof(RestoreHpEventJob));
        m_Heal.Update();

        Run(nameof(BeAttackEffectJob));
        Run(nameof(AttackForceJob));

        m_Absorb.Update();
        Run(nameof(SkillTemporaryArmorCheckJob));
        Run(nameof(LockHpJob));

        DamageHitUnits();
        Run(nameof(CollapseJob));
        Run(nameof(DoorDamageJob));
        Run(nameof(WeaponDamageJob));
        Run(nameof(StaticUnitDamageJob));
        m_Apply.Update();

        m_Aftermath.Update();
    }

    protected override void OnCreate()
    {
        m_Heal = World.GetSystem<DamageHeal>();
        m_Absorb = World.GetSystem<DamageAbsorb>();
        m_Apply = World.GetSystem<DamageApply>();
        m_Aftermath = World.GetSystem<DamageAftermath>();
    }

    protected override void OnDestroy() => CallForHelpMultiHashMap.Clear();

    private static void Restore(ref HPData health, float amount) =>
        health.Hp.CurrentValue = float.MinNumber(health.Hp.CurrentValue + amount, health.Hp.OriginalValue);

    [ParallelJob, All(typeof(ZombieData)), None(typeof(Dead))]
    private void OutOfBattleJob(Entity zombie, ref OutOfBattleData rest, DynamicBuffer<DamageEvent> hits)
    {
        bool engaged =
            !hits.IsEmpty
            || (Has<AttackAction>(zombie) && Get<AttackAction>(zombie).AttackStatus == AttackStatus.AttackTarget);
        rest.Time = engaged ? 0 : rest.Time + DeltaTime;
        if (rest.IsOut == rest.Time > SecondsUntilRegeneration)
            return;
        rest.IsOut = !rest.IsOut;
        if (rest.IsOut)
            Commands.Add(zombie, new RestoreHpData(Stat(StatType.RestoreHealthAfterOutBattle)));
        else
            Commands.Remove<RestoreHpData>(zombie);
    }

    [ParallelJob, None(typeof(Dead))]
    private static void RestoreHpJob(in RestoreHpData rate, ref HPData health) =>
        Restore(ref health, rate.RestoreValue * DeltaTime);

    [ParallelJob, None(typeof(Dead))]
    private static void RestoreHpEventJob(ref HPData health, DynamicBuffer<RestoreHpEvent> heals)
    {
        float sum = 0;
        foreach (var heal in heals)
            sum += heal.Value;
        Restore(ref health, sum);
        heals.Clear();
    }

    [Job, None(typeof(Dead))]
    private static void BeAttackEffectJob(DynamicBuffer<DamageEvent> hits, ref SpriteColor color)
    {
        if (!hits.IsEmpty)
            color.WhiteProgress = HitFlash;
    }

    /// <summary>Only the frame's first hit pushes, and only a unit that is not being pushed already.</summary>
    [Job, None(typeof(Dead))]
    private void AttackForceJob(
        Entity entity,
        in Translation position,
        DynamicBuffer<DamageEvent> hits,
        DynamicBuffer<ForceBuffer> forces
    )
    {
        if (hits.IsEmpty)
            return;
        if (forces.IsEmpty)
            forces.Add(new ForceBuffer(hits[0].RepulseForce, (position.Value - hits[0].AttackerPos).Normalized()));
        Commands.Add(entity, s_HitShake);
    }
}
