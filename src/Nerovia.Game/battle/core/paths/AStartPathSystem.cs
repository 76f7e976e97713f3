namespace Nerovia;

/// <summary>
/// Answers path requests: along the target's flow field if it has one, otherwise by an A* search in which cells full of
/// enemies cost more. A request for a cell that is closed to paths waits until the cell opens.
/// </summary>
/// <remarks>
/// An answer holds from the end of the frame that gave it until the end of this system's next run, and meanwhile the
/// requester's next request waits. The answers are kept here, not as components, so that giving one and letting it go
/// moves no entity between stores.
/// </remarks>
[InGroup<AISystemGroup>(Last = true), Switchable, AlwaysUpdate]
public sealed class AStartPathSystem : BattleSystem, IBatchJob
{
    /// <summary>
    /// An answer takes a few hundred nanoseconds, most of them waiting for the requester's path, which another thread
    /// wrote last: the threads are awake from the searches, and a busy frame's hundred answers share out among them.
    /// </summary>
    private const int AnswersPerBatch = 8;

    /// <summary>
    /// The least room of a unit's path. Smoothed paths keep only their corners, in a town under thirty cells, but one along
    /// a flow field keeps every cell, and there the longest passes thirty as a battle goes on. The entities' pool hands a
    /// buffer that comes back, and the spare ones that it makes, the room of the last that came back, so a path given
    /// less would have thousands of spare buffers each grow once more later on.
    /// </summary>
    public const int PathRoom = 64;

    private readonly PathSearches m_Searches;
    private readonly DynamicBuffer<(Entity Requester, int Search)> m_Searching = new();

    /// <summary>
    /// The requesters that no flow field leads, in entity order, each with the search that it needs, taken while its
    /// request is at hand: numbering the searches on the stepping thread then reads no entity.
    /// </summary>
    private readonly JobQueue<(Entity Requester, Int2 Start, Int2 End, int Team)> m_ToSearch = new();

    /// <summary>Each thread's draft of the path that it is answering with.</summary>
    private readonly SpacedRow<DynamicBuffer<PathPos>> m_Drafts = new(Workers.MaxThreads, () => new());

    /// <summary>
    /// The longest path given so far, the room that a unit's path takes when it must grow: units come and go but their
    /// buffers stay.
    /// </summary>
    private int m_Longest;

    /// <summary>Each thread's longest answer, taken into the longest path at the next update.</summary>
    private readonly int[] m_LongestAnswers = new int[Workers.MaxThreads];

    /// <summary>The answers of the latest run, and of the run before it.</summary>
    private Answers m_Latest = new(),
        m_Earlier = new();

    /// <summary>The answers of the requests that needed no search, in entity order.</summary>
    private readonly JobQueue<PathAnswer> m_Quick = new();

    /// <summary>The requests answered without a search, in entity order, to be closed once they are all taken.</summary>
    private readonly JobQueue<Entity> m_Closing = new();

    /// <summary>Whether each search's requester was given a path, by its place in <see cref="m_Searching"/>.</summary>
    private bool[] m_Routed = [];

    /// <summary>The room that the world was readied with, which the lists of a run take once.</summary>
    private ReadiedRoom m_Room;

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    /// <summary>The answers that hold now, in entity order.</summary>
    public ReadOnlySpan<PathAnswer> Holding => HoldingAnswers.Items.AsSpan();

    /// <summary>The latest run's answers once the frame that gave them is over; until then, those of the run before.</summary>
    private Answers HoldingAnswers => m_Latest.Frame < World.FramesRun ? m_Latest : m_Earlier;

    /// <summary>Whether an answer to the entity's request holds now, and whether it is a path.</summary>
    public bool TryGetAnswer(Entity requester, out bool found)
    {
        var answers = Holding;
        int at = answers.BinarySearch(new PathAnswer(requester, false));
        // An index that another entity had when it was answered is not this one's.
        bool holds = at >= 0 && answers[at].Requester == requester;
        found = holds && answers[at].Found;
        return holds;
    }

    /// <summary>Whether the entity was given a path, in the answer that holds now.</summary>
    public bool WasGivenPath(Entity requester) => TryGetAnswer(requester, out bool found) && found;

    /// <summary>Whether no way was found for the entity, in the answer that holds now.</summary>
    public bool FoundNoWay(Entity requester) => TryGetAnswer(requester, out bool found) && !found;

    public AStartPathSystem() => m_Searches = new(Battle);

    protected override void OnUpdate()
    {
        foreach (int answer in m_LongestAnswers)
            m_Longest = Math.Max(m_Longest, answer);
        Battle.LongestPath = m_Longest;
        // The answers that held until now go on holding to the end of this frame, while this run's wait for its end.
        (m_Earlier, m_Latest) = (m_Latest, m_Earlier);
        m_Latest.Begin(World.FramesRun);
        m_Quick.Clear();
        m_Closing.Clear();
        m_Searches.Clear();
        m_Searching.Clear();
        if (Battle.DataValid)
        {
            // What the searches and answers work in is made for every thread that may share them as the map comes, behind
            // the loading screen: a battle's first search may come long after it has settled, and the requests are taken
            // side by side only once a crowd asks at once.
            m_Searches.Ready(Grid);
            ReadyDrafts();
            TakeTheReadiedRoom();
            m_Quick.Ready();
            m_Closing.Ready();
            m_ToSearch.Ready();
            Commands.Ready();
            Run(nameof(TakeRequest));
            foreach (var requester in m_Closing.Items)
                Close(requester);
        }
        RequestSearches();
        m_Searches.RunAll();
        // Each requester is answered once and only its own path changes, so the answers may go side by side, each on the
        // draft of its thread.
        if (m_Routed.Length < m_Searching.Length)
            m_Routed = new bool[2 * m_Searching.Length];
        Workers.Run(this, m_Searching.Length, AnswersPerBatch);
        foreach (var (requester, _) in m_Searching)
            Close(requester);
        KeepAnswers();

        TakeResults(m_Earlier.Items.AsSpan());
    }

    /// <summary>Each requester writes only its own path, so the requests may be taken side by side.</summary>
    [ParallelJob(BatchSize = 16), None(typeof(Dead), typeof(DestroyTag))]
    private void TakeRequest(
        Entity entity,
        in PathFindingParams request,
        ref PathFollow follow,
        DynamicBuffer<PathPos> path
    )
    {
        if (request.Answered || TryGetAnswer(entity, out _))
            return;
        // Whatever the answer, the path gets the room of the longest yet now, not bit by bit as its paths grow.
        int room = Math.Max(PathRoom, m_Longest);
        if (path.Capacity < room)
            path.Reserve(room);
        if (request.IsSamePos())
        {
            path.Clear();
            follow.PathWritten();
            path.Add(new PathPos(request.StartPos));
            Succeed(ref follow, 0, request.EndWorldPos);
            m_Quick.Enqueue(new PathAnswer(entity, true));
            m_Closing.Enqueue(entity);
        }
        else if (!Grid.Contains(request.EndPos))
            m_Closing.Enqueue(entity);
        else if (TryFlowField(request, ref follow, path))
        {
            Succeed(ref follow, path.Length - 2, request.EndWorldPos);
            m_Quick.Enqueue(new PathAnswer(entity, true));
            m_Closing.Enqueue(entity);
        }
        else if (Grid.GetGridObject(request.EndPos).IsOpenToPaths && Has<TeamId>(entity))
            m_ToSearch.Enqueue(
                (entity, Grid.ValidateGridPosition(request.StartPos), request.EndPos, Get<TeamId>(entity).Value)
            );
    }

    /// <summary>The searches are numbered in the order of their first requesters.</summary>
    private void RequestSearches()
    {
        foreach (var (requester, start, end, team) in m_ToSearch.Items)
            m_Searching.Add((requester, m_Searches.Request(start, end, team)));
        m_ToSearch.Clear();
    }

    /// <summary>This run's answers, in entity order: those found at once and those searched for.</summary>
    private void KeepAnswers()
    {
        var answers = m_Latest.Items;
        answers.AddRange(m_Quick.Items);
        var searching = m_Searching.AsSpan();
        for (int i = 0; i < searching.Length; i++)
            answers.Add(new PathAnswer(searching[i].Requester, m_Routed[i]));
        answers.AsSpan().Sort();
    }

    /// <summary>A unit walks off along a path that it was given and stands still without one, as its answer ends.</summary>
    private void TakeResults(ReadOnlySpan<PathAnswer> answers)
    {
        foreach (var (requester, found) in answers)
        {
            if (Has<UnitData>(requester))
                Get<UnitData>(requester).SwitchAnim(found ? UnitAnimType.Move : UnitAnimType.Idle);
        }
    }

    private bool TryFlowField(in PathFindingParams request, ref PathFollow follow, DynamicBuffer<PathPos> path)
    {
        if (!TryGetBuffer(request.Target, out DynamicBuffer<FlowFieldCell>? field))
            return false;
        path.Clear();
        follow.PathWritten();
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
        var searching = m_Searching.AsSpan();
        for (int i = start; i < end; i++)
            m_Routed[i] = AnswerWithRoute(searching[i].Requester, m_Searches.RouteOf(searching[i].Search), draft);
    }

    /// <summary>
    /// A route passes a cell at most once: a draft with room for every cell of the grid seldom grows. The room is taken
    /// once the map has come, also for the stepping thread's draft, which a run before the map made empty.
    /// </summary>
    private void ReadyDrafts()
    {
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
            m_Drafts[thread].Reserve(Grid.GridArray.Length);
    }

    /// <summary>
    /// Gives the lists of a run room for a request from every index that the world was readied with behind the loading
    /// screen, from the level's storage note, as the map comes: a crowd made together asks together, and one within that
    /// room that asks in mid-battle then makes nothing here. A crowd past it grows them as it comes.
    /// </summary>
    private void TakeTheReadiedRoom()
    {
        if (!m_Room.Take(World, out int room))
            return;
        m_Latest.Items.Reserve(room);
        m_Earlier.Items.Reserve(room);
        m_Searching.Reserve(room);
        if (m_Routed.Length < room)
            m_Routed = new bool[room];
        m_Quick.Reserve(room);
        m_Closing.Reserve(room);
        m_ToSearch.Reserve(room);
        m_Searches.KeepRoomFor(room);
    }

    /// <summary>Gives the requester its path and returns true, or returns false when there is no way at all.</summary>
    private bool AnswerWithRoute(Entity entity, ReadOnlySpan<Int2> route, DynamicBuffer<PathPos> draft)
    {
        var request = Get<PathFindingParams>(entity);
        ref var follow = ref Get<PathFollow>(entity);
        var path = GetBuffer<PathPos>(entity);
        CalcPath(request.Continue ? path.AsSpan() : [], route, request.Continue, draft);
        Floyd(draft.AsSpan(), path, m_Longest);
        follow.PathWritten();
        NoteAnswer(path.Length);

        var end = request.Continue ? follow.EndWorldPos : request.EndWorldPos;
        if (!path.IsEmpty)
        {
            Succeed(ref follow, path.Length - 2, end);
            return true;
        }
        (follow.PathNodeIndex, follow.EndWorldPos) = (PathFollow.NoNode, end);
        return false;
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

    private static void Succeed(ref PathFollow follow, int firstNode, Vector3 end) =>
        (follow.PathNodeIndex, follow.EndWorldPos, follow.StartFollow) = (firstNode, end, true);

    /// <summary>
    /// Marks the request answered at the end of the frame, where a new request given earlier in the frame is lost as it
    /// always was. The request stays, so that the next one replaces its value and changes no store. The stepping thread
    /// gives these commands, in the order that the answers would have merged in: the first command of a type that a
    /// parallel job gives makes room for that type in every batch's part, and the first crowd that asks at once may come
    /// long after a battle has settled.
    /// </summary>
    private void Close(Entity entity) => Commands.Set(entity, Get<PathFindingParams>(entity) with { Answered = true });

    /// <summary>The answers of one run, in entity order, and the frame of that run.</summary>
    private sealed class Answers
    {
        public readonly DynamicBuffer<PathAnswer> Items = new();
        public long Frame;

        public void Begin(long frame)
        {
            Frame = frame;
            Items.Clear();
        }
    }
}

/// <summary>The answer to a path request: a path, or no way at all. Answers sort in entity order.</summary>
public readonly record struct PathAnswer(Entity Requester, bool Found) : IComparable<PathAnswer>
{
    public int CompareTo(PathAnswer other) => Requester.Index.CompareTo(other.Requester.Index);
}
