using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>
/// The entities that a parallel job marks, each at its index in the job's query and with a value beside it, for the
/// stepping thread to give their commands afterwards in entity order. A crowd that turns at once would otherwise have
/// every batch give commands at once, and the batches would make room for the widest such crowd yet in mid-battle.
/// Between jobs the row holds no one.
/// </summary>
public sealed class MarkedRow<T>
{
    private readonly DynamicBuffer<Entity> m_Marked = new() { IsScratch = true };
    private readonly DynamicBuffer<T> m_Values = new() { IsScratch = true };

    /// <summary>Whether anyone is marked, as seldom anyone is.</summary>
    private bool m_Any;

    /// <summary>Makes the row as long as the query that the job walks, before it runs.</summary>
    public void Resize(int count)
    {
        m_Marked.Resize(count);
        m_Values.Resize(count);
    }

    /// <summary>Gives the row room for a query of this many, so that the job's query may grow to it without the row growing.</summary>
    public void Reserve(int count)
    {
        m_Marked.Reserve(count);
        m_Values.Reserve(count);
    }

    /// <summary>Marks the entity at its query index; any thread may, each at indices of its own.</summary>
    public void Mark(int index, Entity entity, T value)
    {
        m_Marked[index] = entity;
        m_Values[index] = value;
        // Many threads may find one at once: only the first writes, so that the line is not passed between them.
        if (!m_Any)
            m_Any = true;
    }

    /// <summary>The marked entities with their values in index order, emptying the row as it goes.</summary>
    public Taking Take()
    {
        bool any = m_Any;
        m_Any = false;
        return new Taking(any ? m_Marked.AsSpan() : [], m_Values);
    }

    public ref struct Taking(Span<Entity> marked, DynamicBuffer<T> values)
    {
        private readonly Span<Entity> m_Marked = marked;
        private int m_Next = -1;

        public (Entity Entity, T Value) Current { get; private set; }

        public readonly Taking GetEnumerator() => this;

        public bool MoveNext()
        {
            // Whole words of no one are passed over at a time: few of a crowd are marked in any frame.
            var words = MemoryMarshal.Cast<Entity, long>(m_Marked);
            int found = words[(m_Next + 1)..].IndexOfAnyExcept(0);
            if (found < 0)
                return false;
            m_Next += 1 + found;
            Current = (m_Marked[m_Next], values[m_Next]);
            m_Marked[m_Next] = Entity.Null;
            return true;
        }
    }
}
