namespace Nerovia;

/// <summary>
/// Entries by square cell, rebuilt every frame. Those of one cell lie side by side in one flat array, by team and then
/// in the order added, so a search reads a span, and one for enemies never touches the horde around it.
/// </summary>
/// <remarks>
/// A rebuild sorts the entries first by bucket, a slice of the cells chosen by their hash, and then by cell within each
/// bucket. Each step but a small serial one works on pieces of the entries or on buckets that no other thread touches,
/// so a large map is rebuilt on many threads; the order of the entries in each cell does not depend on how many.
/// </remarks>
public sealed class SpatialHash<T>
{
    /// <summary>The buckets that the cells are shared out among; the top bits of a cell's hash name its bucket.</summary>
    internal const int Buckets = 1 << BucketBits;

    private const int BucketBits = 4;
    private const int Teams = Constant.TeamCount;
    private const int Empty = 0;

    private readonly float m_CellSize;

    /// <summary>What comes in the next rebuild, also from parallel jobs, in the order that one thread would add it.</summary>
    private readonly JobList<T> m_Added;

    /// <summary>
    /// The cell and team of each added entry, in the same order, with its cell in the map that shares the entries. They
    /// are kept apart from the entries, so that sorting reads little.
    /// </summary>
    private readonly JobList<(Int2 Cell, Int2 TwinCell, int Team)> m_Keys;

    /// <summary>Whether the additions are another map's, which that map clears when it has been rebuilt.</summary>
    private readonly bool m_SharesAdded;

    /// <summary>The cell size of the map that shares the entries, if any.</summary>
    private float m_TwinCellSize;

    private readonly DynamicBuffer<byte> m_BucketOfAdded = new();

    /// <summary>Each piece's count of entries in each bucket, and then where the piece's first one goes in it.</summary>
    private readonly DynamicBuffer<int> m_PieceInBucket = new();

    /// <summary>The added entries bucket by bucket, in the order added in each.</summary>
    private readonly DynamicBuffer<(int Added, Int2 Cell, int Team)> m_ByBucket = new();

    /// <summary>Where each bucket begins in <see cref="m_ByBucket"/>, which is also where its cells begin in the entries.</summary>
    private readonly int[] m_BucketStarts = new int[Buckets + 1];

    /// <summary>The first of each bucket's runs, an empty one that ends where the bucket's entries begin.</summary>
    private readonly int[] m_BucketRuns = new int[Buckets];

    /// <summary>Each bucket's part of the table, whose size is a power of two.</summary>
    private readonly (int Start, int Mask)[] m_Regions = new (int, int)[Buckets];

    private readonly DynamicBuffer<int> m_RunOfAdded = new();
    private readonly DynamicBuffer<int> m_PlaceInRun = new();
    private readonly DynamicBuffer<T> m_Entries = new();

    /// <summary>Where each run of entries ends. A run is one team in one cell; each bucket's runs follow an empty one.</summary>
    private readonly DynamicBuffer<int> m_RunEnds = new();

    /// <summary>An open-addressing table from cell to the run of its first team, in one part for each bucket.</summary>
    private (Int2 Cell, int FirstRun)[] m_Table = new (Int2, int)[Buckets];

    private int m_Pieces = 1;

    public SpatialHash(float cellSize)
    {
        (m_CellSize, m_Added, m_Keys) = (cellSize, new(), new());
        for (int bucket = 0; bucket < Buckets; bucket++)
            m_Regions[bucket] = (bucket, 0);
    }

    /// <summary>
    /// A map of the same entries as another, in cells of its own size. It takes in what is added to that map, which keeps
    /// it until that map is rebuilt, so this one is rebuilt first or alongside it.
    /// </summary>
    public SpatialHash(float cellSize, SpatialHash<T> sameEntriesAs)
        : this(cellSize)
    {
        if (sameEntriesAs.m_SharesAdded || sameEntriesAs.m_TwinCellSize != 0)
            throw new ArgumentException("A map shares its entries with one other map at most.", nameof(sameEntriesAs));
        (m_Added, m_Keys, m_SharesAdded) = (sameEntriesAs.m_Added, sameEntriesAs.m_Keys, true);
        sameEntriesAs.m_TwinCellSize = cellSize;
    }

    public float CellSize => m_CellSize;

    /// <summary>Every entry, cell by cell.</summary>
    public ReadOnlySpan<T> All => m_Entries.AsSpan();

    public ReadOnlySpan<T> this[Int2 cell] => Runs(cell, 0, Teams);

    public ReadOnlySpan<T> this[Int2 cell, int team] => Runs(cell, Math.Clamp(team, 0, Teams - 1), 1);

    public Int2 CellOf(Vector2 position) => Int2.Floor(position / m_CellSize);

    public Int2 CellOf(Vector3 position) => CellOf(position.XY());

    /// <summary>The entries around a point, ring of cells by ring, of all teams or of one.</summary>
    public Search InRings(Vector3 position, int lastRing, int? team = null) =>
        new(this, Walk.Rings(CellOf(position), lastRing), team);

    /// <summary>The entries of every cell that a radius can reach. The caller still tests the distance.</summary>
    public Search Near(Vector3 position, float radius, int? team = null) =>
        InRings(position, (int)MathF.Ceiling(radius / m_CellSize), team);

    /// <summary>Notes an entry for the next <see cref="Rebuild"/>.</summary>
    public void Add(Vector3 position, int team, in T entry)
    {
        if (m_SharesAdded)
            throw new InvalidOperationException("This map takes in what is added to the map whose entries it shares.");
        var twinCell = m_TwinCellSize == 0 ? default : Int2.Floor(position.XY() / m_TwinCellSize);
        m_Keys.Add((CellOf(position), twinCell, Math.Clamp(team, 0, Teams - 1)));
        m_Added.Add(entry);
    }

    /// <summary>Replaces the contents with what was added since the last time, by a counting sort.</summary>
    public void Rebuild()
    {
        BeginRebuild();
        Place(0, Pending);
        EndRebuild();
    }

    /// <summary>How many entries the next rebuild takes in.</summary>
    internal int Pending => m_Added.Count;

    /// <summary>How many pieces the entries are cut into for <see cref="Bucket"/> and <see cref="Scatter"/>.</summary>
    internal int Pieces => m_Pieces;

    /// <summary>
    /// The first half of a rebuild on this thread: which run each added entry goes to and its place in that run. Then
    /// <see cref="Place"/> may fill the entries from several threads, and <see cref="EndRebuild"/> ends it.
    /// </summary>
    internal void BeginRebuild()
    {
        BeginSort(1);
        Bucket(0);
        Share();
        Scatter(0);
        for (int bucket = 0; bucket < Buckets; bucket++)
            CountRuns(bucket);
    }

    /// <summary>
    /// Begins a rebuild whose steps may each run on several threads: <see cref="Bucket"/> for every piece, then
    /// <see cref="Share"/> on one thread, <see cref="Scatter"/> for every piece, <see cref="CountRuns"/> for every
    /// bucket, and <see cref="Place"/> over all the entries.
    /// </summary>
    internal void BeginSort(int pieces)
    {
        m_Pieces = Math.Max(pieces, 1);
        m_BucketOfAdded.Resize(Pending);
        m_PieceInBucket.Resize(m_Pieces * Buckets);
    }

    /// <summary>Finds the bucket of each entry of a piece and counts them.</summary>
    internal void Bucket(int piece)
    {
        var counts = m_PieceInBucket.AsSpan().Slice(piece * Buckets, Buckets);
        counts.Clear();
        var buckets = m_BucketOfAdded.AsSpan();
        var (start, end) = PieceRange(piece);
        int first = 0;
        for (int part = 0; part < m_Keys.PartCount && first < end; part++)
        {
            var keys = m_Keys.Part(part);
            int from = Math.Max(start - first, 0);
            int to = Math.Min(end - first, keys.Length);
            for (int i = from; i < to; i++)
            {
                int bucket = (int)(HashOf(m_SharesAdded ? keys[i].TwinCell : keys[i].Cell) >> (32 - BucketBits));
                buckets[first + i] = (byte)bucket;
                counts[bucket]++;
            }
            first += keys.Length;
        }
    }

    /// <summary>
    /// Gives each piece its place in each bucket, each bucket its entries and runs, and each bucket's cells a part of the
    /// table with room for twice as many cells as it may have.
    /// </summary>
    internal void Share()
    {
        var counts = m_PieceInBucket.AsSpan();
        int entries = 0,
            runs = 0,
            slots = 0;
        for (int bucket = 0; bucket < Buckets; bucket++)
        {
            m_BucketStarts[bucket] = entries;
            m_BucketRuns[bucket] = runs;
            for (int piece = 0; piece < m_Pieces; piece++)
            {
                ref int count = ref counts[piece * Buckets + bucket];
                (count, entries) = (entries, entries + count);
            }
            int inBucket = entries - m_BucketStarts[bucket];
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)inBucket * 2 + 1);
            m_Regions[bucket] = (slots, size - 1);
            slots += size;
            runs += 1 + inBucket * Teams;
        }
        m_BucketStarts[Buckets] = entries;
        if (m_Table.Length < slots)
            m_Table = new (Int2, int)[BitOperations.RoundUpToPowerOf2((uint)slots)];
        m_ByBucket.Resize(entries);
        m_RunEnds.Resize(runs);
        m_RunOfAdded.Resize(entries);
        m_PlaceInRun.Resize(entries);
        m_Entries.Resize(entries);
    }

    /// <summary>Moves the keys of a piece to their buckets, in the order added.</summary>
    internal void Scatter(int piece)
    {
        var places = m_PieceInBucket.AsSpan().Slice(piece * Buckets, Buckets);
        var buckets = m_BucketOfAdded.AsSpan();
        var byBucket = m_ByBucket.AsSpan();
        var (start, end) = PieceRange(piece);
        int first = 0;
        for (int part = 0; part < m_Keys.PartCount && first < end; part++)
        {
            var keys = m_Keys.Part(part);
            int from = Math.Max(start - first, 0);
            int to = Math.Min(end - first, keys.Length);
            for (int i = from; i < to; i++)
            {
                int index = first + i;
                ref readonly var key = ref keys[i];
                byBucket[places[buckets[index]]++] = (index, m_SharesAdded ? key.TwinCell : key.Cell, key.Team);
            }
            first += keys.Length;
        }
    }

    /// <summary>
    /// Gives each entry of a bucket its run and its place in it, and then each of the bucket's runs its end, after the
    /// entries of the buckets before it.
    /// </summary>
    internal void CountRuns(int bucket)
    {
        var (regionStart, mask) = m_Regions[bucket];
        var table = m_Table.AsSpan(regionStart, mask + 1);
        table.Clear();
        var runOfAdded = m_RunOfAdded.AsSpan();
        var placeInRun = m_PlaceInRun.AsSpan();
        var runEnds = m_RunEnds.AsSpan();
        int firstRun = m_BucketRuns[bucket];
        int nextRun = firstRun + 1;
        foreach (var (added, cell, team) in m_ByBucket.AsSpan()[m_BucketStarts[bucket]..m_BucketStarts[bucket + 1]])
        {
            ref var slot = ref Find(table, mask, cell);
            if (slot.FirstRun == Empty)
            {
                slot = (cell, nextRun);
                runEnds.Slice(nextRun, Teams).Clear();
                nextRun += Teams;
            }
            int run = runOfAdded[added] = slot.FirstRun + team;
            placeInRun[added] = runEnds[run]++;
        }
        int total = runEnds[firstRun] = m_BucketStarts[bucket];
        foreach (ref int run in runEnds[(firstRun + 1)..nextRun])
            run = total += run;
    }

    /// <summary>Moves the added entries from <paramref name="start"/> to <paramref name="end"/>, in the order added, into their runs.</summary>
    internal void Place(int start, int end)
    {
        var runEnds = m_RunEnds.AsSpan();
        var runOfAdded = m_RunOfAdded.AsSpan();
        var placeInRun = m_PlaceInRun.AsSpan();
        var entries = m_Entries.AsSpan();
        int first = 0;
        for (int part = 0; part < m_Added.PartCount && first < end; part++)
        {
            var added = m_Added.Part(part);
            int from = Math.Max(start - first, 0);
            int to = Math.Min(end - first, added.Length);
            for (int i = from; i < to; i++)
            {
                int index = first + i;
                // Every run has one before it, at least its bucket's empty one, whose end is its start.
                entries[runEnds[runOfAdded[index] - 1] + placeInRun[index]] = added[i];
            }
            first += added.Length;
        }
    }

    internal void EndRebuild()
    {
        if (m_SharesAdded)
            return;
        m_Added.Clear();
        m_Keys.Clear();
    }

    private static uint HashOf(Int2 cell) => (uint)cell.X * 0x9E3779B1 + (uint)cell.Y * 0x85EBCA77;

    private (int Start, int End) PieceRange(int piece) =>
        ((int)((long)Pending * piece / m_Pieces), (int)((long)Pending * (piece + 1) / m_Pieces));

    private static ref (Int2 Cell, int FirstRun) Find(Span<(Int2 Cell, int FirstRun)> region, int mask, Int2 cell)
    {
        int index = (int)(HashOf(cell) >> 12) & mask;
        while (region[index].FirstRun != Empty && region[index].Cell != cell)
            index = (index + 1) & mask;
        return ref region[index];
    }

    private ReadOnlySpan<T> Runs(Int2 cell, int firstTeam, int teams)
    {
        uint hash = HashOf(cell);
        var (start, mask) = m_Regions[hash >> (32 - BucketBits)];
        var table = m_Table;
        int index = (int)(hash >> 12) & mask;
        int first;
        while ((first = table[start + index].FirstRun) != Empty && table[start + index].Cell != cell)
            index = (index + 1) & mask;
        if (first == Empty)
            return [];
        int before = first + firstTeam - 1;
        return m_Entries.AsSpan()[m_RunEnds[before]..m_RunEnds[before + teams]];
    }

    public ref struct Search(SpatialHash<T> hash, RingWalk cells, int? team)
    {
        private RingWalk m_Cells = cells;
        private ReadOnlySpan<T> m_InCell;
        private int m_Index;

        public readonly ref readonly T Current => ref m_InCell[m_Index];

        public readonly Search GetEnumerator() => this;

        public bool MoveNext()
        {
            for (m_Index++; m_Index >= m_InCell.Length; m_Index = 0)
            {
                if (!m_Cells.MoveNext())
                    return false;
                m_InCell = team is { } one ? hash[m_Cells.Current, one] : hash[m_Cells.Current];
            }
            return true;
        }
    }
}
