namespace Nerovia.Ecs;

/// <summary>
/// The entities that have all of some types, any of some others and none of a third set, in entity order. Buffers are
/// named by their element type. The matches are kept until one of those types is added or removed somewhere, and then
/// found again on the pages where something was.
/// </summary>
public sealed class Query
{
    private readonly Lock m_Gate = new();
    private Pool[] m_All = [];
    private Pool[] m_Any = [];
    private Pool[] m_None;
    private MatchedRun[] m_Runs = [];

    /// <summary>The matches of each page as last found.</summary>
    private ulong[] m_Masks = [];

    /// <summary>By page, the last time that the matches were found again that it was looked at.</summary>
    private int[] m_LookedAt = [];
    private int m_Look;

    /// <summary>The pools whose logs the query reads, and how far it has read each.</summary>
    private Pool[]? m_Watched;
    private long[] m_ReadTo = [];
    private int m_RunCount;
    private int m_Count;
    private int m_Readers;
    private long m_SeenWorldChanges = -1;
    private long m_SeenPoolChanges = -1;

    internal Query(World world)
    {
        World = world;
        m_None = [world.PoolOf(typeof(Prefab))];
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
        // The pools are read again from the start, so every page is looked at again.
        m_SeenWorldChanges = m_SeenPoolChanges = -1;
        m_Watched = null;
        return this;
    }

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
                Update(rarest);
            m_SeenPoolChanges = changes;
            Volatile.Write(ref m_SeenWorldChanges, World.Changes);
        }
    }

    /// <summary>
    /// Looks again only at the pages that the logs of the query's pools list since it last read them, or at every page
    /// when a log started again in the meantime, and lists the matches again from the first page whose matches differ:
    /// those before it stay as they are.
    /// </summary>
    private void Update(Pool rarest)
    {
        int pages = World.PagesUsed;
        if (m_Masks.Length < pages)
        {
            Array.Resize(ref m_Masks, Math.Max(pages, World.IndexRoom >> Pool.PageShift));
            Array.Resize(ref m_LookedAt, m_Masks.Length);
        }
        m_Look++;
        var watched = m_Watched ??= Watched();
        // Reading the logs would take longer than looking at every page, when they list more than there are pages.
        bool everyPage = false;
        long listed = 0;
        for (int i = 0; i < watched.Length; i++)
        {
            everyPage |= m_ReadTo[i] < watched[i].LogBase;
            listed += watched[i].LogEnd - m_ReadTo[i];
        }
        everyPage |= listed > pages;
        int first = int.MaxValue;
        if (everyPage)
        {
            for (int page = 0; page < pages; page++)
                LookAt(page, rarest, ref first);
        }
        for (int i = 0; i < watched.Length; i++)
        {
            var pool = watched[i];
            if (!everyPage)
            {
                var log = pool.Log.AsSpan((int)(m_ReadTo[i] - pool.LogBase), (int)(pool.LogEnd - m_ReadTo[i]));
                foreach (int page in log)
                    LookAt(page, rarest, ref first);
            }
            m_ReadTo[i] = pool.LogEnd;
            pool.ReadTo(pool.LogEnd);
        }
        if (first < pages || m_Runs.Length < pages)
            ListRuns(Math.Min(first, pages), pages);
    }

    private void LookAt(int page, Pool rarest, ref int first)
    {
        // A page where an entity was made or destroyed is in the log of each of its pools.
        if (m_LookedAt[page] == m_Look)
            return;
        m_LookedAt[page] = m_Look;
        ulong mask = MatchPage(page, rarest);
        if (mask == m_Masks[page])
            return;
        m_Masks[page] = mask;
        first = Math.Min(first, page);
    }

    /// <summary>The pools whose changes can change the matches: those of the terms, and without a term to have, all entities.</summary>
    private Pool[] Watched()
    {
        Pool[] watched = [.. m_All.Length > 0 ? m_All : [World.PoolOf(ComponentType.Of<Alive>())], .. m_Any, .. m_None];
        m_ReadTo = new long[watched.Length];
        m_ReadTo.AsSpan().Fill(-1);
        return watched;
    }

    private void ListRuns(int first, int pages)
    {
        // Room for every page that the world has room for, as a pool that is seldom used reaches ever later pages.
        if (m_Readers > 0 || m_Runs.Length < pages)
        {
            var runs = new MatchedRun[Math.Max(pages, World.IndexRoom >> Pool.PageShift)];
            Array.Copy(m_Runs, runs, m_RunCount);
            m_Runs = runs;
        }
        KeepRunsBefore(first << Pool.PageShift);
        for (int page = first; page < pages; page++)
        {
            ulong mask = m_Masks[page];
            if (mask == 0)
                continue;
            int start = page << Pool.PageShift;
            if (mask != ulong.MaxValue)
                m_Runs[m_RunCount++] = new MatchedRun(start, Pool.PageSize, mask, m_Count);
            else if (m_RunCount > 0 && m_Runs[m_RunCount - 1].CanTakeFullPage(start))
                m_Runs[m_RunCount - 1].Length += Pool.PageSize;
            else
                m_Runs[m_RunCount++] = new MatchedRun(start, Pool.PageSize, 0, m_Count);
            m_Count += BitOperations.PopCount(mask);
        }
    }

    /// <summary>Drops the runs from the entity at <paramref name="start"/> on, cutting a stretch that reaches past it.</summary>
    private void KeepRunsBefore(int start)
    {
        int low = 0;
        int high = m_RunCount;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (m_Runs[middle].Start < start)
                low = middle + 1;
            else
                high = middle;
        }
        m_RunCount = low;
        if (low == 0)
        {
            m_Count = 0;
            return;
        }
        ref var last = ref m_Runs[low - 1];
        if (last.Mask == 0 && last.Start + last.Length > start)
            last.Length = start - last.Start;
        m_Count = last.FirstIndex + last.Count;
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

    /// <summary>Whether a whole page that starts there continues this whole stretch.</summary>
    public readonly bool CanTakeFullPage(int start) => Mask == 0 && Start + Length == start && !Pool.StartsBlock(start);

    /// <summary>The mask without its lowest matches.</summary>
    private readonly ulong Without(int count)
    {
        ulong mask = Mask;
        for (; count > 0; count--)
            mask &= mask - 1;
        return mask;
    }
}
