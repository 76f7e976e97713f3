namespace Nerovia;

/// <summary>
/// Answers path requests: along the target's flow field if it has one, otherwise by an A* search in which cells full of
/// enemies cost more. A request for a cell that is closed to paths waits until the cell opens.
/// </summary>
[InGroup<AISystemGroup>(Last = true), Switchable]
public sealed class AStartPathSystem : BattleSystem, IBatchJob
{
    /// <summary>Answering is quick, so a thread is worth waking only for many answers.</summary>
    private const int AnswersPerBatch = 32;

    private readonly PathSearches m_Searches;
    private readonly DynamicBuffer<(Entity Requester, int Search)> m_Searching = new();

    /// <summary>The requesters that no flow field leads, in entity order: each needs a search.</summary>
    private readonly JobQueue<Entity> m_ToSearch = new();

    /// <summary>Each thread's draft of the path that it is answering with.</summary>
    private readonly SpacedRow<DynamicBuffer<PathPos>> m_Drafts;

    /// <summary>
    /// The longest path given so far, the room that a unit's path takes when it must grow: units come and go but their
    /// buffers stay.
    /// </summary>
    private int m_Longest;

    /// <summary>Each thread's longest answer, taken into the longest path at the next update.</summary>
    private readonly int[] m_LongestAnswers = new int[Workers.MaxThreads];

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    public AStartPathSystem()
    {
        m_Searches = new(Battle);
        m_Drafts = new(Workers.MaxThreads, NewDraft);
    }

    protected override void OnUpdate()
    {
        foreach (int answer in m_LongestAnswers)
            m_Longest = Math.Max(m_Longest, answer);
        m_Searches.Clear();
        m_Searching.Clear();
        if (Battle.DataValid)
            Run(nameof(TakeRequest));
        RequestSearches();
        m_Searches.RunAll();
        // Each requester is answered once and only its own path changes, so the answers may go side by side, each on the
        // draft of its thread, which is made for every thread that may share them before one first does.
        if (m_Searching.Length > 0)
            m_Drafts.MakeUpTo(Workers.ThreadCount);
        Workers.Run(this, m_Searching.Length, AnswersPerBatch);

        Run(nameof(TakeResult));
    }

    /// <summary>Each requester writes only its own path, so the requests may be taken side by side.</summary>
    [
        ParallelJob(BatchSize = 16),
        None(typeof(PathFindingSuccess), typeof(PathFindingFailed), typeof(Dead), typeof(DestroyTag))
    ]
    private void TakeRequest(
        Entity entity,
        in PathFindingParams request,
        ref PathFollow follow,
        DynamicBuffer<PathPos> path
    )
    {
        // Whatever the answer, the path gets the room of the longest yet now, not bit by bit as its paths grow.
        if (path.Capacity < m_Longest)
            path.Reserve(m_Longest);
        if (request.IsSamePos())
        {
            path.Clear();
            path.Add(new PathPos(request.StartPos));
            Succeed(entity, ref follow, 0, request.EndWorldPos);
        }
        else if (!Grid.Contains(request.EndPos))
            Commands.Remove<PathFindingParams>(entity);
        else if (TryFlowField(request, ref follow, path))
            Succeed(entity, ref follow, path.Length - 2, request.EndWorldPos);
        else if (Grid.GetGridObject(request.EndPos).IsOpenToPaths && Has<TeamId>(entity))
            m_ToSearch.Enqueue(entity);
    }

    /// <summary>The searches are numbered in the order of their first requesters.</summary>
    private void RequestSearches()
    {
        foreach (var entity in m_ToSearch.Items)
        {
            ref readonly var request = ref Get<PathFindingParams>(entity);
            var start = Grid.ValidateGridPosition(request.StartPos);
            m_Searching.Add((entity, m_Searches.Request(start, request.EndPos, Get<TeamId>(entity).Value)));
        }
        m_ToSearch.Clear();
    }

    /// <summary>
    /// A unit walks off along a path that it was given and stands still without one; the answer lasts a frame. Each
    /// touches only itself, so the answers are taken side by side.
    /// </summary>
    [ParallelJob(BatchSize = 128), Any(typeof(PathFindingSuccess), typeof(PathFindingFailed))]
    private void TakeResult(Entity entity)
    {
        bool succeeded = Has<PathFindingSuccess>(entity);
        bool failed = Has<PathFindingFailed>(entity);
        if (Has<UnitData>(entity))
        {
            ref var unit = ref Get<UnitData>(entity);
            if (succeeded)
                unit.SwitchAnim(UnitAnimType.Move);
            if (failed)
                unit.SwitchAnim(UnitAnimType.Idle);
        }
        if (succeeded)
            Commands.Remove<PathFindingSuccess>(entity);
        if (failed)
            Commands.Remove<PathFindingFailed>(entity);
    }

    private bool TryFlowField(in PathFindingParams request, ref PathFollow follow, DynamicBuffer<PathPos> path)
    {
        if (!TryGetBuffer(request.Target, out DynamicBuffer<FlowFieldCell>? field))
            return false;
        path.Clear();
        int index = Grid.Contains(request.StartPos) ? Grid.GetIndex(request.StartPos) : FlowFieldCell.Nowhere;
        for (; (uint)index < (uint)field.Length; index = field[index].CameFromNodeIndex)
        {
            if (path.Length == path.Capacity)
                path.Reserve(Math.Max(path.Length + 1, m_Longest));
            path.Add(new PathPos(Grid.CellAt(index)));
            if (index != Grid.GetIndex(request.EndPos))
                continue;
            path.AsSpan().Reverse();
            NoteAnswer(path.Length);
            return true;
        }
        path.Clear();
        follow.PathNodeIndex = PathFollow.NoNode;
        return false;
    }

    /// <summary>Writes only a new high: the threads' highs share a cache line, which a write takes from the others.</summary>
    private void NoteAnswer(int length)
    {
        ref int longest = ref m_LongestAnswers[Workers.ThreadIndex];
        if (length > longest)
            longest = length;
    }

    void IBatchJob.Execute(int start, int end)
    {
        var draft = m_Drafts[Workers.ThreadIndex];
        foreach (var (requester, search) in m_Searching.AsSpan()[start..end])
            AnswerWithRoute(requester, m_Searches.RouteOf(search), draft);
    }

    /// <summary>A route passes a cell at most once: a draft with room for every cell of the grid seldom grows.</summary>
    private DynamicBuffer<PathPos> NewDraft()
    {
        var draft = new DynamicBuffer<PathPos>();
        draft.Reserve(Grid.GridArray.Length);
        return draft;
    }

    private void AnswerWithRoute(Entity entity, ReadOnlySpan<Int2> route, DynamicBuffer<PathPos> draft)
    {
        var request = Get<PathFindingParams>(entity);
        ref var follow = ref Get<PathFollow>(entity);
        var path = GetBuffer<PathPos>(entity);
        CalcPath(request.Continue ? path.AsSpan() : [], route, request.Continue, draft);
        Floyd(draft.AsSpan(), path, m_Longest);
        NoteAnswer(path.Length);

        var end = request.Continue ? follow.EndWorldPos : request.EndWorldPos;
        if (!path.IsEmpty)
        {
            Succeed(entity, ref follow, path.Length - 2, end);
            return;
        }
        (follow.PathNodeIndex, follow.EndWorldPos) = (PathFollow.NoNode, end);
        Commands.Add<PathFindingFailed>(entity);
        Commands.Remove<PathFindingParams>(entity);
    }

    /// <summary>Joins the route to what is kept of the old path. The cell where they meet is left out of both.</summary>
    private static void CalcPath(
        ReadOnlySpan<PathPos> old,
        ReadOnlySpan<Int2> route,
        bool joins,
        DynamicBuffer<PathPos> draft
    )
    {
        if (joins && !route.IsEmpty)
        {
            int join = old.LastIndexOf(new PathPos(route[0]));
            old = join < 0 ? old : old[..join];
            route = route[1..];
        }
        draft.Clear();
        draft.AddRange(old);
        foreach (var cell in route)
            draft.Add(new PathPos(cell));
    }

    /// <summary>
    /// Smooths a path: only its two ends and the cells where it turns remain. A buffer that must grow takes the room of
    /// the longest path yet.
    /// </summary>
    private static void Floyd(ReadOnlySpan<PathPos> cells, DynamicBuffer<PathPos> path, int longest)
    {
        path.Clear();
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0 && i < cells.Length - 1 && !Turns(cells[i - 1].Value, cells[i].Value, cells[i + 1].Value))
                continue;
            if (path.Length == path.Capacity)
                path.Reserve(Math.Max(path.Length + 1, longest));
            path.Add(cells[i]);
        }
    }

    private static bool Turns(Int2 before, Int2 at, Int2 after) =>
        SwarmMath.Cross(at - before, after - at) != 0 || Vector2.Dot(at - before, after - at) <= 0;

    private void Succeed(Entity entity, ref PathFollow follow, int firstNode, Vector3 end)
    {
        (follow.PathNodeIndex, follow.EndWorldPos, follow.StartFollow) = (firstNode, end, true);
        Commands.Add<PathFindingSuccess>(entity);
        Commands.Remove<PathFindingParams>(entity);
    }
}
