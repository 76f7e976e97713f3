using System.Diagnostics.CodeAnalysis;

namespace Nerovia.Ecs;

/// <summary>
/// A queue that any job may write to. What a parallel job enqueues arrives when the job ends, in entity order, exactly
/// as if it had run on one thread.
/// </summary>
/// <param name="perBatch">
/// The most that a batch of a parallel job enqueues, where the job knows it, as one item for each of its entities at most:
/// every batch then has room for that from the start.
/// </param>
public sealed class JobQueue<T>(int perBatch = 0) : BatchedListWriter<T>(new PartRoom<T>(perBatch), perBatch)
{
    private readonly DynamicBuffer<T> m_Items = new() { IsScratch = true };
    private int m_Head;

    public int Count => m_Items.Length - m_Head;

    /// <summary>The waiting items, oldest first.</summary>
    public Span<T> Items => m_Items.AsSpan()[m_Head..];

    public void Enqueue(in T item)
    {
        if (Workers.InParallel)
            BatchPart.Add(item);
        else
        {
            m_Items.Add(item);
            IsWritten = true;
        }
    }

    /// <summary>Gives the queue room for this many items from jobs that run on one thread, and from the merges of parallel ones.</summary>
    public void Reserve(int count) => m_Items.Reserve(count);

    public bool TryDequeue([MaybeNullWhen(false)] out T item)
    {
        if (Count == 0)
        {
            item = default;
            return false;
        }
        item = m_Items[m_Head++];
        if (Count == 0)
            Clear();
        return true;
    }

    public void Clear()
    {
        m_Items.Clear();
        m_Head = 0;
    }

    /// <summary>The queue's first array, which the first item, added on one thread or merged, would otherwise make.</summary>
    private protected override void ReadyMerged() => m_Items.Reserve(1);

    protected override void Merge(DynamicBuffer<T> part)
    {
        m_Items.AddRange(part.AsSpan());
        part.Clear();
    }
}
