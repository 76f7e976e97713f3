namespace Nerovia.Ecs;

internal interface IBatchedWriter
{
    void MergeBatches();
}

/// <summary>
/// Base of everything that parallel jobs write to: each batch fills a part of its own, and the parts are merged in
/// batch order when the job ends. The writer keeps the most that any one part has held, and a part that must grow makes
/// room for its share of that at once: batches cover other entities from frame to frame, so a part would otherwise learn
/// each high anew.
/// </summary>
public abstract class BatchedWriter<TPart> : IBatchedWriter
    where TPart : class
{
    private readonly SpacedRow<TPart> m_Parts;
    private int m_AwaitsMerge;

    private protected BatchedWriter() => m_Parts = new(Workers.MaxBatches, CreatePart);

    private protected SpacedRow<TPart> Parts => m_Parts;

    private protected TPart BatchPart
    {
        get
        {
            if (m_AwaitsMerge == 0 && Interlocked.Exchange(ref m_AwaitsMerge, 1) == 0)
                Workers.MergeAfterJob(this);
            return m_Parts[Workers.CurrentBatch];
        }
    }

    void IBatchedWriter.MergeBatches()
    {
        m_AwaitsMerge = 0;
        for (int batch = 0; batch < m_Parts.Length; batch++)
        {
            if (m_Parts.Made(batch) is not { } part)
                continue;
            Learn(part);
            Merge(part);
        }
        Prepare(m_Parts);
    }

    private protected abstract TPart CreatePart();

    /// <summary>Readies the parts for the next job, once what the job in hand wrote is merged.</summary>
    private protected virtual void Prepare(SpacedRow<TPart> parts) { }

    /// <summary>Raises the writer's highs to what the part holds, and lets the part's lists grow to them.</summary>
    private protected abstract void Learn(TPart part);

    /// <summary>Takes over what a batch wrote and leaves its part empty.</summary>
    protected abstract void Merge(TPart part);
}

/// <summary>A writer whose parts are lists of one type of item.</summary>
public abstract class BatchedListWriter<T> : BatchedWriter<DynamicBuffer<T>>
{
    private protected readonly PartHigh m_High = new();

    /// <summary>The most that one batch writes, where the writer knows it.</summary>
    private readonly int m_PerBatch;

    private protected BatchedListWriter(int perBatch = 0)
    {
        m_PerBatch = perBatch;
        Prepare(Parts);
    }

    /// <summary>A part with its first array, which then lies between the part and the next one's spacer.</summary>
    private protected override DynamicBuffer<T> CreatePart()
    {
        var part = new DynamicBuffer<T> { IsScratch = true, High = m_High };
        part.Reserve(Math.Max(1, m_PerBatch));
        return part;
    }

    private protected override void Learn(DynamicBuffer<T> part) => m_High.Raise(part.Length);

    /// <summary>
    /// Gives every batch a part with the room that it begins with, from the start and again after each job, in which a
    /// part may have traded its array for an empty one. A batch covers other entities from frame to frame, so it may
    /// write for the first time long after the battle has settled, when a rare event befalls one of its units.
    /// </summary>
    private protected override void Prepare(SpacedRow<DynamicBuffer<T>> parts)
    {
        for (int batch = 0; batch < parts.Length; batch++)
            parts[batch].Reserve(Math.Max(1, m_PerBatch));
    }
}

/// <summary>
/// The most that one part of a parallel writer has held, times the batches of its job: a job cut into fewer batches fills
/// each part with more. A part that grows takes its share for the job in hand at once.
/// </summary>
internal sealed class PartHigh
{
    private int m_Value;

    /// <summary>What one batch of the job in hand should have room for.</summary>
    public int Share => (m_Value + Workers.BatchesOfJob - 1) / Workers.BatchesOfJob;

    /// <summary>Notes a part of the job that has just ended.</summary>
    public void Raise(int length) => m_Value = Math.Max(m_Value, length * Workers.BatchesOfJob);
}
