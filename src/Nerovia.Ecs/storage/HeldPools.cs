using System.Numerics;

namespace Nerovia.Ecs;

/// <summary>The pools that hold an entity, as its words among the world's notes of them name them, in the order made.</summary>
internal ref struct HeldPools(ReadOnlySpan<ulong> held, ReadOnlySpan<Pool> pools)
{
    private readonly ReadOnlySpan<ulong> m_Held = held;
    private readonly ReadOnlySpan<Pool> m_Pools = pools;
    private int m_Word = -1;
    private ulong m_Bits;

    public Pool Current { get; private set; } = null!;

    public readonly HeldPools GetEnumerator() => this;

    public bool MoveNext()
    {
        while (m_Bits == 0)
        {
            if (++m_Word == m_Held.Length)
                return false;
            m_Bits = m_Held[m_Word];
        }
        Current = m_Pools[(m_Word << 6) + BitOperations.TrailingZeroCount(m_Bits)];
        m_Bits &= m_Bits - 1;
        return true;
    }
}
