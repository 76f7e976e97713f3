/*
 * Checks the rules of the battle frame as a whole: the order of its systems, when queued events
 * and destruction take effect, and how animation, spawners, puppets and separate worlds behave
 * from frame to frame. Tests spawn a few bare entities or queue events, step the world a set
 * number of frames and look at what exists. Unlike the combat tests it does not switch off the AI
 * systems.
 */
namespace Nerovia.Tests;

public class BattleFrameTests() : BattleTest(withGameContent: true)
{
    [Fact]
    public void TheFrameRunsInItsFixedOrder()
    {
        Type[] frame =
        [
            typeof(TriggerSystem),
            typeof(QuadrantSystem),
            typeof(FlowFieldPreDataSystem),
            typeof(BehaviorSystem),
            typeof(EvaluateSystem),
            typeof(PlanActionSystem),
            typeof(ActionSystem),
            typeof(AStartPathSystem),
            typeof(PathFollowSystem),
            typeof(ORCASystem),
            typeof(MoveSystem),
            typeof(AreaSystem),
            typeof(CollisionSystem),
            typeof(WeaponSystem),
            typeof(UnitLogicSystemGroup),
            typeof(BuffUpdateSystemGroup),
            typeof(DamageSystem),
            typeof(SwarmParticleSystemGroup),
            typeof(SyncUnitStatusSystem),
            typeof(TransformSystem),
            typeof(SpriteSheetUvSystem),
            typeof(SpriteSheetMatrixSystem),
            typeof(SpriteSheetAnimationSystem),
            typeof(SpriteSheetRenderSystem),
            typeof(UserDataModifySystem),
            typeof(SwarmEventSystem),
            typeof(EndBuffSystem),
        ];
        // Intersect keeps the order of the simulation and drops systems not listed, so new ones
        // may be added freely, while a missing or misplaced one fails.
        Assert.Equal(frame, Flatten(World.Simulation).Intersect(frame));

        // Lists a group before its members and goes down depth first, so groups and single systems
        // can stand in the same list.
        static IEnumerable<Type> Flatten(EntitySystem system) =>
            [system.GetType(), .. (system as SystemGroup)?.Members.SelectMany(Flatten) ?? []];
    }

    /// <summary>A pair left to its names would run in another order once either is renamed.</summary>
    [Fact]
    public void EverySystemThatSharesDataWithAnotherOfItsGroupStatesItsOrder() =>
        Assert.Empty(SystemOrder.Unordered(World.Simulation));

    [Fact]
    public void EventsRunQueueByQueueAndThoseLeftWhenTheBattleEndsNever()
    {
        var log = new List<int>();
        var (first, second) = (new SwarmEvent<Call>(World), new SwarmEvent<Call>(World));
        // Queued before the first queue's event, yet it logs later: queues run in the order they
        // were created, not in the order they were filled.
        second.Enqueue(new(() => log.Add(2)));
        first.Enqueue(new(() => log.Add(1)));
        // A queue created while events are running is still served in the same frame, after the
        // existing ones.
        first.Enqueue(new(() => new SwarmEvent<Call>(World).Enqueue(new(() => log.Add(3)))));
        Step();
        // Ends the battle from within an event. The 4 waiting in the second queue must not run,
        // and stepping a disposed world must do no harm.
        first.Enqueue(new(World.Dispose));
        second.Enqueue(new(() => log.Add(4)));
        Step(2);

        Assert.Equal([1, 2, 3], log);
        Assert.False(State.DataValid);
    }

    /// <summary>A battle's first event of a kind, as its first broken door, may come long after it has settled: 152 bytes before.</summary>
    [Fact]
    public void TheFirstEventOfAQueueIsQueuedWithNoGarbage()
    {
        var (warm, queue) = (new SwarmEvent<Call>(World), new SwarmEvent<Call>(World));
        var call = new Call(() => { });
        // Pays the one-time costs of the first use, so the measurement sees only what a new
        // queue's own first event allocates.
        warm.Enqueue(call);
        long before = GC.GetAllocatedBytesForCurrentThread();
        queue.Enqueue(call);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void DestructionLandsAtTheStartOfTheNextFrameAndCountdownsWaitOutAPause()
    {
        var (tagged, timed) = (Spawn(0, 0, new DestroyTag()), Spawn(0, 0, new SetDestroy(0.1f)));
        TimeSystem.Pause();
        Step();
        Assert.True(World.Exists(tagged));
        // The tag needs no running clock and is carried out even in a pause, while these frames
        // must not count against the timed entity's 0.1 seconds.
        Step(30);
        Assert.False(World.Exists(tagged));

        TimeSystem.Resume();
        // At double speed the countdown uses up game time twice as fast; it outlasts two frames
        // and is over after five.
        TimeSystem.GameSpeed = 2;
        Step(2);
        Assert.True(World.Exists(timed));
        Step(3);
        Assert.False(World.Exists(timed));
    }

    [Fact]
    public void ADeadUnitLeavesItsEffectOnce()
    {
        Spawn(3, 4, new Dead(), new EffectOnDestroyData(SpriteSheetParticleValue.MissTip, Vector3.UnitY));
        // Keyed by entity, so a particle that lives through several frames counts once and a
        // repeated effect would appear as a second entry.
        var seen = new Dictionary<Entity, Vector2>();
        for (int frame = 0; frame < 6; frame++)
        {
            Step();
            foreach (var particle in AllWith<ParticleData>())
                seen[particle] = PositionOf(particle);
        }
        Assert.Equal([new Vector2(3, 5)], seen.Values);
    }

    [Fact]
    public void AWalkingUnitIsAnimatedAtItsSpeedAndDeathIsFinal()
    {
        var unit = Walker(1, 1, 0, new SpeedData(0.6f, default));
        World.Add(unit, Sprites.Archetype.With(typeof(SpriteTransform)));
        var animator = SpriteSheetDatabase.Load().FindAnimator("zombie_shambler");
        SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(World, unit, animator);

        Assert.Equal((UnitAnimType.Move, 0.6f), Play(UnitAnimType.Move));
        Assert.Equal((UnitAnimType.Dead, 1), Play(UnitAnimType.Dead));
        // The forced switch to an attack is still refused, because the unit is already playing its
        // death.
        Assert.Equal((UnitAnimType.Dead, 1), Play(UnitAnimType.Attack));

        (UnitAnimType, float) Play(UnitAnimType anim)
        {
            World.Get<UnitData>(unit).SwitchAnim(anim, force: true);
            Step(2);
            var (_, playing) = World.Get<SpriteSheetAnimatorData>(unit);
            return ((UnitAnimType)playing, World.Get<SpriteSheetAnimationData>(unit).Speed);
        }
    }

    [Fact]
    public void ASpawnerStartsAtOnceThenKeepsItsIntervalAndOneWithoutTemplatesDoesNothing()
    {
        // The template carries ZombieData as well, but as a prefab it is not among the zombies
        // counted below.
        var template = Spawn(0, 0, new Prefab(), new ZombieData());
        var timer = new UnitSpawnerData { SpawnIntervalRange = new Vector2(2, 4) };
        Spawn(5, 6, timer, new SpawnElement(template));
        // Its list of templates is empty; it must neither spawn nor fail.
        World.Add<SpawnElement>(Spawn(1, 1, timer));

        Step();
        Assert.Equal(new Vector2(5, 6), PositionOf(Assert.Single(AllWith<ZombieData>())));
        // The interval lies between 2 and 4 seconds, so 1.9 is too early for a second zombie, and
        // by about 4 exactly one more is due.
        StepSeconds(1.9f);
        Assert.Single(AllWith<ZombieData>());
        StepSeconds(2.1f);
        Assert.Equal(2, AllWith<ZombieData>().Length);
    }

    [Fact]
    public void APuppetFollowsItsEntityAndGoesWithIt()
    {
        var entity = Spawn(2, 10, new NonUniformScale(MoveSystem.LookAtRightScale));
        var puppet = Make("EntityPuppetLink: { ZOffset: -20, IsFlipX: true, DestroyAfterEntityNotExist: true }");
        var link = puppet.Require<EntityPuppetLink>();
        // The same entity gives the position and the facing: looking right, it flips the puppet to
        // a scale of -1.
        link.LinkedEntity = link.FlipXTargetEntity = entity;
        Step(2);
        Assert.Equal(new Vector3(2, 10, -19), puppet.Position);
        Assert.Equal(-1, puppet.Scale.X);

        World.Destroy(entity);
        Step();
        Assert.False(puppet.Exists());
    }

    [Fact]
    public void AnEventActsOnTheBattleThatRaisedIt()
    {
        UserData.Instance.Activate();
        using var apart = BattleWorld.CreateApart(7);
        var births = new SwarmEvent<SpawnLittleZombie>(apart);
        births.Enqueue(new(Constant.DefaultZombieUnitId, new Vector3(3, 3, 0)));
        apart.Update(Time.Step);
        // The main world is stepped too, so a zombie that had strayed into it would show up in the
        // check below.
        Step();

        Assert.Single(apart.Query().All(typeof(ZombieData)).ToArray());
        Assert.Empty(AllWith<ZombieData>());
    }

    /// <summary>
    /// An event that runs a given callback and ignores the world, so tests can log the order of
    /// events.
    /// </summary>
    private record struct Call(Action Callback) : IEvent
    {
        public readonly void Action(World world) => Callback();
    }
}
