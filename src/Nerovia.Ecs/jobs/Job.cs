using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>One job method of one system, with the query that its signature and attributes spell.</summary>
internal sealed class Job : IBatchJob
{
    public readonly Query Query;

    /// <summary>The pool of each component or buffer parameter, by parameter position.</summary>
    public readonly Pool?[] Pools;

    private readonly EntitySystem m_System;
    private readonly JobMethod m_Method;
    private Xorshift m_Seeds;
    private uint m_RunSeed;
    private ArraySegment<MatchedRun> m_Runs;

    /// <summary>The whole stretches of the query cut short, so that a job over them can be shared out evenly.</summary>
    private MatchedRun[] m_Pieces = [];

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
            int batches = Math.Max(1, count / m_Method.BatchSize);
            m_Runs = batches > 1 ? Cut(runs) : runs;
            Workers.Run(this, m_Runs.Count, Math.Max(1, m_Runs.Count / batches));
        }
        finally
        {
            Query.Release();
        }
    }

    private ArraySegment<MatchedRun> Cut(ArraySegment<MatchedRun> runs)
    {
        const int Most = MatchedRun.PagesPerPiece * Pool.PageSize;
        int pieces = 0;
        foreach (var run in runs)
            pieces += (run.Length + Most - 1) / Most;
        if (m_Pieces.Length < pieces)
            m_Pieces = new MatchedRun[pieces * 2];
        int next = 0;
        foreach (var run in runs)
        {
            for (int offset = 0; offset < run.Length; offset += Most)
            {
                int length = Math.Min(Most, run.Length - offset);
                m_Pieces[next++] = new MatchedRun(run.Start + offset, length, run.Mask, run.FirstIndex + offset);
            }
        }
        return new ArraySegment<MatchedRun>(m_Pieces, 0, next);
    }

    void IBatchJob.Execute(int start, int end) => m_Method.Loop(this, m_System, m_Runs.Array!, start, end);

    public Entity EntityAt(int index) => m_System.World.EntityAt(index);

    /// <summary>
    /// The stream of the entity at this index in the query: the run's state plus the index, advanced one step. The sum is
    /// mixed first, because xorshift is linear: seeds that differ in a few low bits would give neighbours the same first
    /// draws.
    /// </summary>
    public Xorshift StreamAt(int index) => new(Xorshift.Mix(m_RunSeed + (uint)index));
}
