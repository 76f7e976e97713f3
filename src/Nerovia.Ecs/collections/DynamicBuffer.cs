using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>A growable list whose elements can be changed in place. Entities carry their buffers as these.</summary>
public sealed class DynamicBuffer<T>
{
    /// <summary>Thousands of units have buffers: the first array holds a whole path, but only a few large elements.</summary>
    private const int FirstBytes = 128;

    private T[] m_Items = [];

    /// <summary>The length of a buffer's first array.</summary>
    internal static int FirstLength => Math.Max(1, FirstBytes / Unsafe.SizeOf<T>());

    public int Length { get; private set; }

    /// <summary>How many elements fit before the buffer must grow.</summary>
    public int Capacity => m_Items.Length;
    public bool IsEmpty => Length == 0;

    /// <summary>
    /// Whether the buffer is scratch space that is filled and emptied again in every frame, as the lists and parts of jobs
    /// and of commands are, and the tables that a system builds anew from its entities each frame. It grows to twice what
    /// it must hold, so that a load that varies around a power of two does not make it grow again whenever it meets a new
    /// high.
    /// </summary>
    public bool IsScratch
    {
        get => Headroom > 1;
        init => Headroom = value ? 2 : 1;
    }

    /// <summary>How many times what it must hold the buffer grows to: more than 1 only for scratch space.</summary>
    internal int Headroom { get; set; } = 1;

    /// <summary>
    /// For a part of a parallel writer: the writer's high, whose share the buffer takes when it outgrows its first array.
    /// A part that a job uses for the first time begins small, as the job may be cut otherwise than the one that set it.
    /// A part that its writer empties when it merges borrows from the writer's <see cref="PartRoom{T}"/> instead.
    /// </summary>
    internal PartHigh? High { get; set; }

    /// <summary>The buffer's own array while it holds one that it borrowed.</summary>
    private T[]? m_Own;

    /// <remarks>
    /// The array is never shorter than <see cref="Length"/>, so an element is found from the array's start alone: a
    /// path follower reads one element of a buffer that lies apart from everything else, and reading the array's length
    /// too would bring in another line of memory.
    /// </remarks>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
                ThrowOutside(index);
            return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Items), index);
        }
    }

    /// <inheritdoc cref="this[int]"/>
    public Span<T> AsSpan() => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(m_Items), Length);

    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public T[] ToArray() => AsSpan().ToArray();

    public void Add(in T item)
    {
        if (Length == m_Items.Length)
            Reserve(Length + 1);
        m_Items[Length++] = item;
    }

    public void AddRange(params ReadOnlySpan<T> items)
    {
        Reserve(Length + items.Length);
        items.CopyTo(m_Items.AsSpan(Length));
        Length += items.Length;
    }

    public void Insert(int index, T item)
    {
        Add(item);
        AsSpan()[index..^1].CopyTo(AsSpan()[(index + 1)..]);
        m_Items[index] = item;
    }

    public void RemoveAt(int index) => RemoveRange(index, 1);

    public void RemoveRange(int index, int count)
    {
        AsSpan()[(index + count)..].CopyTo(AsSpan()[index..]);
        Length -= count;
    }

    /// <summary>Removes an element by moving the last one into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        this[index] = this[Length - 1];
        Length--;
    }

    public void Clear()
    {
        Length = 0;
        if (m_Own is { } own)
        {
            ((PartRoom<T>)High!).Give(m_Items);
            (m_Items, m_Own) = (own, null);
        }
    }

    /// <summary>Takes the last element away, to use the buffer as a stack.</summary>
    internal bool TryPop([MaybeNullWhen(false)] out T item)
    {
        if (Length == 0)
        {
            item = default;
            return false;
        }
        item = m_Items[--Length];
        return true;
    }

    /// <summary>Trades contents with another buffer, without copying any element.</summary>
    internal void SwapWith(DynamicBuffer<T> other)
    {
        (m_Items, other.m_Items) = (other.m_Items, m_Items);
        (Length, other.Length) = (other.Length, Length);
    }

    [DoesNotReturn]
    private void ThrowOutside(int index) =>
        throw new IndexOutOfRangeException($"Element {index} of a buffer that holds {Length}.");

    /// <summary>Sets the length; elements that are gained have the default value.</summary>
    public void Resize(int length)
    {
        Reserve(length);
        if (length > Length)
            Array.Clear(m_Items, Length, length - Length);
        Length = length;
    }

    /// <summary>
    /// Sets the length without clearing what is gained: those elements keep what they last held, for a caller that writes
    /// every one of them.
    /// </summary>
    internal void Extend(int length)
    {
        Reserve(length);
        Length = length;
    }

    public void Reserve(int capacity)
    {
        if (capacity <= m_Items.Length)
            return;
        if (High is PartRoom<T> lender && m_Items.Length > 0)
        {
            // One borrowed before, and outgrown, is left to the collector.
            var items = lender.Lend(capacity, Headroom);
            AsSpan().CopyTo(items);
            (m_Own, m_Items) = (m_Own ?? m_Items, items);
            return;
        }
        if (High is { } high && m_Items.Length > 0)
            capacity = Math.Max(capacity, high.Share);
        int room = (int)BitOperations.RoundUpToPowerOf2((uint)capacity);
        Array.Resize(ref m_Items, Math.Max(FirstLength, Headroom * room));
    }
}
