namespace Nerovia.Ecs;

/// <summary>
/// The pools that have had a value on a page of 64 entities, in the order they first had one, each with a copy of its
/// word of the page: the pools of one entity are found by reading these words side by side, not a word in every pool.
/// </summary>
internal sealed class PagePools(int room)
{
    public Pool[] Pools = new Pool[room];
    public ulong[] Words = new ulong[room];
    public int Count;

    public int Room => Pools.Length;

    public void Grow(int room)
    {
        if (room <= Pools.Length)
            return;
        Array.Resize(ref Pools, room);
        Array.Resize(ref Words, room);
    }

    /// <summary>Lists the pool, and returns its place.</summary>
    public int Add(Pool pool)
    {
        Pools[Count] = pool;
        Words[Count] = 0;
        return Count++;
    }

    /// <summary>The bit of the entity at this index in the page.</summary>
    public static ulong Bit(int index) => 1UL << index;
}
