namespace Nerovia.Ecs.Tests;

/// <summary>
/// What a test's frames allocate on every thread: the calling thread's own count, with what each worker allocated from
/// the first entity that it took in a job to the last that it finished. The process's total would also count what the
/// test runner's threads do meanwhile.
/// </summary>
internal sealed class JobBytes
{
    private readonly long[] m_First = new long[Workers.MaxThreads],
        m_Last = new long[Workers.MaxThreads];

    /// <summary>What running the frames allocated.</summary>
    public long Of(Action frames)
    {
        Array.Fill(m_First, -1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int thread = 1; thread < Workers.MaxThreads; thread++)
        {
            if (m_First[thread] >= 0)
                allocated += m_Last[thread] - m_First[thread];
        }
        return allocated;
    }

    /// <summary>Called by the job as it begins an entity.</summary>
    public void Begin()
    {
        int thread = Workers.ThreadIndex;
        if (m_First[thread] < 0)
            m_First[thread] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Called by the job as it finishes an entity.</summary>
    public void End() => m_Last[Workers.ThreadIndex] = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>
    /// A few hundred nanoseconds of work for an entity, so that its job is cut into its most batches: a light one is cut
    /// into as many as its measured cost is worth, and on a loaded machine that changes. Almost never true.
    /// </summary>
    public static bool Toil(int index)
    {
        uint noise = (uint)index;
        for (int step = 0; step < 400; step++)
            noise = noise * 1664525 + 1013904223;
        return noise == 0;
    }
}
