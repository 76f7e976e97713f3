namespace Nerovia;

/// <summary>
/// The enemies that a search from a quadrant meets: those in it and in the ring around it, or else those of the nearest
/// ring that has any. A horde shares few quadrants, so each list is made once a frame and read by all who stand there.
/// Each thread makes the lists that its own searches ask for and keeps them apart from the other threads': a list that
/// one thread made and others read would be fetched across the cores, entry by entry, far dearer than making it again.
/// A list depends only on the map, so whichever thread makes it, it is the same. A list holds what a search weighs of each entry, side by side, so that the search weighs eight at
/// once, and where each lies in the map. A list is walked out ring by ring only as far as a search has asked: one whose
/// nearest enemies lie beyond every search's reach is never walked to them, and one that a later search reaches further
/// is walked on from where it stopped.
/// </summary>
internal sealed class TargetShortlists(Battle battle)
{
    private const int FarthestRing = 9;
    private const int FewestSlots = 256;

    private readonly SpacedRow<Maker> m_ByThread = new(Workers.MaxThreads, () => new());

    private int m_Frame;

    /// <summary>
    /// The most lists, and entries in them, that one frame has made, on all threads together: at least as many as one
    /// thread would make if it made them all.
    /// </summary>
    private (int Lists, int Entries) m_Most;

    /// <summary>Forgets the lists of the last frame, as the maps have been rebuilt since.</summary>
    public void Clear()
    {
        var made = (Lists: 0, Entries: 0);
        for (int thread = 0; thread < m_ByThread.Length; thread++)
        {
            var (lists, entries) = m_ByThread.Made(thread)?.MadeIn(m_Frame) ?? default;
            made = (made.Lists + lists, made.Entries + entries);
        }
        m_Most = (Math.Max(m_Most.Lists, made.Lists), Math.Max(m_Most.Entries, made.Entries));
        m_Frame++;
        // Any thread may make all of a frame's lists, so each has room for twice the most that a frame made.
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
            m_ByThread[thread].Reserve(2 * m_Most.Lists, 2 * m_Most.Entries);
    }

    /// <summary>The list for a point, made now on this thread if it is new here; empty when it lies beyond the last ring.</summary>
    public Shortlist Around(Vector2 origin, int team, int lastRing)
    {
        var map = battle.Quadrants;
        // The first ring is always within reach, and none beyond the farthest.
        int reach = Math.Clamp(lastRing, 1, FarthestRing);
        return m_ByThread[Workers.ThreadIndex].Around(map, map.CellOf(origin), team, reach, m_Frame);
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

    /// <summary>A list of a quadrant and team, of this frame when its frame is the frame's number.</summary>
    private struct Slot
    {
        public int Frame;
        public Int2 Quadrant;
        public int Team;

        /// <summary>The last ring walked: the list's, when it is whole.</summary>
        public int Ring;
        public bool Whole;
        public int Start;
        public int Count;
    }

    /// <summary>One thread's lists of this frame, by quadrant and team, and the columns that they lie in.</summary>
    private sealed class Maker
    {
        private const int FirstSize = 256;

        private Slot[] m_Table = new Slot[FewestSlots];
        private Columns m_Columns = new(FirstSize);
        private int m_Count;
        private int m_Lists;
        private int m_Frame;

        public (int Lists, int Entries) MadeIn(int frame) => m_Frame == frame ? (m_Lists, m_Count) : default;

        /// <summary>
        /// Between frames only, when no list of the last frame is read any more. The room grows by powers of two, as the
        /// most that a frame's lists hold creeps up while a battle grows; the table is kept at most half full.
        /// </summary>
        public void Reserve(int lists, int room)
        {
            if (m_Table.Length < 2 * lists)
                m_Table = new Slot[BitOperations.RoundUpToPowerOf2((uint)(2 * lists))];
            if (m_Columns.Room < room)
                m_Columns = new Columns((int)BitOperations.RoundUpToPowerOf2((uint)room));
        }

        /// <summary>
        /// The list of a quadrant and team, made first if this thread has not begun it, or walked on if it has been
        /// walked less far than the reach and found nothing.
        /// </summary>
        public Shortlist Around(SpatialHash<QuadrantData> map, Int2 center, int team, int reach, int frame)
        {
            if (m_Frame != frame)
                (m_Frame, m_Lists, m_Count) = (frame, 0, 0);
            var table = m_Table;
            int mask = table.Length - 1;
            int index = IndexOf(center, team, mask);
            while (true)
            {
                ref var slot = ref table[index];
                if (slot.Frame != frame)
                {
                    if (++m_Lists * 2 > table.Length)
                    {
                        Grow(frame);
                        return Around(map, center, team, reach, frame);
                    }
                    slot = new Slot
                    {
                        Frame = frame,
                        Quadrant = center,
                        Team = team,
                        Ring = -1,
                    };
                    Make(map, ref slot, reach);
                }
                else if (slot.Quadrant != center || slot.Team != team)
                {
                    index = (index + 1) & mask;
                    continue;
                }
                else if (!slot.Whole && slot.Ring < reach)
                    Make(map, ref slot, reach);
                return slot.Whole && slot.Ring <= reach
                    ? new Shortlist(map.All, m_Columns, slot.Start, slot.Count)
                    : default;
            }
        }

        /// <summary>
        /// A burst of more lists than any frame made before moves this frame's into a table twice as large. The list being
        /// begun is counted again as it is begun there.
        /// </summary>
        private void Grow(int frame)
        {
            var larger = new Slot[m_Table.Length * 2];
            int mask = larger.Length - 1;
            foreach (ref readonly var slot in m_Table.AsSpan())
            {
                if (slot.Frame != frame)
                    continue;
                int index = IndexOf(slot.Quadrant, slot.Team, mask);
                while (larger[index].Frame == frame)
                    index = (index + 1) & mask;
                larger[index] = slot;
            }
            (m_Table, m_Lists) = (larger, m_Lists - 1);
        }

        private static int IndexOf(Int2 quadrant, int team, int mask)
        {
            uint hash = (uint)quadrant.X * 0x9E3779B1 + (uint)quadrant.Y * 0x85EBCA77 + (uint)team * 0xC2B2AE3D;
            return (int)(hash ^ hash >> 15) & mask;
        }

        /// <summary>
        /// Walks the rings after the last walked, which found nothing (-1 for a new list), up to the reach or the first
        /// ring from the first on that finds any. The list is whole then, or at the farthest ring; otherwise the slot
        /// keeps the last ring walked.
        /// </summary>
        private void Make(SpatialHash<QuadrantData> map, ref Slot slot, int reach)
        {
            slot.Start = m_Count;
            int ring = slot.Ring + 1;
            if (ring == 0)
                AddEnemies(map, slot.Quadrant, slot.Team);
            while (true)
            {
                ring = Math.Max(ring, 1);
                foreach (var quadrant in Walk.Ring(slot.Quadrant, ring))
                    AddEnemies(map, quadrant, slot.Team);
                slot.Ring = ring;
                if (m_Count > slot.Start || ring >= FarthestRing)
                {
                    (slot.Whole, slot.Count) = (true, m_Count - slot.Start);
                    return;
                }
                if (ring >= reach)
                    return;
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

        /// <summary>
        /// A burst larger than any before moves this frame's lists into larger columns, where they lie at the same places.
        /// </summary>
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
