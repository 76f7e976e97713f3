namespace Nerovia.Ecs;

internal enum Operation : byte
{
    Create,
    Instantiate,
    Destroy,
    AddDefault,
    Remove,
    StoredValue,
}

internal readonly record struct Recipe(Archetype? Archetype, Entity Original);

/// <summary>The commands of a <see cref="CommandBuffer"/>, with their values kept unboxed in one store per type.</summary>
public sealed class CommandList
{
    /// <summary>
    /// The list that a buffer plays holds a whole frame's commands, whose number swings far more than a batch's does, as
    /// when a crowd ends its attacks at once: it grows to four times what it must hold, not twice.
    /// </summary>
    internal const int PlayedHeadroom = 4;

    private readonly int m_Headroom;
    private readonly DynamicBuffer<Command> m_Commands;
    private readonly DynamicBuffer<Recipe> m_Recipes;
    private readonly List<ValueStore> m_UsedStores = [];
    private ValueStore?[] m_Stores = [];

    /// <summary>How many stores the list has made as its commands came, or ahead of them.</summary>
    private int m_StoreCount;

    /// <summary>How many stores the list had when <see cref="GiveRoomsTo"/> last looked.</summary>
    private int m_StoresRoomed;

    /// <summary>For a part of a parallel writer: the rooms of its writer's parts.</summary>
    private readonly Rooms? m_Rooms;

    internal CommandList(int headroom = 2, Rooms? rooms = null)
    {
        (m_Headroom, m_Rooms) = (headroom, rooms);
        m_Commands = new() { Headroom = headroom, High = rooms?.Commands };
        m_Recipes = new() { Headroom = headroom, High = rooms?.Recipes };
    }

    /// <summary>How many commands the list holds before it grows.</summary>
    internal int CommandRoom => m_Commands.Capacity;

    /// <summary>How many values of the type the list holds before it grows.</summary>
    internal int ValueRoom(int typeId) =>
        typeId < m_Stores.Length && m_Stores[typeId] is { } store ? store.Capacity : 0;

    /// <summary>
    /// Gives the list the room for commands that another list had: what it held, with its headroom. The entities made
    /// among them get the same room, as each is one of the commands: a frame that makes more than any before in this
    /// world, as a burst of bubbles or particles, then grows nothing.
    /// </summary>
    internal void ReadyCommands(int room)
    {
        m_Commands.Reserve(room / m_Headroom);
        m_Recipes.Reserve(room / m_Headroom);
    }

    /// <summary>The same for the values of the pool's type, with the type's store.</summary>
    internal void ReadyValues(Pool pool, int room)
    {
        if (room == 0)
            return;
        int id = pool.TypeId;
        if (id >= m_Stores.Length)
            Array.Resize(ref m_Stores, id * 2);
        if (m_Stores[id] is null)
        {
            m_Stores[id] = pool.NewCommandStore(m_Headroom);
            // Room to list every store as used in one frame.
            m_UsedStores.EnsureCapacity(++m_StoreCount);
        }
        m_Stores[id]!.Reserve(room / m_Headroom);
    }

    internal void Record(Operation operation, Entity entity, ComponentType type) =>
        m_Commands.Add(new Command(entity, type, 0, operation));

    internal void Record(Operation operation, Entity entity, Recipe recipe)
    {
        m_Commands.Add(new Command(entity, default, m_Recipes.Length, operation));
        m_Recipes.Add(recipe);
    }

    internal void Record<T, TStore>(Entity entity, in T value)
        where T : struct
        where TStore : ValueStore<T>, new()
    {
        var store = StoreOf<T, TStore>();
        if (store.Values.IsEmpty)
            m_UsedStores.Add(store);
        m_Commands.Add(new Command(entity, store.Type, store.Values.Length, Operation.StoredValue));
        store.Values.Add(value);
    }

    /// <summary>The list's store of values of the type, made when it is first asked for.</summary>
    internal TStore StoreOf<T, TStore>()
        where T : struct
        where TStore : ValueStore<T>, new()
    {
        var type = ComponentType.Of<T>();
        if (type.Id >= m_Stores.Length)
            Array.Resize(ref m_Stores, type.Id * 2);
        if (m_Stores[type.Id] is not TStore store)
        {
            m_Stores[type.Id] = store = new TStore { Headroom = m_Headroom, High = m_Rooms?.Of(type.Id) };
            m_StoreCount++;
        }
        return store;
    }

    /// <summary>Notes a store that has just been given its first values since the list was last emptied.</summary>
    internal void NoteUsed(ValueStore store) => m_UsedStores.Add(store);

    internal void Playback(World world)
    {
        try
        {
            var commands = m_Commands.AsSpan();
            for (int next = 0; next < commands.Length; )
            {
                ref readonly var command = ref commands[next];
                if (command.Operation is Operation.StoredValue)
                    next = m_Stores[command.Type.Id]!.PlayRun(world, commands, next);
                else
                {
                    Play(command, world);
                    next++;
                }
            }
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>
    /// Appends the commands to the target's, in their order, and empties this list. Each type's values go over in one
    /// copy, and each command with its slot moved past what the target held before, as recording them anew one by one
    /// would leave them, and with the same room.
    /// </summary>
    internal void MoveTo(CommandList target)
    {
        foreach (var store in m_UsedStores)
            store.MoveValuesTo(target);
        int recipes = target.m_Recipes.Length;
        AppendAsAdded(target.m_Recipes, m_Recipes.AsSpan());
        int start = target.m_Commands.Length;
        AppendAsAdded(target.m_Commands, m_Commands.AsSpan());
        var moved = target.m_Commands.AsSpan()[start..];
        var stores = m_Stores;
        foreach (ref var command in moved)
        {
            if (command.Operation is Operation.StoredValue)
                command = command with { Slot = command.Slot + stores[command.Type.Id]!.MovedTo };
            else if (command.Operation is Operation.Create or Operation.Instantiate)
                command = command with { Slot = command.Slot + recipes };
        }
        Clear();
    }

    /// <summary>
    /// Appends the items, and grows the buffer through the same steps as adding them one by one would, so that a list
    /// that is played keeps the room that its notes and its readying expect.
    /// </summary>
    internal static void AppendAsAdded<T>(DynamicBuffer<T> buffer, ReadOnlySpan<T> items)
    {
        int length = buffer.Length + items.Length;
        while (buffer.Capacity < length)
            buffer.Reserve(buffer.Capacity + 1);
        buffer.AddRange(items);
    }

    /// <summary>Raises the highs to what this part holds, and makes a room for each type that is new to its writer.</summary>
    internal void Raise()
    {
        var rooms = m_Rooms!;
        rooms.Commands.Raise(m_Commands.Length);
        rooms.Recipes.Raise(m_Recipes.Length);
        foreach (var store in m_UsedStores)
        {
            var room = rooms.Of(store.TypeId) ?? rooms.Add(store);
            store.High = room;
            room.Raise(store.Length);
        }
    }

    /// <summary>
    /// Gives the rooms of a writer's parts one for each type of buffer element that this list appends and they lack yet.
    /// A job that appends to other entities, as hits and pushes, runs inline in a frame when its burst is small and in
    /// batches in another: whether a batch is given the type first follows the timing, but whether it is given at all
    /// follows the play. Values set on entities are given mostly as units are made, on the calling thread, and their
    /// rooms are left to the parts that give them.
    /// </summary>
    internal void GiveRoomsTo(Rooms rooms)
    {
        if (m_StoresRoomed == m_StoreCount)
            return;
        m_StoresRoomed = m_StoreCount;
        foreach (var store in m_Stores)
        {
            if (store is { Appends: true } && rooms.Of(store.TypeId) is null)
                rooms.Add(store);
        }
    }

    /// <summary>
    /// Gives this part its first arrays, and a store for each type that its writer has a room for: a part may write to
    /// one for the first time long after the battle has settled.
    /// </summary>
    internal void Furnish()
    {
        var rooms = m_Rooms!;
        if (m_Stores.Length < rooms.Values.Length)
            Array.Resize(ref m_Stores, rooms.Values.Length);
        m_UsedStores.EnsureCapacity(rooms.Types.Count);
        m_Commands.Reserve(1);
        m_Recipes.Reserve(1);
        foreach (var (id, model) in rooms.Types)
        {
            var store = m_Stores[id] ??= model.NewOfType(m_Headroom);
            store.High = rooms.Values[id];
            store.Reserve(1);
        }
    }

    private void Play(in Command command, World world)
    {
        switch (command.Operation)
        {
            case Operation.Create:
                world.Materialize(command.Entity, m_Recipes[command.Slot].Archetype);
                break;
            case Operation.Instantiate:
                world.MaterializeCopy(command.Entity, m_Recipes[command.Slot].Original);
                break;
            case Operation.Destroy:
                world.Destroy(command.Entity);
                break;
            case Operation.AddDefault:
                world.Add(command.Entity, command.Type);
                break;
            case Operation.Remove:
                world.Remove(command.Entity, command.Type);
                break;
        }
    }

    private void Clear()
    {
        m_Commands.Clear();
        m_Recipes.Clear();
        foreach (var store in m_UsedStores)
            store.Clear();
        m_UsedStores.Clear();
    }

    /// <summary>
    /// The rooms of a writer's parts: for commands, recipes, and values of each type by type id. A type gets its room when
    /// a part that wrote it is merged; parts read them while their jobs run.
    /// </summary>
    internal sealed class Rooms
    {
        public readonly PartRoom<Command> Commands = new();
        public readonly PartRoom<Recipe> Recipes = new();
        public PartHigh?[] Values = [];

        /// <summary>The types that have a room, each with a store to make more like it.</summary>
        public readonly List<(int Id, ValueStore Model)> Types = [];

        /// <summary>Whether a room was made since the parts were last furnished.</summary>
        public bool Grew { get; set; }

        public PartHigh? Of(int typeId) => typeId < Values.Length ? Values[typeId] : null;

        public PartHigh Add(ValueStore store)
        {
            int id = store.TypeId;
            if (id >= Values.Length)
                Array.Resize(ref Values, Math.Max(id + 1, 2 * Values.Length));
            Types.Add((id, store));
            Grew = true;
            return Values[id] = store.NewRoom();
        }

        /// <summary>Readies the rooms for the next job, once every part is merged.</summary>
        public void Settle()
        {
            Commands.Settle();
            Recipes.Settle();
            foreach (var (id, _) in Types)
                Values[id]!.Settle();
        }
    }

    internal readonly record struct Command(Entity Entity, ComponentType Type, int Slot, Operation Operation)
    {
        /// <summary>Whether the next command also plays a value of this one's type.</summary>
        public bool Continues(in Command next) => next.Operation is Operation.StoredValue && next.Type == Type;
    }
}

internal abstract class ValueStore
{
    /// <summary>Plays the command at <paramref name="start"/> and those right after it of the same type; returns the next.</summary>
    public abstract int PlayRun(World world, ReadOnlySpan<CommandList.Command> commands, int start);

    /// <summary>
    /// Appends the values to the target's store of the type, noting in <see cref="MovedTo"/> how many it held before.
    /// </summary>
    public abstract void MoveValuesTo(CommandList target);

    /// <summary>Whether the values are appended to buffers.</summary>
    public virtual bool Appends => false;

    /// <summary>How many values the target of the last move held before this store's were appended.</summary>
    public int MovedTo { get; protected set; }

    public abstract void Clear();

    public abstract int TypeId { get; }

    public abstract int Length { get; }

    public abstract int Headroom { init; }

    /// <summary>For the store of a writer's part: the room of the values of its type in all the parts.</summary>
    public abstract PartHigh? High { get; set; }

    public abstract void Reserve(int capacity);

    /// <summary>How many values the store holds before it grows.</summary>
    public abstract int Capacity { get; }

    public abstract PartHigh NewRoom();

    /// <summary>An empty store of the same type.</summary>
    public abstract ValueStore NewOfType(int headroom);

    /// <summary>The end of the run of commands of one type that begins at <paramref name="start"/>.</summary>
    protected static int RunEnd(ReadOnlySpan<CommandList.Command> commands, int start)
    {
        int end = start + 1;
        while (end < commands.Length && commands[start].Continues(commands[end]))
            end++;
        return end;
    }
}

internal abstract class ValueStore<T> : ValueStore
    where T : struct
{
    public readonly DynamicBuffer<T> Values = new() { IsScratch = true };

    public override int Headroom
    {
        init => Values.Headroom = value;
    }

    public override PartHigh? High
    {
        get => Values.High;
        set => Values.High = value;
    }

    public override int TypeId => TypeId<T>.Value;

    public ComponentType Type => ComponentType.Of<T>();

    /// <summary>Appends the values to the target's store of the same kind.</summary>
    protected void MoveValuesTo<TStore>(CommandList target)
        where TStore : ValueStore<T>, new()
    {
        var store = target.StoreOf<T, TStore>();
        if (store.Values.IsEmpty)
            target.NoteUsed(store);
        MovedTo = store.Values.Length;
        CommandList.AppendAsAdded(store.Values, Values.AsSpan());
    }

    public override int Length => Values.Length;

    public override void Clear() => Values.Clear();

    public override void Reserve(int capacity) => Values.Reserve(capacity);

    public override int Capacity => Values.Capacity;

    public override PartHigh NewRoom() => new PartRoom<T>();
}

internal sealed class ComponentStore<T> : ValueStore<T>
    where T : struct
{
    public override int PlayRun(World world, ReadOnlySpan<CommandList.Command> commands, int start)
    {
        int end = RunEnd(commands, start);
        world.SetEach(commands[start..end], Values.AsSpan());
        return end;
    }

    public override void MoveValuesTo(CommandList target) => MoveValuesTo<ComponentStore<T>>(target);

    public override ValueStore NewOfType(int headroom) => new ComponentStore<T> { Headroom = headroom };
}

internal sealed class ElementStore<T> : ValueStore<T>
    where T : struct, IBufferElement
{
    public override int PlayRun(World world, ReadOnlySpan<CommandList.Command> commands, int start)
    {
        int end = RunEnd(commands, start);
        world.AppendEach(commands[start..end], Values.AsSpan());
        return end;
    }

    public override bool Appends => true;

    public override void MoveValuesTo(CommandList target) => MoveValuesTo<ElementStore<T>>(target);

    public override ValueStore NewOfType(int headroom) => new ElementStore<T> { Headroom = headroom };
}
