using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>The steps of a rebuild: staging by bucket, sharing out the table, and sorting and placing each bucket.</summary>
public sealed partial class SpatialHash<T>
{
    /// <summary>
    /// The first half of a rebuild on this thread: where each added entry goes. Then <see cref="Place"/> may fill the
    /// entries from several threads, and <see cref="EndRebuild"/> ends it.
    /// </summary>
    internal void BeginRebuild()
    {
        BeginSort(1);
        m_PlaceOfAdded.Resize(Pending);
        Stage(0);
        Share();
        for (int bucket = 0; bucket < Buckets; bucket++)
            Sort(bucket, placing: false);
    }

    /// <summary>
    /// Begins a rebuild that may run on several threads: <see cref="Stage"/> for every piece, <see cref="Share"/> on one
    /// thread, then <see cref="Sort"/> for every bucket, which places the entries too, and then <see cref="EndRebuild"/>.
    /// </summary>
    internal void BeginSort(int pieces)
    {
        int count = Pending;
        (m_SearchedRegions, m_SearchedStarts) = (m_Regions, m_BucketStarts);
        (m_Entries, m_SpareEntries) = (m_SpareEntries, m_Entries);
        (m_RunEnds, m_SpareRunEnds) = (m_SpareRunEnds, m_RunEnds);
        (m_Table, m_SpareTable) = (m_SpareTable, m_Table);
        m_Pieces = Math.Clamp(pieces, 1, Math.Max(count, 1));
        m_PieceInBucket.Resize(m_Pieces * Buckets);
        m_Staged.Resize(count);
        m_RunAndPlace.Resize(count);
        m_SlotOfCell.Resize(count);
        m_Entries.Resize(count);
        // A bucket has a run for each team of each of its cells, after an empty one, and room in the table for twice as
        // many cells as it may have.
        m_RunEnds.Resize(count * Teams + Buckets);
        int slots = (int)BitOperations.RoundUpToPowerOf2((uint)(count * 4 + Buckets));
        // Twice the room, as the entries are: a crowd that hovers around a power of two does not make it again and again.
        if (m_Table.Length < slots)
            m_Table = new CellSlot[2 * slots];
    }

    /// <summary>
    /// Begins a rebuild that takes the cells of another map, of the same cell size, whose entries were added at the same
    /// indices and with the same keys as this map's: searches of this map find its cells in that map's table, and each of
    /// that map's buckets, once sorted, places this map's entries of it with <see cref="PlaceAs"/> where it placed its
    /// own. So the cells are found once for both. <see cref="EndRebuild"/> ends it.
    /// </summary>
    internal void BeginFollowing(SpatialHash<QuadrantData> leader)
    {
        if (leader.m_CellSize != m_CellSize || leader.Pending != Pending)
            throw new InvalidOperationException("A map follows only a map of its cell size with as many entries.");
        (m_SearchedRegions, m_SearchedStarts) = (leader.m_Regions, leader.m_BucketStarts);
        (m_Entries, m_SpareEntries) = (m_SpareEntries, m_Entries);
        m_Entries.Resize(Pending);
        // The cells of each bucket in the last rebuild, which are this map's too, and room for as many entries in as many
        // pieces, for a rebuild of its own to come: a door or a unit that changes sides in mid-battle then makes nothing.
        leader.m_CellsOf.CopyTo(m_CellsOf);
        m_PieceInBucket.Reserve(leader.m_Pieces * Buckets);
        ReadySorting(Pending, tableBeforeNext: false);
    }

    /// <summary>
    /// Asks for the lines of this map's entries of one of the followed map's buckets, between its staging and its sorting,
    /// which gives the loads time to come in before <see cref="PlaceAs"/> reads them.
    /// </summary>
    internal void WarmAs(SpatialHash<QuadrantData> leader, int bucket)
    {
        var added = new AddedWalk(m_Added);
        var pieces = leader.m_PieceInBucket.AsSpan();
        for (int piece = 0; piece < leader.m_Pieces; piece++)
        {
            var (inPiece, start) = pieces[piece * Buckets + bucket];
            foreach (ref readonly var entry in leader.m_Staged.AsSpan().Slice(start, inPiece))
                Warm(in added.At(entry.Added));
        }
    }

    /// <summary>Places this map's entries of one of the followed map's buckets where that map has just placed its own.</summary>
    internal void PlaceAs(SpatialHash<QuadrantData> leader, int bucket)
    {
        var pieces = leader.m_PieceInBucket.AsSpan();
        int entries = leader.m_BucketStarts[bucket];
        var runEnds = leader.m_RunEnds.AsSpan();
        var runAndPlace = leader.m_RunAndPlace.AsSpan().Slice(entries, leader.m_BucketStarts[bucket + 1] - entries);
        var placed = m_Entries.AsSpan();
        var added = new AddedWalk(m_Added);
        int sorted = 0;
        for (int piece = 0; piece < leader.m_Pieces; piece++)
        {
            var (inPiece, start) = pieces[piece * Buckets + bucket];
            foreach (ref readonly var entry in leader.m_Staged.AsSpan().Slice(start, inPiece))
            {
                var (run, place) = runAndPlace[sorted++];
                placed[runEnds[run - 1] + place] = added.At(entry.Added);
            }
        }
    }

    /// <summary>Puts the keys of a piece in order of bucket, in the piece's own place, and counts each bucket's.</summary>
    /// <remarks>
    /// The counts and the places that move on as entries are staged are kept on the stack: the pieces' counts lie side by
    /// side, and threads that counted into them entry by entry would pass the lines between them to and fro.
    /// </remarks>
    internal void Stage(int piece)
    {
        Span<int> next = stackalloc int[Buckets];
        var (start, end) = PieceRange(piece);
        for (var stretch = new Stretch<(Vector2 Position, int Team)>(m_Keys, start, end); stretch.MoveNext(); )
        {
            var keys = stretch.Items;
            foreach (ref readonly var key in keys)
                next[BucketOf(CellOf(key.Position))]++;
        }

        var inBucket = m_PieceInBucket.AsSpan().Slice(piece * Buckets, Buckets);
        for (int bucket = 0, at = start; bucket < Buckets; bucket++)
        {
            inBucket[bucket] = (next[bucket], at);
            (next[bucket], at) = (at, at + next[bucket]);
        }
        var staged = m_Staged.AsSpan();
        for (var stretch = new Stretch<(Vector2 Position, int Team)>(m_Keys, start, end); stretch.MoveNext(); )
        {
            var keys = stretch.Items;
            for (int i = 0; i < keys.Length; i++)
            {
                var cell = CellOf(keys[i].Position);
                staged[next[BucketOf(cell)]++] = new Staged(cell, stretch.First + i, keys[i].Team);
            }
        }
    }

    /// <summary>Gives each bucket its place among the entries and its part of the table.</summary>
    internal void Share()
    {
        var pieces = m_PieceInBucket.AsSpan();
        int entries = 0,
            slots = 0;
        for (int bucket = 0; bucket < Buckets; bucket++)
        {
            int count = 0;
            for (int piece = 0; piece < m_Pieces; piece++)
                count += pieces[piece * Buckets + bucket].Count;
            m_BucketStarts[bucket] = entries;
            int cells = m_CellsOf[bucket] == Unknown ? count : m_CellsOf[bucket];
            // A quarter and a few more than the last time, which a part of the table holds at most half full.
            int room = SlotsFor(Math.Min(count, cells + cells / 4 + 8));
            m_Regions[bucket] = (m_Table, slots, room - 1);
            (entries, slots) = (entries + count, slots + room);
        }
        m_BucketStarts[Buckets] = entries;
    }

    /// <summary>
    /// Gives each entry of a bucket its run and its place in it, each of the bucket's runs its end, after the entries of
    /// the buckets before it, and then places the bucket's entries or notes where each goes.
    /// </summary>
    internal void Sort(int bucket, bool placing)
    {
        var pieces = m_PieceInBucket.AsSpan();
        int entries = m_BucketStarts[bucket];
        int count = m_BucketStarts[bucket + 1] - entries;
        var runEnds = m_RunEnds.AsSpan();
        int firstRun = bucket + entries * Teams;
        var (table, slots, mask) = m_Regions[bucket];
        // Three quarters full at most, so that a search always meets an empty slot.
        int nextRun = NumberRuns(bucket, table.AsSpan(slots, mask + 1), (mask + 1) / 4 * 3, placing);
        if (nextRun == Empty)
        {
            // More cells than the part holds: the bucket numbers its runs again, in the same order, in a table of its own.
            int room = SlotsFor(count);
            if (m_Spills[bucket] is not { } spill || spill.Length < room)
                m_Spills[bucket] = spill = new CellSlot[2 * room];
            m_Regions[bucket] = (spill, 0, room - 1);
            nextRun = NumberRuns(bucket, spill.AsSpan(0, room), count, placing);
        }
        m_CellsOf[bucket] = (nextRun - firstRun - 1) / Teams;

        int total = runEnds[firstRun] = entries;
        foreach (ref int run in runEnds[(firstRun + 1)..nextRun])
            run = total += run;
        // Each cell's slot takes a copy of its run ends, which a search then reads with the slot.
        var (cells, firstSlot, _) = m_Regions[bucket];
        var slotOfCell = m_SlotOfCell.AsSpan().Slice(entries, m_CellsOf[bucket]);
        for (int cell = 0; cell < slotOfCell.Length; cell++)
            runEnds.Slice(firstRun + cell * Teams, Teams + 1).CopyTo(cells[firstSlot + slotOfCell[cell]].Bounds);

        int sorted = 0;
        var runAndPlace = m_RunAndPlace.AsSpan().Slice(entries, count);
        var placed = m_Entries.AsSpan();
        var placeOfAdded = m_PlaceOfAdded.AsSpan();
        var added = new AddedWalk(m_Added);
        for (int piece = 0; piece < m_Pieces; piece++)
        {
            var (inPiece, start) = pieces[piece * Buckets + bucket];
            foreach (ref readonly var entry in m_Staged.AsSpan().Slice(start, inPiece))
            {
                var (run, place) = runAndPlace[sorted++];
                // Every run has one before it, at least its bucket's empty one, whose end is its start.
                int at = runEnds[run - 1] + place;
                if (!placing)
                    placeOfAdded[entry.Added] = at;
                else
                    placed[at] = added.At(entry.Added);
            }
        }
    }

    /// <summary>
    /// Gives each entry of a bucket its run and its place in it, and counts each run's entries in its end, with cells
    /// numbered in the order they are met. Returns the run after the last, or <see cref="Empty"/> when the bucket has more
    /// than <paramref name="mostCells"/> cells. When the bucket's entries are placed next, it asks for their lines meanwhile.
    /// </summary>
    private int NumberRuns(int bucket, Span<CellSlot> table, int mostCells, bool placing)
    {
        table.Clear();
        var pieces = m_PieceInBucket.AsSpan();
        int entries = m_BucketStarts[bucket];
        int count = m_BucketStarts[bucket + 1] - entries;
        int mask = table.Length - 1;
        var runEnds = m_RunEnds.AsSpan();
        var runAndPlace = m_RunAndPlace.AsSpan().Slice(entries, count);
        int firstRun = bucket + entries * Teams;
        int lastCellRun = firstRun + 1 + mostCells * Teams;
        int nextRun = firstRun + 1;
        // A bucket has at most a cell an entry, so its cells' slots fit beside its entries.
        var slotOfCell = m_SlotOfCell.AsSpan().Slice(entries, count);
        var added = new AddedWalk(m_Added);
        int sorted = 0;
        for (int piece = 0; piece < m_Pieces; piece++)
        {
            var (inPiece, start) = pieces[piece * Buckets + bucket];
            foreach (ref readonly var entry in m_Staged.AsSpan().Slice(start, inPiece))
            {
                if (placing)
                    Warm(in added.At(entry.Added));
                int at = Find(table, mask, entry.Cell);
                ref var slot = ref table[at];
                if (slot.FirstRun == Empty)
                {
                    if (nextRun == lastCellRun)
                        return Empty;
                    (slot.Cell, slot.FirstRun) = (entry.Cell, nextRun);
                    slotOfCell[(nextRun - firstRun - 1) / Teams] = at;
                    // A few stores in place, not a call to clear memory for each new cell.
                    for (int team = 0; team < Teams; team++)
                        runEnds[nextRun + team] = 0;
                    nextRun += Teams;
                }
                int run = slot.FirstRun + entry.Team;
                runAndPlace[sorted++] = (run, runEnds[run]++);
            }
        }
        return nextRun;
    }

    /// <summary>
    /// Asks for the lines of an added entry, which the placing of its bucket reads soon: other threads put most of a
    /// bucket's entries, which the placing reads in no order that the cores foresee, so it would wait for each in turn.
    /// Numbering the bucket's runs comes between and gives the loads time to come in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Warm(in T entry)
    {
        ref var first = ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in entry));
        CacheLines.Prefetch(in first);
        CacheLines.Prefetch(in Unsafe.Add(ref first, Unsafe.SizeOf<T>() - 1));
    }

    /// <summary>Moves the added entries from <paramref name="start"/> to <paramref name="end"/> to where they go.</summary>
    internal void Place(int start, int end)
    {
        var placeOfAdded = m_PlaceOfAdded.AsSpan();
        var entries = m_Entries.AsSpan();
        for (var stretch = new Stretch<T>(m_Added, start, end); stretch.MoveNext(); )
        {
            var added = stretch.Items;
            for (int i = 0; i < added.Length; i++)
                entries[placeOfAdded[stretch.First + i]] = added[i];
        }
    }

    internal void EndRebuild()
    {
        if (m_SharesAdded)
            return;
        m_Added.Clear();
        m_Keys.Clear();
    }

    /// <summary>
    /// The entries of a list from <c>start</c> to <c>end</c>, part by part: each step gives the stretch of one part that
    /// lies in the range, and the index in the whole list of its first entry.
    /// </summary>
    private ref struct Stretch<TItem>(JobList<TItem> list, int start, int end)
    {
        private int m_PartStart;

        public ReadOnlySpan<TItem> Items { get; private set; }

        /// <summary>The index in the whole list of the first of <see cref="Items"/>.</summary>
        public int First { get; private set; }

        /// <summary>The part that holds <see cref="Items"/>.</summary>
        public int Part { get; private set; } = -1;

        public bool MoveNext()
        {
            if (Part >= 0)
                m_PartStart += list.Part(Part).Length;
            if (++Part >= list.PartCount || m_PartStart >= end)
                return false;
            var items = list.Part(Part);
            int from = Math.Clamp(start - m_PartStart, 0, items.Length);
            int to = Math.Clamp(end - m_PartStart, from, items.Length);
            Items = items[from..to];
            First = m_PartStart + from;
            return true;
        }
    }

    /// <summary>
    /// Finds added entries by their index in the whole list, for indices that never go down, as a bucket's staged entries
    /// come: it moves on part by part.
    /// </summary>
    private ref struct AddedWalk(JobList<T> list)
    {
        private int m_Part = -1;
        private int m_Start;
        private int m_End;
        private ReadOnlySpan<T> m_Items;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref readonly T At(int index)
        {
            while (index >= m_End)
            {
                m_Items = list.Part(++m_Part);
                (m_Start, m_End) = (m_End, m_End + m_Items.Length);
            }
            return ref m_Items[index - m_Start];
        }
    }
}
