namespace Nerovia;

/// <summary>The searches of one frame, run side by side. Equal requests, as from a pack in one cell, share one.</summary>
internal sealed class PathSearches(Battle battle) : IBatchJob
{
    /// <summary>A search takes microseconds, so small batches let threads that wake late still share the work.</summary>
    private const int SearchesPerBatch = 2;

    /// <summary>The searches by number, in the order first requested.</summary>
    private readonly DynamicBuffer<Search> m_Searches = new() { IsScratch = true };

    /// <summary>
    /// An open-addressing table from a search to one more than its number, 0 where empty, at least twice as large as the
    /// searches. Only the slots that a frame filled are cleared: a battle's busiest frame made it large, a quiet one
    /// fills a few.
    /// </summary>
    private int[] m_Slots = new int[64];

    /// <summary>The slot of each search, by number.</summary>
    private readonly DynamicBuffer<int> m_SlotOf = new() { IsScratch = true };

    /// <summary>Where each search's route is: in the routes of the thread that found it.</summary>
    private readonly DynamicBuffer<(int Thread, int Start, int Length)> m_Found = new();

    // Each thread's routes of this frame, one after another. A buffer of its own for each route would have to grow
    // whenever a longer route fell to it; these stop growing once they hold a busy frame.
    private readonly SpacedRow<DynamicBuffer<Int2>> m_Routes = new(Workers.MaxThreads, () => new());
    private readonly SpacedRow<AStarSearch> m_ByThread = new(Workers.MaxThreads, () => new());

    /// <summary>The most cells that the routes of one frame have held, on all threads together.</summary>
    private int m_MostCells;

    private readonly PathCosts m_HordeCosts = new(enemy: UnitType.Human);
    private readonly PathCosts m_HumanCosts = new(enemy: UnitType.Zombie);

    public void Clear()
    {
        foreach (int slot in m_SlotOf)
            m_Slots[slot] = 0;
        m_Searches.Clear();
        m_SlotOf.Clear();
        for (int thread = 0; thread < m_Routes.Length; thread++)
            m_Routes.Made(thread)?.Clear();
    }

    /// <summary>The number of the search, whose route <see cref="RouteOf"/> gives after <see cref="RunAll"/>.</summary>
    public int Request(Int2 start, Int2 end, int team)
    {
        var search = new Search(start, end, team == Constant.PlayerZombieTeamId);
        if (2 * (m_Searches.Length + 1) > m_Slots.Length)
            Grow();
        int mask = m_Slots.Length - 1;
        int slot = search.Hash & mask;
        for (int held; (held = m_Slots[slot]) != 0; slot = (slot + 1) & mask)
        {
            if (m_Searches[held - 1] == search)
                return held - 1;
        }
        int number = m_Searches.Length;
        m_Slots[slot] = number + 1;
        m_Searches.Add(search);
        m_SlotOf.Add(slot);
        return number;
    }

    private void Grow()
    {
        m_Slots = new int[2 * m_Slots.Length];
        Rehash();
    }

    private void Rehash()
    {
        int mask = m_Slots.Length - 1;
        for (int number = 0; number < m_Searches.Length; number++)
        {
            int slot = m_Searches[number].Hash & mask;
            while (m_Slots[slot] != 0)
                slot = (slot + 1) & mask;
            m_Slots[slot] = number + 1;
            m_SlotOf[number] = slot;
        }
    }

    /// <summary>The route, last cell first, from <see cref="RunAll"/> until <see cref="Clear"/>.</summary>
    public ReadOnlySpan<Int2> RouteOf(int search)
    {
        var (thread, start, length) = m_Found[search];
        return m_Routes[thread].AsSpan().Slice(start, length);
    }

    /// <summary>Gives the table and the lists room for this many searches in one frame.</summary>
    public void KeepRoomFor(int searches)
    {
        if (2 * (searches + 1) > m_Slots.Length)
        {
            m_Slots = new int[(int)BitOperations.RoundUpToPowerOf2((uint)(2 * (searches + 1)))];
            // The last run's searches stay in the table until it is cleared: they take their places in the new one.
            Rehash();
        }
        searches = m_Slots.Length / 2;
        m_Searches.Reserve(searches);
        m_SlotOf.Reserve(searches);
        m_Found.Reserve(searches);
    }

    /// <summary>
    /// Makes what the searches on this grid work in, for every thread that may search: each side's costs, and each
    /// thread's nodes and room for a route over the whole grid, which a route passes a cell of at most once; and room
    /// for as many searches as the table takes before it grows.
    /// </summary>
    public void Ready(Grid<GridNode> grid)
    {
        KeepRoomFor(m_Slots.Length / 2 - 1);
        m_HordeCosts.Resize(grid);
        m_HumanCosts.Resize(grid);
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
        {
            m_ByThread[thread].Ready(m_HordeCosts.Cells.Length);
            m_Routes[thread].Reserve(grid.GridArray.Length);
        }
    }

    public void RunAll()
    {
        var (horde, humans) = (false, false);
        foreach (var search in m_Searches)
            (horde, humans) = (horde || search.IsHorde, humans || !search.IsHorde);
        PathCosts.Refresh(
            horde ? m_HordeCosts : null,
            humans ? m_HumanCosts : null,
            battle.PathFindingGrid,
            battle.Cells
        );
        m_Found.Resize(m_Searches.Length);
        // Any thread may take all of a frame's searches, so each has room for twice the most that a frame's routes held.
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
            m_Routes[thread].Reserve(2 * m_MostCells);
        Workers.Run(this, m_Searches.Length, SearchesPerBatch);
        int cells = 0;
        for (int thread = 0; thread < m_Routes.Length; thread++)
            cells += m_Routes.Made(thread)?.Length ?? 0;
        m_MostCells = Math.Max(m_MostCells, cells);
    }

    void IBatchJob.Execute(int start, int end)
    {
        int thread = Workers.ThreadIndex;
        var finder = m_ByThread[thread];
        var routes = m_Routes[thread];
        for (int i = start; i < end; i++)
        {
            var search = m_Searches[i];
            int first = routes.Length;
            int length = finder.FindAfter(
                search.IsHorde ? m_HordeCosts : m_HumanCosts,
                search.Start,
                search.End,
                routes
            );
            m_Found[i] = (thread, first, length);
        }
    }

    private readonly record struct Search(Int2 Start, Int2 End, bool IsHorde)
    {
        public int Hash =>
            (int)(
                (
                    (uint)Start.X * 0x9E3779B1
                    + (uint)Start.Y * 0x85EBCA77
                    + (uint)End.X * 0xC2B2AE3D
                    + (uint)End.Y * 0x27D4EB2F
                ) >> 7
            ) + (IsHorde ? 1 : 0);
    }
}
