using System.Diagnostics;
using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>One job method of one system, with the query that its signature and attributes spell.</summary>
internal sealed partial class Job : IBatchJob
{
    private const int BatchesPerThread = 4;

    /// <summary>Room for the two edges of a batch and more, so that those of two batches are a cache line apart.</summary>
    private const int EdgesApart = 8;

    /// <summary>
    /// Below this, a batch of a cheap entity costs more to hand out and to merge than it saves; a job whose entities are
    /// dear says so with a smaller batch size.
    /// </summary>
    private const int FewestInBatch = 32;

    /// <summary>How many runs the learnt cost of an entity mostly rests on.</summary>
    private const int CostMemory = 8;

    /// <summary>How often a job that is worth sharing out runs the other way than the quicker one, to time it anew.</summary>
    private const int TryOtherWayEvery = 64;

    /// <summary>In batches' worth of work: a job that costs more is not tried inline.</summary>
    private const int InlineWorthTrying = 8;

    /// <summary>
    /// The least work worth a batch, a few times what handing one out costs when all threads want one. A job ends when
    /// its slowest thread does, and finer batches let the threads that are done take the last ones of those that are not:
    /// the workers get through a batch more slowly than the calling thread, by as much as half.
    /// </summary>
    private static readonly double s_WorkOfABatch = Stopwatch.Frequency / 400_000.0;

    public readonly Query Query;

    /// <summary>The pool of each component or buffer parameter, by parameter position.</summary>
    public readonly Pool?[] Pools;

    private readonly EntitySystem m_System;
    private readonly JobMethod m_Method;
    private Xorshift m_Seeds;
    private uint m_RunSeed;

    /// <summary>The matches of the run in hand, from the query.</summary>
    private ArraySegment<MatchedRun> m_Borrowed;
    private int m_Matched;

    /// <summary>The matches of a job that is shared out, which its batches find their own in.</summary>
    private ArraySegment<MatchedRun> m_Matches;

    /// <summary>
    /// The pieces of the runs that each batch of the job in hand begins and ends in, at <see cref="EdgesApart"/> times
    /// its number, so that batches that cut their runs side by side do not write to one cache line. One row serves every
    /// job: only the batches of the job in hand write to it, and the workers have one job in hand at a time, whichever
    /// world it is of. A row for each job would be made when the job is first shared out, which a job over the units of
    /// one kind may first be deep in a battle, once their number has grown.
    /// </summary>
    private static readonly MatchedRun[] s_Edges = new MatchedRun[Workers.MaxBatches * EdgesApart];

    /// <summary>What an entity has cost the calling thread, in clock ticks; 0 until a run is shared out.</summary>
    private double m_TicksPerEntity;

    /// <summary>
    /// What the calling thread's batches of the run in hand have cost, in ticks (at <see cref="TallyApart"/>), and how
    /// many entities they held, in an array of its own with two cache lines free on either side. As fields of the job
    /// they would share a line with what every thread reads at each batch, which the caller would take from them all at
    /// each batch of its own. Made with a job that may be shared out, so that sharing it out first, in mid-battle, makes
    /// nothing.
    /// </summary>
    private readonly long[]? m_Tally;

    private const int TallyApart = 16;

    /// <summary>What an entity has cost, in clock ticks, when the job ran on the calling thread alone, and when shared out.</summary>
    private double m_InlineTicks;
    private double m_SharedTicks;
    private int m_Runs;
    private readonly int m_TryPhase;
    private int m_Count;
    private int m_Batches;
    private bool m_Tapered;

    /// <summary>How many threads own a stretch of the batches of the job in hand, as <see cref="Workers"/> hands them out.</summary>
    private int m_Owners;

    /// <summary>Whether its batches have waited for the ones before them, as to give out entity handles in order.</summary>
    private bool m_InOrder;

    /// <summary>
    /// Where each owner's stretch begins among the matches of the job in hand, when they follow the world's stretches
    /// (<see cref="ThreadStretches"/>); otherwise the matches are cut evenly.
    /// </summary>
    private readonly int[]? m_Starts;
    private bool m_Aligned;

    public Job(EntitySystem system, JobMethod method)
    {
        m_System = system;
        m_Method = method;
        var world = system.World;
        Pools = [.. method.Components.Select(type => type is null ? null : world.PoolOf(type))];
        Query = world.Query().All(method.All).Any(method.Any).None(method.None);
        m_Seeds = system.StreamNamed(Name);
        m_TryPhase = (int)(system.StreamNamed($"{Name} tries").Advance() % TryOtherWayEvery);
        if (method.BatchSize == int.MaxValue)
            return;
        m_Tally = new long[3 * TallyApart];
        m_Starts = new int[Workers.MaxThreads + 1];
    }

    public string Name => m_Method.Info.Name;

    /// <summary>Compiles the job's loop by running it over no entities.</summary>
    public void CompileAhead() => m_Method.Loop(this, m_System, [], 0, 0);

    public bool RunsTogether => m_Method.RunsTogether;

    /// <summary>
    /// Whether the two may share one set of batches (<see cref="JobMethod.SharesWith"/>); not once either has had its
    /// batches wait for the ones before them, as to make entities, whose handles then follow the order of the batches.
    /// </summary>
    public bool SharesWith(Job other) => !m_InOrder && !other.m_InOrder && m_Method.SharesWith(other.m_Method);

    public EntitySystem System => m_System;

    public void Run()
    {
        int batches = Decide();
        if (batches < 0)
            return;
        try
        {
            if (batches >= 2)
                RunShared(batches);
            else
            {
                long since = Workers.TimeCaller && !Workers.InParallel ? Stopwatch.GetTimestamp() : 0;
                RunInline(timed: batches == 1);
                if (since != 0)
                    Workers.TimeInline(since);
            }
        }
        finally
        {
            Query.Release();
        }
    }

    /// <summary>
    /// Readies a run: -1 when there are no matches, and otherwise, with the matches borrowed, 0 to run inline untimed, 1
    /// to run inline and be timed, or the number of batches to share the job out in.
    /// </summary>
    private int Decide()
    {
        int count = Query.Count;
        if (count == 0)
            return -1;
        m_RunSeed = m_Seeds.Advance();
        (m_Borrowed, m_Matched) = (Query.Borrow(), count);
        int threads = Math.Min(count / m_Method.BatchSize, Workers.ThreadCount);
        if (threads <= 1 || Workers.InParallel)
            return 0;
        int batches = PlanBatches(count, threads);
        return batches == 1 || StaysInline(count) ? 1 : batches;
    }

    private void RunInline(bool timed)
    {
        var runs = m_Borrowed;
        if (!timed)
        {
            m_Method.Loop(this, m_System, runs.Array!, 0, runs.Count);
            return;
        }
        RunTimed(runs, m_Matched);
        LearnWay(ref m_InlineTicks, (double)TimedTicks / m_Matched);
        LearnCost();
    }

    private void RunShared(int batches)
    {
        int count = m_Matched;
        long start = Stopwatch.GetTimestamp();
        Plan(m_Borrowed, count, batches, Math.Min(count / m_Method.BatchSize, Workers.ThreadCount));
        m_InOrder |= Workers.Run(this, batches, 1, m_InOrder);
        m_Matches = default;
        LearnWay(ref m_SharedTicks, (double)(Stopwatch.GetTimestamp() - start) / count);
        LearnCost();
    }

    /// <summary>
    /// Units cost unevenly, so each thread takes several batches in turn, and one that draws dear ones takes fewer. But a
    /// batch costs a little to hand out and to merge, so a light job has fewer: it keeps to what its entities cost so far.
    /// </summary>
    private int PlanBatches(int count, int threads)
    {
        int fewest = Math.Min(FewestInBatch, m_Method.BatchSize);
        int most = Math.Clamp(count / fewest, 1, Math.Min(threads * BatchesPerThread, Workers.MaxBatches));
        if (m_TicksPerEntity == 0)
            return most;
        // A power of two, so that the batches of a job change seldom and the parts that they write to stop growing.
        int worth = (int)Math.Clamp(m_TicksPerEntity * count / s_WorkOfABatch, 1, most);
        return worth == most ? most : 1 << BitOperations.Log2((uint)worth);
    }

    /// <summary>
    /// Whether a job that is worth several batches by what its entities cost is yet quicker on the calling thread alone,
    /// as one whose entities other threads wrote just before may be: each way is timed now and then, and the quicker kept.
    /// </summary>
    private bool StaysInline(int count)
    {
        bool inline = m_InlineTicks > 0 && m_SharedTicks > 0 && m_SharedTicks >= m_InlineTicks;
        // Jobs time the other way in different frames, and only one that may well be quicker inline tries that.
        if (++m_Runs % TryOtherWayEvery != m_TryPhase)
            return inline;
        return !inline && m_TicksPerEntity * count < InlineWorthTrying * s_WorkOfABatch;
    }

    private static void Learn(ref double average, double cost) =>
        average = average == 0 ? cost : average + (cost - average) / CostMemory;

    /// <summary>
    /// Learns what a way of running the job costs an entity. A run is only ever slowed by what the job does not do, as a
    /// thread that loses its core or a worker woken late, so a run quicker than the cost learnt so far is taken as it is,
    /// and a slower one is averaged in. Otherwise one slow run of the way that is not in use, which is timed only every
    /// <see cref="TryOtherWayEvery"/> runs, would keep the job from it for hundreds of frames.
    /// </summary>
    private static void LearnWay(ref double cost, double run) =>
        cost = cost == 0 || run < cost ? run : cost + (run - cost) / CostMemory;

    private void RunTimed(ArraySegment<MatchedRun> runs, int count)
    {
        long start = Stopwatch.GetTimestamp();
        m_Method.Loop(this, m_System, runs.Array!, 0, runs.Count);
        (TimedTicks, TimedEntities) = (Stopwatch.GetTimestamp() - start, count);
    }

    /// <summary>What the batches of the calling thread cost, as that thread is never held up waiting for a batch.</summary>
    private void LearnCost()
    {
        if (TimedEntities == 0)
            return;
        Learn(ref m_TicksPerEntity, (double)TimedTicks / TimedEntities);
        (TimedTicks, TimedEntities) = (0, 0);
    }

    private ref long TimedTicks => ref m_Tally![TallyApart];

    private ref long TimedEntities => ref m_Tally![TallyApart + 1];

    /// <summary>
    /// Plans the batches of a job that is shared out, each of the length that <see cref="BatchEnd"/> gives, unless it
    /// does not <paramref name="cuts"/> them, as a job that shares the batches of another. Each batch finds its own
    /// matches among the runs as it begins, on the thread that runs it, so that the thread that shares out the job writes
    /// nothing that the others then read.
    /// </summary>
    private void Plan(ArraySegment<MatchedRun> runs, int count, int batches, int threads, bool cuts = true)
    {
        (m_Count, m_Batches, m_Tapered) = (count, batches, m_InOrder && batches >= 2 * threads);
        m_Owners = Math.Min(Workers.ThreadCount, batches);
        m_Matches = runs;
        var stretches = m_System.World.Stretches;
        // The dearest job's threads are to be the most even, and the entities of the others follow its cut.
        double cost = m_TicksPerEntity > 0 ? m_TicksPerEntity * count : count;
        if (stretches.IsDearest(cost))
            stretches.Keep(cost, count, this);
        m_Aligned = cuts && !m_InOrder && stretches.Cut(count, m_Owners, m_Starts!, this);
    }

    void IBatchJob.Execute(int start, int end)
    {
        bool timed = Workers.ThreadIndex == 0;
        long began = timed ? Stopwatch.GetTimestamp() : 0;
        int first = Cut(start - 1);
        for (int batch = start; batch < end; batch++)
        {
            int last = Cut(batch);
            RunMatches(batch, first, last);
            if (timed)
                TimedEntities += last - first;
            first = last;
        }
        if (timed)
            TimedTicks += Stopwatch.GetTimestamp() - began;
    }

    /// <summary>
    /// Where the matches of a batch end, in the query: where <see cref="BatchEnd"/> says, but in a whole stretch only
    /// where a turn of the loop ends, as the loop takes a few entities at a turn. Before the first batch, 0.
    /// </summary>
    private int Cut(int batch)
    {
        if (batch < 0)
            return 0;
        if (batch >= m_Batches - 1)
            return m_Count;
        int end = BatchEnd(batch);
        var run = m_Matches[RunAt(end)];
        return run.Mask == 0 ? end - (end - run.FirstIndex) % JobLoopCompiler.CallsPerTurnOfSmallJob : end;
    }

    /// <summary>
    /// Runs the job over the matches from <paramref name="first"/> to <paramref name="last"/>: the rest of the run that
    /// they begin in, the whole runs after it, and the front of the run that they end in.
    /// </summary>
    private void RunMatches(int batch, int first, int last)
    {
        if (first >= last)
            return;
        var (runs, edgeRuns) = (m_Matches.Array!, s_Edges);
        int begin = m_Matches.Offset + RunAt(first);
        int final = m_Matches.Offset + RunAt(last - 1);
        int edges = batch * EdgesApart;
        var run = runs[begin];
        if (first > run.FirstIndex)
            run = run.After(first - run.FirstIndex);
        if (begin == final)
        {
            edgeRuns[edges] = last < run.FirstIndex + run.Count ? run.Front(last - run.FirstIndex) : run;
            m_Method.Loop(this, m_System, edgeRuns, edges, edges + 1);
            return;
        }
        edgeRuns[edges] = run;
        var end = runs[final];
        edgeRuns[edges + 1] = last < end.FirstIndex + end.Count ? end.Front(last - end.FirstIndex) : end;
        m_Method.Loop(this, m_System, edgeRuns, edges, edges + 1);
        m_Method.Loop(this, m_System, runs, begin + 1, final);
        m_Method.Loop(this, m_System, edgeRuns, edges + 1, edges + 2);
    }

    /// <summary>
    /// The index in the query that a batch ends before. Each thread owns an even stretch of the entities, and when it has
    /// several batches in it they shrink from the first to the last (<see cref="ShrinkingEnd"/>). Batches that are taken
    /// in order shrink evenly over the whole job instead, from the first to the last, which is a quarter as long, so that
    /// those taken last end close together. Either way no thread is left alone with a long one while the others wait.
    /// </summary>
    private int BatchEnd(int batch)
    {
        long before = batch + 1;
        if (!m_Tapered && !m_InOrder && m_Batches > m_Owners)
            return ShrinkingEnd(batch);
        if (!m_Tapered)
            return m_Aligned ? m_Starts![batch + 1] : (int)(m_Count * before / m_Batches);
        // Weights that fall from 4 to 1: the first b of n sum to 4b - 3b(b - 1) / 2(n - 1), and all of them to 5n / 2.
        long last = m_Batches - 1;
        return (int)(m_Count * (8 * before * last - 3 * before * (before - 1)) / (5 * m_Batches * last));
    }

    /// <summary>
    /// The end of a batch in a stretch of k batches that shrink in steps of the same size, the last one a (2k - 1)th as
    /// long as the first: the first m of them cover m(2k - m) / k² of the stretch. A thread works through its own from
    /// the first, and one that has run out takes the longest that another has left, so what is left to take, as a job
    /// ends, is short work on each thread, and all of them finish close together. Which thread runs a batch changes
    /// nothing that it writes, as the batches merge in order.
    /// </summary>
    private int ShrinkingEnd(int batch)
    {
        (long batches, long owners) = (m_Batches, m_Owners);
        long owner = ((batch + 1) * owners - 1) / batches;
        long first = batches * owner / owners;
        long inStretch = batches * (owner + 1) / owners - first;
        long taken = batch - first + 1;
        long start = OwnerStart(owner);
        long length = OwnerStart(owner + 1) - start;
        return (int)(start + length * taken * (2 * inStretch - taken) / (inStretch * inStretch));
    }

    /// <summary>Where the stretch of this owner begins among the matches.</summary>
    private long OwnerStart(long owner) => m_Aligned ? m_Starts![owner] : m_Count * owner / m_Owners;

    public Entity EntityAt(int index) => m_System.World.EntityAt(index);

    /// <summary>
    /// The stream of the entity at this index in the query: the run's state plus the index, advanced one step. The sum is
    /// mixed first, because xorshift is linear: seeds that differ in a few low bits would give neighbours the same first
    /// draws.
    /// </summary>
    public Xorshift StreamAt(int index) => new(Xorshift.Mix(m_RunSeed + (uint)index));
}
