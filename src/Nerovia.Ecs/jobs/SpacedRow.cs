using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

/// <summary>
/// One object for each thread, or for each batch of a job, that they write to side by side; each is made when first
/// asked for. Objects made one after another lie next to each other, and the collector keeps live ones in that order when
/// it moves them, so two that one thread made in turn would share a cache line, which two threads writing to them take
/// from each other at every write. A spacer of two lines is made after each object and kept as long as the row.
/// </summary>
public sealed class SpacedRow<T>(int length, Func<T> make)
    where T : class
{
    private const int SpacerBytes = 128;

    private readonly T?[] m_Items = new T?[length];
    private readonly byte[]?[] m_Spacers = new byte[]?[length];

    public int Length => m_Items.Length;

    /// <summary>The object at this place, made now if it is the first time.</summary>
    public T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_Items[index] ?? Make(index);
    }

    /// <summary>
    /// Makes the objects of the first places that are not made yet. A row of each thread's own is made for all the threads
    /// that may share a job, so that one which takes its first batch late in a battle makes nothing then.
    /// </summary>
    public void MakeUpTo(int count)
    {
        for (int index = 0; index < count; index++)
            _ = this[index];
    }

    /// <summary>The object at this place if it has been made, or null.</summary>
    public T? Made(int index) => m_Items[index];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Make(int index)
    {
        var made = make();
        m_Spacers[index] = new byte[SpacerBytes];
        return m_Items[index] = made;
    }
}
