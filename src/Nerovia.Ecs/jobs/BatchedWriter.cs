namespace Nerovia.Ecs;

internal interface IBatchedWriter
{
    void MergeBatches();
}

/// <summary>
/// Base of everything that parallel jobs write to: each batch fills a part of its own, and the parts are merged in
/// batch order when the job ends.
/// </summary>
public abstract class BatchedWriter<TPart> : IBatchedWriter
    where TPart : class
{
    private readonly TPart?[] m_Parts = new TPart?[Workers.MaxBatches];
    private int m_AwaitsMerge;

    private protected BatchedWriter() { }

    private protected TPart BatchPart
    {
        get
        {
            if (m_AwaitsMerge == 0 && Interlocked.Exchange(ref m_AwaitsMerge, 1) == 0)
                Workers.MergeAfterJob(this);
            return m_Parts[Workers.CurrentBatch] ??= CreatePart();
        }
    }

    void IBatchedWriter.MergeBatches()
    {
        m_AwaitsMerge = 0;
        foreach (var part in m_Parts)
        {
            if (part is not null)
                Merge(part);
        }
    }

    private protected abstract TPart CreatePart();

    /// <summary>Takes over what a batch wrote and leaves its part empty.</summary>
    protected abstract void Merge(TPart part);
}
