/*
 * Checks movement in two ways: by running whole battle frames, and by calling single pieces of the
 * movement and avoidance code directly. The frame tests place entities with Walker, Spawn or Fire,
 * give goals through SendTo where one is needed, advance time with the Step helpers and then read
 * positions and components back from the world. Their expected numbers are mostly speed times
 * time, with a tolerance for frames and rounding. The tests of avoidance lines and of the solver
 * need no frames: they try random cases from fixed seeds, so a failure repeats.
 */
namespace Nerovia.Tests;

public class MovementTests : BattleTest
{
    [Theory]
    [InlineData("../..", 1.1f, 1.1f)]
    [InlineData("##/..", 1.1f, 0.9f)]
    [InlineData(".#/.#", 0.9f, 1.1f)]
    [InlineData(".#/..", 0.9f, 0.9f)]
    [InlineData("./.", 0.9f, 0.9f)]
    public void AStepSlidesAlongWallsAndStopsAtCornersAndTheEdge(string map, float x, float y)
    {
        Map(map.Split('/'));
        // The full step is 2 * 0.1 = 0.2 on both axes, from 0.9 to 1.1, so it would cross into the
        // next column and the next row at once. A wall above stops only y and a wall beside stops
        // only x, while a wall on the diagonal alone stops both, as does the edge of the
        // one-column map. The depth of 7 must come through unchanged.
        var end = MoveSystem.ComputePosWithBlock(
            State.PathFindingGrid,
            new Vector3(0.9f, 0.9f, 7),
            new Vector2(2, 2),
            0.1f
        );
        Assert.True(Vector3.Distance(new Vector3(x, y, 7), end) < 1e-5f, $"{end}");
    }

    [Fact]
    public void AUnitWalksAtItsSpeedFacesItsWayAndKeepsItsDepthWhileWhatStandsKeepsItsOwn()
    {
        var unit = Walker(0.5f, 0.5f);
        var sign = Spawn(3, 3, new Translation(new Vector3(3, 3, -5)));
        SendTo(unit, 9.5f, 9.5f);
        StepSeconds(2);

        // Two seconds at speed 2 make 4 units, well short of the goal about 12.7 away, so arrival
        // cannot cut the distance.
        Assert.Equal(4, Vector2.Distance(new Vector2(0.5f), PositionOf(unit)), 0.05f);
        Assert.Equal(2, World.Get<SpeedData>(unit).SpeedTest, 0.01f);
        Assert.Equal(MoveSystem.LookAtRightScale, World.Get<NonUniformScale>(unit).Value);
        Assert.Equal(PositionOf(unit).Y * Constant.YRatio, World.Get<LocalToWorld>(unit).Position.Z, 0.03f);
        Assert.Equal(-5, World.Get<Translation>(sign).Value.Z);
    }

    /// <summary>
    /// A crowd that grows into the world's readied room takes its place in the refresh of the draw order with no garbage:
    /// the refresh listed the newcomers and grew its table for them as they came. Their depth is still left as made
    /// until they move.
    /// </summary>
    [Fact]
    public void ACrowdThatGrowsIntoTheReadiedRoomIsSeenByTheDepthRefreshWithNoGarbage()
    {
        World.ReadyIndices(512);
        Walker(0.5f, 0.5f);
        StepSeconds(1);
        // Steps until the accumulated time is back at zero, so that the crowd is made just after a
        // refresh and has a frame to itself before the next one.
        while (World.GetSystem<MoveSystem>().TotalDeltaTime > 0)
            Step();
        var crowd = Enumerable.Range(0, 100).Select(i => Walker(2.5f + i % 10, 2.5f + i / 10)).ToArray();
        foreach (var unit in crowd)
            World.Get<Translation>(unit).Value.Z = 7;
        // The crowd's first frame, before the next refresh, in which the other systems first take it in.
        Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        StepSeconds(1);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // A depth of 7 that is still there after a second of refreshes shows that they left the
        // units that stood still alone.
        Assert.All(crowd, unit => Assert.Equal(7, World.Get<Translation>(unit).Value.Z));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("stun")]
    [InlineData("end of the fight")]
    public void AUnitStopsForAndKeepsItsMeasuredSpeedThroughAPause(string cause)
    {
        var unit = Walker(0.5f, 0.5f);
        SendTo(unit, 9.5f, 0.5f);
        Step(10);
        if (cause == "pause")
            TimeSystem.Pause();
        else if (cause == "stun")
            World.Add(unit, new Dizziness { Time = -1 });
        else
            BattleWorld.SetFighting(false);
        var before = PositionOf(unit);
        Step(10);

        Assert.Equal(before, PositionOf(unit));
        // Under a stun the measuring goes on and finds no movement, so it gives 0; a pause or the
        // end of the fight leaves the last measured 2 in place.
        Assert.Equal(cause == "stun" ? 0 : 2, World.Get<SpeedData>(unit).SpeedTest, 0.01f);
    }

    [Fact]
    public void AUnitThatIsStuckForThreeSecondsFindsAWayRound()
    {
        Map(".....", ".....", ".....");
        var unit = Walker(0.5f, 1.5f);
        SendTo(unit, 4.5f, 1.5f);
        Step();
        // The wall goes up at 2,1 after the path was found, so the unit still follows a straight
        // way that is now blocked.
        Map(".....", "..#..", ".....");
        StepSeconds(3);
        // The wall is 1.5 units away, or 0.75 seconds at speed 2, so after 3 seconds the unit has
        // been stuck for only some 2.25 and must still be waiting just before x = 2.
        Assert.InRange(PositionOf(unit).X, 1.9f, 2);
        StepUntil(() => PositionOf(unit).X > 4, seconds: 3);
    }

    [Fact]
    public void AnIndexBeyondThePathCountsAsNoneSoTheUnitAsksAgain()
    {
        var follow = new PathFollow
        {
            PathNodeIndex = 5,
            StartFollow = true,
            EndWorldPos = new Vector3(3.5f, 0.5f, 0),
        };
        // No SendTo follows: the unit can reach its end position only if the movement itself asks
        // for a path once it finds index 5 unusable.
        var unit = Walker(0.5f, 0.5f, 0, follow);
        StepUntil(() => PositionOf(unit).X > 3.4f, seconds: 2);
    }

    [Fact]
    public void AUnitHeadsForItsNewPathsCornerWhereItsOldPathHadOneAtTheSameIndex()
    {
        var unit = Walker(0.5f, 0.5f);
        SendTo(unit, 9.5f, 3.5f);
        Step(2);
        // Both paths have four cells and turn first beside the start: at 1,0 and then at 0,1.
        Assert.Equal((new Int2(1, 0), 2), (NextCornerOf(unit), World.Get<PathFollow>(unit).PathNodeIndex));
        var from = PositionOf(unit);
        SendTo(unit, 3.5f, 9.5f);
        Step();
        // The index is 2 before and after, so a change of path cannot be told from the index
        // alone; a corner remembered from the old path would send the unit along x.
        Assert.Equal((new Int2(0, 1), 2), (NextCornerOf(unit), World.Get<PathFollow>(unit).PathNodeIndex));
        Step(10);
        var moved = PositionOf(unit) - from;
        Assert.True(moved.Y > 0.1f && moved.Y > moved.X, $"{moved}");
    }

    /// <summary>
    /// Paths are stored from the goal back to the start, so the index falls as the unit advances;
    /// it must lie within the path here.
    /// </summary>
    private Int2 NextCornerOf(Entity unit) =>
        World.GetBuffer<PathPos>(unit)[World.Get<PathFollow>(unit).PathNodeIndex].Value;

    [Fact]
    public void MovingTakesANotedPointOnlyInTheFrameItWasNotedIn()
    {
        var follow = new PathFollow();
        // A follower that was never noted has nothing to give, even in the world's first frame.
        Assert.False(follow.TryNoted(0, out _, out _));
        follow.Note(new Vector2(2, 3), hasNode: true, frame: 4);
        Assert.True(follow.TryNoted(4, out var point, out bool hasNode));
        Assert.Equal((new Vector2(2, 3), true), (point, hasNode));
        Assert.False(follow.TryNoted(5, out _, out _));
    }

    [Fact]
    public void FollowersWithoutAvoidanceStopAtDoorsUntilTheyOpenUnlessTheyPassThroughWalls()
    {
        Map(".D..");
        var (solid, ghost) = (Walker(0.5f, 0.5f), Walker(0.5f, 0.5f, 0, new IgnoreCollision()));
        foreach (var follower in (Entity[])[solid, ghost])
        {
            World.Remove<ORCAAgent>(follower);
            SendTo(follower, 3.5f, 0.5f);
        }
        // The shot follows no path and is not stopped by the door's cell. Its direction is used at
        // its own length: 0.5 * 2 * 2 seconds = 2 units, where a normalized one would give 4.
        var shot = Spawn(0, 0.5f, new DirectionData(new Vector3(0.5f, 0, 0)), new SpeedData(2, default));
        StepSeconds(2);

        Assert.InRange(PositionOf(solid).X, 0.9f, 1);
        Assert.Equal(3.5f, PositionOf(ghost).X, 0.05f);
        Assert.Equal(2, PositionOf(shot).X, 0.01f);

        // A broken door opens its cell to the very next step.
        State.UnlockGrid(new Int2(1, 0));
        StepSeconds(0.5f);
        // Half a second at speed 2 adds about 1 unit to the 0.9 to 1 where the unit waited.
        Assert.InRange(PositionOf(solid).X, 1.5f, 2.1f);
    }

    [Fact]
    public void BulletsEndAtTheirRangeOrTheEdgeWhereVehiclesWrapAround()
    {
        // All start at x = 20 with speed 10. At 0.45 seconds the short shot has gone 4.5 of its 5
        // units; at 0.95 it is gone, while the other, whose -1 sets no range, is at 29.5. At 1.2
        // seconds that one has passed the edge at 30, and the van, at 32, has come round to 2.
        var (shortShot, longShot) = (
            Fire(new BulletData { MaxDistance = 5 }),
            Fire(new BulletData { MaxDistance = -1 })
        );
        var van = Fire(new VehicleData());
        StepSeconds(0.45f);
        Assert.True(World.Exists(shortShot));
        StepSeconds(0.5f);
        Assert.Equal([longShot], AllWith<BulletData>());
        StepSeconds(0.25f);
        Assert.Empty(AllWith<BulletData>());
        Assert.Equal(2, PositionOf(van).X, 0.3f);

        Entity Fire(object kind) =>
            Spawn(20, 5, kind, new DirectionData(Vector3.UnitX), new SpeedData(10, new Vector3(20, 5, 0)));
    }

    [Theory]
    [InlineData(0.05f, 0.5f, 2)]
    [InlineData(-0.5f, -0.5f, 5)]
    [InlineData(1, 0, 4)]
    [InlineData(0.05f, 0.05f, 0)]
    public void AVehicleShowsTheDrawingOfItsHeadingOrKeepsItsLast(float x, float y, int drawing)
    {
        // Each drawing carries its own number in X, and the fresh SpriteUv holds 0, so a result of
        // 0 means that the heading was too slight to choose a drawing.
        var drawings = new EightDir(Mark(1), Mark(2), Mark(3), Mark(4), Mark(5), Mark(6), Mark(7), Mark(8));
        var speed = new SpeedData(2, new Vector3(5, 5, 0));
        var van = Spawn(5, 5, new DirectionData(new Vector3(x, y, 0)), speed, drawings, new SpriteUv());
        Step(2);
        Assert.Equal(drawing, World.Get<SpriteUv>(van).Value.X);

        static SpriteUvScaleData Mark(int number) => new(new Vector4(number), default);
    }

    [Theory]
    [InlineData(Constant.PlayerZombieTeamId, true)]
    [InlineData(Constant.HumanTeamId, false)]
    public void OnlyTeamMatesInACellMakeRoomForEachOther(int otherTeam, bool parted)
    {
        // They start 0.1 apart in the cell 5,5 and share a goal, so only making room can bring
        // them more than 0.5 apart.
        var (one, other) = (Walker(5.5f, 5.45f), Walker(5.5f, 5.55f, otherTeam));
        SendTo(one, 20.5f, 5.5f);
        SendTo(other, 20.5f, 5.5f);
        StepSeconds(1);
        Assert.Equal(parted, Vector2.Distance(PositionOf(one), PositionOf(other)) > 0.5f);
    }

    [Fact]
    public void AgentsThatObeyTheirLinesPassWithoutTouching()
    {
        var random = new Xorshift(5);
        for (int round = 0; round < 200; round++)
        {
            var a = new ORCAAgent(0, 2) { position_ = random.NextDirection() * random.NextFloat(0.7f, 3) };
            var b = new ORCAAgent(0, 2) { velocity_ = random.NextDirection() };
            // Aims a at b, which stands at the origin, give or take a turn of 0.3, so that most
            // pairs are heading for a near miss or a hit.
            a.velocity_ = -a.position_.Normalized().Rotated(random.NextFloat(-0.3f, 0.3f)) * 2;

            var closing = Choose(a, b) - Choose(b, a);

            // The time at which the two are closest, kept between now and the horizon. With a at
            // 3,0 and a closing velocity of -2,0 it is 6 / 4 = 1.5 before the clamp; a negative
            // time means they are already parting.
            float nearest = Math.Clamp(-Vector2.Dot(a.position_, closing) / closing.LengthSquared(), 0, a.timeHorizon_);
            Assert.True((a.position_ + closing * nearest).Length() > a.radius_ + b.radius_ - 1e-3f);
        }

        static Vector2 Choose(ORCAAgent self, ORCAAgent other)
        {
            Assert.True(ORCALine.TryBetween(self, other, Time.Step, out var line));
            // The limit of 10 is far above the speeds of 2 and 1, so the line alone, not the speed
            // limit, changes the velocity.
            return VelocitySolver.Solve([line], self.velocity_, 10);
        }
    }

    [Fact]
    public void NoVelocityOnAFineGridBeatsTheSolvers()
    {
        const float MaxSpeed = 2;
        const float Tolerance = 1e-3f;
        var random = new Xorshift(9);
        var candidates = (
            from x in Enumerable.Range(-40, 81)
            from y in Enumerable.Range(-40, 81)
            select new Vector2(x, y) * MaxSpeed / 40
        )
            .Where(v => v.Length() <= MaxSpeed)
            .ToArray();
        for (int round = 0; round < 200; round++)
        {
            var lines = new ORCALine[3];
            // Offsets reach 2.5, beyond the top speed of 2, so some rounds have no velocity that
            // obeys all the lines.
            foreach (ref var line in lines.AsSpan())
                line = new ORCALine(random.NextDirection(), random.NextDirection() * random.NextFloat(2.5f));
            // Every fifth round makes the third line parallel to the first, a case without a
            // crossing point: facing the same way in round 5 (1 * 2 - 1 = 1) and the opposite way
            // in round 10 (0 * 2 - 1 = -1).
            if (round % 5 == 0)
                lines[2] = lines[2] with { Dir = lines[0].Dir * (round % 2 * 2 - 1) };
            var preferred = random.NextDirection() * random.NextFloat(3);

            var chosen = VelocitySolver.Solve(lines, preferred, MaxSpeed);

            Assert.True(chosen.Length() <= MaxSpeed + Tolerance);
            Assert.True(Worst(chosen) <= candidates.Min(Worst) + Tolerance);
            float miss = Vector2.Distance(chosen, preferred);
            // Only candidates that break no line compete on closeness to the preferred velocity.
            // Where there are none, this holds by itself and the check of the worst violation is
            // what judges the solver.
            Assert.DoesNotContain(candidates, v => Worst(v) == 0 && Vector2.Distance(v, preferred) < miss - Tolerance);

            // Takes the largest violation and counts obeyed lines as 0, so that all allowed
            // velocities tie: -0.4, 0.3 and -1 give 0.3.
            float Worst(Vector2 v) => MathF.Max(0, lines.Max(line => line.Violation(v)));
        }
    }
}
