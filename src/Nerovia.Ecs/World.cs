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

    /// <summary>The pages from here on have never held a value.</summary>
    internal int PagesUsed;

    private readonly List<PagePools> m_PoolsOnPage = [];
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
        // Every pool that was ever used on the page is listed, but only those whose word names the entity are visited.
        // Cleanup components stay, and are noted in the same pass.
        bool remains = false;
        var onPage = PoolsOnPage(entity.Index >> Pool.PageShift);
        ulong bit = PagePools.Bit(entity.Index);
        for (int i = 0; i < onPage.Count; i++)
        {
            if ((onPage.Words[i] & bit) == 0)
                continue;
            var pool = onPage.Pools[i];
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
            // Every page of the room gets its list of pools now, and not when an entity there first has a value.
            PoolsOnPage((m_Versions.Length - 1) >> Pool.PageShift);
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

    /// <summary>Lists a pool as one that has a page for these 64 entities, and returns its place in the list.</summary>
    internal int ListOnPage(int page, Pool pool)
    {
        var pools = PoolsOnPage(page);
        // Pages hold much the same pools, so when one needs more room, every page takes it at once.
        if (pools.Count == pools.Room)
        {
            m_RoomOnPage = Math.Max(2 * pools.Count, m_RoomOnPage);
            foreach (var list in m_PoolsOnPage)
                list.Grow(m_RoomOnPage);
        }
        return pools.Add(pool);
    }

    /// <summary>The pools that have a page for these 64 entities: the only ones that can hold a component of theirs.</summary>
    internal PagePools PoolsOnPage(int page)
    {
        while (m_PoolsOnPage.Count <= page)
            m_PoolsOnPage.Add(new PagePools(m_RoomOnPage));
        return m_PoolsOnPage[page];
    }

    /// <summary>Notes that the pool listed at <paramref name="place"/> on the page has a value more or fewer there.</summary>
    internal void Changed(int page, int place, ulong word)
    {
        Changes++;
        m_PoolsOnPage[page].Words[place] = word;
        PagesUsed = Math.Max(PagesUsed, page + 1);
    }

    private bool IsCurrent(Entity entity)
    {
        var versions = m_Versions;
        return (uint)entity.Index < (uint)versions.Length && versions[entity.Index] == entity.Version;
    }

    private bool IsLive(Entity entity) => Exists(entity) && (m_Remains.Count == 0 || !m_Remains.Contains(entity.Index));

    private void CopyComponents(Entity from, Entity to)
    {
        var onPage = PoolsOnPage(from.Index >> Pool.PageShift);
        ulong bit = PagePools.Bit(from.Index);
        for (int i = 0; i < onPage.Count; i++)
        {
            var pool = onPage.Pools[i];
            if ((onPage.Words[i] & bit) != 0 && !pool.IsCleanup && pool is not ValuePool<Prefab>)
                pool.Copy(from.Index, to.Index, m_Links);
        }
    }

    private bool HasCleanupComponent(int index)
    {
        var onPage = PoolsOnPage(index >> Pool.PageShift);
        ulong bit = PagePools.Bit(index);
        for (int i = 0; i < onPage.Count; i++)
        {
            if ((onPage.Words[i] & bit) != 0 && onPage.Pools[i].IsCleanup)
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
