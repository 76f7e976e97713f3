using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>
/// Entries by square cell, rebuilt every frame. Those of one cell lie side by side in one flat array, by team and then
/// in the order added, so a search reads a span, and one for enemies never touches the horde around it.
/// </summary>
/// <remarks>
/// A rebuild sorts the entries first by bucket, a share of the cells chosen by their hash, and then by cell within each
/// bucket. The first step runs over pieces of the entries and the second over buckets, and each writes only to memory of
/// its own piece or bucket, so a large map is rebuilt on many threads; the order of the entries in each cell does not
/// depend on how many.
/// </remarks>
public sealed partial class SpatialHash<T>
{
    /// <summary>The buckets that the cells are shared out among; the top bits of a cell's hash name its bucket.</summary>
    internal const int Buckets = 1 << BucketBits;

    private const int BucketBits = 6;
    private const int Teams = Constant.TeamCount;
    private const int Empty = 0;

    private readonly float m_CellSize;

    /// <summary>What comes in the next rebuild, also from parallel jobs, in the order that one thread would add it.</summary>
    private readonly JobList<T> m_Added;

    /// <summary>
    /// The position and team of each added entry, in the same order and parts, from which each map that takes the
    /// entries finds their cells in its own size. They are kept apart from the entries, so that staging reads little.
    /// </summary>
    private readonly JobList<(Vector2 Position, int Team)> m_Keys;

    /// <summary>Whether the additions are another map's, which that map clears when it has been rebuilt.</summary>
    private readonly bool m_SharesAdded;

    /// <summary>Whether another map takes in the additions of this one.</summary>
    private bool m_IsShared;

    private int m_Pieces = 1;

    /// <summary>Each piece's count of entries in each bucket, and where they begin in <see cref="m_Staged"/>.</summary>
    private readonly DynamicBuffer<(int Count, int Start)> m_PieceInBucket = new() { IsScratch = true };

    /// <summary>The added entries of each piece, in the piece's own place, by bucket and then in the order added.</summary>
    private readonly DynamicBuffer<Staged> m_Staged = new() { IsScratch = true };

    /// <summary>The run and place in it of each entry, in the order of the entries' buckets.</summary>
    private readonly DynamicBuffer<(int Run, int Place)> m_RunAndPlace = new() { IsScratch = true };

    /// <summary>Where in its bucket's region each cell's slot is, by the order the cells were met in, from the bucket's first entry on.</summary>
    private readonly DynamicBuffer<int> m_SlotOfCell = new() { IsScratch = true };

    /// <summary>Where each added entry goes, for a rebuild whose entries are placed apart from sorting.</summary>
    private readonly DynamicBuffer<int> m_PlaceOfAdded = new() { IsScratch = true };

    /// <summary>Where each bucket's entries begin, and after the last, their number.</summary>
    private readonly int[] m_BucketStarts = new int[Buckets + 1];

    /// <summary>
    /// Each bucket's part of the table, whose size is a power of two: of <see cref="m_Table"/>, or of the bucket's own
    /// <see cref="m_Spills"/> when its cells outgrew the part it was given.
    /// </summary>
    private readonly (CellSlot[] Table, int Start, int Mask)[] m_Regions = new (CellSlot[], int, int)[Buckets];

    /// <summary>
    /// How many cells each bucket had in the last rebuild, or <see cref="Unknown"/>. A crowd moves little from frame to
    /// frame, so a bucket's part of the table is sized for about as many cells, not for one cell an entry: a map of large
    /// cells has many entries to a cell, and a table sized by its entries would be cleared and read over far more memory.
    /// </summary>
    private readonly int[] m_CellsOf = new int[Buckets];

    /// <summary>
    /// The regions and the bucket starts that searches read: this map's own, or those of the map whose cells it took in
    /// its last rebuild (<see cref="BeginFollowing"/>).
    /// </summary>
    private (CellSlot[] Table, int Start, int Mask)[] m_SearchedRegions;

    private int[] m_SearchedStarts;

    /// <summary>A table of each bucket's own, large enough for a cell an entry, for a bucket whose cells outgrow its part.</summary>
    private readonly CellSlot[]?[] m_Spills = new CellSlot[]?[Buckets];

    private const int Unknown = -1;

    private DynamicBuffer<T> m_Entries = new() { IsScratch = true };

    /// <summary>Where each run of entries ends. A run is one team in one cell; each bucket's runs follow an empty one.</summary>
    private DynamicBuffer<int> m_RunEnds = new() { IsScratch = true };

    /// <summary>An open-addressing table from cell to its runs, in one part for each bucket.</summary>
    private CellSlot[] m_Table = new CellSlot[Buckets];

    /// <summary>
    /// The entries, run ends and table of the rebuild before, which the next one writes: those just searched are still
    /// in the caches of every core that searched them, and writing them over would first take each of their lines from
    /// all of those cores.
    /// </summary>
    private DynamicBuffer<T> m_SpareEntries = new() { IsScratch = true };

    private DynamicBuffer<int> m_SpareRunEnds = new() { IsScratch = true };
    private CellSlot[] m_SpareTable = [];

    public SpatialHash(float cellSize)
    {
        (m_CellSize, m_Added, m_Keys) = (cellSize, new(), new());
        for (int bucket = 0; bucket < Buckets; bucket++)
            m_Regions[bucket] = (m_Table, bucket, 0);
        (m_SearchedRegions, m_SearchedStarts) = (m_Regions, m_BucketStarts);
        Array.Fill(m_CellsOf, Unknown);
    }

    /// <summary>
    /// A map of the same entries as another, in cells of its own size. It takes in what is added to that map, which keeps
    /// it until that map is rebuilt, so this one is rebuilt first or alongside it.
    /// </summary>
    public SpatialHash(float cellSize, SpatialHash<T> sameEntriesAs)
        : this(cellSize)
    {
        if (sameEntriesAs.m_SharesAdded || sameEntriesAs.m_IsShared)
            throw new ArgumentException("A map shares its entries with one other map at most.", nameof(sameEntriesAs));
        (m_Added, m_Keys, m_SharesAdded) = (sameEntriesAs.m_Added, sameEntriesAs.m_Keys, true);
        sameEntriesAs.m_IsShared = true;
    }

    public float CellSize => m_CellSize;

    /// <summary>Every entry, cell by cell.</summary>
    public ReadOnlySpan<T> All => m_Entries.AsSpan();

    public ReadOnlySpan<T> this[Int2 cell] => Runs(cell, 0, Teams);

    public ReadOnlySpan<T> this[Int2 cell, int team] => Runs(cell, Math.Clamp(team, 0, Teams - 1), 1);

    /// <summary>
    /// A cell's entries of every team, found once, and where each team's run begins in them: team <c>t</c>'s entries
    /// lie from <c>starts[t]</c> up to <c>starts[t + 1]</c>, so <paramref name="starts"/> has room for one more than the
    /// teams. Empty, with the starts untouched, for a cell without entries.
    /// </summary>
    public ReadOnlySpan<T> ByTeam(Int2 cell, Span<int> starts)
    {
        ref readonly var slot = ref SlotOf(cell);
        if (slot.FirstRun == Empty)
            return [];
        ref readonly var bounds = ref slot.Bounds;
        for (int team = 0; team <= Teams; team++)
            starts[team] = bounds[team] - bounds[0];
        return m_Entries.AsSpan()[bounds[0]..bounds[Teams]];
    }

    /// <remarks>A cell of 1, as most maps have, divides nothing: the quotient by 1 is every value itself.</remarks>
    public Int2 CellOf(Vector2 position) => Int2.Floor(m_CellSize == 1 ? position : position / m_CellSize);

    public Int2 CellOf(Vector3 position) => CellOf(position.XY());

    /// <summary>The entries around a point, ring of cells by ring, of all teams or of one.</summary>
    public Search InRings(Vector3 position, int lastRing, int? team = null) =>
        new(this, Walk.Rings(CellOf(position), lastRing), team);

    /// <summary>
    /// Finds the first few entries of one team in a cell and asks for their lines, for a search of them that this thread
    /// makes soon: the last rebuild wrote them on whichever thread sorted their bucket, and a search that waits for them
    /// in the middle of its work waits for each in turn.
    /// </summary>
    public void Warm(Int2 cell, int team, int first)
    {
        ref readonly var slot = ref SlotOf(cell);
        if (slot.FirstRun == Empty)
            return;
        team = Math.Clamp(team, 0, Teams - 1);
        int start = slot.Bounds[team];
        int end = Math.Min(slot.Bounds[team + 1], start + first);
        if (start == end)
            return;
        ref var entries = ref MemoryMarshal.GetReference(m_Entries.AsSpan());
        CacheLines.Prefetch(in Unsafe.Add(ref entries, start));
        CacheLines.Prefetch(in Unsafe.Add(ref entries, end - 1));
    }

    /// <summary>How many entries of one team the cells of <see cref="InRings"/> hold, without walking them.</summary>
    public int CountInRings(Vector3 position, int lastRing, int team)
    {
        var center = CellOf(position);
        team = Math.Clamp(team, 0, Teams - 1);
        int count = 0;
        for (int x = -lastRing; x <= lastRing; x++)
        for (int y = -lastRing; y <= lastRing; y++)
            count += Runs(center + new Int2(x, y), team, 1).Length;
        return count;
    }

    /// <summary>The entries of every cell that a radius can reach. The caller still tests the distance.</summary>
    public Search Near(Vector3 position, float radius, int? team = null) =>
        InRings(position, (int)MathF.Ceiling(radius / m_CellSize), team);

    /// <summary>Notes an entry for the next <see cref="Rebuild"/>.</summary>
    public void Add(Vector3 position, int team, in T entry)
    {
        if (m_SharesAdded)
            throw new InvalidOperationException("This map takes in what is added to the map whose entries it shares.");
        m_Keys.Add(KeyOf(position, team));
        m_Added.Add(entry);
    }

    private static (Vector2 Position, int Team) KeyOf(Vector3 position, int team) =>
        (position.XY(), Math.Clamp(team, 0, Teams - 1));

    /// <summary>
    /// Adds room for a number of entries, which <see cref="Put"/> then fills: a parallel job over that many entities puts
    /// each at its index in the query, and the map takes them in as if they had been added one by one.
    /// </summary>
    public void AddRoom(int count)
    {
        if (m_SharesAdded)
            throw new InvalidOperationException("This map takes in what is added to the map whose entries it shares.");
        m_Keys.AddRoom(count);
        m_Added.AddRoom(count);
    }

    /// <summary>Fills one entry of the last <see cref="AddRoom"/>; any job may put, each at an index of its own.</summary>
    public void Put(int index, Vector3 position, int team, in T entry)
    {
        m_Keys.Room[index] = KeyOf(position, team);
        m_Added.Room[index] = entry;
    }

    /// <summary>
    /// The entry at one index of the last <see cref="AddRoom"/>, to be filled in place, with its key given here: an
    /// entry made whole and then copied is read back from the stack in one piece, which must wait for all its parts.
    /// </summary>
    public ref T PutInPlace(int index, Vector3 position, int team)
    {
        m_Keys.Room[index] = KeyOf(position, team);
        return ref m_Added.Room[index];
    }

    /// <summary>
    /// Makes room for rebuilds of as many entries, both for the one that is written next and for the one before it, which
    /// the next rebuild after writes: a crowd that grows to that many then makes nothing. What the map holds and finds is
    /// as it was.
    /// </summary>
    public void Ready(int entries)
    {
        if (!m_SharesAdded)
        {
            m_Keys.ReadyRoom(entries);
            m_Added.ReadyRoom(entries);
        }
        m_PlaceOfAdded.Reserve(entries);
        m_Entries.Reserve(entries);
        m_SpareEntries.Reserve(entries);
        ReadySorting(entries, tableBeforeNext: true);
    }

    /// <summary>
    /// Makes room for sorting as many entries: their staging, their runs and both tables of cells, the tables at their
    /// full size where a crowd that grows to that many must find them so (<paramref name="tableBeforeNext"/>), or else
    /// large enough that the next rebuild, which swaps them, makes none.
    /// </summary>
    private void ReadySorting(int entries, bool tableBeforeNext)
    {
        m_Staged.Reserve(entries);
        m_RunAndPlace.Reserve(entries);
        m_SlotOfCell.Reserve(entries);
        m_RunEnds.Reserve(entries * Teams + Buckets);
        m_SpareRunEnds.Reserve(entries * Teams + Buckets);
        int slots = 2 * (int)BitOperations.RoundUpToPowerOf2((uint)(entries * 4 + Buckets));
        int least = tableBeforeNext ? slots : slots / 2;
        if (m_Table.Length < least)
            m_Table = new CellSlot[slots];
        if (m_SpareTable.Length < least)
            m_SpareTable = new CellSlot[slots];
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
    /// Where a bucket's entries begin in <see cref="All"/>, and for <see cref="Buckets"/>, their number: every entry of a
    /// cell lies in one bucket, so work cut at these edges never shares a cell.
    /// </summary>
    internal int BucketStart(int bucket) => m_SearchedStarts[bucket];

    /// <summary>How many pieces the entries are cut into for <see cref="Stage"/>.</summary>
    internal int Pieces => m_Pieces;

    private static int SlotsFor(int entries) => (int)BitOperations.RoundUpToPowerOf2((uint)entries * 2 + 1);

    private static uint HashOf(Int2 cell) => (uint)cell.X * 0x9E3779B1 + (uint)cell.Y * 0x85EBCA77;

    private static int BucketOf(Int2 cell) => (int)(HashOf(cell) >> (32 - BucketBits));

    private (int Start, int End) PieceRange(int piece) =>
        ((int)((long)Pending * piece / m_Pieces), (int)((long)Pending * (piece + 1) / m_Pieces));

    /// <summary>Where in a region a cell's slot is, or the empty one where it would go.</summary>
    private static int Find(Span<CellSlot> region, int mask, Int2 cell)
    {
        int index = (int)(HashOf(cell) >> 8) & mask;
        while (region[index].FirstRun != Empty && region[index].Cell != cell)
            index = (index + 1) & mask;
        return index;
    }

    /// <summary>A cell's slot, or an empty one (whose <see cref="CellSlot.FirstRun"/> is <see cref="Empty"/>) for a cell without entries.</summary>
    /// <remarks>
    /// Searches read the table without bounds checks: the top bits of a hash name one of the regions, whose masks keep the
    /// index inside, and each region lies in its table, which a rebuild makes larger before it shares it out again.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref readonly CellSlot SlotOf(Int2 cell)
    {
        uint hash = HashOf(cell);
        var (table, start, mask) = Unsafe.Add(
            ref MemoryMarshal.GetArrayDataReference(m_SearchedRegions),
            hash >> (32 - BucketBits)
        );
        ref var region = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), start);
        int index = (int)(hash >> 8) & mask;
        while (Unsafe.Add(ref region, index).FirstRun != Empty && Unsafe.Add(ref region, index).Cell != cell)
            index = (index + 1) & mask;
        return ref Unsafe.Add(ref region, index);
    }

    private ReadOnlySpan<T> Runs(Int2 cell, int firstTeam, int teams)
    {
        ref readonly var slot = ref SlotOf(cell);
        if (slot.FirstRun == Empty)
            return [];
        return m_Entries.AsSpan()[slot.Bounds[firstTeam]..slot.Bounds[firstTeam + teams]];
    }

    /// <summary>
    /// An added entry as its bucket's sorting reads it: its cell, and its index among the added entries with its team.
    /// </summary>
    private readonly struct Staged(Int2 cell, int added, int team)
    {
        public readonly Int2 Cell = cell;
        private readonly uint m_AddedAndTeam = (uint)added * Teams + (uint)team;

        public int Added => (int)(m_AddedAndTeam / Teams);

        public int Team => (int)(m_AddedAndTeam % Teams);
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

/// <summary>
/// A cell of a spatial map's table: where its runs begin among the run ends, and a copy of those ends, so that a search
/// finds a cell's entries with the line of its slot and those of the entries, and no line of the run ends between them.
/// </summary>
internal struct CellSlot
{
    public Int2 Cell;

    /// <summary>The run of the cell's first team; 0 for a slot without a cell.</summary>
    public int FirstRun;

    /// <summary>Where the entries of each team begin, and after the last team, where the cell's entries end.</summary>
    public RunBounds Bounds;
}

[InlineArray(Constant.TeamCount + 1)]
internal struct RunBounds
{
    private int m_First;
}
