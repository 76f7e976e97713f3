namespace Nerovia.Tests;

/// <summary>One of these sets the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(PathFindingTests), DisableParallelization = true)]
[Collection(nameof(PathFindingTests))]
public class PathFindingTests : BattleTest
{
    public PathFindingTests() => World.GetSystem<MoveSystem>().Enabled = false;

    private AStartPathSystem Paths => World.GetSystem<AStartPathSystem>();

    [Fact]
    public void TheSearchFindsWhatThePlainAlgorithmFindsOnRandomMapsWithCrowds()
    {
        var random = new Xorshift(3);
        var search = new AStarSearch();
        var costs = new PathCosts(UnitType.Human);
        var route = new DynamicBuffer<Int2>();
        for (int round = 0; round < 300; round++)
        {
            var grid = new Grid<GridNode>(random.NextInt(3, 20), random.NextInt(3, 20));
            float walls = random.NextFloat(0.6f);
            foreach (ref var node in grid.GridArray.AsSpan())
                node.Cost = random.Chance(walls) ? Constant.BlockCost : 0;
            var crowd = new QuadrantData[random.NextInt(80)];
            foreach (ref var entry in crowd.AsSpan())
                (entry.Pos, entry.UnitType) = (grid.GetWorldPosition(AnyCell()), (UnitType)random.NextInt(3));
            var (start, end) = (AnyCell(), AnyCell());
            if (start == end)
                continue;

            costs.Refresh(grid, crowd);
            search.Find(costs, start, end, route);

            Assert.Equal(PlainSearch(grid, crowd, start, end), route.ToArray());

            Int2 AnyCell() => grid.CellAt(random.NextInt(grid.GridArray.Length));
        }
    }

    /// <summary>
    /// Equal requests share a number and new ones are numbered in turn, through frames of a few requests and of hundreds,
    /// which make the table grow and then fill a few of its slots, and a clear forgets them all.
    /// </summary>
    [Fact]
    public void EqualRequestsShareASearchNumberedInTheOrderFirstAskedFromFrameToFrame()
    {
        var random = new Xorshift(7);
        var searches = new PathSearches(State);
        foreach (int requests in (int[])[3, 40, 900, 5, 0, 300, 2])
        {
            searches.Clear();
            var numbers = new Dictionary<(Int2, Int2, bool), int>();
            for (int i = 0; i < requests; i++)
            {
                var (start, end) = (new Int2(random.NextInt(12), random.NextInt(6)), new Int2(random.NextInt(4), 0));
                int team = random.Chance(0.5f) ? Constant.PlayerZombieTeamId : Constant.HumanTeamId;
                var key = (start, end, team == Constant.PlayerZombieTeamId);
                int expected = numbers.TryGetValue(key, out int known) ? known : numbers[key] = numbers.Count;
                Assert.Equal(expected, searches.Request(start, end, team));
            }
        }
    }

    /// <summary>
    /// A battle's first search may come long after it has settled: the searches of both sides on a readied grid make
    /// nothing, though none was run before, however long the routes.
    /// </summary>
    [Fact]
    public void SearchesOnAReadiedGridMakeNothingTheFirstTime()
    {
        MapWithAWalledCell();
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 1;
        try
        {
            // Once on searches of their own, which the runtime compiles and which make its first statics.
            Search(new PathSearches(State));
            var searches = new PathSearches(State);
            searches.Ready(State.PathFindingGrid);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Search(searches);
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        }
        finally
        {
            Workers.ThreadCount = threads;
        }

        static void Search(PathSearches searches)
        {
            searches.Clear();
            searches.Request(new Int2(0, 0), new Int2(29, 29), Constant.PlayerZombieTeamId);
            searches.Request(new Int2(29, 0), new Int2(0, 29), Constant.HumanTeamId);
            searches.RunAll();
        }
    }

    /// <summary>
    /// A crowd that first asks at once on several threads long after the battle has settled is answered and closed
    /// without making anything: a close given from a worker would have the stepping thread make room for its command in
    /// every batch's part as the parts merge. The crowd is small enough for each batch to fit the lists' first arrays,
    /// and has asked once on one thread, which gave each unit the room of its path. Only the stepping thread is counted,
    /// as the test host's own threads allocate now and then.
    /// </summary>
    [Fact]
    public void ACrowdsFirstRequestsSharedOutAreAnsweredAndClosedWithoutMakingAnything()
    {
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 4;
            var crowd = Enumerable.Range(0, 64).Select(i => Walker(0.5f + i % 8, 0.5f + i / 8)).ToArray();
            Step(30);
            Workers.ThreadCount = 1;
            AskAll();
            Step(3);
            Workers.ThreadCount = 4;
            Step(3);

            AskAll();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
            Assert.All(crowd, unit => Assert.True(Paths.WasGivenPath(unit) && !World.AsksForPath(unit)));

            void AskAll()
            {
                for (int i = 0; i < crowd.Length; i++)
                    SendTo(crowd[i], 20.5f + i % 8, 20.5f + i / 8);
            }
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    /// <summary>
    /// A crowd within the world's readied room that first asks together long after the battle has settled makes nothing:
    /// the answers, the requesters and the searches' table had room only for the most asked at once so far, and grew to
    /// it then. The world's storage and commands are readied as a level's note would. Each unit has asked before, two at a
    /// time, for the next cell, which gave its path its room, and a pack of scouts has searched as far as the crowd will,
    /// for the code that the runtime compiles; the crowd stands in 40 cells, for 40 searches.
    /// </summary>
    [Fact]
    public void ACrowdWithinTheReadiedRoomThatFirstAsksTogetherMakesNothing()
    {
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 1;
        try
        {
            World.ReadyIndices(512);
            World.ReadyCommands(1024);
            World.Ready(new HeldStorage(typeof(PathFindingParams), 512, CommandRoom: 1024));
            var crowd = Enumerable.Range(0, 120).Select(i => Walker(2.5f + i % 10, 2.5f + i / 30)).ToArray();
            var scouts = Enumerable.Range(0, 20).Select(_ => Walker(1.5f, 1.5f)).ToArray();
            foreach (var scout in scouts)
                SendTo(scout, 13.5f, 13.5f);
            Step(2);
            foreach (var pair in crowd.Chunk(2))
            {
                foreach (var unit in pair)
                    SendTo(unit, PositionOf(unit).X + 1, PositionOf(unit).Y);
                Step(2);
            }

            foreach (var unit in crowd)
                SendTo(unit, PositionOf(unit).X + 12, PositionOf(unit).Y + 12);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
            Assert.All(crowd, unit => Assert.True(Paths.WasGivenPath(unit)));
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    /// <summary>A grid whose cells are the crowd's is added to by bucket, and one set off from them by unit.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void BothSidesCostsFromOnePassOnAllThreadsAreEachSidesOwn(float offset)
    {
        var random = new Xorshift(5);
        var grid = new Grid<GridNode>(40, 30, originalPos: new Vector3(offset, offset, 0));
        foreach (ref var node in grid.GridArray.AsSpan())
            node.Cost = random.Chance(0.2f) ? Constant.BlockCost : 0;
        // Packed into a few cells, so that many threads add to the same ones, and some off the grid.
        var crowd = new SpatialHash<QuadrantData>(1);
        for (int i = 0; i < 20_000; i++)
        {
            var at = new Vector3(random.NextFloat(-2, 12), random.NextFloat(-2, 8), 0);
            crowd.Add(at, 0, new QuadrantData { Pos = at, UnitType = (UnitType)random.NextInt(3) });
        }
        crowd.Rebuild();
        var (horde, humans) = (new PathCosts(UnitType.Human), new PathCosts(UnitType.Zombie));
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 8;
        try
        {
            PathCosts.Refresh(horde, humans, grid, crowd);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }

        foreach (var shared in new[] { horde, humans })
        {
            var own = new PathCosts(shared == horde ? UnitType.Human : UnitType.Zombie);
            own.Refresh(grid, crowd.All);
            Assert.Equal(own.Cells, shared.Cells);
        }
    }

    [Theory]
    [InlineData("S....E", "5,0 0,0", 0)]
    [InlineData("###E/###./S...", "3,2 3,1 2,0 0,0", 2)]
    [InlineData("S.D.E", "4,0 0,0", 0)]
    [InlineData("S..#E", "2,0 0,0", 0)]
    public void APathKeepsItsEndsAndCornersAndGetsAsFarAsItCan(string map, string expected, int firstNode)
    {
        var unit = Ask(map);
        Step();

        Assert.Equal(expected, PathOf(unit));
        Assert.Equal(firstNode, World.Get<PathFollow>(unit).PathNodeIndex);
        Assert.True(Paths.WasGivenPath(unit));
        Assert.False(World.AsksForPath(unit));
        Step();
        Assert.False(Paths.TryGetAnswer(unit, out _));
        Assert.Equal(UnitAnimType.Move, World.Get<UnitData>(unit).UnitAnimType);
    }

    [Fact]
    public void ANewRequestIsLostIfGivenBeforeTheAnswerInItsFrameAndWaitsWhileTheAnswerHolds()
    {
        var unit = Ask("S....E");
        World.Commands.Add(
            unit,
            PathFindingParams.Between(State.PathFindingGrid, new(0.5f, 0.5f, 0), new(2.5f, 0.5f, 0))
        );
        Step();
        Assert.Equal("5,0 0,0", PathOf(unit));
        Assert.False(World.AsksForPath(unit));

        SendTo(unit, 2.5f, 0.5f);
        Step();
        Assert.True(World.AsksForPath(unit));
        Assert.Equal("5,0 0,0", PathOf(unit));
        Step();
        Assert.Equal("2,0 0,0", PathOf(unit));
        Assert.True(Paths.WasGivenPath(unit));
    }

    [Fact]
    public void AWalledInUnitFailsAndStandsStill()
    {
        var unit = Ask("S#E");
        World.Get<UnitData>(unit).UnitAnimType = UnitAnimType.Move;
        Step();
        Assert.True(Paths.FoundNoWay(unit));
        Assert.Equal(PathFollow.NoNode, World.Get<PathFollow>(unit).PathNodeIndex);
        Step();
        Assert.Equal(UnitAnimType.Idle, World.Get<UnitData>(unit).UnitAnimType);
    }

    [Fact]
    public void ARequestForAWallWaitsUntilItOpensAndOneOffTheGridIsDropped()
    {
        Map("....", "...#");
        var (waiting, lost) = (Walker(0.5f, 0.5f), Walker(0.5f, 0.5f));
        SendTo(waiting, 3.5f, 0.5f);
        SendTo(lost, 5.5f, 0.5f);
        Step();
        Assert.False(World.AsksForPath(lost) || Paths.TryGetAnswer(lost, out _));
        Step(5);
        Assert.True(World.AsksForPath(waiting));

        State.UnlockGrid(new Int2(3, 0));
        Step();
        Assert.Equal("3,0 0,0", PathOf(waiting));
    }

    [Theory]
    [InlineData(Constant.PlayerZombieTeamId, true)]
    [InlineData(Constant.HumanTeamId, false)]
    public void OnlyEnemiesInTheWayAreWorthADetour(int team, bool detours)
    {
        Map(".....", ".....");
        for (int i = 0; i < 3; i++)
            Walker(2.5f, 0.5f, Constant.HumanTeamId);
        var unit = Walker(0.5f, 0.5f, team);
        Step();
        SendTo(unit, 4.5f, 0.5f);
        Step();
        Assert.Equal(detours, PathOf(unit) != "4,0 0,0");
    }

    [Fact]
    public void AContinueRequestReplacesOnlyTheWayToTheJoin()
    {
        var unit = Walker(0.5f, 0.5f);
        World.AddBuffer<PathPos>(unit, new(new(3, 9)), new(new(3, 0)), new(new(1, 1)));
        World.Get<PathFollow>(unit).EndWorldPos = new Vector3(3, 9, 0);
        World.Add(unit, new PathFindingParams { EndPos = new Int2(3, 0), Continue = true });
        Step();
        Assert.Equal("3,9 2,0 0,0", PathOf(unit));
        Assert.Equal(new Vector3(3, 9, 0), World.Get<PathFollow>(unit).EndWorldPos);
    }

    [Fact]
    public void AStaticTargetIsReachedAlongItsFieldWhichStartsAtADoorsAttackPoint()
    {
        Map("....#.", "....##");
        State.PathFindingGrid.GridArray[1].Cost = 50;
        var door = Spawn(0, 1, new StaticTarget(), new DoorData { AttackWorldPos = new Vector3(3.5f, 0.5f, 0) });
        var offGrid = Spawn(7, 0, new StaticTarget());
        var (unit, elsewhere) = (Walker(0.5f, 0.5f), Walker(0.5f, 1.5f));
        Step();
        SendTo(unit, 3.5f, 0.5f, door);
        SendTo(elsewhere, 3.5f, 1.5f, door);
        Step();

        var field = World.GetBuffer<FlowFieldCell>(door);
        Assert.Equal([38, 70, 10, 0], field.ToArray()[..4].Select(cell => cell.FlowFieldCost));
        Assert.Equal(FlowFieldCell.Unreachable, field[^1]);
        Assert.Equal("3,0 2,0 1,1 0,0", PathOf(unit));
        Assert.Equal("3,1 0,1", PathOf(elsewhere));
        Assert.Equal([offGrid], AllWith<StaticTarget>());
    }

    [Theory]
    [InlineData(257, 4)]
    [InlineData(200, 200)]
    public void AGridThatIsTooLargeIsRefused(int width, int height) =>
        Assert.Throws<ArgumentException>(() => State.SetGrid(new(width, height), new(width, height)));

    private Entity Ask(string map)
    {
        string[] rows = map.Split('/');
        Map(rows);
        var (start, end) = (Find('S'), Find('E'));
        var unit = Walker(start.X, start.Y);
        SendTo(unit, end.X, end.Y);
        return unit;

        Vector2 Find(char mark)
        {
            int row = Array.FindIndex(rows, text => text.Contains(mark));
            return new Vector2(rows[row].IndexOf(mark) + 0.5f, rows.Length - row - 0.5f);
        }
    }

    private string PathOf(Entity unit) =>
        string.Join(' ', World.GetBuffer<PathPos>(unit).ToArray().Select(cell => $"{cell.Value.X},{cell.Value.Y}"));

    /// <summary>The same search without any of the speed-ups.</summary>
    private static List<Int2> PlainSearch(Grid<GridNode> grid, QuadrantData[] crowd, Int2 start, Int2 end)
    {
        var cost = new Dictionary<Int2, int> { [start] = 0 };
        var cameFrom = new Dictionary<Int2, Int2>();
        var closed = new HashSet<Int2>();
        List<Int2> heap = [default, start];
        Int2? improved = null;
        while (heap.Count > 1 && Pop() is var cell && cell != end)
        {
            closed.Add(cell);
            foreach (var next in Walk.Neighbors.Select(step => cell + step))
            {
                if (!grid.Contains(next) || closed.Contains(next) || !grid.GetGridObject(next).IsOpenToPaths)
                    continue;
                int humans = crowd.Count(entry => entry.UnitType == UnitType.Human && grid.GetXY(entry.Pos) == next);
                int through = cost[cell] + PathCosts.CalcHCost(next - cell) + humans * Constant.UnitCost;
                if (through >= cost.GetValueOrDefault(next, int.MaxValue))
                    continue;
                (cost[next], cameFrom[next], improved) = (through, cell, next);
                if (heap.IndexOf(next, 1) < 0)
                    Push(next);
            }
        }
        List<Int2> route = [];
        for (var at = cameFrom.ContainsKey(end) ? end : improved; at is { } cell; )
        {
            route.Add(cell);
            at = cameFrom.TryGetValue(cell, out var before) ? before : null;
        }
        return route;

        int Total(int position) => cost[heap[position]] + PathCosts.CalcHCost(end - heap[position]);

        void Swap(int a, int b) => (heap[a], heap[b]) = (heap[b], heap[a]);

        void Push(Int2 cell)
        {
            heap.Add(cell);
            for (int at = heap.Count - 1; at > 1 && Total(at) < Total(at / 2); at /= 2)
                Swap(at, at / 2);
        }

        Int2 Pop()
        {
            var root = heap[1];
            Swap(1, heap.Count - 1);
            heap.RemoveAt(heap.Count - 1);
            for (int at = 1, smallest = 1; ; at = smallest)
            {
                foreach (int child in (int[])[at * 2, at * 2 + 1])
                    smallest = child < heap.Count && Total(child) < Total(smallest) ? child : smallest;
                if (smallest == at)
                    return root;
                Swap(at, smallest);
            }
        }
    }
}
