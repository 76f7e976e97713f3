namespace Nerovia.Ecs;

/// <summary>
/// Where the threads' stretches of a world's entities lie, by entity index, so that a thread works on the same entities
/// from job to job whatever the job's query: one over a few of them (the attackers, a kind's units) would otherwise cut
/// its own matches evenly, and hand each thread entities whose cache lines another thread wrote in the job before. The
/// stretches are those of the dearest job shared out in the last frame, which come from its matches cut evenly, kept as
/// the entity index at each of <see cref="Parts"/> even parts of them. A job whose matches those stretches would share
/// out unevenly cuts its own instead.
/// </summary>
internal sealed class ThreadStretches
{
    private const int Parts = Workers.MaxBatches;

    /// <summary>
    /// The most a thread's stretch may exceed an even share by, in 64ths of it, before a job cuts its own, however many
    /// batches it has: the others take batches of a long stretch only once they are done with their own, when its thread
    /// has begun most of them itself, so a job that the stretches share out more unevenly ends with that thread alone on
    /// a large batch, which costs more than the cache lines that the kept stretches save.
    /// </summary>
    private const int Unevenness = 4;

    private int[] m_Edges = new int[Parts + 1];
    private int[] m_Next = new int[Parts + 1];
    private bool m_Known;

    /// <summary>What the dearest job shared out in the frame under way cost, in clock ticks as learnt, or its matches.</summary>
    private double m_Dearest;

    /// <summary>Takes the stretches of the dearest job of the frame that ended, if any was shared out.</summary>
    public void BeginFrame()
    {
        if (m_Dearest == 0)
            return;
        (m_Edges, m_Next, m_Known, m_Dearest) = (m_Next, m_Edges, true, 0);
    }

    /// <summary>Whether a job that costs this much is the dearest of the frame so far, whose stretches are to be kept.</summary>
    public bool IsDearest(double cost) => cost > m_Dearest;

    /// <summary>Keeps the stretches of the dearest job so far, from the entity index of the match at each part's start.</summary>
    public void Keep(double cost, int count, Job job)
    {
        m_Dearest = cost;
        job.EntityIndicesOfParts(count, m_Next.AsSpan(0, Parts));
        m_Next[Parts] = int.MaxValue;
    }

    /// <summary>
    /// Fills in where each owner's stretch begins among a job's matches, and the count at the end, by the stretches
    /// kept; false, with nothing filled in, when none are kept or they would leave a thread with too much of the job.
    /// </summary>
    public bool Cut(int count, int owners, Span<int> starts, Job job)
    {
        if (!m_Known)
            return false;
        long most = (long)count * (64 + Unevenness) / (64 * owners) + 1;
        starts[0] = 0;
        starts[owners] = count;
        for (int owner = 1; owner <= owners; owner++)
        {
            if (owner < owners)
                starts[owner] = Math.Max(starts[owner - 1], job.MatchesBefore(EdgeAt(owner, owners)));
            if (starts[owner] - starts[owner - 1] > most)
                return false;
        }
        return true;
    }

    /// <summary>The entity index at this fraction of the kept stretches, between the two parts around it.</summary>
    private int EdgeAt(int owner, int owners)
    {
        long scaled = (long)Parts * owner;
        int part = (int)(scaled / owners);
        int low = m_Edges[part];
        if (scaled % owners == 0 || part + 1 >= Parts)
            return low;
        long high = m_Edges[part + 1];
        return (int)(low + (high - low) * (scaled % owners) / owners);
    }
}
