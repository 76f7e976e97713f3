using System.Diagnostics;
using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>One job method of one system, with the query that its signature and attributes spell.</summary>
internal sealed class Job : IBatchJob
{
    private const int BatchesPerThread = 4;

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

    /// <summary>The least work worth a batch: many times what handing one out costs when all threads want one.</summary>
    private static readonly double s_WorkOfABatch = Stopwatch.Frequency / 100_000.0;

    public readonly Query Query;

    /// <summary>The pool of each component or buffer parameter, by parameter position.</summary>
    public readonly Pool?[] Pools;

    private readonly EntitySystem m_System;
    private readonly JobMethod m_Method;
    private Xorshift m_Seeds;
    private uint m_RunSeed;

    /// <summary>The matches of a job that is shared out, cut where its batches begin.</summary>
    private MatchedRun[] m_Pieces = [];

    /// <summary>The first piece of each batch, and after the last, the number of pieces.</summary>
    private int[] m_BatchStarts = [];

    /// <summary>What an entity has cost the calling thread, in clock ticks; 0 until a run is shared out.</summary>
    private double m_TicksPerEntity;
    private long m_TimedTicks;
    private int m_TimedEntities;

    /// <summary>What an entity has cost, in clock ticks, when the job ran on the calling thread alone, and when shared out.</summary>
    private double m_InlineTicks;
    private double m_SharedTicks;
    private int m_Runs;
    private readonly int m_TryPhase;
    private int m_Count;
    private int m_Batches;
    private bool m_Tapered;

    /// <summary>Whether its batches have waited for the ones before them, as to give out entity handles in order.</summary>
    private bool m_InOrder;

    public Job(EntitySystem system, JobMethod method)
    {
        m_System = system;
        m_Method = method;
        var world = system.World;
        Pools = [.. method.Components.Select(type => type is null ? null : world.PoolOf(type))];
        Query = world
            .Query()
            .All([.. method.Components.OfType<Type>(), .. method.Info.GetCustomAttribute<AllAttribute>()?.Types ?? []])
            .Any([.. method.Info.GetCustomAttribute<AnyAttribute>()?.Types ?? []])
            .None([.. method.Info.GetCustomAttribute<NoneAttribute>()?.Types ?? []]);
        m_Seeds = system.StreamNamed(Name);
        m_TryPhase = (int)(system.StreamNamed($"{Name} tries").Advance() % TryOtherWayEvery);
    }

    public string Name => m_Method.Info.Name;

    /// <summary>Compiles the job's loop by running it over no entities.</summary>
    public void CompileAhead() => m_Method.Loop(this, m_System, [], 0, 0);

    public void Run()
    {
        int count = Query.Count;
        if (count == 0)
            return;
        m_RunSeed = m_Seeds.Advance();
        var runs = Query.Borrow();
        try
        {
            int threads = Math.Min(count / m_Method.BatchSize, Workers.ThreadCount);
            if (threads <= 1 || Workers.InParallel)
            {
                m_Method.Loop(this, m_System, runs.Array!, 0, runs.Count);
                return;
            }
            int batches = PlanBatches(count, threads);
            if (batches == 1 || StaysInline(count))
            {
                RunTimed(runs, count);
                Learn(ref m_InlineTicks, (double)m_TimedTicks / count);
            }
            else
            {
                long start = Stopwatch.GetTimestamp();
                Cut(runs, count, batches, threads);
                m_InOrder |= Workers.Run(this, batches, 1, m_InOrder);
                Learn(ref m_SharedTicks, (double)(Stopwatch.GetTimestamp() - start) / count);
            }
            LearnCost();
        }
        finally
        {
            Query.Release();
        }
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

    private void RunTimed(ArraySegment<MatchedRun> runs, int count)
    {
        long start = Stopwatch.GetTimestamp();
        m_Method.Loop(this, m_System, runs.Array!, 0, runs.Count);
        (m_TimedTicks, m_TimedEntities) = (Stopwatch.GetTimestamp() - start, count);
    }

    /// <summary>What the batches of the calling thread cost, as that thread is never held up waiting for a batch.</summary>
    private void LearnCost()
    {
        if (m_TimedEntities == 0)
            return;
        Learn(ref m_TicksPerEntity, (double)m_TimedTicks / m_TimedEntities);
        (m_TimedTicks, m_TimedEntities) = (0, 0);
    }

    /// <summary>
    /// Cuts the matches into batches of the lengths that <see cref="BatchEnd"/> gives: a stretch or a page of scattered
    /// matches is split where a batch ends.
    /// </summary>
    private void Cut(ArraySegment<MatchedRun> runs, int count, int batches, int threads)
    {
        (m_Count, m_Batches, m_Tapered) = (count, batches, m_InOrder && batches >= 2 * threads);
        // Room for as many runs as the query has room for, which grows only with the world, and a cut for each batch.
        int most = runs.Count + batches;
        if (m_Pieces.Length < most)
            m_Pieces = new MatchedRun[Math.Max(most, runs.Array!.Length + Workers.MaxBatches)];
        if (m_BatchStarts.Length < batches + 1)
            m_BatchStarts = new int[Workers.MaxBatches + 1];
        int next = 0;
        int batch = 1;
        int end = BatchEnd(0);
        foreach (var whole in runs)
        {
            var run = whole;
            while (batch < batches && run.FirstIndex + run.Count > end)
            {
                int before = end - run.FirstIndex;
                // The loop takes a whole stretch a few entities at a turn, so one is cut only where such a turn ends.
                if (run.Mask == 0)
                    before -= before % JobLoopCompiler.CallsPerTurnOfSmallJob;
                if (before > 0)
                {
                    m_Pieces[next++] = run.Front(before);
                    run = run.After(before);
                }
                m_BatchStarts[batch++] = next;
                end = BatchEnd(batch - 1);
            }
            m_Pieces[next++] = run;
        }
        while (batch <= batches)
            m_BatchStarts[batch++] = next;
    }

    void IBatchJob.Execute(int start, int end)
    {
        if (Workers.ThreadIndex != 0)
        {
            m_Method.Loop(this, m_System, m_Pieces, m_BatchStarts[start], m_BatchStarts[end]);
            return;
        }
        long began = Stopwatch.GetTimestamp();
        m_Method.Loop(this, m_System, m_Pieces, m_BatchStarts[start], m_BatchStarts[end]);
        m_TimedTicks += Stopwatch.GetTimestamp() - began;
        m_TimedEntities += BatchEnd(end - 1) - (start == 0 ? 0 : BatchEnd(start - 1));
    }

    /// <summary>
    /// The index in the query that a batch ends before. Each thread owns an even stretch of them, unless they are taken in
    /// order: then, when each thread takes several, they shrink evenly from the first to the last, which is a quarter as
    /// long, and those that are taken last end close together, so that no thread is left alone with a long one while the
    /// others wait.
    /// </summary>
    private int BatchEnd(int batch)
    {
        long before = batch + 1;
        if (!m_Tapered)
            return (int)(m_Count * before / m_Batches);
        // Weights that fall from 4 to 1: the first b of n sum to 4b - 3b(b - 1) / 2(n - 1), and all of them to 5n / 2.
        long last = m_Batches - 1;
        return (int)(m_Count * (8 * before * last - 3 * before * (before - 1)) / (5 * m_Batches * last));
    }

    public Entity EntityAt(int index) => m_System.World.EntityAt(index);

    /// <summary>
    /// The stream of the entity at this index in the query: the run's state plus the index, advanced one step. The sum is
    /// mixed first, because xorshift is linear: seeds that differ in a few low bits would give neighbours the same first
    /// draws.
    /// </summary>
    public Xorshift StreamAt(int index) => new(Xorshift.Mix(m_RunSeed + (uint)index));
}
