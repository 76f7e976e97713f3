using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>
/// Several values per key, read back in the order they were added. Any job may add; what a parallel job adds arrives
/// when the job ends, in entity order.
/// </summary>
public sealed class MultiMap<TKey, TValue>()
    : BatchedListWriter<(TKey Key, TValue Value)>(new PartRoom<(TKey, TValue)>())
    where TKey : notnull
{
    private const int End = -1;
    private readonly Dictionary<TKey, (int First, int Last)> m_Chains = [];
    private readonly DynamicBuffer<(TValue Value, int Next)> m_Links = new() { IsScratch = true };

    /// <summary>The number of values under all keys.</summary>
    public int Count => m_Links.Length;

    public Dictionary<TKey, (int First, int Last)>.KeyCollection Keys => m_Chains.Keys;

    /// <summary>The values of a key, for <c>foreach</c>; none when the key is absent.</summary>
    public Values this[TKey key] => new(m_Links, m_Chains.TryGetValue(key, out var chain) ? chain.First : End);

    public bool ContainsKey(TKey key) => m_Chains.ContainsKey(key);

    public void Add(TKey key, in TValue value)
    {
        if (Workers.InParallel)
        {
            BatchPart.Add((key, value));
            return;
        }
        IsWritten = true;
        int link = m_Links.Length;
        m_Links.Add((value, End));
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Chains, key, out bool known);
        if (known)
            m_Links[chain.Last].Next = link;
        else
            chain.First = link;
        chain.Last = link;
    }

    public void Clear()
    {
        m_Chains.Clear();
        m_Links.Clear();
    }

    protected override void Merge(DynamicBuffer<(TKey Key, TValue Value)> part)
    {
        foreach (ref var pair in part)
            Add(pair.Key, pair.Value);
        part.Clear();
    }

    public struct Values(DynamicBuffer<(TValue Value, int Next)> links, int next)
    {
        private int m_Current;

        public readonly ref TValue Current => ref links[m_Current].Value;

        public readonly Values GetEnumerator() => this;

        public bool MoveNext()
        {
            if (next == End)
                return false;
            m_Current = next;
            next = links[next].Next;
            return true;
        }
    }
}
