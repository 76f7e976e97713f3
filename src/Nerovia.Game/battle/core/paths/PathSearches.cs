namespace Nerovia;

/// <summary>The searches of one frame, run side by side. Equal requests, as from a pack in one cell, share one.</summary>
internal sealed class PathSearches : IBatchJob
{
    /// <summary>A search takes microseconds, so small batches let threads that wake late still share the work.</summary>
    private const int SearchesPerBatch = 2;

    private readonly OrderedDictionary<Search, DynamicBuffer<Int2>> m_Routes = [];
    private readonly List<DynamicBuffer<Int2>> m_RouteMemory = [];
    private readonly AStarSearch?[] m_ByThread = new AStarSearch?[Workers.MaxThreads];
    private readonly PathCosts m_HordeCosts = new(enemy: UnitType.Human);
    private readonly PathCosts m_HumanCosts = new(enemy: UnitType.Zombie);

    public void Clear() => m_Routes.Clear();

    /// <summary>The buffer that holds the route, last cell first, from <see cref="RunAll"/> until <see cref="Clear"/>.</summary>
    public DynamicBuffer<Int2> Request(Int2 start, Int2 end, int team)
    {
        var search = new Search(start, end, team == Constant.PlayerZombieTeamId);
        if (m_Routes.TryGetValue(search, out var route))
            return route;
        if (m_RouteMemory.Count == m_Routes.Count)
            m_RouteMemory.Add(new DynamicBuffer<Int2>());
        return m_Routes[search] = m_RouteMemory[m_Routes.Count];
    }

    public void RunAll()
    {
        var (horde, humans) = (false, false);
        foreach (var (search, _) in m_Routes)
            (horde, humans) = (horde || search.IsHorde, humans || !search.IsHorde);
        PathCosts.Refresh(
            horde ? m_HordeCosts : null,
            humans ? m_HumanCosts : null,
            MapSystem.PathFindingGrid,
            QuadrantSystem.Cells.All
        );
        Workers.Run(this, m_Routes.Count, SearchesPerBatch);
    }

    void IBatchJob.Execute(int start, int end)
    {
        var finder = m_ByThread[Workers.ThreadIndex] ??= new AStarSearch();
        for (int i = start; i < end; i++)
        {
            var (search, route) = m_Routes.GetAt(i);
            finder.Find(search.IsHorde ? m_HordeCosts : m_HumanCosts, search.Start, search.End, route);
        }
    }

    private readonly record struct Search(Int2 Start, Int2 End, bool IsHorde);
}
