/*
 * Plays short battles frame by frame and checks how units pick an action, carry it out and drop
 * it, together with the unloading of vehicles and the flight of bodies. A test lays out a map,
 * places units with the base class's helpers, writes scores or orders straight into their
 * components, and then steps the battle and reads components and positions back. The score
 * components say what a unit wants and the action components what it is doing, so a test can force
 * a switch by raising one score. Counts of frames matter, since the planner and the cooldowns run
 * on them.
 */
namespace Nerovia.Tests;

/// <summary>Some of these set the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(ActionTests), DisableParallelization = true)]
[Collection(nameof(ActionTests))]
public sealed class ActionTests() : BattleTest(withGameContent: true)
{
    private static int Townsperson => Rows.Unit("townsperson");
    private const int Shambler = Constant.DefaultZombieUnitId;

    /// <summary>A zombie whose idling ends keeps the component, marked ended; a human's is taken away.</summary>
    [Theory]
    [InlineData(Constant.PlayerZombieTeamId, true)]
    [InlineData(Constant.HumanTeamId, false)]
    public void ThePlannerWaitsFiveFramesBetweenSwitchesAndGivesTiesToTheEarlierKind(int team, bool keepsIdle)
    {
        // Both scores are 1, so idling can only win by its place in the order of kinds. Nothing is
        // chosen for four frames, and the fifth takes it.
        var unit = Walker(5, 5, team, [new ActionHub(), new IdleEvaluate(1), new CustomLogicEvaluate(1)]);
        Step(4);
        Assert.False(World.IsIdling(unit));
        Step();
        Assert.True(World.IsIdling(unit));

        // The higher score must wait as well: four more frames leave the unit idle, and the fifth
        // switches it.
        World.Set(unit, new CustomLogicEvaluate(2));
        Step(4);
        Assert.True(World.IsIdling(unit));
        Step();
        Assert.Equal((false, true), (World.IsIdling(unit), World.Has<CustomLogicAction>(unit)));
        Assert.Equal(keepsIdle, World.Has<IdleAction>(unit));

        // An ended idling no longer holds the unit still.
        World.Set(unit, new PathFollow { StartFollow = true });
        Step();
        Assert.True(World.Get<PathFollow>(unit).StartFollow);

        // The long pause lets the wait since the last switch run out, so the next frame alone must
        // show that a score of NaN loses to idling's 1. That frame is the 32nd, no multiple of
        // five, so the wait counts from the last switch and not on a fixed beat.
        Step(20);
        World.Set(unit, new CustomLogicEvaluate(float.NaN));
        Step();
        Assert.True(World.IsIdling(unit));
    }

    /// <summary>
    /// The trend is overwritten while the zombie is walking, without a second call of Order, so it
    /// must notice the new goal by itself and end at y = 9.5. The order's components go one frame
    /// after idling begins, hence the extra step before the last check.
    /// </summary>
    [Fact]
    public void AnOrderThatMovesIsFollowedAndThenDropped()
    {
        var zombie = Unit(Shambler, 5, 5);
        World.Commands.Order(zombie, new(8.5f, 5.5f, 0));
        StepSeconds(1);
        Assert.True(World.Has<ObeyActionState>(zombie));
        World.Set(zombie, new ActionTrend(new(8.5f, 9.5f, 0), ActionTrend.OrderSeconds));
        StepUntil(() => World.IsIdling(zombie));
        Assert.True(PositionOf(zombie).WithZ().IsAt(new(8.5f, 9.5f, 0)));
        Step();
        Assert.False(World.Has<ActionTrend>(zombie) || World.Has<ObeyActionState>(zombie));
    }

    [Fact]
    public void AnOrderThatCannotBeCarriedOutIsGivenUpWhenItsTimeIsUpUnlessItIsEndless()
    {
        // The two columns of ~ cut the map in half, so neither zombie can reach x = 11.5. The
        // orders differ only in their time, which the Add below makes endless for the second
        // zombie.
        Map("......~~......", "......~~......");
        var (limited, endless) = (Unit(Shambler, 1.5f, 0.5f), Unit(Shambler, 1.5f, 1.5f));
        World.Commands.Order(limited, new(11.5f, 0.5f, 0));
        World.Commands.Order(endless, new(11.5f, 1.5f, 0));
        World.Commands.Add(endless, new ActionTrend(new(11.5f, 1.5f, 0), ActionTrend.Endless));
        // The checks fall one second before the limit and, after two more, one second past it.
        StepSeconds(ActionTrend.OrderSeconds - 1);
        Assert.True(World.Has<ActionTrend>(limited) && World.Has<ObeyAction>(limited));

        StepSeconds(2);
        Assert.False(World.Has<ActionTrend>(limited));
        Assert.Equal(0, World.Get<ObeyEvaluate>(limited).Score);
        Assert.True(World.Has<ActionTrend>(endless));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void AHordeOrderedAtOnceSetsOffAsOneAndOnlyThoseOutOfTimeGiveUp(int threadCount)
    {
        using var threads = WorkerThreads.Use(threadCount);
        // Twenty zombies to a row, each with a goal in its own row: number 21 starts at (2.5, 2.5)
        // and is sent to (25.5, 2.5). Goals differ between neighbours, so a path handed to the
        // wrong zombie shows up in the comparison of end positions.
        var zombies = new Entity[400];
        var targets = new Vector3[zombies.Length];
        for (int i = 0; i < zombies.Length; i++)
        {
            zombies[i] = Unit(Shambler, 1.5f + i % 20, 1.5f + i / 20);
            targets[i] = new(25.5f + i % 3, 1.5f + i / 20, 0);
            World.Commands.Order(zombies[i], targets[i]);
        }
        StepSeconds(0.5f);
        for (int i = 0; i < zombies.Length; i++)
            Assert.Equal(targets[i], World.Get<PathFollow>(zombies[i]).EndWorldPos);

        // Every third order is left a thousandth of a second, which is gone within the three
        // frames. The others must keep both their order and their walking, so giving up must not
        // spill over to neighbours handled in the same pass.
        for (int i = 0; i < zombies.Length; i += 3)
            World.Get<ActionTrend>(zombies[i]).Time = 0.001f;
        Step(3);
        for (int i = 0; i < zombies.Length; i++)
        {
            bool gaveUp = i % 3 == 0;
            Assert.Equal(!gaveUp, World.Has<ActionTrend>(zombies[i]));
            Assert.Equal(!gaveUp, World.Get<PathFollow>(zombies[i]).StartFollow);
        }
    }

    [Fact]
    public void AHumanIndoorsStrollsAgainAndAgainUnlessToldToStand()
    {
        var room = Spawn(0, 0, new BuildingData { XMax = 30, YMax = 30 });
        // The walkable cells cover only the corner from (2, 2) to (9, 9), where the stroller
        // stands. The sentry is outside them, and must not move by even a fraction.
        World.AddBuffer(room, [.. MapData.CellsOf(new(2, 2), new(9, 9)).Select(cell => new WalkableCell(cell))]);
        var (stroller, sentry) = (Unit(Townsperson, 5, 5), Unit(Townsperson, 20, 20));
        World.Get<IdleEvaluate>(sentry).IsJustStand = true;

        // The end of the last stroll is where the human stands, which must not pass for arriving at the next.
        var stops = new HashSet<Int2>();
        // Each round allows eight seconds for a stroll, notes the cell where it ended and asks for
        // a new one. Were the old end taken for an arrival, the human would stay put and the set
        // would hold too few cells; asking for more than three of six leaves room for a repeat.
        for (int stroll = 0; stroll < 6; stroll++)
        {
            StepSeconds(8);
            stops.Add(Int2.Floor(PositionOf(stroller)));
            World.Set(stroller, new IdleAction { BehaviorType = IdleBehaviorType.Walk });
        }
        Assert.True(stops.Count > 3);
        Assert.Equal(new Vector2(20, 20), PositionOf(sentry));
    }

    [Fact]
    public void AnEscapeEndsOnWalkableGroundOrGoesNowhere()
    {
        // Column 3 is the only one walkable in both rows, so the strips join there and the refuge
        // has to be one that can be walked to.
        Map("....~~~~~~~~", "~~~.........");
        var human = Unit(Townsperson, 0.5f, 1.5f);
        World.Set(human, new EscapeEvaluate(1));
        StepSeconds(10);
        var refuge = World.Get<EscapeAction>(human).EscapePos;
        Assert.True(State.PathFindingGrid.At(refuge).IsWalkable && PositionOf(human).WithZ().IsAt(refuge));

        // With no walkable cell left, the fresh EscapeAction must settle on the unit's own
        // position instead of a goal it cannot reach.
        Map("~~~~~~~~~~~~", "~~~~~~~~~~~~");
        World.Set(human, new EscapeAction());
        Step();
        Assert.Equal(PositionOf(human), World.Get<EscapeAction>(human).EscapePos.XY());
    }

    [Fact]
    public void PassengersLeaveLastFirstByTheExitsThatAreFree()
    {
        // Of the exits at x = 0.5, 1.5, 2.5 and 3.5, the first lies in the wall and the second is
        // taken by the three walkers. Two are free for the three seats marked true, so units 2 and
        // 1 get out, while 0 stays for want of room and 3 because it is not marked.
        Map("#....");
        UserData.Instance.Activate();
        for (int i = 0; i < 3; i++)
            Walker(1.5f, 0.5f, Constant.HumanTeamId);
        Step();
        var car = Spawn(
            0,
            0.5f,
            new Passenger(0, true),
            new Passenger(1, true),
            new Passenger(2, true),
            new Passenger(3)
        );
        World.AddBuffer(car, [.. Enumerable.Range(0, 4).Select(x => new VehicleExitPoint(new(x + 0.5f, 0, 0)))]);
        Step();
        Assert.Equal([0, 3], World.GetBuffer<Passenger>(car).AsSpan().ToArray().Select(seat => seat.UnitId));
        // The walkers were made without an ActionHub, so this finds just the passengers who got
        // out.
        Assert.Equal([2.5f, 3.5f], AllWith<ActionHub>().Select(unit => PositionOf(unit).X));
    }

    [Fact]
    public void ABodyFliesSpinningAboutItsWaist()
    {
        // The head is 2 up, so the waist is 1 up. Adding the body's turned axis to its position
        // gives the waist, which must move 10 a second along x and stay at height 1 while the feet
        // swing round it.
        var body = Spawn(0, 0, new FlyingBody(new(1, 0, -1)), new BoneData { HeadPos = new(0, 2, 0) });
        Step();
        var waist = PositionOf(body) + SwarmMath.ToVector(World.Get<Rotation>(body).Value);
        Assert.True(Vector2.Distance(new(10 * Time.Step, 1), waist) < 0.01f);
        Step(59);
        Assert.Equal(1.65f, World.Get<NonUniformScale>(body).Value.X, 0.01f);
    }

    [Fact]
    public void GuardsOfTheSameTeamCircleTheirChargeWhileThereIsRoomAndUntilItIsGone()
    {
        var charge = Walker(10, 10, Constant.HumanTeamId);
        new ProtectGoalData(0.2f, 3, 1).AddTo(charge, World);
        // Guard and outsider start equally far from the charge, about 5.7, so only the team can
        // tell them apart. The latecomer below stands nearer than either, at about 1.4, and is
        // kept out because the one place is already filled.
        var (guard, outsider) = (Unit(Townsperson, 14, 14), Unit(Townsperson, 6, 6, Constant.StaticTeamId));
        StepSeconds(5);
        var latecomer = Unit(Townsperson, 11, 11);
        var visited = new HashSet<Int2>();
        // Ten seconds are sampled every half second. The distance alone would also pass for a
        // guard who stands still, so the count of cells has to show that he goes round.
        for (int i = 0; i < 20; i++)
        {
            StepSeconds(0.5f);
            Assert.InRange(Vector2.Distance(PositionOf(guard), PositionOf(charge)), 0, 3.8f);
            visited.Add(Int2.Floor(PositionOf(guard)));
        }
        Assert.True(visited.Count > 4);
        Assert.False(World.Has<ProtectAction>(outsider) || World.Has<ProtectAction>(latecomer));

        World.Destroy(charge);
        StepUntil(() => World.IsIdling(guard));
    }

    [Fact]
    public void AGuardWhoseChargeIsOutOfReachStaysPut()
    {
        // Only column 5 is walkable and the charge stands outside it. The guard still takes up the
        // action, but his x must stay exactly the same.
        Map("~~~~~.", "~~~~~.", "~~~~~.");
        new ProtectGoalData(0.2f, 1, 1).AddTo(Walker(1.5f, 1.5f, Constant.HumanTeamId), World);
        var guard = Unit(Townsperson, 5.5f, 1.5f);
        StepSeconds(1);
        Assert.Equal((true, 5.5f), (World.Has<ProtectAction>(guard), PositionOf(guard).X));
    }

    [Fact]
    public void ARunnerFleesAsFarAsTheEdgeThenRestsAndItsCorpseLiesStill()
    {
        // The zombie comes within 2 of the runner and 1 of the corpse, both inside the range of 5,
        // so only Dead explains why the corpse does not move.
        var (runner, corpse) = (Unit(Townsperson, 2, 10), Unit(Townsperson, 4, 11));
        World.Add(runner, new RunAwayData(checkRange: 5, cooldown: 1));
        World.Add(corpse, new RunAwayData(checkRange: 5, cooldown: 1));
        World.Add<Dead>(corpse);
        var zombie = Walker(4, 10);
        StepSeconds(1.8f);
        Assert.InRange(PositionOf(runner).X, 0, 0.1f);
        Assert.Equal(new Vector2(4, 11), PositionOf(corpse));

        World.Destroy(zombie);
        Step(3);
        // The new zombie stands just below the runner at the edge, so fleeing means a growing y.
        // After 0.8 seconds the cooldown of 1 still holds him at exactly 10; by 1.3 seconds it is
        // over.
        Walker(0.05f, 9);
        StepSeconds(0.8f);
        Assert.Equal(10, PositionOf(runner).Y);
        StepSeconds(0.5f);
        Assert.True(PositionOf(runner).Y > 10);
    }

    [Fact]
    public void AWandererKeepsGoingAndNeverAimsOffTheMap()
    {
        Map("......", "..##..", "......", "......");
        var unit = Unit(Shambler, 0.5f, 0.5f);
        World.Add(
            unit,
            new WanderData
            {
                WanderCountRange = new(2, 4),
                ChangeDirProp = 0.3f,
                StopProp = 0.5f,
                StopTime = new(0.5f, 1),
            }
        );
        // The set of cells starts empty in each stretch of 600 frames, so a wanderer who gets
        // stuck late cannot pass on the strength of earlier walking. The target is checked every
        // frame, as a bad one might be replaced before the stretch ends.
        for (int stretch = 0; stretch < 6; stretch++)
        {
            var visited = new HashSet<Int2>();
            for (int frame = 0; frame < 600; frame++)
            {
                Step();
                Assert.True(State.PathFindingGrid.GetGridObject(World.Get<WanderData>(unit).TargetPos).IsWalkable);
                visited.Add(Int2.Floor(PositionOf(unit)));
            }
            Assert.True(visited.Count > 2, $"stuck at {PositionOf(unit)}");
        }
    }
}
