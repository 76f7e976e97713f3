using System.Diagnostics;
using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>One job method of one system, with the query that its signature and attributes spell.</summary>
internal sealed class Job : IBatchJob
{
    private const int BatchesPerThread = 4;

    /// <summary>Below this, a batch costs more to hand out and to merge than it saves.</summary>
    private const int FewestInBatch = 32;

    /// <summary>How many runs the learnt cost of an entity mostly rests on.</summary>
    private const int CostMemory = 8;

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
    private int m_Count;
    private int m_Batches;
    private bool m_Tapered;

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
    }

    public string Name => m_Method.Info.Name;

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
            if (batches == 1)
                RunTimed(runs, count);
            else
            {
                Cut(runs, count, batches, threads);
                Workers.Run(this, batches, 1);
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
        int most = Math.Clamp(count / FewestInBatch, 1, Math.Min(threads * BatchesPerThread, Workers.MaxBatches));
        if (m_TicksPerEntity == 0)
            return most;
        // A power of two, so that the batches of a job change seldom and the parts that they write to stop growing.
        int worth = (int)Math.Clamp(m_TicksPerEntity * count / s_WorkOfABatch, 1, most);
        return worth == most ? most : 1 << BitOperations.Log2((uint)worth);
    }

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
        double cost = (double)m_TimedTicks / m_TimedEntities;
        m_TicksPerEntity = m_TicksPerEntity == 0 ? cost : m_TicksPerEntity + (cost - m_TicksPerEntity) / CostMemory;
        (m_TimedTicks, m_TimedEntities) = (0, 0);
    }

    /// <summary>
    /// Cuts the matches into batches of the lengths that <see cref="BatchEnd"/> gives: a stretch or a page of scattered
    /// matches is split where a batch ends.
    /// </summary>
    private void Cut(ArraySegment<MatchedRun> runs, int count, int batches, int threads)
    {
        (m_Count, m_Batches, m_Tapered) = (count, batches, batches >= 2 * threads);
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
    /// The index in the query that a batch ends before. When each thread takes several, they shrink evenly from the first
    /// to the last, which is a quarter as long: those that are taken last end close together, so that no thread is left
    /// alone with a long one while the others wait.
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
