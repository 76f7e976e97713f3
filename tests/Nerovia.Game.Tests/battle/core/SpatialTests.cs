namespace Nerovia.Tests;

/// <summary>Some of these set the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(SpatialTests), DisableParallelization = true)]
[Collection(nameof(SpatialTests))]
public class SpatialTests : BattleTest
{
    [Fact]
    public void TheHashFindsWhatAScanFindsByTeamAndOnBothSidesOfZero()
    {
        var random = new Xorshift(2);
        var hash = new SpatialHash<int>(5);
        foreach (int count in (int[])[0, 1, 500, 40])
        {
            var entries = new (Vector3 Position, int Team)[count];
            for (int i = 0; i < count; i++)
            {
                entries[i] = (random.NextVector2(new(-30), new(30)).WithZ(), random.NextInt(Constant.TeamCount));
                hash.Add(entries[i].Position, entries[i].Team, i);
            }
            hash.Rebuild();

            List<int> expected = [];
            foreach (var cell in Walk.Rings(default, 7))
            {
                var inCell = Enumerable.Range(0, count).Where(i => Int2.Floor(entries[i].Position.XY() / 5) == cell);
                Assert.Equal(inCell.OrderBy(i => entries[i].Team), hash[cell].ToArray());
                // One look-up for every team gives each team's run as the look-up by team does.
                var starts = new int[Constant.TeamCount + 1];
                var byTeam = hash.ByTeam(cell, starts);
                Assert.Equal(hash[cell].ToArray(), byTeam.ToArray());
                for (int team = 0; team < Constant.TeamCount && !byTeam.IsEmpty; team++)
                    Assert.Equal(hash[cell, team].ToArray(), byTeam[starts[team]..starts[team + 1]].ToArray());
                expected.AddRange(inCell.Where(i => entries[i].Team == 3));
            }
            List<int> found = [];
            foreach (int entry in hash.Near(default, 35, team: 3))
                found.Add(entry);
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void AHashFilledByManyThreadsAndPlacedInPiecesHoldsWhatOneThreadWouldGiveIt()
    {
        const int Count = 5000;
        var random = new Xorshift(3);
        var points = Scatter(ref random, Count, 20);
        var alone = new SpatialHash<int>(1);
        for (int i = 0; i < Count; i++)
            alone.Add(points[i], i % Constant.TeamCount, i);
        alone.Rebuild();

        var shared = new SpatialHash<int>(1);
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 8;
        try
        {
            Workers.Run(new Filling(shared, points), Count, 100);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
        shared.BeginRebuild();
        foreach (var (start, end) in ((int, int)[])[(4000, Count), (0, 1234), (2500, 4000), (1234, 2500)])
            shared.Place(start, end);
        shared.EndRebuild();

        Assert.Equal(alone.All.ToArray(), shared.All.ToArray());
        foreach (var cell in Walk.Rings(default, 20))
            Assert.Equal(alone[cell, 2].ToArray(), shared[cell, 2].ToArray());
    }

    /// <summary>
    /// A map rebuilt again and again, in as many pieces as the crowd then fills, forgets the cells of every rebuild before:
    /// crowds that move off, shrink, spread out over many times the cells of the rebuild before, and gather again find
    /// just what a new map would.
    /// </summary>
    [Fact]
    public void ARebuildInPiecesKeepsNoCellOfTheRebuildsBefore()
    {
        var random = new Xorshift(6);
        var kept = new SpatialHash<int>(1);
        foreach (
            var (count, pieces, centre, spread) in ((int, int, float, float)[])
                [
                    (3000, 3, 0, 12),
                    (200, 1, 8, 12),
                    (3000, 4, 0, 60),
                    (4000, 5, 0, 60),
                    (5000, 70, -8, 12),
                    (40, 2, 0, 12),
                ]
        )
        {
            var fresh = new SpatialHash<int>(1);
            for (int i = 0; i < count; i++)
            {
                var point = random.NextVector2(new(centre - spread), new(centre + spread)).WithZ();
                kept.Add(point, i % Constant.TeamCount, i);
                fresh.Add(point, i % Constant.TeamCount, i);
            }
            fresh.Rebuild();
            kept.BeginSort(pieces);
            for (int piece = kept.Pieces - 1; piece >= 0; piece--)
                kept.Stage(piece);
            kept.Share();
            for (int bucket = SpatialHash<int>.Buckets - 1; bucket >= 0; bucket--)
                kept.Sort(bucket, placing: true);
            kept.EndRebuild();

            Assert.Equal(fresh.All.ToArray(), kept.All.ToArray());
            foreach (var cell in Walk.Rings(default, 22))
            {
                Assert.Equal(fresh[cell].ToArray(), kept[cell].ToArray());
                Assert.Equal(fresh[cell, 2].ToArray(), kept[cell, 2].ToArray());
            }
        }
    }

    [Fact]
    public void EntriesPutByIndexFromManyThreadsLieAsIfAddedInTurnBetweenOthers()
    {
        var random = new Xorshift(5);
        var alone = new SpatialHash<int>(1);
        var put = new SpatialHash<int>(1);
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 8;
        try
        {
            // A shorter room after a longer one keeps none of the longer one's entries.
            foreach (int count in (int[])[5000, 3000])
            {
                var points = Scatter(ref random, count + 20, 20);
                for (int i = 0; i < points.Length; i++)
                    alone.Add(points[i], i % Constant.TeamCount, i);
                for (int i = 0; i < 10; i++)
                    put.Add(points[i], i % Constant.TeamCount, i);
                put.AddRoom(count);
                Workers.Run(new Putting(put, points), count, 100);
                for (int i = count + 10; i < points.Length; i++)
                    put.Add(points[i], i % Constant.TeamCount, i);
                alone.Rebuild();
                put.Rebuild();

                Assert.Equal(alone.All.ToArray(), put.All.ToArray());
                foreach (var cell in Walk.Rings(default, 20))
                    Assert.Equal(alone[cell, 1].ToArray(), put[cell, 1].ToArray());
            }
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    [Fact]
    public void AHashThatSharesAnothersEntriesHoldsWhatItWouldHoldFilledItself()
    {
        var random = new Xorshift(4);
        var alone = new SpatialHash<int>(1);
        var added = new SpatialHash<int>(5);
        var twin = new SpatialHash<int>(1, added);
        for (int i = 0; i < 3000; i++)
        {
            var point = random.NextVector2(new(-30), new(30)).WithZ();
            alone.Add(point, i * 7 % 11 % Constant.TeamCount, i);
            added.Add(point, i * 7 % 11 % Constant.TeamCount, i);
        }
        alone.Rebuild();
        twin.Rebuild();
        Assert.Equal(3000, added.Pending);
        added.Rebuild();

        Assert.Equal(alone.All.ToArray(), twin.All.ToArray());
        Assert.Equal(alone.All.ToArray().Order(), added.All.ToArray().Order());
        foreach (var cell in Walk.Rings(default, 31))
            Assert.Equal(alone[cell, 1].ToArray(), twin[cell, 1].ToArray());
        Assert.Throws<InvalidOperationException>(() => twin.Add(default, 0, 0));
        Assert.Throws<InvalidOperationException>(() => twin.AddRoom(1));
    }

    /// <summary>
    /// The agents take the cells' table when they are the cells' units in the runs of the same teams, and are sorted apart
    /// beside a unit whose agent keeps the team that it changed from, or beside a door, which only the cells hold.
    /// </summary>
    [Fact]
    public void AgentsLieInTheRunsOfTheirOwnTeamsBesideUnitsThatChangedSidesAndDoors()
    {
        var zombie = Walker(1.5f, 1.5f);
        var human = Walker(4.5f, 1.5f, Constant.HumanTeamId);
        var (zombieCell, humanCell) = (new Int2(1, 1), new Int2(4, 1));
        Step();
        Step();
        AssertAgents(zombieCell, Constant.PlayerZombieTeamId, 1, cells: 1);
        AssertAgents(humanCell, Constant.HumanTeamId, 1, cells: 1);

        World.Set(human, new TeamId(Constant.PlayerZombieTeamId));
        Step();
        AssertAgents(humanCell, Constant.HumanTeamId, 1, cells: 0);
        AssertAgents(humanCell, Constant.PlayerZombieTeamId, 0, cells: 1);

        World.Set(human, new TeamId(Constant.HumanTeamId));
        Spawn(1.5f, 1.5f, new TeamId(Constant.PlayerZombieTeamId), new BoundsData(), new DoorData());
        Step();
        Step();
        AssertAgents(zombieCell, Constant.PlayerZombieTeamId, 1, cells: 2);
        AssertAgents(humanCell, Constant.HumanTeamId, 1, cells: 1);
        Assert.Equal(zombie, State.Cells[zombieCell, Constant.PlayerZombieTeamId][0].Entity);

        void AssertAgents(Int2 cell, int team, int agents, int cells)
        {
            Assert.Equal(agents, State.Agents[cell, team].Length);
            Assert.Equal(cells, State.Cells[cell, team].Length);
        }
    }

    [Fact]
    public void AReadiedHashTakesInACrowdThatGrowsToItsRoomWithoutGarbageAndFindsTheSame()
    {
        const int Crowd = QuadrantSystem.CrowdReadied;
        var random = new Xorshift(6);
        var points = Scatter(ref random, Crowd + 2, 15);
        var grown = new SpatialHash<int>(1);
        var readied = new SpatialHash<int>(1);
        var twin = new SpatialHash<int>(5, readied);
        readied.Ready(Crowd);
        twin.Ready(Crowd);
        long bytes = 0;
        // After its first rebuild, as the map comes, a crowd that grows one by one beside a door and a goal, as a battle's
        // does, made the arrays again at each new power of two: 155,760 bytes before they were readied.
        for (int count = 1; count <= Crowd; count++)
        {
            Fill(grown, count);
            grown.Rebuild();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Fill(readied, count);
            twin.Rebuild();
            readied.Rebuild();
            if (count > 1)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(grown.All.ToArray(), readied.All.ToArray());
            Assert.Equal(grown[new Int2(3, -4)].ToArray(), readied[new Int2(3, -4)].ToArray());
        }
        Assert.Equal(0, bytes);

        void Fill(SpatialHash<int> hash, int count)
        {
            hash.AddRoom(count);
            for (int i = 0; i < count; i++)
                hash.Put(i, points[i], i % Constant.TeamCount, i);
            hash.Add(points[^2], 1, -1);
            hash.Add(points[^1], 2, -2);
        }
    }

    private sealed class Filling(SpatialHash<int> hash, Vector3[] points) : IBatchJob
    {
        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
                hash.Add(points[i], i % Constant.TeamCount, i);
        }
    }

    /// <summary>Puts the entries after the first ten, from the back of each batch to its front.</summary>
    private sealed class Putting(SpatialHash<int> hash, Vector3[] points) : IBatchJob
    {
        public void Execute(int start, int end)
        {
            // Every other entry is filled in place.
            for (int i = end - 1; i >= start; i--)
                if (i % 2 == 0)
                    hash.Put(i, points[i + 10], (i + 10) % Constant.TeamCount, i + 10);
                else
                    hash.PutInPlace(i, points[i + 10], (i + 10) % Constant.TeamCount) = i + 10;
        }
    }

    [Fact]
    public void RingsGoOutwardByXThenY()
    {
        var square = from x in Enumerable.Range(-3, 7) from y in Enumerable.Range(-3, 7) select new Int2(x, y);
        List<Int2> walked = [];
        foreach (var cell in Walk.Rings(new Int2(4, -9), 3))
            walked.Add(cell - new Int2(4, -9));
        Assert.Equal(square.OrderBy(cell => Math.Max(Math.Abs(cell.X), Math.Abs(cell.Y))), walked);
    }

    [Fact]
    public void UnitsDoorsAndGoalsAreHashedFromTheirSecondFrameWithTheirWeights()
    {
        var unit = Walker(1, 1);
        var hero = Walker(2, 1, Constant.HumanTeamId, new GoalTarget());
        var attackPoint = new Vector3(9, 9, 0);
        var door = Spawn(3, 1, new TeamId(1), new BoundsData(), new DoorData { AttackWorldPos = attackPoint });
        var statue = Spawn(4, 1, new TeamId(1), new BoundsData(), new Target());
        Walker(1, 2, 0, new Dead());
        Step();
        Assert.Equal(0, State.Quadrants.All.Length);
        Step();

        Assert.Equal(
            [(unit, 2f, true), (hero, 3f, true), (door, 1f, false), (statue, 3f, false)],
            State.Quadrants[default].ToArray().Select(entry => (entry.Entity, entry.AtkWeight, entry.UpdatePos))
        );
        Assert.Equal(attackPoint, State.Cells[new Int2(3, 1)][0].Pos);
    }

    [Fact]
    public void ABuildingTakesZombiesOnlyOnceNoEnemyStandsInIt()
    {
        var house = Spawn(0, 0, new BuildingData { XMax = 4, YMax = 4 });
        Spawn(
            0,
            0,
            new BuildingData
            {
                XMin = 3,
                XMax = 9,
                YMax = 4,
                CantSpawnZombie = true,
            }
        );
        var guard = Walker(3.5f, 1, Constant.HumanTeamId, new BelongBuilding());
        Walker(1, 1, Constant.StaticTeamId, new BelongBuilding());
        var buildings = World.GetSystem<QuadrantSystem>();
        var (inBoth, outside) = (new Vector3(3.5f, 2, 0), new Vector3(2, 4, 0));
        Step();
        Assert.Equal(house, World.Get<BelongBuilding>(guard).Building);
        Assert.False(buildings.IsBuildingCanDeployUnit(inBoth));
        Assert.True(buildings.IsBuildingCanDeployUnit(outside) && buildings.IsBuildCanSpawnZombie(outside));

        World.Add<Dead>(guard);
        Step();
        Assert.True(buildings.IsBuildingCanDeployUnit(inBoth));
        Assert.False(buildings.IsBuildCanSpawnZombie(inBoth));
    }

    [Fact]
    public void AReadiedMapTakesItsFirstEntriesAddedAfterItsRoomWithNoGarbage()
    {
        var map = new SpatialHash<int>(1);
        map.Ready(64);
        for (int frame = 0; frame < 3; frame++)
        {
            // The last frame adds, after the room that a parallel job fills, one by one, as the doors and goal targets come.
            long before = GC.GetAllocatedBytesForCurrentThread();
            map.AddRoom(40);
            for (int i = 0; i < 40; i++)
                map.Put(i, new Vector3(i % 7, i / 7, 0), i % Constant.TeamCount, i);
            for (int door = 0; door < (frame == 2 ? 20 : 0); door++)
                map.Add(new Vector3(door, 10, 0), 1, 100 + door);
            map.Rebuild();
            if (frame > 0)
                Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        }
        Assert.Equal([105], map[new Int2(5, 10), 1].ToArray());
        Assert.Equal(60, map.All.Length);
    }

    [Fact]
    public void GuardsThatFirstStandInManyBuildingsInMidBattleMakeNoGarbage()
    {
        const int Houses = 20;
        var guards = new Entity[Houses];
        for (int house = 0; house < Houses; house++)
        {
            Spawn(
                0,
                0,
                new BuildingData
                {
                    XMin = 10 * house,
                    XMax = 10 * house + 4,
                    YMax = 4,
                }
            );
            guards[house] = Walker(10 * house + 6, 1, Constant.HumanTeamId, new BelongBuilding());
        }
        var buildings = World.GetSystem<QuadrantSystem>();
        for (int step = 0; step < 3; step++)
            Step();
        Assert.True(buildings.IsBuildingCanDeployUnit(new Vector3(2, 2, 0)));

        foreach (var guard in guards)
            World.Get<Translation>(guard).Value.X -= 4;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.All(
            Enumerable.Range(0, Houses),
            house => Assert.False(buildings.IsBuildingCanDeployUnit(new Vector3(10 * house + 2, 2, 0)))
        );
    }

    [Theory]
    [InlineData(0.5f, 2.5f, true)]
    [InlineData(0.5f, 4.5f, false)]
    [InlineData(0.5f, 3.0f, true)]
    [InlineData(3.5f, 4.5f, false)]
    [InlineData(3.5f, 3.5f, true)]
    [InlineData(4.5f, 7f, false)]
    public void SightPassesWaterButNotWallsOrTheEdge(float from, float to, bool seen)
    {
        Map(".~.#.");
        Assert.Equal(seen, State.CanSeeSomeOne(new Vector3(from, 0.5f, 0), new Vector3(to, 0.5f, 0)));
    }

    [Theory]
    [InlineData(BoundsType.Circle, 2, 0, 1.5f)]
    [InlineData(BoundsType.Box, 0, -1, 1)]
    [InlineData(BoundsType.Box, 5, 2, 2)]
    public void DistanceIsToACirclesRimOrABoxsPositionOrCorner(BoundsType type, float x, float y, float distance)
    {
        var bounds = new BoundsData
        {
            BoundsType = type,
            Radius = 0.5f,
            Size = new(6, 2),
            Pivot = new(0.5f, 0),
        };
        Assert.Equal(distance, bounds.Distance(Vector2.Zero, new Vector2(x, y)));
    }

    [Fact]
    public void HeadingsTurnedRectanglesAndThrowsAgreeWithGeometry()
    {
        var east = SwarmMath.ToQuaternion(Vector2.UnitX);
        Assert.Equal(1, SwarmMath.ToVector(east).X, 1e-5f);
        Assert.Equal(1, SwarmMath.ToVector(SwarmMath.ToVerticalQuaternion(east)).Y, 1e-5f);
        Assert.Equal(-90, SwarmMath.SignedAngle(Vector2.UnitY, Vector2.UnitX), 1e-3f);
        Assert.True(SwarmMath.IsPointInMatrix(new Vector2(5, 6.9f), new Vector2(5), 4, 1, east));
        Assert.False(SwarmMath.IsPointInMatrix(new Vector2(7, 5), new Vector2(5), 4, 1, Quaternion.Identity));

        var velocity = InGameSystemUtility.CalculateParabolicSpeedVecByVector(new Vector2(3, -2), 5);
        float flight = -2 * 5 / Constant.Gravity.Y;
        var landing = velocity * flight + Constant.Gravity.XY() * flight * flight / 2;
        Assert.True(Vector2.Distance(new Vector2(3, -2), landing) < 1e-4f);
    }

    /// <summary>Points scattered over a square of the given half-width about the origin, drawn in turn from the source.</summary>
    internal static Vector3[] Scatter(ref Xorshift random, int count, float half)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
            points[i] = random.NextVector2(new(-half), new(half)).WithZ();
        return points;
    }
}
