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
    /// The three maps are rebuilt side by side, as none of them reads another, and each on many threads: first a job over
    /// pieces of every map's entries, and then one over every map's buckets.
    /// </summary>
    private sealed class RebuildJob : IBatchJob
    {
        public const int Maps = 3;

        /// <summary>Entries that a thread is worth waking for.</summary>
        private const int EntriesAPiece = 1024;

        /// <summary>Below this many entries in all, the maps are rebuilt on this thread.</summary>
        private const int FewestToShare = 2048;

        private const int Buckets = SpatialHash<QuadrantData>.Buckets;

        private readonly int[] m_FirstPieces = new int[Maps + 1];
        private bool m_Sorting;
        private bool m_Shared;

        public void Run()
        {
            m_Shared = Quadrants.Pending + Cells.Pending + Agents.Pending >= FewestToShare;
            Quadrants.BeginSort(Quadrants.Pending / EntriesAPiece);
            Cells.BeginSort(Cells.Pending / EntriesAPiece);
            Agents.BeginSort(Agents.Pending / EntriesAPiece);
            m_FirstPieces[1] = Quadrants.Pieces;
            m_FirstPieces[2] = m_FirstPieces[1] + Cells.Pieces;
            m_FirstPieces[3] = m_FirstPieces[2] + Agents.Pieces;

            RunStep(sorting: false, m_FirstPieces[Maps]);
            Quadrants.Share();
            Cells.Share();
            Agents.Share();
            RunStep(sorting: true, Maps * Buckets);

            Quadrants.EndRebuild();
            Cells.EndRebuild();
            Agents.EndRebuild();
        }

        private void RunStep(bool sorting, int items)
        {
            m_Sorting = sorting;
            if (m_Shared)
                Workers.Run(this, items, 1);
            else
                Execute(0, items);
        }

        public void Execute(int start, int end)
        {
            for (int item = start; item < end; item++)
            {
                if (m_Sorting)
                    Sort(item / Buckets, item % Buckets);
                else if (item < m_FirstPieces[1])
                    Quadrants.Stage(item);
                else if (item < m_FirstPieces[2])
                    Cells.Stage(item - m_FirstPieces[1]);
                else
                    Agents.Stage(item - m_FirstPieces[2]);
            }
        }

        private static void Sort(int map, int bucket)
        {
            if (map == 0)
                Quadrants.Sort(bucket, placing: true);
            else if (map == 1)
                Cells.Sort(bucket, placing: true);
            else
                Agents.Sort(bucket, placing: true);
        }
    }
}
