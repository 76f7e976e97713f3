namespace Nerovia;

/// <summary>
/// Resolves every heal and hit of the frame, once: healing first, then the flash and the push, then the layers that may
/// swallow a hit, and last the loss of hit points. The systems of a kind or a boss join these steps by their
/// <see cref="DamagePhase"/> group.
/// </summary>
[
    InGroup<BattleCalcSystemGroup>,
    After<BuffUpdateSystemGroup>,
    After<BeforeDamageStage>,
    NeedsMap,
    Switchable,
    AlwaysUpdate
]
public sealed partial class DamageSystem : BattleSystem
{
    private const float SecondsUntilRegeneration = 5;
    private const float HitFlash = 0.8f;

    private static readonly Shake s_HitShake = new(Time: 0.2f, Value: 1);

    /// <summary>The calls of the last damage frame, by their cell in <see cref="Battle.Quadrants"/>.</summary>
    private DamagePhase m_Heal = null!;
    private DamagePhase m_Absorb = null!;
    private DamagePhase m_Apply = null!;
    private DamagePhase m_Aftermath = null!;

    /// <summary>
    /// The entities hit in this frame, in entity order: few of all, so only these are dealt with one by one, each step
    /// taking those of them that it is for. The steps between the listing and the loss of hit points only take hits away,
    /// so the list still holds everyone who has any left.
    /// </summary>
    private readonly JobQueue<Entity> m_Hit = new();

    /// <summary>
    /// The zombies whose rest out of battle began (true) or ended in this frame: a crowd that stops fighting at once
    /// starts to rest at once.
    /// </summary>
    private readonly MarkedRow<bool> m_Rested = new();

    /// <summary>The world's readied room, which <see cref="m_Hit"/> and <see cref="m_Rested"/> take once.</summary>
    private ReadiedRoom m_Room;

    private Query m_Flashing = null!;
    private Query m_Pushed = null!;
    private Query m_Units = null!;
    private Query m_Doors = null!;
    private Query m_Weapons = null!;
    private Query m_Props = null!;

    private float Stat(StatType stat) => Battle.Player.GetStatValue(stat);

    protected override void OnUpdate()
    {
        Battle.CallForHelpMultiHashMap.Clear();
        TakeTheReadiedRoom();
        m_Hit.Clear();
        m_Rested.Resize(QueryOf(nameof(KeepOutOfBattleJob)).Count);
        // The rests that the listing begins and ends are commands, which the healing after it does not see.
        Run(nameof(ListHitsJob), nameof(KeepOutOfBattleJob), nameof(RestoreHpJob), nameof(RestoreHpEventJob));
        StartOrEndRests();
        m_Heal.Update();

        FlashAndPush();

        m_Absorb.Update();
        Run(nameof(SkillTemporaryArmorCheckJob));
        Run(nameof(LockHpJob));

        UnitDamageJob();
        Run(nameof(CollapseJob));
        DamageHitObjects();
        m_Apply.Update();

        m_Aftermath.Update();
    }

    /// <summary>
    /// Gives the list of the hit and the row of rests room for every index that the world was readied with behind the
    /// loading screen, from the level's storage note, in the battle's first frame: a crowd that grows into it, or is hit
    /// all at once, makes nothing here. A crowd past it grows them as it comes.
    /// </summary>
    private void TakeTheReadiedRoom()
    {
        if (!m_Room.Take(World, out int room))
            return;
        m_Hit.Reserve(room);
        m_Rested.Reserve(room);
    }

    protected override void OnCreate()
    {
        m_Heal = World.GetSystem<DamageHeal>();
        m_Absorb = World.GetSystem<DamageAbsorb>();
        m_Apply = World.GetSystem<DamageApply>();
        m_Aftermath = World.GetSystem<DamageAftermath>();
        m_Flashing = Hit(typeof(SpriteColor));
        m_Pushed = Hit(typeof(Translation), typeof(ForceBuffer));
        m_Units = Hit(typeof(UnitData), typeof(HPData), typeof(DefenseData), typeof(Translation));
        m_Doors = Hit(typeof(DoorData), typeof(HPData));
        m_Weapons = Hit(typeof(WeaponData), typeof(LocalToWorld), typeof(HPData));
        m_Props = Hit(typeof(HPData)).None(typeof(DoorData), typeof(UnitData), typeof(WeaponData), typeof(DestroyTag));
    }

    /// <summary>Those that can be hit and have all of these, among the living.</summary>
    private Query Hit(params Type[] types) =>
        Query().All([typeof(DamageEvent), .. types.Select(type => (ComponentType)type)]).None(typeof(Dead));

    /// <summary>Most units are whole or get no heal, and their hit points are read on other cores: they are left as they are.</summary>
    private static void Restore(ref HPData health, float amount) =>
        Write.IfChanged(
            ref health.Hp.CurrentValue,
            float.MinNumber(health.Hp.CurrentValue + amount, health.Hp.OriginalValue)
        );

    /// <summary>Lists whoever was hit.</summary>
    [ParallelJob, ReadsOthers, None(typeof(Dead))]
    private void ListHitsJob(Entity entity, DynamicBuffer<DamageEvent> hits)
    {
        if (!hits.IsEmpty)
            m_Hit.Enqueue(entity);
    }

    /// <summary>
    /// Keeps each zombie's time out of battle. The zombies' rests are a query of their own, so that a unit's kind and rest
    /// are not looked up for every unit that can be hit; it shares the listing's batches, and so its look at the hits.
    /// </summary>
    [ParallelJob, ReadsOthers, All(typeof(ZombieData)), None(typeof(Dead))]
    private void KeepOutOfBattleJob(Entity zombie, int index, DynamicBuffer<DamageEvent> hits, ref OutOfBattleData rest)
    {
        bool engaged =
            !hits.IsEmpty
            || (TryGet(zombie, out AttackAction action) && action.AttackStatus == AttackStatus.AttackTarget);
        float time = engaged ? 0 : rest.Time + DeltaTime;
        if (Write.Differ(rest.Time, time))
            rest.Time = time;
        if (rest.IsOut == rest.Time > SecondsUntilRegeneration)
            return;
        rest.IsOut = !rest.IsOut;
        m_Rested.Mark(index, zombie, rest.IsOut);
    }

    /// <summary>
    /// Heals those that began to rest and stops healing those that ended, in entity order, with the commands that the
    /// keeping of their time would have given.
    /// </summary>
    private void StartOrEndRests()
    {
        float rate = Stat(StatType.RestoreHealthAfterOutBattle);
        foreach (var (zombie, isOut) in m_Rested.Take())
        {
            if (isOut)
                Commands.Add(zombie, new RestoreHpData(rate));
            else
                Commands.Remove<RestoreHpData>(zombie);
        }
    }

    [ParallelJob, ReadsOthers, None(typeof(Dead))]
    private void RestoreHpJob(in RestoreHpData rate, ref HPData health) =>
        Restore(ref health, rate.RestoreValue * DeltaTime);

    [ParallelJob, None(typeof(Dead))]
    private static void RestoreHpEventJob(ref HPData health, DynamicBuffer<RestoreHpEvent> heals)
    {
        // Most buffers are empty and are left untouched: their length is at hand, while their arrays lie all over memory.
        // Hit points are held to their most all the same, as the sum of no heals would.
        if (heals.IsEmpty)
        {
            Restore(ref health, 0);
            return;
        }
        float sum = 0;
        foreach (var heal in heals)
            sum += heal.Value;
        Restore(ref health, sum);
        heals.Clear();
    }

    /// <summary>Whoever was hit flashes, and the frame's first hit pushes one that is not being pushed already.</summary>
    private void FlashAndPush()
    {
        foreach (var entity in m_Hit.Items)
        {
            if (m_Flashing.Matches(entity))
                Get<SpriteColor>(entity).WhiteProgress = HitFlash;
            if (m_Pushed.Matches(entity))
                Push(entity, Get<Translation>(entity).Value, GetBuffer<DamageEvent>(entity)[0]);
        }
    }

    private void Push(Entity entity, Vector3 position, in DamageEvent first)
    {
        var forces = GetBuffer<ForceBuffer>(entity);
        if (forces.IsEmpty)
            forces.Add(new ForceBuffer(first.RepulseForce, (position - first.AttackerPos).Normalized()));
        Commands.Add(entity, s_HitShake);
    }
}
