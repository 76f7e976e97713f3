using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

// Lookups, which any job may use, and immediate changes, which are as forgiving as commands.
public sealed partial class World
{
    private PoolTable m_Pools;

    /// <summary>The pools that keep their blocks made for the whole room of the world.</summary>
    private readonly List<Pool> m_RoomKept = [];

    /// <summary>Every pool, in the order made.</summary>
    private readonly List<Pool> m_AllPools = [];

    /// <summary>How many pools the world has made: the number of the next.</summary>
    internal int PoolsMade => m_AllPools.Count;

    /// <summary>
    /// The queries made of the world while they are kept, so that readying its indices gives each of them room for its
    /// matches: one kept from the world's making would otherwise make its runs again the first time that it changes.
    /// </summary>
    private readonly ConditionalWeakTable<Query, object?> m_Queries = [];

    /// <summary>The blocks of each pool by type id, as well, so that a lookup does not first read the pool.</summary>
    private BlockTable m_BlockTables;

    /// <summary>Whether the entity has the component or buffer. False for null, destroyed and reused handles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has<T>(Entity entity)
        where T : struct => Pool.IsHeldBy(m_BlockTables[TypeId<T>.Value], entity);

    public bool Has(Entity entity, ComponentType type) => Holds(m_Pools[type.Id], entity);

    /// <summary>The component, in place. The reference is good for as long as the entity keeps the component.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get<T>(Entity entity)
        where T : struct
    {
        if (TypeId<T>.IsBufferElement)
            throw Missing(entity, typeof(T));
        return ref Pool<T>.Get(m_BlockTables[TypeId<T>.Value], entity);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet<T>(Entity entity, out T value)
        where T : struct
    {
        ref T found = ref TypeId<T>.IsBufferElement
            ? ref Unsafe.NullRef<T>()
            : ref Pool<T>.Find(m_BlockTables[TypeId<T>.Value], entity);
        bool has = !Unsafe.IsNullRef(ref found);
        value = has ? found : default;
        return has;
    }

    public T GetOrDefault<T>(Entity entity)
        where T : struct => TryGet(entity, out T value) ? value : default;

    public DynamicBuffer<T> GetBuffer<T>(Entity entity)
        where T : struct, IBufferElement =>
        TryGetBuffer(entity, out DynamicBuffer<T>? buffer) ? buffer : throw Missing(entity, typeof(T));

    public bool TryGetBuffer<T>(Entity entity, [NotNullWhen(true)] out DynamicBuffer<T>? buffer)
        where T : struct, IBufferElement
    {
        var pool = (BufferPool<T>?)m_Pools[TypeId<T>.Value];
        buffer = Holds(pool, entity) ? pool[entity.Index] : null;
        return buffer is not null;
    }

    /// <summary>Adds the component, or replaces the one that is there.</summary>
    public void Add<T>(Entity entity, in T value)
        where T : struct
    {
        Workers.RefuseInParallel();
        if (!IsLive(entity))
            return;
        TypeId<T>.RefuseBufferElement();
        ((ValuePool<T>)PoolOf(ComponentType.Of<T>())).Claim(entity.Index) = value;
        if (Transforms.IsPart<T>())
            Transforms.Refresh(this, entity);
    }

    /// <summary>Adds a tag, a <c>new T()</c> or an empty buffer. One that is already there is kept.</summary>
    public void Add<T>(Entity entity)
        where T : struct => Add(entity, ComponentType.Of<T>());

    /// <inheritdoc cref="Add{T}(Entity)"/>
    public void Add(Entity entity, ComponentType type)
    {
        Workers.RefuseInParallel();
        if (!IsLive(entity))
            return;
        var pool = PoolOf(type);
        pool.AddDefault(entity.Index);
        if (pool is ValuePool<LocalToWorld>)
            Transforms.Refresh(this, entity);
    }

    /// <summary>Adds the types of the archetype that the entity lacks.</summary>
    public void Add(Entity entity, Archetype archetype)
    {
        foreach (var type in archetype.Types)
            Add(entity, type);
    }

    /// <summary>Adds or replaces a component whose type is known only at run time. A buffer element is appended.</summary>
    public void AddBoxed(Entity entity, object value)
    {
        Workers.RefuseInParallel();
        if (!IsLive(entity))
            return;
        PoolOf(value.GetType()).AddBoxed(entity.Index, value);
        Transforms.Refresh(this, entity);
    }

    /// <summary>The same as <see cref="Add{T}(Entity, in T)"/>, for where the component is expected to be there.</summary>
    public void Set<T>(Entity entity, in T value)
        where T : struct => Add(entity, value);

    /// <summary>Gives the entity a buffer that holds exactly these elements.</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity, params ReadOnlySpan<T> elements)
        where T : struct, IBufferElement
    {
        Workers.RefuseInParallel();
        var buffer = IsLive(entity) ? ((BufferPool<T>)PoolOf(ComponentType.Of<T>())).AddEmpty(entity.Index) : new();
        buffer.AddRange(elements);
        return buffer;
    }

    /// <summary>Appends to the entity's buffer, if it has one.</summary>
    public void Append<T>(Entity entity, in T element)
        where T : struct, IBufferElement
    {
        if (TryGetBuffer(entity, out DynamicBuffer<T>? buffer))
            buffer.Add(element);
    }

    public void Remove<T>(Entity entity)
        where T : struct => Remove(entity, ComponentType.Of<T>());

    public void Remove(Entity entity, ComponentType type)
    {
        Workers.RefuseInParallel();
        var pool = m_Pools[type.Id];
        if (!Holds(pool, entity))
            return;
        pool.Remove(entity.Index);
        if (pool.IsCleanup && !HasCleanupComponent(entity.Index) && TakeRemains(entity.Index))
            Free(entity.Index);
    }

    /// <summary>
    /// Keeps the storage of a component made for every entity that the world has room for, now and as it grows: for one
    /// that few entities get, and late, whose first value would otherwise make a block in the middle of a battle.
    /// </summary>
    public void KeepRoomFor<T>()
        where T : struct
    {
        Workers.RefuseInParallel();
        var pool = PoolOf(ComponentType.Of<T>());
        if (!m_RoomKept.Contains(pool))
            m_RoomKept.Add(pool);
        pool.MakeRoom();
    }

    /// <summary>
    /// Makes the storage of these types for the entities up to this index, without giving any of them a value: a level
    /// readies what it will make behind its loading screen, so that the first value of a type, given in mid-battle, finds
    /// its block made. Indices, queries and values are as they were; a type that no entity takes costs its blocks.
    /// </summary>
    public void Ready(ReadOnlySpan<ComponentType> types, int upToIndex)
    {
        Workers.RefuseInParallel();
        ArgumentOutOfRangeException.ThrowIfNegative(upToIndex);
        foreach (var type in types)
            PoolOf(type).Ready(upToIndex / Pool.BlockSize);
    }

    /// <summary>
    /// The same for one type as the world held it, and for a buffer type its pool's buffers too: as many as that world
    /// made, each with the room that their holders grew them to, so that a crowd larger than any before in this world
    /// takes them instead of making its own in mid-battle; and the room for the type's values in the commands played at
    /// the end of a frame.
    /// </summary>
    public void Ready(in HeldStorage held)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(held.Buffers);
        ArgumentOutOfRangeException.ThrowIfNegative(held.BufferRoom);
        ArgumentOutOfRangeException.ThrowIfNegative(held.CommandRoom);
        Ready([held.Type], held.UpToIndex);
        var pool = PoolOf(held.Type);
        pool.ReadyBuffers(held.Buffers, held.BufferRoom);
        Commands.Played.ReadyValues(pool, held.CommandRoom);
    }

    /// <summary>
    /// Makes the room of the world's indices up to this one, with everything kept by index: the handles' versions and
    /// whether they live, the pools that hold each one, the free indices, and the matches of the queries as they are next
    /// found. Handles are given out as before; a crowd that grows into the room makes none of it in mid-battle.
    /// </summary>
    public void ReadyIndices(int upToIndex)
    {
        Workers.RefuseInParallel();
        ArgumentOutOfRangeException.ThrowIfNegative(upToIndex);
        if (upToIndex >= m_Versions.Length)
            GrowRoom(upToIndex);
        m_Alive.Ready(upToIndex / Pool.BlockSize);
        m_FreeIndices.Reserve(m_Versions.Length);
        foreach (var (query, _) in m_Queries)
            query.KeepRoom();
    }

    /// <summary>The highest index that the world has handed out, which <see cref="ReadyIndices"/> readies another for.</summary>
    public int HighestIndex => m_NextIndex - 1;

    /// <summary>How many commands the world plays at the end of a frame before their list grows.</summary>
    public int CommandRoom => Commands.Played.CommandRoom;

    /// <summary>
    /// Gives the commands played at the end of a frame the room that another world's had, so that a frame with more of
    /// them than any before in this world, as when a crowd larger than ever changes its orders at once, grows nothing.
    /// </summary>
    public void ReadyCommands(int room)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(room);
        Commands.Played.ReadyCommands(room);
    }

    /// <summary>
    /// Lists each type that an entity of the world has held, with the highest index that its storage reaches, a buffer
    /// type's buffers and the room of its commands: what <see cref="Ready(in HeldStorage)"/> would make for a world that
    /// holds as much.
    /// </summary>
    public void ListStorage(List<HeldStorage> held)
    {
        foreach (var pool in m_AllPools)
        {
            if (pool.BlocksHeld > 0 && pool != m_Alive)
            {
                var (buffers, room) = pool.BuffersMade;
                int commandRoom = Commands.Played.ValueRoom(pool.TypeId);
                var type = new ComponentType(pool.TypeId).Type;
                held.Add(new(type, pool.BlocksHeld * Pool.BlockSize - 1, buffers, room, commandRoom));
            }
        }
    }

    /// <summary>A new query, to be narrowed with <c>All</c>, <c>Any</c> and <c>None</c>. Keep one that is used often.</summary>
    public Query Query()
    {
        var query = new Query(this);
        m_Queries.Add(query, null);
        return query;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Pool PoolOf(ComponentType type) => m_Pools[type.Id] ?? AddPool(type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Holds([NotNullWhen(true)] Pool? pool, Entity entity) => pool is not null && pool.IsHeldBy(entity);

    private Pool AddPool(ComponentType type)
    {
        Workers.RefuseInParallel();
        var pool = m_Pools[type.Id] = Pool.Create(this, type.Type);
        m_AllPools.Add(pool);
        if (pool.Number >> 6 == m_HeldWords)
            WidenHeld(m_HeldWords + 1);
        return pool;
    }

    internal static InvalidOperationException Missing(Entity entity, Type type) => new($"{entity} has no {type.Name}.");

    internal void BlocksChanged(int typeId, Pool.Block?[] blocks) => m_BlockTables[typeId] = blocks;

    [InlineArray(ComponentType.MaxTypes)]
    private struct BlockTable
    {
        private Pool.Block?[]? m_First;
    }

    /// <summary>By type id, inside the world itself: finding the pool of a known type is a single read.</summary>
    [InlineArray(ComponentType.MaxTypes)]
    private struct PoolTable
    {
        private Pool? m_First;
    }
}
