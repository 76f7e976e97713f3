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

    private readonly List<List<Pool>> m_PoolsOnPage = [];
    private int m_RoomOnPage = 4;
    private readonly DynamicBuffer<int> m_FreeIndices = new();
    private readonly EntityMap m_Links = new();
    private readonly ValuePool<Alive> m_Alive;

    /// <summary>Entities that were destroyed but still carry a cleanup component.</summary>
    private readonly HashSet<int> m_Remains = [];

    // Index 0 is never handed out, so the null handle finds no component there.
    private ushort[] m_Versions = [0];
    private int m_NextIndex = 1;

    public int EntityCount => m_Alive.Count;

    /// <summary>How many entity indices the world has room for before it must grow.</summary>
    internal int IndexRoom => m_Versions.Length;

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
        // Every pool that was ever used on the page is listed: most of them do not hold this entity. Cleanup components
        // stay, and are noted in the same pass.
        bool remains = false;
        foreach (var pool in CollectionsMarshal.AsSpan(PoolsOnPage(entity.Index >> Pool.PageShift)))
        {
            if (!pool.Has(entity.Index))
                continue;
            if (pool.IsCleanup)
                remains = true;
            else if (pool != m_Alive)
                pool.Remove(entity.Index);
        }
        if (remains)
            m_Remains.Add(entity.Index);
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
        {
            int known = m_Versions.Length;
            Array.Resize(ref m_Versions, Math.Max(reserved.Index + 1, known * 2));
            m_Versions.AsSpan(known).Fill(FirstVersion);
            foreach (var pool in m_RoomKept)
                pool.MakeRoom();
        }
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

    /// <summary>The pools that have a page for these 64 entities: the only ones that can hold a component of theirs.</summary>
    /// <summary>Lists a pool as one that has a page for these 64 entities.</summary>
    internal void ListOnPage(int page, Pool pool)
    {
        var pools = PoolsOnPage(page);
        // Pages hold much the same pools, so when one needs more room, every page takes it at once.
        if (pools.Count == pools.Capacity)
        {
            m_RoomOnPage = Math.Max(2 * pools.Count, m_RoomOnPage);
            foreach (var list in m_PoolsOnPage)
                list.Capacity = Math.Max(list.Capacity, m_RoomOnPage);
        }
        pools.Add(pool);
    }

    internal List<Pool> PoolsOnPage(int page)
    {
        while (m_PoolsOnPage.Count <= page)
            m_PoolsOnPage.Add(new List<Pool>(m_RoomOnPage));
        return m_PoolsOnPage[page];
    }

    private bool IsCurrent(Entity entity)
    {
        var versions = m_Versions;
        return (uint)entity.Index < (uint)versions.Length && versions[entity.Index] == entity.Version;
    }

    private bool IsLive(Entity entity) => Exists(entity) && (m_Remains.Count == 0 || !m_Remains.Contains(entity.Index));

    private void CopyComponents(Entity from, Entity to)
    {
        foreach (var pool in PoolsOnPage(from.Index >> Pool.PageShift))
        {
            if (pool.Has(from.Index) && !pool.IsCleanup && pool is not ValuePool<Prefab>)
                pool.Copy(from.Index, to.Index, m_Links);
        }
    }

    private bool HasCleanupComponent(int index)
    {
        foreach (var pool in CollectionsMarshal.AsSpan(PoolsOnPage(index >> Pool.PageShift)))
        {
            if (pool.IsCleanup && pool.Has(index))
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
