using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>
/// A set of entities and the systems that run on them. This part creates and destroys entities at once; jobs defer
/// such changes through a <see cref="CommandBuffer"/>.
/// </summary>
public sealed partial class World
{
    private const ushort FirstVersion = 1;
    private const ushort RetiredVersion = ushort.MaxValue;

    internal long Changes;

    /// <summary>
    /// The pools that hold each entity, a bit for each pool by its <see cref="Pool.Number"/>: the
    /// <see cref="m_HeldWords"/> words of an index lie together, so that a destroy reads one line for them and reaches
    /// only the pools that it empties. Made for the whole room of the world at once, as the versions are.
    /// </summary>
    private ulong[] m_Held = [0];
    private int m_HeldWords = 1;
    private readonly DynamicBuffer<int> m_FreeIndices = new();
    private readonly EntityMap m_Links = new();
    private readonly ValuePool<Alive> m_Alive;

    /// <summary>Entities that were destroyed but still carry a cleanup component, a bit for each index of the room.</summary>
    private ulong[] m_Remains = [0];
    private int m_RemainCount;

    /// <summary>How many blocks of values the indices handed out so far reach into.</summary>
    private int m_BlocksReached;

    // Index 0 is never handed out, so the null handle finds no component there.
    private ushort[] m_Versions = [0];
    private int m_NextIndex = 1;

    public int EntityCount => m_Alive.Count;

    /// <summary>How many entity indices the world has room for before it must grow.</summary>
    public int IndexRoom => m_Versions.Length;

    public bool Exists(Entity entity) => IsCurrent(entity) && m_Alive.Has(entity.Index);

    public Entity Create()
    {
        Workers.RefuseInParallel();
        var entity = Reserve();
        Materialize(entity, null);
        return entity;
    }

    public Entity Create(Archetype archetype)
    {
        Workers.RefuseInParallel();
        var entity = Reserve();
        Materialize(entity, archetype);
        return entity;
    }

    /// <summary>Fills the span with new entities.</summary>
    public void Create(Archetype archetype, Span<Entity> entities)
    {
        foreach (ref var entity in entities)
            entity = Create(archetype);
    }

    /// <summary>Copies an entity and its linked group, with the links among them remapped. Null for a dead original.</summary>
    public Entity Instantiate(Entity original)
    {
        Workers.RefuseInParallel();
        var copy = Reserve();
        return MaterializeCopy(copy, original) ? copy : Entity.Null;
    }

    /// <summary>Destroys an entity and its linked group, but not its children. Does nothing for a null or dead one.</summary>
    public void Destroy(Entity entity)
    {
        Workers.RefuseInParallel();
        if (!IsLive(entity))
            return;
        TryGetBuffer(entity, out DynamicBuffer<LinkedEntityGroup>? group);
        // Cleanup components stay, and are noted in the same pass; the entity stays alive until its index is freed.
        bool remains = false;
        var held = m_Held.AsSpan(entity.Index * m_HeldWords, m_HeldWords);
        var pools = CollectionsMarshal.AsSpan(m_AllPools);
        for (int word = 0; word < held.Length; word++)
        {
            ulong kept = 0;
            for (ulong bits = held[word]; bits != 0; bits &= bits - 1)
            {
                var pool = pools[(word << 6) + BitOperations.TrailingZeroCount(bits)];
                if (pool.IsCleanup || pool == m_Alive)
                {
                    kept |= bits & ~(bits - 1);
                    remains |= pool.IsCleanup;
                }
                else
                    pool.Drop(entity.Index);
            }
            held[word] = kept;
        }
        if (remains)
        {
            m_Remains[entity.Index >> Pool.PageShift] |= 1UL << entity.Index;
            m_RemainCount++;
        }
        else
            Free(entity.Index);
        if (group is null)
            return;
        foreach (var member in group)
            Destroy(member.Value);
    }

    /// <summary>Takes the handle of an entity that comes into being later.</summary>
    internal Entity Reserve() =>
        m_FreeIndices.TryPop(out int index) ? EntityAt(index) : new Entity(m_NextIndex++, FirstVersion);

    internal void Materialize(Entity reserved, Archetype? archetype)
    {
        if (reserved.Index >= m_Versions.Length)
            GrowRoom(reserved.Index);
        if (reserved.Index >= m_BlocksReached * Pool.BlockSize)
            ReachBlock(reserved.Index / Pool.BlockSize);
        m_Alive.Claim(reserved.Index);
        if (archetype is null)
            return;
        foreach (var type in archetype.Types)
            PoolOf(type).AddDefault(reserved.Index);
    }

    internal bool MaterializeCopy(Entity reserved, Entity original)
    {
        Materialize(reserved, null);
        if (!IsLive(original))
        {
            Free(reserved.Index);
            return false;
        }
        m_Links.Pairs.Clear();
        m_Links.Pairs.Add((original, reserved));
        if (TryGetBuffer(original, out DynamicBuffer<LinkedEntityGroup>? group))
        {
            foreach (var member in group)
            {
                if (member.Value != original && IsLive(member.Value))
                    m_Links.Pairs.Add((member.Value, Create()));
            }
        }
        foreach (var (from, to) in m_Links.Pairs)
            CopyComponents(from, to);
        foreach (var (_, copy) in m_Links.Pairs)
            Transforms.Refresh(this, copy);
        return true;
    }

    internal Entity EntityAt(int index) => new(index, m_Versions[index]);

    /// <summary>The pools that hold the entity at this index, in the order made.</summary>
    private HeldPools PoolsHolding(int index) =>
        new(m_Held.AsSpan(index * m_HeldWords, m_HeldWords), CollectionsMarshal.AsSpan(m_AllPools));

    /// <summary>Notes that the pool of this number holds the entity at the index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Hold(int index, int pool) => m_Held[index * m_HeldWords + (pool >> 6)] |= 1UL << pool;

    /// <summary>Notes that the pool of this number no longer holds the entity at the index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Unhold(int index, int pool) => m_Held[index * m_HeldWords + (pool >> 6)] &= ~(1UL << pool);

    /// <summary>Gives each index this many words of the pools that hold it, keeping what they hold.</summary>
    private void WidenHeld(int words)
    {
        var held = new ulong[m_Versions.Length * words];
        for (int index = 0; index < m_Versions.Length; index++)
            m_Held.AsSpan(index * m_HeldWords, m_HeldWords).CopyTo(held.AsSpan(index * words));
        (m_Held, m_HeldWords) = (held, words);
    }

    /// <summary>
    /// Gives the world room for more indices. Everything that is kept by index is made for the new room at once: the
    /// entities that reach past the old room come one by one as a battle's crowd swells, and would each make a piece.
    /// </summary>
    private void GrowRoom(int index)
    {
        int known = m_Versions.Length;
        Array.Resize(ref m_Versions, Math.Max(index + 1, known * 2));
        m_Versions.AsSpan(known).Fill(FirstVersion);
        Array.Resize(ref m_Remains, (m_Versions.Length + Pool.PageSize - 1) >> Pool.PageShift);
        Array.Resize(ref m_Held, m_Versions.Length * m_HeldWords);
        foreach (var pool in m_AllPools)
            pool.FollowRoom();
        foreach (var pool in m_RoomKept)
            pool.MakeRoom();
    }

    /// <summary>
    /// The indices reach a block of values for the first time: each pool that has every block before it takes this one
    /// now, as it is found all over the indices and its first value here would otherwise make the block in mid-battle.
    /// </summary>
    private void ReachBlock(int block)
    {
        m_BlocksReached = block + 1;
        foreach (var pool in m_AllPools)
            pool.FollowBlock(block);
    }

    private bool IsCurrent(Entity entity)
    {
        var versions = m_Versions;
        return (uint)entity.Index < (uint)versions.Length && versions[entity.Index] == entity.Version;
    }

    private bool IsLive(Entity entity) => Exists(entity) && (m_RemainCount == 0 || !Remains(entity.Index));

    private bool Remains(int index) => (m_Remains[index >> Pool.PageShift] & 1UL << index) != 0;

    /// <summary>Whether the index was among the remains; it no longer is.</summary>
    private bool TakeRemains(int index)
    {
        if (m_RemainCount == 0 || !Remains(index))
            return false;
        m_Remains[index >> Pool.PageShift] &= ~(1UL << index);
        m_RemainCount--;
        return true;
    }

    private void CopyComponents(Entity from, Entity to)
    {
        foreach (var pool in PoolsHolding(from.Index))
        {
            if (!pool.IsCleanup && pool is not ValuePool<Prefab>)
                pool.Copy(from.Index, to.Index, m_Links);
        }
    }

    private bool HasCleanupComponent(int index)
    {
        foreach (var pool in PoolsHolding(index))
        {
            if (pool.IsCleanup)
                return true;
        }
        return false;
    }

    private void Free(int index)
    {
        m_Alive.Remove(index);
        // Versions are short, to keep lookups in the cache. An index that runs out of them is never used again.
        if (++m_Versions[index] == RetiredVersion)
            return;
        // Room for every index that there is, so that a wave of deaths does not grow the list.
        m_FreeIndices.Reserve(m_Versions.Length);
        m_FreeIndices.Add(index);
    }
}
