/*
 * Times world updates alone, without drawing, for a grid town of streets and closed blocks. Begin
 * builds a new world, grid and horde for each scenario and leaves them in the fields that the
 * other methods read, so it has to come first. March then steps that world at two horde sizes,
 * while AskForTheUnreachable times a burst of requests for a goal that no path reaches. One random
 * source runs through all scenarios, so their order changes the draws.
 */
using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>Whole battle frames of a horde that roams a town, every unit asking for a new path once a second.</summary>
internal sealed class MarchBench : Bench
{
    private const int TownSize = 128;
    private const int BlockSize = 16;
    private const int StreetWidth = 6;
    private const int ErrandReach = 30;
    private const float UnitSpeed = 2;
    private const int WarmUpSteps = 600;
    private const int Steps = 1200;
    private const int SystemsShown = 6;

    /// <summary>A courtyard in the middle of the first block, with no way in.</summary>
    private static readonly Int2 s_SealedCell = new(10, 10);

    private Xorshift m_Random = new(1);
    private World m_World = null!;
    private Entity[] m_Horde = [];

    protected override void Run() =>
        Drive.Run(
            Options,
            () =>
            {
                // Only the median is kept, as the base for "growth": five times the units at five
                // times the time would read 5.
                double small = March(1000).Milliseconds[Steps / 2];
                var (milliseconds, bytes) = March(5000);
                // Reads the world of the last march, so it must run before AskForTheUnreachable,
                // whose Begin replaces that world.
                PrintSlowestSystems();
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
                Report("growth", milliseconds[Steps / 2] / small);
                Report("bytesPerStep", bytes / Steps);
                Report("unreachableMs", AskForTheUnreachable(1000));
            }
        );

    /// <summary>
    /// Returns the step times sorted, so an index is a percentile: of 1200, index 600 is the median
    /// and 1188 the 99th. The bytes include those spent on sending errands, which the times leave
    /// out.
    /// </summary>
    private (double[] Milliseconds, long Bytes) March(int units)
    {
        Begin(units);
        var milliseconds = new double[Steps];
        for (int step = 0; step < WarmUpSteps; step++)
            StepWithErrands(step);
        // Switched on only after the warm-up, since PrintSlowestSystems divides the time by the
        // measured steps alone.
        m_World.MeasureSystems = true;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int step = 0; step < Steps; step++)
            milliseconds[step] = StepWithErrands(step);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Array.Sort(milliseconds);
        return (milliseconds, allocated);
    }

    /// <summary>
    /// The whole horde asks before the first step; the result is the slowest step of the following
    /// second, not an average.
    /// </summary>
    private double AskForTheUnreachable(int units)
    {
        Begin(units);
        foreach (var unit in m_Horde)
            Send(unit, s_SealedCell);
        return Enumerable.Range(0, Time.FramesPerSecond).Max(_ => TimeStep());
    }

    private void Begin(int units)
    {
        m_World = BattleWorld.Create();
        var town = new Grid<GridNode>(TownSize, TownSize);
        for (int i = 0; i < town.GridArray.Length; i++)
        {
            var cell = town.CellAt(i);
            // The sealed cell is itself walkable, but its neighbours are not, so only the way
            // there is missing.
            bool open = IsStreet(cell) || cell == s_SealedCell;
            town.GridArray[i] = new GridNode(cell.X, cell.Y)
            {
                IsWalkable = open,
                Cost = open ? 0 : Constant.BlockCost,
            };
        }
        // Must precede the spawning, as StreetNear looks cells up in the battle's grid.
        Battle.Current!.SetGrid(town, town);
        m_Horde = [.. Enumerable.Range(0, units).Select(_ => Spawn(StreetNear(new Int2(0, 0), TownSize)))];
    }

    private Entity Spawn(Int2 cell)
    {
        // The offset stays below one cell, so a unit placed in cell 5 stays short of 6.
        var position = (cell + m_Random.NextVector2(Vector2.Zero, Vector2.One) * 0.99f).WithDepth();
        var unit = m_World.Create(
            Transforms.Archetype.With(
                typeof(TeamId),
                typeof(UnitData),
                typeof(BoundsData),
                typeof(PathFollow),
                typeof(PathPos)
            )
        );
        m_World.Set(unit, new Translation(position));
        m_World.Add(unit, new SpeedData(UnitSpeed, position));
        m_World.Add(unit, new ORCAAgent(Constant.PlayerZombieTeamId, UnitSpeed));
        return unit;
    }

    /// <summary>
    /// Spreads the requests: a step serves the units whose index has the same remainder by the
    /// frame rate, so none waits longer than a second. The clock starts after they are sent.
    /// </summary>
    private double StepWithErrands(int step)
    {
        for (int i = step % Time.FramesPerSecond; i < m_Horde.Length; i += Time.FramesPerSecond)
            Send(m_Horde[i], StreetNear(Battle.Current!.PathFindingGrid.GetXY(PositionOf(m_Horde[i])), ErrandReach));
        return TimeStep();
    }

    private double TimeStep()
    {
        long start = Stopwatch.GetTimestamp();
        m_World.Update(Time.Step);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void Send(Entity unit, Int2 cell) =>
        m_World.Add(
            unit,
            PathFindingParams.Between(
                Battle.Current!.PathFindingGrid,
                PositionOf(unit),
                Battle.Current!.PathFindingGrid.GetCenter(cell).WithZ()
            )
        );

    private Vector3 PositionOf(Entity unit) => m_World.Get<Translation>(unit).Value;

    /// <summary>
    /// Draws until a cell fits. The bounds check matters because a negative remainder would pass
    /// for a street.
    /// </summary>
    private Int2 StreetNear(Int2 center, int reach)
    {
        while (true)
        {
            var cell = center + new Int2(m_Random.NextInt(-reach, reach + 1), m_Random.NextInt(-reach, reach + 1));
            if (Battle.Current!.PathFindingGrid.Contains(cell) && IsStreet(cell))
                return cell;
        }
    }

    /// <summary>
    /// Streets fill the first 6 of every 16 cells on either axis: (20, 10) is street as 20 % 16 is
    /// 4, while (10, 10) lies in a block.
    /// </summary>
    private static bool IsStreet(Int2 cell) => cell.X % BlockSize < StreetWidth || cell.Y % BlockSize < StreetWidth;

    private void PrintSlowestSystems()
    {
        var systems = m_World.Systems.Where(system => system is not SystemGroup);
        foreach (var system in systems.OrderByDescending(system => system.TimeSpent).Take(SystemsShown))
            Console.WriteLine($"{system.GetType().Name, -24} {system.TimeSpent.TotalMilliseconds / Steps, 6:0.000} ms");
    }
}
