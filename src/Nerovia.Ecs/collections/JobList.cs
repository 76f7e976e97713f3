namespace Nerovia.Ecs;

/// <summary>
/// A list that any job may add to, read as a row of parts. What each batch of a parallel job adds stays in a part of its
/// own, and the parts follow in batch order, so reading them in turn gives what one thread would have added; unlike a
/// <see cref="JobQueue{T}"/>, nothing is copied when the job ends.
/// </summary>
public sealed class JobList<T> : BatchedListWriter<T>
{
    private readonly List<DynamicBuffer<T>> m_Parts = [];
    private readonly Stack<DynamicBuffer<T>> m_Spare = new();

    /// <summary>Whether the last part was begun outside a parallel job, so that such adds may go on in it.</summary>
    private bool m_LastIsSerial;

    public int Count { get; private set; }

    public int PartCount => m_Parts.Count;

    /// <summary>The items of one part, in the order added.</summary>
    public ReadOnlySpan<T> Part(int index) => m_Parts[index].AsSpan();

    public void Add(in T item)
    {
        if (Workers.InParallel)
        {
            BatchPart.Add(item);
            return;
        }
        if (!m_LastIsSerial)
        {
            NewPart();
            m_LastIsSerial = true;
        }
        m_Parts[^1].Add(item);
        Count++;
    }

    public void Clear()
    {
        foreach (var part in m_Parts)
        {
            part.Clear();
            m_Spare.Push(part);
        }
        m_Parts.Clear();
        (Count, m_LastIsSerial) = (0, false);
    }

    protected override void Merge(DynamicBuffer<T> part)
    {
        if (part.IsEmpty)
            return;
        // The batch keeps the empty one: its array is taken over, not copied.
        NewPart().SwapWith(part);
        Count += m_Parts[^1].Length;
        m_LastIsSerial = false;
    }

    private DynamicBuffer<T> NewPart()
    {
        var part = m_Spare.TryPop(out var spare) ? spare : CreatePart();
        m_Parts.Add(part);
        return part;
    }
}
