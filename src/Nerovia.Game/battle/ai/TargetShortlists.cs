namespace Nerovia;

/// <summary>
/// The enemies that a search from a quadrant meets: those in it and in the ring around it, or else those of the nearest
/// ring that has any. A horde shares few quadrants, so each list is made once a frame and read by all who stand there,
/// on any thread. A list holds what a search weighs of each entry, side by side, so that the search weighs eight
/// at once, and where each lies in the map. The first thread to ask for a list makes it while the others that want it
/// wait: a list depends only on the map, so whichever thread makes it, it is the same. A list is walked out ring by ring
/// only as far as a search has asked: one whose nearest enemies lie beyond every search's reach is never walked to
/// them, and one that a later search reaches further is walked on from where it stopped.
/// </summary>
internal sealed class TargetShortlists(Battle battle)
{
    private const int FarthestRing = 9;
    private const int FewestSlots = 256;

    /// <summary>
    /// The state in a slot's stamp, below the frame's number: the last ring walked of a list that has found nothing so
    /// far, or one of these.
    /// </summary>
    private const int StateBits = 8;

    private const long StateMask = (1 << StateBits) - 1;
    private const int Whole = 0x80;
    private const int Walking = 0xFF;

    private readonly SpacedRow<Maker> m_ByThread = new(Workers.MaxThreads, () => new());

    /// <summary>The lists by quadrant and team. A slot is of this frame when its stamp holds the frame's number.</summary>
    private Slot[] m_Table = new Slot[FewestSlots];
    private int m_Frame;

    /// <summary>The most entries that the lists of one frame have held, on all threads together.</summary>
    private int m_MostEntries;

    /// <summary>
    /// Forgets the lists of the last frame, as the maps have been rebuilt since, and makes room for at least as many as
    /// searches to come: each makes one list at most.
    /// </summary>
    public void Clear(int searches)
    {
        int entries = 0;
        for (int thread = 0; thread < m_ByThread.Length; thread++)
            entries += m_ByThread.Made(thread)?.EntriesOf(m_Frame) ?? 0;
        m_MostEntries = Math.Max(m_MostEntries, entries);
        m_Frame++;
        if (m_Table.Length < searches * 2)
            m_Table = new Slot[BitOperations.RoundUpToPowerOf2((uint)searches * 2)];
        // Any thread may make all of a frame's lists, so each has room for twice the most that a frame's lists held.
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
            m_ByThread[thread].Reserve(2 * m_MostEntries);
    }

    /// <summary>The list for a point, made now if it is new; empty when it lies beyond the last ring.</summary>
    public Shortlist Around(Vector2 origin, int team, int lastRing)
    {
        var map = battle.Quadrants;
        // The first ring is always within reach, and none beyond the farthest.
        int reach = Math.Clamp(lastRing, 1, FarthestRing);
        ref readonly var list = ref Find(map, map.CellOf(origin), team, reach, out bool whole);
        return whole && list.Ring <= reach && list.Columns is { } columns
            ? new Shortlist(map.All, columns, list.Start, list.Count)
            : default;
    }

    /// <summary>A list's entries, in the order that a search meets them: by quadrant, and in each by team.</summary>
    /// <param name="entries">The map's entries, which <see cref="Columns.Index"/> points into.</param>
    /// <param name="columns">Where the list lies, from <paramref name="start"/> on.</param>
    public readonly ref struct Shortlist(ReadOnlySpan<QuadrantData> entries, Columns? columns, int start, int count)
    {
        public ReadOnlySpan<QuadrantData> Entries { get; } = entries;
        public Columns? Columns { get; } = columns;
        public int Start { get; } = start;
        public int Count { get; } = count;

        /// <summary>The list's i-th entry.</summary>
        public ref readonly QuadrantData this[int i] => ref Entries[Columns!.Index[Start + i]];
    }

    /// <summary>
    /// What a search weighs of entries of a map, side by side: the point, the radius of a round target, the weight, and
    /// the entry's index in the map. An entry that a search weighs alone, a box or one without an entity, has no radius
    /// (NaN).
    /// </summary>
    public sealed class Columns(int room)
    {
        /// <summary>Beyond its room, so that eight entries may be read from any place in a list.</summary>
        private const int Margin = 8;

        public readonly float[] X = new float[room + Margin];
        public readonly float[] Y = new float[room + Margin];
        public readonly float[] Radius = new float[room + Margin];
        public readonly float[] Weight = new float[room + Margin];
        public readonly int[] Index = new int[room];

        public int Room => Index.Length;

        public void Put(int at, in QuadrantData entry, int index)
        {
            bool round = entry.BoundsData.BoundsType == BoundsType.Circle && !entry.Entity.IsNull;
            (X[at], Y[at], Weight[at], Index[at]) = (entry.Pos.X, entry.Pos.Y, entry.AtkWeight, index);
            Radius[at] = round ? entry.BoundsData.Radius : float.NaN;
        }

        /// <summary>The first entries of another, into a larger one.</summary>
        public void CopyFrom(Columns other, int count)
        {
            Array.Copy(other.X, X, count);
            Array.Copy(other.Y, Y, count);
            Array.Copy(other.Radius, Radius, count);
            Array.Copy(other.Weight, Weight, count);
            Array.Copy(other.Index, Index, count);
        }
    }

    /// <summary>
    /// The slot of the list, made first if no thread has begun it, or walked on if it has been walked less far than the
    /// reach and found nothing. Whole when the list is made; otherwise it has none within the reach, and its other fields
    /// are not to be read, as another thread may be walking it on. A slot's stamp holds the frame's number and the state:
    /// a thread takes the slot by stamping it as being walked, and shows what it found by stamping it again.
    /// </summary>
    private ref readonly Slot Find(SpatialHash<QuadrantData> map, Int2 center, int team, int reach, out bool whole)
    {
        var table = m_Table;
        long frame = (long)m_Frame << StateBits;
        int mask = table.Length - 1;
        uint hash = (uint)center.X * 0x9E3779B1 + (uint)center.Y * 0x85EBCA77 + (uint)team * 0xC2B2AE3D;
        int index = (int)(hash ^ hash >> 15) & mask;
        var waiting = new SpinWait();
        while (true)
        {
            ref var slot = ref table[index];
            long stamp = Volatile.Read(ref slot.Stamp);
            int state = (int)(stamp & StateMask);
            if ((stamp & ~StateMask) != frame)
            {
                if (Interlocked.CompareExchange(ref slot.Stamp, frame | Walking, stamp) != stamp)
                    continue;
                (slot.Quadrant, slot.Team) = (center, team);
                whole = WalkOn(map, ref slot, frame, walked: -1, reach);
                return ref slot;
            }
            // Being walked, perhaps the very list wanted: it is looked at again when done.
            if (state == Walking)
                waiting.SpinOnce(sleep1Threshold: -1);
            else if (slot.Quadrant != center || slot.Team != team)
                index = (index + 1) & mask;
            else if (state == Whole || state >= reach)
            {
                whole = state == Whole;
                return ref slot;
            }
            else if (Interlocked.CompareExchange(ref slot.Stamp, frame | Walking, stamp) == stamp)
            {
                whole = WalkOn(map, ref slot, frame, walked: state, reach);
                return ref slot;
            }
        }
    }

    /// <summary>
    /// Walks a slot's list on from the ring after the last walked, and shows how far it went, or that it is whole.
    /// </summary>
    private bool WalkOn(SpatialHash<QuadrantData> map, ref Slot slot, long frame, int walked, int reach)
    {
        (slot.Ring, slot.Columns, slot.Count) = (int.MaxValue, null, 0);
        int state = Whole;
        try
        {
            state = m_ByThread[Workers.ThreadIndex].Make(map, ref slot, m_Frame, walked, reach);
        }
        finally
        {
            // Even a list that failed is shown, whole and empty, so that nobody waits for it for ever.
            Volatile.Write(ref slot.Stamp, frame | (uint)state);
        }
        return state == Whole;
    }

    /// <summary>A list of a quadrant and team: it lies in the columns of the thread that made it.</summary>
    private struct Slot
    {
        public long Stamp;
        public Int2 Quadrant;
        public int Team;
        public int Ring;
        public Columns? Columns;
        public int Start;
        public int Count;
    }

    /// <summary>
    /// One thread's columns of the lists that it made in this frame. A list keeps the columns that it was made in, which
    /// hold it still when larger ones replace them.
    /// </summary>
    private sealed class Maker
    {
        private const int FirstSize = 256;

        private Columns m_Columns = new(FirstSize);
        private int m_Count;
        private int m_Frame;
        private int m_ListStart;

        public int EntriesOf(int frame) => m_Frame == frame ? m_Count : 0;

        /// <summary>
        /// Between frames only, when no list of the last frame is read any more. The room grows by powers of two, as the
        /// most that a frame's lists hold creeps up while a battle grows.
        /// </summary>
        public void Reserve(int room)
        {
            if (m_Columns.Room < room)
                m_Columns = new Columns((int)BitOperations.RoundUpToPowerOf2((uint)room));
        }

        /// <summary>
        /// Walks the rings after the last walked, which found nothing (-1 for a new list), up to the reach or the first
        /// ring from the first on that finds any. The list is whole then, or at the farthest ring; otherwise this returns
        /// the last ring walked.
        /// </summary>
        public int Make(SpatialHash<QuadrantData> map, ref Slot slot, int frame, int walked, int reach)
        {
            if (m_Frame != frame)
                (m_Frame, m_Count) = (frame, 0);
            m_ListStart = m_Count;
            int ring = walked + 1;
            if (ring == 0)
                AddEnemies(map, slot.Quadrant, slot.Team);
            while (true)
            {
                ring = Math.Max(ring, 1);
                foreach (var quadrant in Walk.Ring(slot.Quadrant, ring))
                    AddEnemies(map, quadrant, slot.Team);
                if (m_Count > m_ListStart || ring >= FarthestRing)
                {
                    (slot.Ring, slot.Columns, slot.Start, slot.Count) = (
                        ring,
                        m_Columns,
                        m_ListStart,
                        m_Count - m_ListStart
                    );
                    return Whole;
                }
                if (ring >= reach)
                    return ring;
                ring++;
            }
        }

        /// <summary>
        /// The enemies of a quadrant, team by team. The quadrant is looked up once for all its teams: a search that
        /// widens walks many quadrants that hold none.
        /// </summary>
        private void AddEnemies(SpatialHash<QuadrantData> map, Int2 quadrant, int team)
        {
            Span<int> starts = stackalloc int[Constant.TeamCount + 1];
            var units = map.ByTeam(quadrant, starts);
            if (units.IsEmpty)
                return;
            map.All.Overlaps(units, out int offset);
            for (int otherTeam = 0; otherTeam < Constant.TeamCount; otherTeam++)
            {
                var (start, end) = (starts[otherTeam], starts[otherTeam + 1]);
                if (end > start && EvaluateSystem.IsAgainst(team, otherTeam))
                    Add(units[start..end], offset + start);
            }
        }

        private void Add(ReadOnlySpan<QuadrantData> enemies, int offset)
        {
            if (m_Count + enemies.Length > m_Columns.Room)
            {
                var larger = new Columns(Math.Max(m_Columns.Room * 2, m_Count + enemies.Length));
                larger.CopyFrom(m_Columns, m_Count);
                m_Columns = larger;
            }
            for (int i = 0; i < enemies.Length; i++)
                m_Columns.Put(m_Count++, enemies[i], offset + i);
        }
    }
}
