namespace Nerovia;

/// <summary>
/// Entries by square cell, rebuilt every frame. Those of one cell lie side by side in one flat array, by team and then
/// in the order added, so a search reads a span, and one for enemies never touches the horde around it.
/// </summary>
public sealed class SpatialHash<T>
{
    private const int Teams = Constant.TeamCount;
    private const int Empty = 0;

    private readonly float m_CellSize;

    /// <summary>What comes in the next rebuild, also from parallel jobs, in the order that one thread would add it.</summary>
    private readonly JobList<T> m_Added;

    /// <summary>
    /// The cell and team of each added entry, in the same order, with its cell in the map that shares the entries. They
    /// are kept apart from the entries, so that counting reads little.
    /// </summary>
    private readonly JobList<(Int2 Cell, Int2 TwinCell, int Team)> m_Keys;

    /// <summary>Whether the additions are another map's, which that map clears when it has been rebuilt.</summary>
    private readonly bool m_SharesAdded;

    /// <summary>The cell size of the map that shares the entries, if any.</summary>
    private float m_TwinCellSize;

    private readonly DynamicBuffer<int> m_RunOfAdded = new();
    private readonly DynamicBuffer<int> m_PlaceInRun = new();
    private readonly DynamicBuffer<T> m_Entries = new();

    /// <summary>Where each run of entries ends. A run is one team in one cell; run 0 is an empty one before all others.</summary>
    private readonly DynamicBuffer<int> m_RunEnds = new();

    /// <summary>An open-addressing table from cell to the run of its first team.</summary>
    private (Int2 Cell, int FirstRun)[] m_Table = new (Int2, int)[1];

    public SpatialHash(float cellSize) => (m_CellSize, m_Added, m_Keys) = (cellSize, new(), new());

    /// <summary>
    /// A map of the same entries as another, in cells of its own size. It takes in what is added to that map, which keeps
    /// it until that map is rebuilt, so this one is rebuilt first or alongside it.
    /// </summary>
    public SpatialHash(float cellSize, SpatialHash<T> sameEntriesAs)
    {
        if (sameEntriesAs.m_SharesAdded || sameEntriesAs.m_TwinCellSize != 0)
            throw new ArgumentException("A map shares its entries with one other map at most.", nameof(sameEntriesAs));
        (m_CellSize, m_Added, m_Keys, m_SharesAdded) = (cellSize, sameEntriesAs.m_Added, sameEntriesAs.m_Keys, true);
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

    /// <summary>
    /// The serial half of a rebuild: which run each added entry goes to and its place in that run. Then
    /// <see cref="Place"/> may fill the entries from several threads, and <see cref="EndRebuild"/> ends it.
    /// </summary>
    internal void BeginRebuild()
    {
        CountRuns();
        int total = 0;
        foreach (ref int run in m_RunEnds.AsSpan())
            run = total += run;
        m_Entries.Resize(total);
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
                // Run 0 is empty and comes first, so every run has one before it whose end is its start.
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

    /// <summary>Gives each added entry its run and its place in it, and leaves each run's count in its end.</summary>
    private void CountRuns()
    {
        if (m_Table.Length <= m_Added.Count * 2)
            m_Table = new (Int2, int)[BitOperations.RoundUpToPowerOf2((uint)m_Added.Count * 2 + 1)];
        Array.Clear(m_Table);
        m_RunEnds.Clear();
        m_RunEnds.Add(0);
        m_RunOfAdded.Resize(m_Added.Count);
        m_PlaceInRun.Resize(m_Added.Count);
        var runOfAdded = m_RunOfAdded.AsSpan();
        var placeInRun = m_PlaceInRun.AsSpan();
        int index = 0;
        var runEnds = m_RunEnds.AsSpan();
        for (int part = 0; part < m_Keys.PartCount; part++)
        {
            foreach (ref readonly var key in m_Keys.Part(part))
            {
                var cell = m_SharesAdded ? key.TwinCell : key.Cell;
                ref var slot = ref Find(cell);
                if (slot.FirstRun == Empty)
                {
                    slot = (cell, runEnds.Length);
                    m_RunEnds.Resize(runEnds.Length + Teams);
                    runEnds = m_RunEnds.AsSpan();
                }
                int run = runOfAdded[index] = slot.FirstRun + key.Team;
                placeInRun[index++] = runEnds[run]++;
            }
        }
    }

    private ref (Int2 Cell, int FirstRun) Find(Int2 cell)
    {
        int mask = m_Table.Length - 1;
        int index = (int)(((uint)cell.X * 0x9E3779B1 + (uint)cell.Y * 0x85EBCA77) >> 12) & mask;
        while (m_Table[index].FirstRun != Empty && m_Table[index].Cell != cell)
            index = (index + 1) & mask;
        return ref m_Table[index];
    }

    private ReadOnlySpan<T> Runs(Int2 cell, int firstTeam, int teams)
    {
        int first = Find(cell).FirstRun;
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
