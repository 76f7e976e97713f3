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

    /// <summary>
    /// The units, doors and goal targets that the maps have room for from the start: a level's crowd seldom passes a
    /// hundred, and a map that grew with it would make its arrays again at each new power of two, in mid-battle. A larger
    /// crowd grows them as before.
    /// </summary>
    internal const int CrowdReadied = 128;

    internal const float SightStep = 0.5f;

    private readonly RebuildJob m_Rebuild;

    public QuadrantSystem() => m_Rebuild = new(Battle);

    private SpatialHash<QuadrantData> Quadrants => Battle.Quadrants;
    private SpatialHash<ORCAMate> Agents => Battle.Agents;
    private SpatialHash<QuadrantData> Cells => Battle.Cells;

    /// <summary>Whether the maps have been given room for the level's crowd, as its map came.</summary>
    private bool m_Readied;

    /// <summary>
    /// Whether a unit hashed in this frame avoids others with a team other than its own, as one that changed sides does:
    /// its agent then lies in another run than its entry in the cells.
    /// </summary>
    private bool m_AgentOfOtherTeam;

    protected override void OnUpdate()
    {
        // Behind the loading screen, with the map, as the path searches ready what they work in.
        if (!m_Readied && Battle.DataValid)
        {
            Quadrants.Ready(CrowdReadied);
            Battle.Cells.Ready(CrowdReadied);
            Agents.Ready(CrowdReadied);
            m_Readied = true;
        }
        m_Buildings.Clear();
        m_DefendedBuildings.Clear();
        Run(nameof(ListBuilding));
        // Room for every building to be defended at once, made as the buildings are first listed: a set that grew as
        // guards first stood in more of them would make its arrays in mid-battle.
        m_DefendedBuildings.EnsureCapacity(m_Buildings.Length);
        Run(nameof(AssignToBuilding));
        if (m_Buildings.Length > 0)
            Run(nameof(MarkDefended));

        Run(nameof(WeighDoor));
        Run(nameof(WeighUnit));
        Run(nameof(WeighGoal));
        Run(nameof(RaiseGoalWeight));

        int units = QueryOf(nameof(HashUnit)).Count;
        Quadrants.AddRoom(units);
        Agents.AddRoom(units);
        m_AgentOfOtherTeam = false;
        Run(nameof(HashUnit));
        Run(nameof(HashDoor));
        Run(nameof(HashGoal));
        m_Rebuild.Run(agentsFollowCells: !m_AgentOfOtherTeam && Agents.Pending == Cells.Pending);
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
    private void HashUnit(
        Entity entity,
        int index,
        in UnitData unit,
        in Translation position,
        in ORCAAgent agent,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    )
    {
        // Filled where it lies: an entry made whole on the stack and then copied is read back in one piece, which waits
        // for every part of it to have been stored, and the job fills thousands a frame.
        Fill(
            ref Quadrants.PutInPlace(index, position.Value, team.Value),
            entity,
            position.Value,
            unit.UnitType,
            moves: true,
            team,
            weight,
            bounds,
            rotation
        );
        Agents.Put(index, position.Value, agent.teamId, agent);
        // Set at most once a frame: every thread reads the line that holds it.
        if (agent.teamId != team.Value && !m_AgentOfOtherTeam)
            m_AgentOfOtherTeam = true;
    }

    [Job, None(typeof(DestroyTag))]
    private void HashDoor(
        Entity entity,
        in DoorData door,
        in LocalToWorld matrix,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    )
    {
        var entry = new QuadrantData();
        Fill(ref entry, entity, door.AttackWorldPos, UnitType.Other, moves: false, team, weight, bounds, rotation);
        Quadrants.Add(matrix.Position, team.Value, entry);
    }

    [Job, Any(typeof(Target), typeof(GoalTarget)), None(typeof(UnitData), typeof(DoorData), typeof(DestroyTag))]
    private void HashGoal(
        Entity entity,
        in LocalToWorld matrix,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    )
    {
        var entry = new QuadrantData();
        Fill(ref entry, entity, matrix.Position, UnitType.Other, moves: false, team, weight, bounds, rotation);
        Quadrants.Add(matrix.Position, team.Value, entry);
    }

    /// <summary>
    /// What the maps know of a unit, door or goal target; the cells take in the same entries as the quadrants. Sets every
    /// field, so an entry that held another unit's is whole again.
    /// </summary>
    private static void Fill(
        ref QuadrantData entry,
        Entity entity,
        Vector3 attackPoint,
        UnitType type,
        bool moves,
        in TeamId team,
        in AttackWeight weight,
        in BoundsData bounds,
        in Rotation rotation
    )
    {
        entry.Entity = entity;
        entry.Pos = attackPoint;
        entry.UnitType = type;
        entry.TeamId = team.Value;
        entry.UpdatePos = moves;
        entry.AtkWeight = weight.Weight;
        entry.BoundsData = bounds;
        entry.Rotation = rotation.Value;
    }

    /// <summary>
    /// The three maps are rebuilt side by side, as none of them reads another, and each on many threads, in one job that
    /// is cut into a batch for each thread: first every map's entries are staged, in a piece for each thread, and then
    /// every map's buckets are sorted, a few to an item. The last piece of a map to be staged shares out the map's
    /// buckets, and a bucket waits for that. When the agents are the units of the cells, each in the run of its own team,
    /// as in a frame with no door, goal target or unit that changed sides, the agents take the cells' table, and each
    /// bucket of the cells places the agents of its own as it is sorted.
    /// </summary>
    /// <remarks>
    /// Each thread stages first the pieces of its own, which hold the units that it put into the maps in the batches of
    /// its own, and sorts first the buckets of its own, the same from frame to frame: so it mostly reads and writes lines
    /// that it wrote itself, not lines that another core wrote last. A thread that is done with its own takes what
    /// others have left, a piece before any bucket, so that no bucket waits for a piece that nobody has begun.
    /// </remarks>
    private sealed class RebuildJob(Battle battle) : IBatchJob
    {
        public const int Maps = 3;

        /// <summary>The fewest entries of a piece: below that, fewer threads stage.</summary>
        private const int FewestAPiece = 256;

        /// <summary>Below this many entries in all, the maps are rebuilt on this thread.</summary>
        private const int FewestToShare = 2048;

        private const int Buckets = SpatialHash<QuadrantData>.Buckets;

        /// <summary>Buckets sorted one after the other in one item, which is still small enough to share out evenly.</summary>
        private const int BucketsAnItem = 4;

        private const int ItemsAMap = Buckets / BucketsAnItem;

        /// <summary>A line of ints: each piece's and item's mark lies on one of its own.</summary>
        private const int IntsALine = 16;

        /// <summary>
        /// Whether each piece of each map, and then each item of buckets, has been taken by a thread in this rebuild,
        /// whose number it then holds. Each mark has a line of its own, so that taking one takes no line from threads
        /// that look at other marks, and no mark needs clearing.
        /// </summary>
        private readonly int[] m_Taken = new int[Maps * (Workers.MaxThreads + ItemsAMap) * IntsALine];

        /// <summary>The number of the rebuild under way, from 1.</summary>
        private int m_Rebuild;

        private readonly int[] m_Staged = new int[Maps];
        private readonly int[] m_Shared = new int[Maps];

        /// <summary>How many threads have pieces and buckets of their own.</summary>
        private int m_Owners;

        /// <summary>Whether the agents take the cells' table in this rebuild, and so are neither staged nor sorted.</summary>
        private bool m_AgentsFollow;

        private SpatialHash<QuadrantData> Quadrants => battle.Quadrants;
        private SpatialHash<QuadrantData> Cells => battle.Cells;
        private SpatialHash<ORCAMate> Agents => battle.Agents;

        public void Run(bool agentsFollowCells)
        {
            m_AgentsFollow = agentsFollowCells;
            bool shared =
                Workers.ThreadCount > 1 && Quadrants.Pending + Cells.Pending + Agents.Pending >= FewestToShare;
            m_Owners = shared ? Workers.ThreadCount : 1;
            // As many pieces as threads, so that each thread's piece is the stretch of units that it put in.
            int pieces = Math.Clamp(Quadrants.Pending / FewestAPiece, 1, m_Owners);
            Quadrants.BeginSort(pieces);
            Cells.BeginSort(pieces);
            if (m_AgentsFollow)
                Agents.BeginFollowing(Cells);
            else
                Agents.BeginSort(pieces);
            m_Rebuild++;
            Array.Clear(m_Staged);
            Array.Clear(m_Shared);

            if (shared)
                Workers.Run(this, m_Owners, 1);
            else
                Execute(0, 1);

            Quadrants.EndRebuild();
            Cells.EndRebuild();
            Agents.EndRebuild();
        }

        /// <summary>Does what this thread owns, and then what is left; a batch of a thread that came late finds nothing.</summary>
        public void Execute(int start, int end)
        {
            int own = Workers.ThreadIndex;
            for (int map = 0; map < Maps; map++)
                Stage(map, own);
            for (int map = 0; map < Maps; map++)
            for (int piece = 0; piece < Pieces(map); piece++)
                Stage(map, piece);
            if (own < m_Owners)
                for (int map = 0; map < Maps; map++)
                for (int item = ItemsAMap * own / m_Owners; item < ItemsAMap * (own + 1) / m_Owners; item++)
                    Sort(map, item);
            for (int item = 0; item < ItemsAMap; item++)
            for (int map = 0; map < Maps; map++)
                Sort(map, item);
        }

        private int Pieces(int map) =>
            map == 0 ? Quadrants.Pieces
            : map == 1 ? Cells.Pieces
            : m_AgentsFollow ? 0
            : Agents.Pieces;

        /// <summary>Looks before it takes, so that a thread that finds an item taken only reads its line.</summary>
        private bool Take(int item)
        {
            ref int taken = ref m_Taken[item * IntsALine];
            return Volatile.Read(ref taken) != m_Rebuild && Interlocked.Exchange(ref taken, m_Rebuild) != m_Rebuild;
        }

        private void Stage(int map, int piece)
        {
            if (piece >= Pieces(map) || !Take(map * Workers.MaxThreads + piece))
                return;
            try
            {
                if (map == 0)
                    Quadrants.Stage(piece);
                else if (map == 1)
                    Cells.Stage(piece);
                else
                    Agents.Stage(piece);
            }
            finally
            {
                if (Interlocked.Increment(ref m_Staged[map]) == Pieces(map))
                    Share(map);
            }
        }

        /// <summary>Done by the last piece of a map to be staged, on whichever thread that is.</summary>
        private void Share(int map)
        {
            try
            {
                if (map == 0)
                    Quadrants.Share();
                else if (map == 1)
                    Cells.Share();
                else
                    Agents.Share();
            }
            finally
            {
                Volatile.Write(ref m_Shared[map], 1);
            }
        }

        private void Sort(int map, int item)
        {
            if (map == 2 && m_AgentsFollow || !Take(Maps * Workers.MaxThreads + item * Maps + map))
                return;
            // Every piece has been taken before any bucket is, so each is under way on another thread, or done. A piece
            // that failed still lets its map be shared out, and the job ends with the failure.
            var spinner = new SpinWait();
            while (Volatile.Read(ref m_Shared[map]) == 0)
                spinner.SpinOnce(sleep1Threshold: -1);
            for (int bucket = item * BucketsAnItem; bucket < (item + 1) * BucketsAnItem; bucket++)
            {
                if (map == 0)
                    Quadrants.Sort(bucket, placing: true);
                else if (map == 1)
                    SortCells(bucket);
                else
                    Agents.Sort(bucket, placing: true);
            }
        }

        private void SortCells(int bucket)
        {
            if (m_AgentsFollow)
                Agents.WarmAs(Cells, bucket);
            Cells.Sort(bucket, placing: true);
            if (m_AgentsFollow)
                Agents.PlaceAs(Cells, bucket);
        }
    }
}
