namespace Nerovia;

/// <summary>
/// Sorts every living unit, door and goal target into the spatial maps at the start of the frame. A newcomer gets its
/// <see cref="AttackWeight"/> at the end of its first frame and is in the maps from the next.
/// </summary>
[InGroup<DataPreSystemGroup>(First = true), AlwaysUpdate]
public sealed partial class QuadrantSystem : BattleSystem
{
    public const int QuadrantCellSize = 5;
    public const int StandardCellSize = 1;

    private const float SightStep = 0.5f;

    private readonly RebuildJob m_Rebuild = new();

    /// <summary>Units, doors and goal targets in cells of 5 units, for finding targets.</summary>
    public static SpatialHash<QuadrantData> Quadrants { get; private set; } = new(QuadrantCellSize);

    /// <summary>The same in cells of 1 unit, for close contacts.</summary>
    public static SpatialHash<QuadrantData> Cells { get; private set; } = new(StandardCellSize, Quadrants);

    /// <summary>The units' avoidance agents in cells of 1 unit, by the team they spawned on.</summary>
    public static SpatialHash<ORCAAgent> Agents { get; private set; } = new(StandardCellSize);

    /// <summary>Whether no wall lies on the line. The start is tested and the target's own spot is not.</summary>
    public static bool CanSeeSomeOne(Vector3 self, Vector3 target)
    {
        var walls = MapSystem.WallGrid;
        foreach (var point in Walk.Line(self.XY(), target.XY(), SightStep))
        {
            if (!walls.At(point).IsWalkable)
                return false;
        }
        return true;
    }

    /// <summary>Lets units walk into a cell, as when its door has been broken.</summary>
    public static void UnlockGrid(Int2 cell)
    {
        var grid = MapSystem.PathFindingGrid;
        grid.SetGridObject(cell, grid.GetGridObject(cell) with { IsWalkable = true });
    }

    protected override void OnUpdate()
    {
        m_Buildings.Clear();
        m_DefendedBuildings.Clear();
        Run(nameof(ListBuilding));
        Run(nameof(AssignToBuilding));
        if (m_Buildings.Length > 0)
            Run(nameof(MarkDefended));

        Run(nameof(WeighDoor));
        Run(nameof(WeighUnit));
        Run(nameof(WeighGoal));
        Run(nameof(RaiseGoalWeight));

        Run(nameof(HashUnit));
        Run(nameof(HashDoor));
        Run(nameof(HashGoal));
        m_Rebuild.Run();
    }

    protected override void OnDestroy()
    {
        Quadrants = new(QuadrantCellSize);
        Cells = new(StandardCellSize, Quadrants);
        Agents = new(StandardCellSize);
    }

    [Job, All(typeof(DoorData)), None(typeof(AttackWeight), typeof(Target), typeof(GoalTarget))]
    private void WeighDoor(Entity entity) => Commands.Add(entity, AttackWeight.Door);

    [Job, All(typeof(UnitData)), None(typeof(AttackWeight), typeof(Target), typeof(GoalTarget))]
    private void WeighUnit(Entity entity) => Commands.Add(entity, AttackWeight.Unit);

    [Job, Any(typeof(Target), typeof(GoalTarget)), None(typeof(AttackWeight))]
    private void WeighGoal(Entity entity) => Commands.Add(entity, AttackWeight.Goal);

    [Job, Any(typeof(Target), typeof(GoalTarget))]
    private static void RaiseGoalWeight(ref AttackWeight weight) => weight = AttackWeight.Goal;

    [ParallelJob, None(typeof(Dead))]
    private static void HashUnit(
        Entity entity,
        in UnitData unit,
        in Translation position,
        in ORCAAgent agent,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    )
    {
        Hash(entity, position.Value, position.Value, unit.UnitType, moves: true, team, weight, bounds, rotation);
        Agents.Add(position.Value, agent.teamId, agent);
    }

    [Job, None(typeof(DestroyTag))]
    private static void HashDoor(
        Entity entity,
        in DoorData door,
        in LocalToWorld matrix,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    ) =>
        Hash(
            entity,
            matrix.Position,
            door.AttackWorldPos,
            UnitType.Other,
            moves: false,
            team,
            weight,
            bounds,
            rotation
        );

    [Job, Any(typeof(Target), typeof(GoalTarget)), None(typeof(UnitData), typeof(DoorData), typeof(DestroyTag))]
    private static void HashGoal(
        Entity entity,
        in LocalToWorld matrix,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    ) => Hash(entity, matrix.Position, matrix.Position, UnitType.Other, moves: false, team, weight, bounds, rotation);

    private static void Hash(
        Entity entity,
        Vector3 position,
        Vector3 attackPoint,
        UnitType type,
        bool moves,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    )
    {
        var entry = new QuadrantData
        {
            Entity = entity,
            Pos = attackPoint,
            UnitType = type,
            TeamId = team.Value,
            UpdatePos = moves,
            AtkWeight = weight.Weight,
            BoundsData = bounds,
            Rotation = rotation.Value,
        };
        // The cells take in the same entries.
        Quadrants.Add(position, entry.TeamId, entry);
    }

    /// <summary>
    /// The three maps are rebuilt side by side: none of them reads another. In one job, the first three items count the
    /// runs of a map each, and the rest place the entries, one row of all three, a piece each; a piece waits for the
    /// counts of its maps, which are taken first.
    /// </summary>
    private sealed class RebuildJob : IBatchJob
    {
        public const int Maps = 3;

        /// <summary>Entries that a thread is worth waking for.</summary>
        private const int EntriesABatch = 1024;

        private readonly int[] m_Counted = new int[Maps];
        private int m_Entries;
        private int m_Pieces;

        public void Run()
        {
            m_Entries = Quadrants.Pending + Cells.Pending + Agents.Pending;
            m_Pieces = Math.Max(m_Entries / EntriesABatch, 1);
            Array.Clear(m_Counted);
            if (m_Entries < EntriesABatch * 2)
                Execute(0, Maps + m_Pieces);
            else
                Workers.Run(this, Maps + m_Pieces, 1);
            Quadrants.EndRebuild();
            Cells.EndRebuild();
            Agents.EndRebuild();
        }

        public void Execute(int start, int end)
        {
            for (int item = start; item < end; item++)
            {
                if (item < Maps)
                    Count(item);
                else
                    Place(item - Maps);
            }
        }

        private void Count(int map)
        {
            try
            {
                if (map == 0)
                    Quadrants.BeginRebuild();
                else if (map == 1)
                    Cells.BeginRebuild();
                else
                    Agents.BeginRebuild();
            }
            finally
            {
                Volatile.Write(ref m_Counted[map], 1);
            }
        }

        private void Place(int piece)
        {
            int start = (int)((long)m_Entries * piece / m_Pieces);
            int end = (int)((long)m_Entries * (piece + 1) / m_Pieces);
            int cells = Quadrants.Pending;
            int agents = cells + Cells.Pending;
            Place(Quadrants, 0, 0, start, end);
            Place(Cells, 1, cells, start, end);
            Place(Agents, 2, agents, start, end);
        }

        /// <summary>The part of the row from start to end that falls to a map whose entries begin at its offset.</summary>
        private void Place<T>(SpatialHash<T> map, int number, int offset, int start, int end)
        {
            (start, end) = (Math.Clamp(start - offset, 0, map.Pending), Math.Clamp(end - offset, 0, map.Pending));
            if (start >= end)
                return;
            // The counts are the first items, so they are under way on other threads, or done, before any piece is begun.
            var spinner = new SpinWait();
            while (Volatile.Read(ref m_Counted[number]) == 0)
                spinner.SpinOnce(sleep1Threshold: -1);
            map.Place(start, end);
        }
    }
}
