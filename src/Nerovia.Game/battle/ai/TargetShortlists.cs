namespace Nerovia;

/// <summary>
/// The enemies that a search from a quadrant meets: those in it and in the ring around it, or else those of the nearest
/// ring that has any. A horde shares few quadrants, so each list is made once a frame and read by all who stand there.
/// A list holds no entries, only where their runs lie in the map, so making one copies nothing. Every thread keeps lists
/// of its own, made when first asked for: a list depends only on the map, so whichever thread makes it, it is the same.
/// </summary>
internal sealed class TargetShortlists
{
    private const int FarthestRing = 9;

    private readonly Lists?[] m_ByThread = new Lists?[Workers.MaxThreads];
    private int m_Frame;

    /// <summary>Forgets the lists of the last frame, as the maps have been rebuilt since.</summary>
    public void Clear() => m_Frame++;

    /// <summary>The list for a point, made on this thread if it is new; empty when it lies beyond the last ring.</summary>
    public Shortlist Around(Vector2 origin, int team, int lastRing)
    {
        var lists = m_ByThread[Workers.ThreadIndex] ??= new Lists();
        if (lists.Frame != m_Frame)
            lists.Clear(m_Frame);
        var map = QuadrantSystem.Quadrants;
        var (ring, runs) = lists.Prepare(map, map.CellOf(origin), team);
        // The first ring is always within reach.
        return ring <= Math.Max(lastRing, 1) ? new Shortlist(map.All, lists.Runs.AsSpan()[runs]) : default;
    }

    /// <summary>A list's entries, in the order that a search meets them: by quadrant, and in each by team.</summary>
    public readonly ref struct Shortlist(ReadOnlySpan<QuadrantData> entries, ReadOnlySpan<Run> runs)
    {
        private readonly ReadOnlySpan<QuadrantData> m_Entries = entries;
        private readonly ReadOnlySpan<Run> m_Runs = runs;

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

    /// <summary>Entries that lie side by side in the map; never empty.</summary>
    public readonly record struct Run(int Start, int End);

    /// <summary>One thread's lists, found by quadrant and team in a table that a new frame empties by its number alone.</summary>
    private sealed class Lists
    {
        private const int FirstSize = 256;

        public readonly DynamicBuffer<Run> Runs = new();
        public int Frame;
        private Slot[] m_Table = new Slot[FirstSize];
        private int m_Count;
        private int m_ListStart;

        public void Clear(int frame)
        {
            (Frame, m_Count) = (frame, 0);
            Runs.Clear();
        }

        public (int Ring, Range Runs) Prepare(SpatialHash<QuadrantData> map, Int2 center, int team)
        {
            ref var slot = ref Find(center, team);
            if (slot.Frame == Frame)
                return (slot.Ring, slot.Runs);

            m_ListStart = Runs.Length;
            int ring = 0;
            AddEnemies(map, center, team);
            do
            {
                foreach (var quadrant in Walk.Ring(center, ++ring))
                    AddEnemies(map, quadrant, team);
            } while (Runs.Length == m_ListStart && ring < FarthestRing);

            if (++m_Count * 2 > m_Table.Length)
            {
                Grow();
                slot = ref Find(center, team);
            }
            slot = new Slot(Frame, center, team, ring, m_ListStart..Runs.Length);
            return (ring, slot.Runs);
        }

        /// <summary>The slot of the list, or the free one where it goes.</summary>
        private ref Slot Find(Int2 center, int team)
        {
            var table = m_Table;
            int mask = table.Length - 1;
            uint hash = (uint)center.X * 0x9E3779B1 + (uint)center.Y * 0x85EBCA77 + (uint)team * 0xC2B2AE3D;
            int index = (int)(hash ^ hash >> 15) & mask;
            while (table[index].Frame == Frame && (table[index].Quadrant != center || table[index].Team != team))
                index = (index + 1) & mask;
            return ref table[index];
        }

        private void Grow()
        {
            var old = m_Table;
            m_Table = new Slot[old.Length * 2];
            foreach (ref readonly var slot in old.AsSpan())
            {
                if (slot.Frame == Frame)
                    Find(slot.Quadrant, slot.Team) = slot;
            }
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
            if (Runs.Length > m_ListStart && Runs[^1].End == start)
                Runs[^1] = Runs[^1] with { End = end };
            else
                Runs.Add(new Run(start, end));
        }

        /// <summary>A list of this frame when <see cref="Frame"/> is the lists' own; frame 0 is never one.</summary>
        private readonly record struct Slot(int Frame, Int2 Quadrant, int Team, int Ring, Range Runs);
    }
}
