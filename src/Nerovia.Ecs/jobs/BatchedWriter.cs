namespace Nerovia.Ecs;

internal interface IBatchedWriter
{
    void MergeBatches();
}

/// <summary>
/// Base of everything that parallel jobs write to: each batch fills a part of its own, and the parts are merged in
/// batch order when the job ends. The writer keeps the most that any one part has held, times the batches of its job, and
/// every part makes room for its share of that at once: batches cover other entities from frame to frame, so a part would
/// otherwise learn each high anew, and a job cut into fewer batches fills each part with more.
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
            return m_Parts[Workers.CurrentBatch] ??= NewPart();
        }
    }

    void IBatchedWriter.MergeBatches()
    {
        m_AwaitsMerge = 0;
        bool higher = false;
        foreach (var part in m_Parts)
        {
            if (part is not null)
                higher |= Learn(part);
        }
        foreach (var part in m_Parts)
        {
            if (part is null)
                continue;
            Merge(part);
            if (higher)
                Presize(part);
        }
    }

    private protected abstract TPart CreatePart();

    /// <summary>Notes what the part holds, times <see cref="Batches"/>, among the writer's highs; true if one of them rose.</summary>
    private protected abstract bool Learn(TPart part);

    /// <summary>Makes room in the part for its share of the writer's highs, as <see cref="ShareOf"/> gives.</summary>
    private protected abstract void Presize(TPart part);

    /// <summary>The batches of the job in hand, or of the last one when none is.</summary>
    private protected static int Batches => Workers.BatchesOfJob;

    /// <summary>What one batch of the job in hand should have room for, out of a high.</summary>
    private protected static int ShareOf(int high) => (high + Batches - 1) / Batches;

    /// <summary>Parts are made by the batches that first write, in parallel, while the highs stay as they are.</summary>
    private TPart NewPart()
    {
        var part = CreatePart();
        Presize(part);
        return part;
    }

    /// <summary>Takes over what a batch wrote and leaves its part empty.</summary>
    protected abstract void Merge(TPart part);
}

/// <summary>A writer whose parts are lists of one type of item.</summary>
public abstract class BatchedListWriter<T> : BatchedWriter<DynamicBuffer<T>>
{
    /// <summary>The most items that one part has held, times the batches of its job.</summary>
    private int m_High;

    private protected BatchedListWriter() { }

    private protected override DynamicBuffer<T> CreatePart() => new() { IsScratch = true };

    private protected override bool Learn(DynamicBuffer<T> part)
    {
        if (part.Length * Batches <= m_High)
            return false;
        m_High = part.Length * Batches;
        return true;
    }

    private protected override void Presize(DynamicBuffer<T> part) => part.Reserve(ShareOf(m_High));
}
