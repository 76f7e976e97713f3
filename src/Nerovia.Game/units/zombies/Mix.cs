namespace Nerovia;

/// <summary>A zombie that pulls in others of its side and merges them into a new one.</summary>
/// <param name="MixZombieNumber">How many it needs; fewer than one counts as one.</param>
/// <param name="CheckRadius">From how far it pulls them.</param>
/// <param name="MixWaitTime">Seconds from swallowing the last to the result; counts down during the wait.</param>
/// <param name="ZombieId">The unit id of the result.</param>
public record struct MixData(int MixZombieNumber, int CheckRadius, float MixWaitTime, int ZombieId)
{
    public readonly int Needed => Math.Max(1, MixZombieNumber);
}

public sealed class MixDataLogicVariable : UnitLogicVariable<MixData>;

public struct MixInitState;

/// <summary>One zombie that the mixer has swallowed, and what it brings to the result.</summary>
public record struct MixedZombiesData(Entity MixedZombieEntity, float Hp, int Atk, float Speed) : IBufferElement;

/// <summary>The mixer has all it needs and no longer pulls.</summary>
public struct FinishMix;

/// <summary>A merging zombie that has swallowed its ingredients and waits to bring forth the result.</summary>
public struct MixLoadingState;

/// <summary>What the result is made of: the sum of hit points, less a quarter, and the mean attack and speed.</summary>
public record struct MixProduceZombieBaseData(float Hp, float Atk, float Speed);

/// <summary>A zombie on its way into a mixer, which it cannot walk away from.</summary>
/// <param name="TargetPos">Where the mixer stood when it was marked.</param>
/// <param name="MixCheckRadius">How far from the mixer it was then.</param>
public record struct MixedData(Entity Creator, Vector3 TargetPos, float MixCheckRadius);

/// <summary>A result of the first tier: one extra rule or one weapon.</summary>
public struct MixIData;

/// <summary>A result of the second tier: two extras.</summary>
public struct MixIIData;

/// <summary>The result carries what it was made of.</summary>
public struct MixProduceZombieInitState;

/// <summary>A result of a mix, which the mixer hands over to be made on the main thread.</summary>
public readonly record struct SpawnMixZombie(
    int SpawnId,
    Vector3 SpawnTranslation,
    MixProduceZombieBaseData MixProduceZombieBaseData
) : IEvent
{
    public void Action(World world)
    {
        var product = CenterControlComponent.SpawnUnitEntity(
            world,
            Constant.PlayerZombieTeamId,
            SpawnId,
            SpawnTranslation
        );
        if (product != Entity.Null)
            world.Add(product, MixProduceZombieBaseData);
    }
}

/// <summary>A tier of mix results: its extras are drawn from these lists when a result is made.</summary>
public abstract class MixTierLogicVariable<T> : UnitLogicVariable<T>
    where T : struct
{
    public List<EquipWeapon> WeaponLogicList = [];
    public List<UnitLogicVariableBase> UnitLogicList = [];

    /// <summary>The battle's own source: a result is made on the main thread, in the world that mixed it.</summary>
    protected static RandomSource Random(World world) => world.Resource<Battle>().Random;

    protected static bool Heads(World world) => Random(world).Probability(0.5);

    protected void AddRandomLogic(World world, Entity entity)
    {
        if (UnitLogicList.Count > 0)
            Random(world).Pick(UnitLogicList).AddComponent(world, entity);
    }

    protected void EquipRandomWeapon(World world, Entity entity)
    {
        if (WeaponLogicList.Count == 0)
            return;
        var weapon = Random(world).Pick(WeaponLogicList);
        WeaponSystem.CreateWeapon(world, entity, weapon.DefaultWeaponId, weapon.Pos, weapon.TotalBulletCount);
    }
}

/// <summary>One extra: a rule or, as often, a weapon; the other list serves when one is empty.</summary>
public sealed class MixIDataLogicVariable : MixTierLogicVariable<MixIData>
{
    public override void AddComponent(World world, Entity entity)
    {
        base.AddComponent(world, entity);
        if (WeaponLogicList.Count == 0 || UnitLogicList.Count > 0 && Heads(world))
            AddRandomLogic(world, entity);
        else
            EquipRandomWeapon(world, entity);
    }
}

/// <summary>Two extras: a rule and a weapon, or two different rules.</summary>
public sealed class MixIIDataLogicVariable : MixTierLogicVariable<MixIIData>
{
    public override void AddComponent(World world, Entity entity)
    {
        base.AddComponent(world, entity);
        if (UnitLogicList.Count < 2 || Heads(world))
        {
            AddRandomLogic(world, entity);
            EquipRandomWeapon(world, entity);
            return;
        }
        // Two different draws, without drawing until luck allows: the second skips over the first.
        var random = Random(world);
        int first = random.GetRandom(UnitLogicList.Count);
        int second = (first + 1 + random.GetRandom(UnitLogicList.Count - 1)) % UnitLogicList.Count;
        UnitLogicList[first].AddComponent(world, entity);
        UnitLogicList[second].AddComponent(world, entity);
    }
}

/// <summary>
/// A mixer roots itself, marks every zombie of its side around it and pulls them in, swallows them as they arrive, and
/// when it has enough, waits and then gives way to one stronger zombie.
/// </summary>
[InStage<ActStage>(Order = 160), NeedsMap, Switchable]
public sealed class MixSystem : BattleSystem
{
    /// <summary>The result has this share of the swallowed hit points.</summary>
    private const float HpShare = 0.75f;

    /// <summary>
    /// The meals that a mixer finds room for before its list grows. It needs a few, but the zombies that reach it in the
    /// same frame are all swallowed, in the thickest crowd of the mixed horde some forty-five at once.
    /// </summary>
    internal const int MealRoom = 64;

    private static readonly Vector3 s_Belly = new(0, 0.6f, -0.01f);

    private readonly SwarmEvent<SpawnMixZombie> m_OnSpawnZombieEvents = new();

    /// <summary>
    /// The mixers that begin to churn this frame, with how long, in entity order: the churning is drawn after the mixers
    /// have run side by side, so that the handles of the drawings come in the same order on any number of threads
    /// without one batch waiting for another.
    /// </summary>
    private readonly JobQueue<(Entity Mixer, float Seconds)> m_Churning = new();

    protected override void OnUpdate()
    {
        Run(nameof(MixInitJob));
        Run(nameof(GatherJob));
        Run(nameof(BroodJob));
        Run(nameof(PullJob));
        Run(nameof(LetGoJob));
        foreach (var (mixer, seconds) in m_Churning.Items)
            Commands.CreateParticle(new(SpriteSheetParticleValue.Mix_churn, s_Belly, mixer) { LifeTime = seconds });
        m_Churning.Clear();
        Run(nameof(SetMixBaseDataJob));
    }

    [Job, All(typeof(MixData)), None(typeof(MixInitState), typeof(FinishMix))]
    private void MixInitJob(Entity mixer)
    {
        Commands.Add<MixInitState>(mixer);
        Commands.Add(mixer, new Dizziness(SwarmMath.Infinity, mixer));
        Commands.AddBuffer<MixedZombiesData>(mixer);
    }

    /// <summary>
    /// Each mixer that is still gathering marks what it can still swallow, or begins to churn once it has enough. A mixer
    /// writes only itself and reaches the others through commands and the queues, which no mixer sees before the frame
    /// ends, so the mixers run side by side. The gathering ones have a job of their own: a search of the map costs some
    /// twenty times what a churning mixer's count does, and mixers fielded together gather together, so in one job with
    /// the others their searches fell to a few threads while the rest had little to do.
    /// </summary>
    [ParallelJob(BatchSize = 8), All(typeof(MixInitState)), None(typeof(Dead), typeof(FinishMix))]
    private void GatherJob(
        Entity mixer,
        in MixData mix,
        in Translation position,
        in TeamId team,
        DynamicBuffer<MixedZombiesData> swallowed
    )
    {
        // Room for a crowd of meals before the first arrives: the buffers that mixers leave behind then come back with it,
        // and a later battle's mixers take those, readied with that room, and grow nothing when a crowd arrives at once.
        swallowed.Reserve(MealRoom);
        if (swallowed.Length < mix.Needed)
            Mark(mixer, mix, position.Value, team.Value);
        else
            StartMixing(mixer, mix, swallowed);
    }

    /// <summary>Each mixer that churns counts down to its result, writing only itself, so they count side by side.</summary>
    [
        ParallelJob(BatchSize = 64),
        All(typeof(MixInitState), typeof(FinishMix), typeof(MixLoadingState), typeof(TeamId), typeof(MixedZombiesData)),
        None(typeof(Dead))
    ]
    private void BroodJob(
        Entity mixer,
        ref MixData mix,
        in MixProduceZombieBaseData result,
        in Translation position,
        DynamicBuffer<DamageEvent> hits
    ) => CountDown(mixer, ref mix, result, position.Value, hits);

    /// <summary>
    /// Marks every zombie of the side around a mixer that may be swallowed; a zombie near two takes the mark of the later
    /// one, as on one thread. Another mixer is left alone: swallowed, it would take what it had swallowed with it; and so
    /// is one that nothing can push, as a mole under ground, which the hold would stop where it is. The coarse map holds
    /// the same entries as the fine one, and reaching the circle through its few large cells costs far fewer look-ups than
    /// through the many small ones; of those cells, the ones that the circle does not reach are passed over, in the order
    /// of the walk, so the marks come in the same order as over them all.
    /// </summary>
    private void Mark(Entity mixer, in MixData mix, Vector3 position, int team)
    {
        float reach = mix.CheckRadius;
        var quadrants = Battle.Quadrants;
        int rings = (int)MathF.Ceiling(reach / quadrants.CellSize);
        foreach (var cell in Walk.Rings(quadrants.CellOf(position), rings))
        {
            if (!Reaches(cell, quadrants.CellSize, position, reach))
                continue;
            foreach (ref readonly var other in quadrants[cell, team])
            {
                var zombie = other.Entity;
                if (
                    other.UnitType != UnitType.Zombie
                    || other.Pos.PlanarDistanceSquared(position) >= reach * reach
                    || zombie == mixer
                    || Has<MixData>(zombie)
                    || !Has<ForceBuffer>(zombie)
                    || Has<MixedData>(zombie)
                    || !Has<UnitData>(zombie)
                    || Has<PreventMix>(zombie)
                    || Has<Dead>(zombie)
                )
                    continue;
                float distance = Vector2.Distance(other.Pos.XY(), position.XY());
                Commands.Add(zombie, new MixedData(mixer, position, distance));
                Commands.Add(zombie, Hold(mixer));
            }
        }
    }

    /// <summary>
    /// Whether a circle may hold a zombie filed in this cell of the coarse map: a zombie is filed by where it stands, so
    /// one farther from the centre than the cell's nearest point is out of reach. The cell is widened a little, for the
    /// rounding of the division that filed each one, and so is the reach, for that of the distance.
    /// </summary>
    private static bool Reaches(Int2 cell, float size, Vector3 centre, float reach)
    {
        const float Slack = 0.01f;
        float beyondX = MathF.Max(cell.X * size - Slack - centre.X, centre.X - (cell.X + 1) * size - Slack);
        float beyondY = MathF.Max(cell.Y * size - Slack - centre.Y, centre.Y - (cell.Y + 1) * size - Slack);
        var (x, y) = (MathF.Max(0, beyondX), MathF.Max(0, beyondY));
        return x * x + y * y < reach * reach + Slack;
    }

    /// <summary>Begins to churn once every meal is gone; the meals leave through commands, so this waits a frame or more.</summary>
    private void StartMixing(Entity mixer, in MixData mix, DynamicBuffer<MixedZombiesData> swallowed)
    {
        float hp = 0,
            atk = 0,
            speed = 0;
        foreach (var meal in swallowed)
        {
            if (!Has<Dead>(meal.MixedZombieEntity) && Has<LocalToWorld>(meal.MixedZombieEntity))
                return;
            (hp, atk, speed) = (hp + meal.Hp, atk + meal.Atk, speed + meal.Speed);
        }
        Commands.Add(mixer, new MixProduceZombieBaseData(hp * HpShare, atk / mix.Needed, speed / mix.Needed));
        Commands.Add<FinishMix>(mixer);
        Commands.Add<MixLoadingState>(mixer);
        m_Churning.Enqueue((mixer, mix.MixWaitTime));
    }

    /// <summary>Fires once: the mixer's own end lands a frame or two later, and by then it is no longer waiting.</summary>
    private void CountDown(
        Entity mixer,
        ref MixData mix,
        in MixProduceZombieBaseData result,
        Vector3 position,
        DynamicBuffer<DamageEvent> hits
    )
    {
        mix.MixWaitTime -= DeltaTime;
        if (mix.MixWaitTime > 0)
            return;
        m_OnSpawnZombieEvents.Enqueue(new SpawnMixZombie(mix.ZombieId, position, result));
        hits.Add(new DamageEvent(mixer, position, Constant.MaxDamage));
        Commands.Remove<MixLoadingState>(mixer);
    }

    /// <summary>
    /// A zombie whose mixer has gone or fallen, before or as it arrives, is let go, even one that walls kept away. Another
    /// slow, as oil's, replaces the mixer's hold and goes when it runs out: the zombie then takes the hold back, or it
    /// would walk against the pull and never arrive. Each writes only itself and reads its mixer, whose meals arrive
    /// through commands, so the zombies are pulled side by side.
    /// </summary>
    [ParallelJob(BatchSize = 64), All(typeof(SpeedData), typeof(AttackData), typeof(HPData)), None(typeof(Dead))]
    private void PullJob(
        Entity zombie,
        in MixedData mark,
        in Translation position,
        ref UnitData unit,
        DynamicBuffer<ForceBuffer> forces,
        ref SpriteColor color
    )
    {
        if (
            !TryGet(mark.Creator, out MixData mix)
            || Has<Dead>(mark.Creator)
            || !TryGetBuffer<MixedZombiesData>(mark.Creator, out var swallowed)
        )
        {
            Release(zombie, forces);
            return;
        }
        if (!Has<SlowDown>(zombie))
            Commands.Add(zombie, Hold(mark.Creator));
        var grid = Battle.PathFindingGrid;
        if (grid.GetXY(position.Value) != grid.GetXY(mark.TargetPos))
        {
            var toMixer = mark.TargetPos - position.Value;
            float left = toMixer.XY().Length();
            var direction = toMixer.LengthSquared() > float.Epsilon ? Vector3.Normalize(toMixer) : Vector3.Zero;
            float strength = mark.MixCheckRadius > 0 ? 2 * left / mark.MixCheckRadius + 1 : 1;
            forces.Add(new ForceBuffer(DeltaTime * strength, direction));
            return;
        }
        if (swallowed.Length >= mix.Needed)
        {
            Release(zombie, forces);
            return;
        }
        Commands.Add<Dead>(zombie);
        unit.SwitchAnim(UnitAnimType.Dead);
        forces.Clear();
        color.Value.W = 0;
        Commands.Append(
            mark.Creator,
            new MixedZombiesData(
                zombie,
                Get<HPData>(zombie).Hp.OriginalValue,
                Get<AttackData>(zombie).BasicAtk,
                Get<SpeedData>(zombie).BasicValue.OriginalValue
            )
        );
    }

    /// <summary>A zombie that can no longer be pushed, as a mole that goes under ground on its way, is let go.</summary>
    [Job, All(typeof(MixedData)), None(typeof(ForceBuffer), typeof(Dead))]
    private void LetGoJob(Entity zombie)
    {
        Commands.Remove<MixedData>(zombie);
        Commands.EndBuff<SlowDown>(zombie);
    }

    /// <summary>What keeps a zombie on its way into a mixer from walking: the pull alone moves it.</summary>
    private static SlowDown Hold(Entity mixer) => new(mixer, SwarmMath.Infinity, new FixValue(1, 0));

    private void Release(Entity zombie, DynamicBuffer<ForceBuffer> forces)
    {
        forces.Clear();
        Commands.Remove<MixedData>(zombie);
        Commands.EndBuff<SlowDown>(zombie);
    }

    [Job, Any(typeof(MixIData), typeof(MixIIData)), None(typeof(Dead), typeof(MixProduceZombieInitState))]
    private void SetMixBaseDataJob(
        Entity product,
        in MixProduceZombieBaseData result,
        ref HPData health,
        ref AttackData attack,
        ref SpeedData speed
    )
    {
        health.Hp = new Value(result.Hp);
        attack.BasicAtk = (int)MathF.Round(result.Atk, MidpointRounding.ToEven);
        speed.BasicValue = new Value(result.Speed);
        Commands.Add<MixProduceZombieInitState>(product);
    }
}

/// <summary>A merging zombie that waits for its result plays its merging, whatever its action or its rooting says.</summary>
[InStage<BeforeDamageStage>(Order = 20), After<BuffUpdateSystemGroup>, NeedsMap, Switchable]
public sealed class MixLoadingSystem : BattleSystem
{
    [Job, All(typeof(MixData), typeof(MixLoadingState)), None(typeof(Dead))]
    private static void MixLoadingStateJob(ref UnitData unit) => unit.SwitchAnim(UnitAnimType.CustomSkill0);
}
