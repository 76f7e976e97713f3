using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// Whole frames of the real game, picture included, while a horde storms the posts of a town. The fallen of both sides
/// are replaced in every step.
/// </summary>
internal sealed class BattleBench : Bench
{
    private const int WarmUpSteps = 600;
    private const int Steps = 1800;

    /// <summary>Steps of the great horde, 20,000 against 2,000, which costs several times as much a step.</summary>
    private const int HordeSteps = 600;
    private const int Posts = 25;
    private const float PostRadius = 4;

    private static readonly int[] s_Defenders = [1, 2, 3, 10, 11, 12, 13, 14, 17, 19, 23];

    private readonly DrawList m_Picture = new();
    private Xorshift m_Random = new(1);
    private Vector2[] m_Posts = [];
    private TimeSpan m_Drawing;

    private static Grid<GridNode> Town => MapSystem.PathFindingGrid;

    protected override void Run() =>
        Drive.Run(
            Options,
            () =>
            {
                double small = Fight(1000, 100, Steps).Milliseconds[Steps / 2];
                var (milliseconds, bytes, kills) = Fight(5000, 500, Steps);
                PrintCosts(milliseconds.Average());
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
                Report("growth", milliseconds[Steps / 2] / small);
                Report("bytesPerStep", bytes / Steps);
                Report("peakMB", Process.GetCurrentProcess().PeakWorkingSet64 >> 20);
                Report("kills", kills);
                var horde = Fight(20_000, 2_000, HordeSteps).Milliseconds;
                Report("hordeMedianMs", horde[HordeSteps / 2]);
                Report("hordeP99Ms", horde[HordeSteps * 99 / 100]);
            }
        );

    private (double[] Milliseconds, long Bytes, int Kills) Fight(int zombies, int humans, int steps)
    {
        SavePhrases.StartTrial("BigTown");
        Drive.WaitUntil(() => CenterControlComponent.IsLevelStart);
        m_Random = new Xorshift(1);
        m_Posts = [.. Enumerable.Range(0, Posts).Select(_ => GroundIn(Town.Area))];
        for (int step = 0; step < WarmUpSteps; step++)
            TimeStep(zombies, humans);

        var milliseconds = new double[steps];
        (World.Default!.MeasureSystems, m_Drawing) = (true, default);
        int kills = LevelSystem.DeadCount;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int step = 0; step < steps; step++)
            milliseconds[step] = TimeStep(zombies, humans);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Array.Sort(milliseconds);
        return (milliseconds, allocated, LevelSystem.DeadCount - kills);
    }

    private double TimeStep(int zombies, int humans)
    {
        long start = Stopwatch.GetTimestamp();
        TopUp(zombies - LevelSystem.ZombieCount, humans - LevelSystem.HumanCount);
        Drive.Step();
        long stepped = Stopwatch.GetTimestamp();
        Frame.Draw(m_Picture);
        m_Drawing += Stopwatch.GetElapsedTime(stepped);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void TopUp(int zombies, int humans)
    {
        for (int i = 0; i < zombies; i++)
            Spawn(Constant.PlayerZombieTeamId, Constant.DefaultZombieUnitId, Town.Area);
        for (int i = 0; i < humans; i++)
        {
            var post = Rect.Around(m_Posts[m_Random.NextInt(Posts)], new Vector2(2 * PostRadius));
            Spawn(Constant.HumanTeamId, s_Defenders[m_Random.NextInt(s_Defenders.Length)], post);
        }
    }

    private void Spawn(int team, int unitId, Rect area) =>
        CenterControlComponent.SpawnUnitEntity(team, unitId, GroundIn(area).WithZ());

    private Vector2 GroundIn(Rect area)
    {
        while (true)
        {
            var point = m_Random.NextVector2(area.Min, area.Max);
            if (Town.At(point).IsWalkable)
                return point;
        }
    }

    private void PrintCosts(double wholeStep)
    {
        var costs = World
            .Default!.Systems.Where(system => system is not SystemGroup)
            .Select(system => (system.GetType().Name, Time: system.TimeSpent))
            .Where(cost => cost.Time > TimeSpan.Zero)
            .Append((Name: "drawing", Time: m_Drawing))
            .Select(cost => (cost.Name, Ms: cost.Time.TotalMilliseconds / Steps))
            .OrderByDescending(cost => cost.Ms)
            .ToList();
        // Topping up, the clock and the frame around the systems.
        costs.Add(("outside the systems", wholeStep - costs.Sum(cost => cost.Ms)));
        foreach (var (name, milliseconds) in costs)
            Console.WriteLine($"{name, -32} {milliseconds, 6:0.000} ms");
    }
}
