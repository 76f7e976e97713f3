using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>One job method of one system, with the query that its signature and attributes spell.</summary>
internal sealed class Job : IBatchJob
{
    private const int BatchesPerThread = 4;

    /// <summary>Below this, a batch costs more to hand out and to merge than it saves.</summary>
    private const int FewestInBatch = 32;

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
            // Units cost unevenly, so each thread takes several batches in turn, and one that draws dear ones takes fewer.
            int batches = Math.Clamp(
                count / FewestInBatch,
                1,
                Math.Min(threads * BatchesPerThread, Workers.MaxBatches)
            );
            Cut(runs, count, batches);
            Workers.Run(this, batches, 1);
        }
        finally
        {
            Query.Release();
        }
    }

    /// <summary>
    /// Cuts the matches into batches of as nearly the same number of entities as can be: a stretch or a page of scattered
    /// matches is split where a batch ends.
    /// </summary>
    private void Cut(ArraySegment<MatchedRun> runs, int count, int batches)
    {
        int most = runs.Count + batches;
        if (m_Pieces.Length < most)
            m_Pieces = new MatchedRun[most * 2];
        if (m_BatchStarts.Length < batches + 1)
            m_BatchStarts = new int[Workers.MaxBatches + 1];
        int next = 0;
        int batch = 1;
        int end = count / batches;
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
                end = (int)((long)count * batch / batches);
            }
            m_Pieces[next++] = run;
        }
        while (batch <= batches)
            m_BatchStarts[batch++] = next;
    }

    void IBatchJob.Execute(int start, int end) =>
        m_Method.Loop(this, m_System, m_Pieces, m_BatchStarts[start], m_BatchStarts[end]);

    public Entity EntityAt(int index) => m_System.World.EntityAt(index);

    /// <summary>
    /// The stream of the entity at this index in the query: the run's state plus the index, advanced one step. The sum is
    /// mixed first, because xorshift is linear: seeds that differ in a few low bits would give neighbours the same first
    /// draws.
    /// </summary>
    public Xorshift StreamAt(int index) => new(Xorshift.Mix(m_RunSeed + (uint)index));
}
