namespace Nerovia.Tools;

/// <summary>The rules of the zombie kinds, each as a player sees it at work.</summary>
internal enum KindRule
{
    FireKnife,
    FireRoad,
    FireBomb,
    Burrow,
    Leap,
    Stealth,
    StealthBroken,
    FlyOrbit,
    FlyBite,
    Cloud,
    Lash,
    PlateBroken,
    PlateRegrown,
    Fouling,
    MudBlinding,
    Sprint,
    Bark,
    Hatch,
    Birth,
    Push,
    Scald,
    Payout,
    MixPull,
    MixResult,
    Dig,
}

/// <summary>Counts the frames in which each <see cref="KindRule"/> is at work, by what is in the battle.</summary>
internal sealed class KindRules(World world)
{
    /// <summary>
    /// The fewest plates that each armoured zombie has had, to tell a plate grown back, by entity index: the zombie that
    /// holds the index is kept with its count, so a newcomer on a reused index starts afresh. A table keyed by entity
    /// would take in every zombie ever fielded, and grow through the whole storm. It is made as large as the world's room
    /// for indices, which a battle readies from the ones before it, so that it does not grow again as the crowd reaches
    /// indices higher than any before, while a bench measures the steps.
    /// </summary>
    private (Entity Zombie, int Fewest)[] m_FewestPlates = [];

    public Dictionary<KindRule, int> Frames { get; } = Enum.GetValues<KindRule>().ToDictionary(rule => rule, _ => 0);

    /// <summary>The entities that may show each rule, and the test that one does; made once, so that looking makes nothing.</summary>
    private readonly Dictionary<KindRule, (Query Query, Predicate<Entity>? Test)> m_Tests = [];

    public void Look()
    {
        if (m_Tests.Count == 0)
        {
            foreach (var rule in Enum.GetValues<KindRule>())
                m_Tests[rule] = TestOf(rule);
        }
        foreach (var (rule, (query, test)) in m_Tests)
        {
            if (Any(query, test))
                Frames[rule]++;
        }
    }

    private (Query, Predicate<Entity>?) TestOf(KindRule rule) =>
        rule switch
        {
            KindRule.FireKnife => On<OnFire>(e => Has<EmberData>(Get<OnFire>(e).Creator)),
            KindRule.FireRoad => On<FireRoad>(),
            KindRule.FireBomb => On<BombBomb>(),
            KindRule.Burrow => On<MoleMoveState>(e => !Get<MoleMoveState>(e).IsReadyState),
            KindRule.Leap => On<MoleSpecialAtkState>(),
            KindRule.Stealth => On<ZombieStealth>(e => Has<ScorpionData>(e) && !Has<Dead>(e)),
            KindRule.StealthBroken => On<ScorpionInitState>(e => !Has<ZombieStealth>(e) && !Has<Dead>(e)),
            KindRule.FlyOrbit => On<HouseFly>(e => Get<HouseFly>(e).Target == Entity.Null),
            KindRule.FlyBite => On<HouseFly>(e => Get<HouseFly>(e).AttackCount < 6),
            KindRule.Cloud => On<PoisonArea>(),
            KindRule.Lash => On<SlowDown>(e => Has<BrambleData>(Get<SlowDown>(e).Creator)),
            KindRule.PlateBroken => On<ArmorHpSetState>(e => Plates(e) < Get<ZombieArmorData>(e).ArmorNumber),
            KindRule.PlateRegrown => On<ArmorHpSetState>(HasRegrown),
            KindRule.Fouling => On<AdjustAttackInterval>(e => Has<ZombieMudData>(Get<AdjustAttackInterval>(e).Creator)),
            KindRule.MudBlinding => On<Blinding>(e => IsMud(Get<Blinding>(e).Creator)),
            KindRule.Sprint => On<TrackerData>(e => Get<TrackerData>(e).Enable && !Has<Dead>(e)),
            KindRule.Bark => On<DogConvene>(),
            KindRule.Hatch => On<ZombieNestData>(e => Has<Dead>(e) && Get<ZombieNestData>(e).WaitTime <= 0),
            KindRule.Birth => On<ZombieMotherData>(e => Has<Dizziness>(e) && Get<Dizziness>(e).Creator == e),
            KindRule.Push => On<TransportCarrier>(e => Get<SpeedData>(e).BasicValue.CurrentValue > 0),
            KindRule.Scald => On<CheckWaterDamage>(),
            KindRule.Payout => On<SpriteSheetParticleData>(e =>
                Get<SpriteSheetParticleData>(e).Id == SpriteSheetParticleValue.Inspiration
            ),
            KindRule.MixPull => On<MixedData>(e => !Has<Dead>(e)),
            KindRule.MixResult => On<MixProduceZombieInitState>(),
            KindRule.Dig => On<MinerData>(e =>
                Get<MinerData>(e).BehaviorStatus == MinerBehaviorStatus.Dig && !Has<Dead>(e)
            ),
            _ => throw new ArgumentOutOfRangeException(nameof(rule)),
        };

    private int Plates(Entity zombie) => world.GetBuffer<ArmorData>(zombie).Length;

    private bool HasRegrown(Entity zombie)
    {
        int plates = Plates(zombie);
        if (zombie.Index >= m_FewestPlates.Length)
            Array.Resize(
                ref m_FewestPlates,
                Math.Max(zombie.Index + 1, Math.Max(world.IndexRoom, 2 * m_FewestPlates.Length))
            );
        ref var seen = ref m_FewestPlates[zombie.Index];
        if (seen.Zombie != zombie)
            seen = (zombie, plates);
        seen.Fewest = Math.Min(seen.Fewest, plates);
        return plates > seen.Fewest;
    }

    /// <summary>A patch of mud is an area that neither poisons nor outlives its second.</summary>
    private bool IsMud(Entity creator) => Has<RectArea>(creator) && !Has<PoisonArea>(creator);

    private T Get<T>(Entity entity)
        where T : struct => world.Get<T>(entity);

    private bool Has<T>(Entity entity)
        where T : struct => world.Has<T>(entity);

    private (Query, Predicate<Entity>?) On<T>(Predicate<Entity>? test = null) => (world.Query().All(typeof(T)), test);

    private static bool Any(Query query, Predicate<Entity>? test)
    {
        foreach (var entity in query)
        {
            if (test is null || test(entity))
                return true;
        }
        return false;
    }
}

/// <summary>Notes the kinds' rules in a drive, once a frame.</summary>
internal sealed class KindWatcher : Behaviour
{
    private readonly World m_World = World.Default ?? throw new DriveFailure("there is no battle");

    public KindRules Rules { get; } = new(World.Default!);

    protected override void OnLateUpdate()
    {
        if (!m_World.IsDisposed)
            Rules.Look();
    }
}

/// <summary>Phrases for watching the zombie kinds at work.</summary>
internal static class KindPhrases
{
    /// <summary>The watcher of the present battle; one of an earlier battle stays behind, idle.</summary>
    private static readonly RuntimeLocal<KindWatcher?> s_Watcher = new(() => null);

    [Verb("watch the kinds")]
    private static void Watch() => s_Watcher.Value = new Node(nameof(KindWatcher)).Add<KindWatcher>();

    [Condition("the {rule} rule has shown")]
    private static bool HasShown(KindRule rule) =>
        (s_Watcher.Value ?? throw new DriveFailure("nobody was told to watch the kinds")).Rules.Frames[rule] > 0;

    /// <summary>Whether a carrier has been pushed beyond a line across the map, south to north.</summary>
    [Condition("a cart has gone north of {y}")]
    private static bool CartPast(int y)
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        return Array.Exists(
            world.Query().All(typeof(TransportCarrier)).ToArray(),
            cart => world.Get<Translation>(cart).Value.Y > y
        );
    }

    /// <summary>In this frame; a rule that needs a past, as a plate grown back, never shows so.</summary>
    [Condition("the {rule} rule is showing")]
    private static bool IsShowing(KindRule rule)
    {
        var rules = new KindRules(World.Default!);
        rules.Look();
        return rules.Frames[rule] > 0;
    }
}
