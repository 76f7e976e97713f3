namespace Nerovia;

/// <summary>
/// The enemies that a search from a quadrant meets: those in it and in the ring around it, or else those of the nearest
/// ring that has any. A horde shares few quadrants, so each list is made once a frame and read by all who stand there,
/// on any thread. A list holds no entries, only where their runs lie in the map, so making one copies nothing. The first
/// thread to ask for a list makes it while the others that want it wait: a list depends only on the map, so whichever
/// thread makes it, it is the same.
/// </summary>
internal sealed class TargetShortlists(Battle battle) : IBatchJob
{
    private const int FarthestRing = 9;
    private const int FewestSlots = 256;

    /// <summary>Copying an entry's place, reach and worth takes a nanosecond or two.</summary>
    private const int EntriesPerBatch = 2048;

    private readonly SpacedRow<Maker> m_ByThread = new(Workers.MaxThreads, () => new());

    /// <summary>The lists by quadrant and team. A slot is of this frame when its stamp is the frame's number.</summary>
    private Slot[] m_Table = new Slot[FewestSlots];
    private int m_Frame;

    /// <summary>The most runs that the lists of one frame have held, on all threads together.</summary>
    private int m_MostRuns;

    /// <summary>What a zombie's search reads of each entry of the map, side by side.</summary>
    private readonly Columns m_Columns = new();

    /// <summary>
    /// Forgets the lists of the last frame, as the maps have been rebuilt since, and makes room for at least as many as
    /// searches to come: each makes one list at most.
    /// </summary>
    public void Clear(int searches)
    {
        int runs = 0;
        for (int thread = 0; thread < m_ByThread.Length; thread++)
            runs += m_ByThread.Made(thread)?.RunsOf(m_Frame) ?? 0;
        m_MostRuns = Math.Max(m_MostRuns, runs);
        m_Frame++;
        if (m_Table.Length < searches * 2)
            m_Table = new Slot[BitOperations.RoundUpToPowerOf2((uint)searches * 2)];
        // Any thread may make all of a frame's lists, so each has room for twice the most runs that a frame's lists held.
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
            m_ByThread[thread].Reserve(2 * m_MostRuns);

        m_Columns.Reserve(battle.Quadrants.All.Length);
        Workers.Run(this, battle.Quadrants.All.Length, EntriesPerBatch);
    }

    void IBatchJob.Execute(int start, int end) => m_Columns.Fill(battle.Quadrants.All, start, end);

    /// <summary>The list for a point, made now if it is new; empty when it lies beyond the last ring.</summary>
    public Shortlist Around(Vector2 origin, int team, int lastRing)
    {
        var map = battle.Quadrants;
        ref readonly var list = ref Find(map, map.CellOf(origin), team);
        // The first ring is always within reach.
        return list.Ring <= Math.Max(lastRing, 1)
            ? new Shortlist(map.All, new ReadOnlySpan<Run>(list.Runs, list.Start, list.Count), m_Columns)
            : default;
    }

    /// <summary>A list's entries, in the order that a search meets them: by quadrant, and in each by team.</summary>
    public readonly ref struct Shortlist(
        ReadOnlySpan<QuadrantData> entries,
        ReadOnlySpan<Run> runs,
        Columns? columns = null
    )
    {
        private readonly ReadOnlySpan<QuadrantData> m_Entries = entries;
        private readonly ReadOnlySpan<Run> m_Runs = runs;

        /// <summary>The map's entries, which <see cref="Runs"/> index.</summary>
        public ReadOnlySpan<QuadrantData> Entries => m_Entries;

        public ReadOnlySpan<Run> Runs => m_Runs;

        /// <summary>The same entries' values side by side, if the list has them.</summary>
        public Columns? Columns { get; } = columns;

        public Enumerator GetEnumerator() => new(m_Entries, m_Runs);

        public ref struct Enumerator(ReadOnlySpan<QuadrantData> entries, ReadOnlySpan<Run> runs)
        {
            private readonly ReadOnlySpan<QuadrantData> m_Entries = entries;
            private readonly ReadOnlySpan<Run> m_Runs = runs;
            private int m_Run = -1;
            private int m_Index;
            private int m_End;

            public readonly ref readonly QuadrantData Current => ref m_Entries[m_Index];

            public bool MoveNext()
            {
                if (++m_Index < m_End)
                    return true;
                if (++m_Run >= m_Runs.Length)
                    return false;
                (m_Index, m_End) = (m_Runs[m_Run].Start, m_Runs[m_Run].End);
                return true;
            }
        }
    }

    /// <summary>
    /// What a zombie's search reads of each entry of a map, at the entry's index, side by side so that it weighs four
    /// entries at once: the point, the radius of a round target, and the weight. An entry that the search weighs alone,
    /// a box or one without an entity, has no radius (NaN).
    /// </summary>
    public sealed class Columns
    {
        public float[] X { get; private set; } = [];
        public float[] Y { get; private set; } = [];
        public float[] Radius { get; private set; } = [];
        public float[] Weight { get; private set; } = [];

        /// <summary>Between frames only; the room grows by powers of two, so a settled battle makes no arrays.</summary>
        public void Reserve(int entries)
        {
            if (X.Length >= entries)
                return;
            int room = (int)BitOperations.RoundUpToPowerOf2((uint)entries);
            (X, Y, Radius, Weight) = (new float[room], new float[room], new float[room], new float[room]);
        }

        /// <summary>Copies the entries from one index to another; any thread may fill a stretch of its own.</summary>
        public void Fill(ReadOnlySpan<QuadrantData> all, int start, int end)
        {
            var (x, y, radius, weight) = (X, Y, Radius, Weight);
            for (int index = start; index < end; index++)
            {
                ref readonly var entry = ref all[index];
                bool round = entry.BoundsData.BoundsType == BoundsType.Circle && !entry.Entity.IsNull;
                (x[index], y[index]) = (entry.Pos.X, entry.Pos.Y);
                radius[index] = round ? entry.BoundsData.Radius : float.NaN;
                weight[index] = entry.AtkWeight;
            }
        }
    }

    /// <summary>Entries that lie side by side in the map; never empty.</summary>
    public readonly record struct Run(int Start, int End);

    /// <summary>
    /// The slot of the list, made first if no thread has begun it. A slot is taken by stamping it with the frame's
    /// number negated, and shown by stamping it with the number once the list is in it.
    /// </summary>
    private ref readonly Slot Find(SpatialHash<QuadrantData> map, Int2 center, int team)
    {
        var table = m_Table;
        int frame = m_Frame;
        int mask = table.Length - 1;
        uint hash = (uint)center.X * 0x9E3779B1 + (uint)center.Y * 0x85EBCA77 + (uint)team * 0xC2B2AE3D;
        int index = (int)(hash ^ hash >> 15) & mask;
        var waiting = new SpinWait();
        while (true)
        {
            ref var slot = ref table[index];
            int stamp = Volatile.Read(ref slot.Stamp);
            if (stamp == frame)
            {
                if (slot.Quadrant == center && slot.Team == team)
                    return ref slot;
                index = (index + 1) & mask;
            }
            // Being made, perhaps the very list wanted: it is looked at again when done.
            else if (stamp == -frame)
                waiting.SpinOnce(sleep1Threshold: -1);
            else if (Interlocked.CompareExchange(ref slot.Stamp, -frame, stamp) == stamp)
            {
                (slot.Quadrant, slot.Team, slot.Ring, slot.Runs, slot.Count) = (center, team, int.MaxValue, [], 0);
                try
                {
                    m_ByThread[Workers.ThreadIndex].Make(map, ref slot, frame);
                }
                finally
                {
                    // Even a list that failed is shown, empty, so that nobody waits for it for ever.
                    Volatile.Write(ref slot.Stamp, frame);
                }
                return ref slot;
            }
        }
    }

    /// <summary>A list of a quadrant and team: its runs lie in the array of the thread that made it.</summary>
    private struct Slot
    {
        public int Stamp;
        public Int2 Quadrant;
        public int Team;
        public int Ring;
        public Run[] Runs;
        public int Start;
        public int Count;
    }

    /// <summary>
    /// One thread's runs of the lists that it made in this frame. A list keeps the array that it was made in, which
    /// holds it still when a longer one replaces the array.
    /// </summary>
    private sealed class Maker
    {
        private const int FirstSize = 256;

        private Run[] m_Runs = new Run[FirstSize];
        private int m_Count;
        private int m_Frame;
        private int m_ListStart;

        public int RunsOf(int frame) => m_Frame == frame ? m_Count : 0;

        /// <summary>Between frames only, when no list of the last frame is read any more.</summary>
        public void Reserve(int room)
        {
            if (m_Runs.Length < room)
                m_Runs = new Run[room];
        }

        public void Make(SpatialHash<QuadrantData> map, ref Slot slot, int frame)
        {
            if (m_Frame != frame)
                (m_Frame, m_Count) = (frame, 0);
            m_ListStart = m_Count;
            int ring = 0;
            AddEnemies(map, slot.Quadrant, slot.Team);
            do
            {
                foreach (var quadrant in Walk.Ring(slot.Quadrant, ++ring))
                    AddEnemies(map, quadrant, slot.Team);
            } while (m_Count == m_ListStart && ring < FarthestRing);
            (slot.Ring, slot.Runs, slot.Start, slot.Count) = (ring, m_Runs, m_ListStart, m_Count - m_ListStart);
        }

        private void AddEnemies(SpatialHash<QuadrantData> map, Int2 quadrant, int team)
        {
            var all = map.All;
            for (int otherTeam = 0; otherTeam < Constant.TeamCount; otherTeam++)
            {
                if (!EvaluateSystem.IsAgainst(team, otherTeam))
                    continue;
                var enemies = map[quadrant, otherTeam];
                if (enemies.IsEmpty)
                    continue;
                all.Overlaps(enemies, out int offset);
                Add(offset, offset + enemies.Length);
            }
        }

        /// <summary>A run that goes on from the last one of the list, as the teams of one quadrant may, joins it.</summary>
        private void Add(int start, int end)
        {
            if (m_Count > m_ListStart && m_Runs[m_Count - 1].End == start)
            {
                m_Runs[m_Count - 1] = m_Runs[m_Count - 1] with { End = end };
                return;
            }
            if (m_Count == m_Runs.Length)
                Array.Resize(ref m_Runs, m_Count * 2);
            m_Runs[m_Count++] = new Run(start, end);
        }
    }
}
