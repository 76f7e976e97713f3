namespace Nerovia.Tests;

/// <summary>Some of these set the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(HordeTests), DisableParallelization = true)]
[Collection(nameof(HordeTests))]
public class HordeTests : BattleTest
{
    private static readonly string[] s_Town =
    [
        "..............#.........",
        "..............#.........",
        "......####....#...#####.",
        "......####....#...#...#.",
        "......####........D...#.",
        "......####....#...#...#.",
        "......####....#...#####.",
        "..............#.........",
        "..............#.........",
    ];

    private static readonly Int2 s_Door = new(18, 4);
    private static readonly Rect s_House = new(18, 2, 5, 5);

    [Fact]
    public void AHordeRoundsABuildingFilesThroughAGapAndPoursInWhenTheDoorOpens()
    {
        Map(s_Town);
        var horde = Horde(60, new Rect(0.5f, 1, 4, 7), new Vector2(20.5f, 4.5f));

        Assert.Equal(0, MarchAndCountVisitors(horde, seconds: 30));
        Assert.All(horde, unit => Assert.True(PositionOf(unit).X > 14));

        State.UnlockGrid(s_Door);
        Assert.Equal(horde.Length, MarchAndCountVisitors(horde, seconds: 20));
    }

    [Fact]
    public void ThePlayIsTheSameOnOneThreadAndOnEightAndASecondWorldStartsClean()
    {
        int threads = Workers.ThreadCount;
        try
        {
            Assert.Equal(Play(1), Play(8));
        }
        finally
        {
            Workers.ThreadCount = threads;
        }

        Vector2[] Play(int threadCount)
        {
            Workers.ThreadCount = threadCount;
            NewBattle();
            Assert.Equal(0, World.EntityCount);
            Assert.Equal(0, State.Cells.All.Length);
            Map(s_Town);
            Assert.False(State.PathFindingGrid.GetGridObject(s_Door).IsWalkable);
            var horde = Horde(2100, new Rect(0.5f, 0.5f, 5, 8), new Vector2(20.5f, 4.5f));
            Step(500);
            State.UnlockGrid(s_Door);
            Step(500);
            return [.. horde.Select(PositionOf)];
        }
    }

    /// <summary>
    /// The movement meets the threads three times a frame at most, and once more as it refreshes the draw order, every
    /// ninth frame: path following shares its batches with avoidance, and the measure of speed with the copies that
    /// avoidance reads in the next frame. Apart, they met five times.
    /// </summary>
    [Fact]
    public void AHordesMovementMeetsTheThreadsThreeTimesAFrameAtMost()
    {
        const int Frames = 20;
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 8;
            Map(s_Town);
            Horde(2100, new Rect(0.5f, 0.5f, 5, 8), new Vector2(20.5f, 4.5f));
            Step(10);
            var movement = World.GetSystem<MoveSystemGroup>();
            long before = Workers.SharedJobs;
            for (int frame = 0; frame < Frames; frame++)
                movement.Update();
            Assert.InRange(Workers.SharedJobs - before, 0, 3 * Frames + Frames / 9 + 1);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    private Entity[] Horde(int count, Rect area, Vector2 goal)
    {
        var random = new Xorshift(7);
        var horde = new Entity[count];
        foreach (ref var unit in horde.AsSpan())
        {
            var start = random.NextVector2(area.Min, area.Max);
            unit = Walker(start.X, start.Y);
            SendTo(unit, goal.X, goal.Y);
        }
        return horde;
    }

    /// <summary>Counts the units that are in the house at any time: it is too small to hold them all.</summary>
    private int MarchAndCountVisitors(Entity[] horde, int seconds)
    {
        var visitors = new HashSet<Entity>();
        for (int frame = 0; frame < seconds * Time.FramesPerSecond; frame++)
        {
            Step();
            foreach (var position in horde.Select(PositionOf))
                Assert.True(
                    float.IsFinite(position.X + position.Y) && State.PathFindingGrid.At(position).IsWalkable,
                    $"A unit is at {position}."
                );
            visitors.UnionWith(horde.Where(unit => s_House.Contains(PositionOf(unit))));
        }
        return visitors.Count;
    }
}
