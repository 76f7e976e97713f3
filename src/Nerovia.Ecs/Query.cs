using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>
/// The entities that have all of some types, any of some others and none of a third set, in entity order. Buffers are
/// named by their element type. The matches are kept until one of those types is added or removed somewhere.
/// </summary>
public sealed class Query
{
    /// <summary>A world of up to this many pages of entities finds a query's matches in scratch on the stack.</summary>
    private const int MostPagesOnStack = 2048;

    private readonly Lock m_Gate = new();
    private Pool[] m_All = [];
    private Pool[] m_Any = [];
    private Pool[] m_None;
    private MatchedRun[] m_Runs = [];
    private int m_RunCount;
    private int m_Count;
    private int m_Readers;
    private long m_SeenWorldChanges = -1;
    private long m_SeenPoolChanges = -1;

    internal Query(World world)
    {
        World = world;
        m_None = [world.PoolOf(typeof(Prefab))];
        KeepRoom();
    }

    public World World { get; }

    public int Count
    {
        get
        {
            Refresh();
            return m_Count;
        }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>The first match, or null.</summary>
    public Entity First
    {
        get
        {
            using var matches = GetEnumerator();
            return matches.MoveNext() ? matches.Current : Entity.Null;
        }
    }

    public Query All(params ComponentType[] types)
    {
        if (types.Contains(typeof(Prefab)))
            m_None = [.. m_None.Where(pool => pool is not ValuePool<Prefab>)];
        return Narrow(ref m_All, types);
    }

    public Query Any(params ComponentType[] types) => Narrow(ref m_Any, types);

    public Query None(params ComponentType[] types) => Narrow(ref m_None, types);

    public bool Matches(Entity entity) => World.Exists(entity) && Matches(entity.Index);

    public Entity[] ToArray()
    {
        var entities = new Entity[Count];
        int next = 0;
        foreach (var entity in this)
            entities[next++] = entity;
        return entities;
    }

    /// <summary>Walks the present matches. The loop may change the world: what no longer matches is skipped.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>The present matches, which stay as they are until <see cref="Release"/>.</summary>
    internal ArraySegment<MatchedRun> Borrow()
    {
        Refresh();
        Interlocked.Increment(ref m_Readers);
        return new ArraySegment<MatchedRun>(m_Runs, 0, m_RunCount);
    }

    internal void Release() => Interlocked.Decrement(ref m_Readers);

    private Query Narrow(ref Pool[] terms, ComponentType[] types)
    {
        terms = [.. terms, .. types.Select(World.PoolOf)];
        m_SeenWorldChanges = m_SeenPoolChanges = -1;
        return this;
    }

    /// <summary>
    /// Gives the runs room for every page that the world has room for, keeping the matches as they are: done as the world
    /// readies its indices, behind a level's loading screen, and as a query is made, so that neither a query kept from
    /// before nor one made later makes its runs in mid-battle.
    /// </summary>
    internal void KeepRoom()
    {
        int room = RoomOfWorld;
        lock (m_Gate)
        {
            if (m_Readers > 0 || m_Runs.Length >= room)
                return;
            var runs = new MatchedRun[room];
            m_Runs.AsSpan(0, m_RunCount).CopyTo(runs);
            m_Runs = runs;
        }
    }

    /// <summary>Runs for every page of the world's room, one that falls inside a page included.</summary>
    private int RoomOfWorld => (World.IndexRoom + Pool.PageSize - 1) >> Pool.PageShift;

    private bool Matches(int index) => (MatchPage(index >> Pool.PageShift, Rarest()) >> index & 1) != 0;

    /// <summary>Finds the matches again if one of the query's types was added or removed somewhere since last time.</summary>
    internal void Refresh()
    {
        if (Volatile.Read(ref m_SeenWorldChanges) == World.Changes)
            return;
        // The world does not change during a parallel job, but several of its threads may be the first to ask.
        lock (m_Gate)
        {
            var rarest = Rarest();
            long changes = (m_All.Length > 0 ? Changes(m_All) : rarest.Changes) + Changes(m_Any) + Changes(m_None);
            if (changes != m_SeenPoolChanges)
                Rebuild(rarest);
            m_SeenPoolChanges = changes;
            Volatile.Write(ref m_SeenWorldChanges, World.Changes);
        }
    }

    // The scratch is written whole before it is read: clearing its kilobytes first cost a tenth of the rebuild.
    [SkipLocalsInit]
    private void Rebuild(Pool rarest)
    {
        int pages = rarest.Count == 0 ? 0 : rarest.PageLimit;
        // Room for every page that the world has room for, as a pool that is seldom used reaches ever later pages: taken
        // as soon as the world grows, while the first entities in its new room are made, and not page by page later on.
        int room = Math.Max(pages, RoomOfWorld);
        if (m_Readers > 0 || m_Runs.Length < room)
            m_Runs = new MatchedRun[room];
        m_RunCount = m_Count = 0;
        if (pages == 0)
            return;
        ulong[]? rented = pages > MostPagesOnStack ? ArrayPool<ulong>.Shared.Rent(2 * pages) : null;
        var scratch = rented is null ? stackalloc ulong[2 * pages] : rented.AsSpan(0, 2 * pages);
        var masks = scratch[..pages];
        MatchPages(rarest, masks, scratch[pages..]);
        (m_RunCount, m_Count) = MakeRuns(masks, m_Runs);
        if (rented is not null)
            ArrayPool<ulong>.Shared.Return(rented);
    }

    /// <summary>
    /// Writes the runs of the pages' masks, and gives how many runs and matches there are. The counts are kept in locals,
    /// which the loop holds in registers: kept in the query's fields, it read and wrote them at every page.
    /// </summary>
    private static (int Runs, int Matches) MakeRuns(ReadOnlySpan<ulong> masks, Span<MatchedRun> runs)
    {
        int count = 0;
        int matches = 0;
        // Where the last run ends while it is a whole stretch, which a full page that starts there may continue.
        int stretchEnd = -1;
        for (int page = 0; page < masks.Length; page++)
        {
            ulong mask = masks[page];
            if (mask == 0)
                continue;
            int start = page << Pool.PageShift;
            if (mask != ulong.MaxValue)
            {
                runs[count++] = new MatchedRun(start, Pool.PageSize, mask, matches);
                matches += BitOperations.PopCount(mask);
                stretchEnd = -1;
                continue;
            }
            if (start == stretchEnd && !Pool.StartsBlock(start))
                runs[count - 1].Length += Pool.PageSize;
            else
                runs[count++] = new MatchedRun(start, Pool.PageSize, 0, matches);
            matches += Pool.PageSize;
            stretchEnd = start + Pool.PageSize;
        }
        return (count, matches);
    }

    /// <summary>
    /// What <see cref="MatchPage"/> gives for every page at once, one pool at a time: a pass over each pool's words, which
    /// the processor takes several at a step, costs far less than reaching every pool again for each page.
    /// </summary>
    private void MatchPages(Pool rarest, Span<ulong> masks, Span<ulong> any)
    {
        Keep(masks, rarest.Bits, Words.Copy);
        foreach (var pool in m_All)
        {
            if (pool != rarest)
                Keep(masks, pool.Bits, Words.And);
        }
        foreach (var pool in m_None)
            Keep(masks, pool.Bits, Words.AndNot);
        if (m_Any.Length == 0)
            return;
        any.Clear();
        foreach (var pool in m_Any)
            Keep(any, pool.Bits, Words.Or);
        Keep(masks, any, Words.And);
    }

    private enum Words
    {
        Copy,
        And,
        AndNot,
        Or,
    }

    /// <summary>Combines the masks with a pool's words; a page past the words has none of its entities.</summary>
    private static void Keep(Span<ulong> masks, ReadOnlySpan<ulong> words, Words how)
    {
        int shared = Math.Min(masks.Length, words.Length);
        var wide = MemoryMarshal.Cast<ulong, Vector<ulong>>(masks[..shared]);
        var wideWords = MemoryMarshal.Cast<ulong, Vector<ulong>>(words[..shared]);
        int next = wide.Length * Vector<ulong>.Count;
        switch (how)
        {
            case Words.Copy:
                words[..shared].CopyTo(masks);
                masks[shared..].Clear();
                return;
            case Words.And:
                for (int i = 0; i < wide.Length; i++)
                    wide[i] &= wideWords[i];
                for (; next < shared; next++)
                    masks[next] &= words[next];
                masks[shared..].Clear();
                return;
            case Words.AndNot:
                for (int i = 0; i < wide.Length; i++)
                    wide[i] = Vector.AndNot(wide[i], wideWords[i]);
                for (; next < shared; next++)
                    masks[next] &= ~words[next];
                return;
            case Words.Or:
                for (int i = 0; i < wide.Length; i++)
                    wide[i] |= wideWords[i];
                for (; next < shared; next++)
                    masks[next] |= words[next];
                return;
        }
    }

    private ulong MatchPage(int page, Pool rarest)
    {
        ulong mask = rarest.Word(page);
        if (mask == 0)
            return 0;
        foreach (var pool in m_All)
            mask &= pool.Word(page);
        foreach (var pool in m_None)
            mask &= ~pool.Word(page);
        ulong any = m_Any.Length == 0 ? ulong.MaxValue : 0;
        foreach (var pool in m_Any)
            any |= pool.Word(page);
        return mask & any;
    }

    private Pool Rarest()
    {
        var rarest = m_All.Length > 0 ? m_All[0] : World.PoolOf(ComponentType.Of<Alive>());
        foreach (var pool in m_All)
        {
            if (pool.Count < rarest.Count)
                rarest = pool;
        }
        return rarest;
    }

    private static long Changes(Pool[] pools)
    {
        long sum = 0;
        foreach (var pool in pools)
            sum += pool.Changes;
        return sum;
    }

    public struct Enumerator : IDisposable
    {
        private readonly Query m_Query;
        private readonly ArraySegment<MatchedRun> m_Runs;
        private readonly long m_ChangesAtStart;
        private int m_NextRun;
        private int m_Next;
        private int m_End;
        private int m_PageBase;
        private ulong m_Mask;

        internal Enumerator(Query query)
        {
            m_Query = query;
            m_Runs = query.Borrow();
            m_ChangesAtStart = query.World.Changes;
        }

        public Entity Current { get; private set; }

        public bool MoveNext()
        {
            while (TakeNext(out int index))
            {
                if (m_Query.World.Changes != m_ChangesAtStart && !m_Query.Matches(index))
                    continue;
                Current = m_Query.World.EntityAt(index);
                return true;
            }
            return false;
        }

        public readonly void Dispose() => m_Query.Release();

        private bool TakeNext(out int index)
        {
            while (m_Mask == 0 && m_Next == m_End)
            {
                if (m_NextRun == m_Runs.Count)
                {
                    index = 0;
                    return false;
                }
                var run = m_Runs[m_NextRun++];
                if (run.Mask == 0)
                    (m_Next, m_End) = (run.Start, run.Start + run.Length);
                else
                    (m_Mask, m_PageBase) = (run.Mask, run.Start);
            }
            if (m_Mask == 0)
            {
                index = m_Next++;
                return true;
            }
            index = m_PageBase + BitOperations.TrailingZeroCount(m_Mask);
            m_Mask &= m_Mask - 1;
            return true;
        }
    }
}

/// <summary>
/// Matches that lie together: a whole stretch of entities from <see cref="Start"/>, inside one block of values, when
/// <see cref="Mask"/> is 0, else those of the 64 from there that the mask names; with how many matches come before them.
/// </summary>
internal struct MatchedRun(int start, int length, ulong mask, int firstIndex)
{
    public readonly int Start = start;
    public int Length = length;
    public readonly ulong Mask = mask;
    public readonly int FirstIndex = firstIndex;

    public readonly int Count => Mask == 0 ? Length : BitOperations.PopCount(Mask);

    /// <summary>The first few matches, fewer than <see cref="Count"/>.</summary>
    public readonly MatchedRun Front(int count) =>
        Mask == 0 ? new(Start, count, 0, FirstIndex) : new(Start, Length, Mask & ~Without(count), FirstIndex);

    /// <summary>The matches after the first few, of which some are left.</summary>
    public readonly MatchedRun After(int count) =>
        Mask == 0
            ? new(Start + count, Length - count, 0, FirstIndex + count)
            : new(Start, Length, Without(count), FirstIndex + count);

    /// <summary>The mask without its lowest matches.</summary>
    private readonly ulong Without(int count)
    {
        ulong mask = Mask;
        for (; count > 0; count--)
            mask &= mask - 1;
        return mask;
    }
}
