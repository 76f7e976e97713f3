namespace Nerovia.Ecs;

/// <summary>
/// A list that any job may add to, read as a row of parts. What each batch of a parallel job adds stays in a part of its
/// own, and the parts follow in batch order, so reading them in turn gives what one thread would have added; unlike a
/// <see cref="JobQueue{T}"/>, nothing is copied when the job ends.
/// </summary>
public sealed class JobList<T>() : BatchedListWriter<T>(new PartHigh())
{
    private readonly List<DynamicBuffer<T>> m_Parts = [];
    private readonly Stack<DynamicBuffer<T>> m_Spare = new();

    /// <summary>Whether the last part was begun outside a parallel job, so that such adds may go on in it.</summary>
    private bool m_LastIsSerial;

    /// <summary>The part that <see cref="AddRoom"/> made last.</summary>
    private DynamicBuffer<T>? m_Room;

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
        (Count, IsWritten) = (Count + 1, true);
    }

    /// <summary>
    /// Adds room for a number of items, in a part of their own, which are then written in place through <see cref="Room"/>:
    /// by a parallel job, each entity at its index in the query, so that the list reads as if one thread had added them in
    /// turn, and no batch needs a part or a merge. The items keep what they held before, so every one must be written.
    /// </summary>
    public void AddRoom(int count)
    {
        Workers.RefuseInParallel();
        m_Room = NewPart();
        m_Room.Extend(count);
        (Count, m_LastIsSerial) = (Count + count, false);
    }

    /// <summary>
    /// Makes room ahead for the next <see cref="AddRoom"/> of up to that many items, in the part that it will take, and for
    /// as many added one by one after it, in the part that those take, so that a count that grows to it makes nothing
    /// then: the first item added after a room, as a door that comes in mid-battle, would otherwise make a part.
    /// </summary>
    public void ReadyRoom(int count)
    {
        Workers.RefuseInParallel();
        var room = m_Spare.TryPop(out var spare) ? spare : CreatePart();
        if (!m_Spare.TryPeek(out var after))
            m_Spare.Push(after = CreatePart());
        after.Reserve(count);
        room.Reserve(count);
        m_Spare.Push(room);
    }

    /// <summary>The items of the last <see cref="AddRoom"/>, to be written in place until the list is cleared.</summary>
    public Span<T> Room => m_Room is null ? [] : m_Room.AsSpan();

    public void Clear()
    {
        // Put back in reverse, so that the next frame's parts take the same arrays in the same order: each array keeps to a
        // size and to the threads that write it.
        for (int i = m_Parts.Count - 1; i >= 0; i--)
        {
            m_Parts[i].Clear();
            m_Spare.Push(m_Parts[i]);
        }
        m_Parts.Clear();
        (Count, m_LastIsSerial, m_Room) = (0, false, null);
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
