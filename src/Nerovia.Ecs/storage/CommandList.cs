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

    internal CommandList(int headroom = 2)
    {
        m_Headroom = headroom;
        m_Commands = new() { Headroom = headroom };
        m_Recipes = new() { Headroom = headroom };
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
        var type = ComponentType.Of<T>();
        if (type.Id >= m_Stores.Length)
            Array.Resize(ref m_Stores, type.Id * 2);
        if (m_Stores[type.Id] is not TStore store)
            m_Stores[type.Id] = store = new TStore { Headroom = m_Headroom };
        if (store.Values.IsEmpty)
            m_UsedStores.Add(store);
        m_Commands.Add(new Command(entity, type, store.Values.Length, Operation.StoredValue));
        store.Values.Add(value);
    }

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

    internal void MoveTo(CommandList target)
    {
        foreach (ref readonly var command in m_Commands)
        {
            if (command.Operation is Operation.StoredValue)
                m_Stores[command.Type.Id]!.Record(target, command.Entity, command.Slot);
            else if (command.Operation is Operation.Create or Operation.Instantiate)
                target.Record(command.Operation, command.Entity, m_Recipes[command.Slot]);
            else
                target.m_Commands.Add(command);
        }
        Clear();
    }

    /// <summary>Raises the highs to what this list holds, and lets its lists grow to them.</summary>
    internal void Raise(Highs highs)
    {
        highs.Commands.Raise(m_Commands.Length);
        highs.Recipes.Raise(m_Recipes.Length);
        (m_Commands.High, m_Recipes.High) = (highs.Commands, highs.Recipes);
        foreach (var store in m_UsedStores)
        {
            int id = store.TypeId;
            if (id >= highs.Values.Length)
                Array.Resize(ref highs.Values, Math.Max(id + 1, 2 * highs.Values.Length));
            store.Raise(highs.Values[id] ??= new PartHigh());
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

    /// <summary>The most that one list of several has held: commands, recipes, and values of each type by type id.</summary>
    internal sealed class Highs
    {
        public readonly PartHigh Commands = new();
        public readonly PartHigh Recipes = new();
        public PartHigh?[] Values = [];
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

    public abstract void Record(CommandList target, Entity entity, int slot);

    public abstract void Clear();

    public abstract int TypeId { get; }

    /// <summary>Raises the high to what the store holds, and lets it grow to that.</summary>
    public abstract void Raise(PartHigh high);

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

    public int Headroom
    {
        init => Values.Headroom = value;
    }

    public override int TypeId => TypeId<T>.Value;

    public override void Clear() => Values.Clear();

    public override void Raise(PartHigh high)
    {
        high.Raise(Values.Length);
        Values.High = high;
    }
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

    public override void Record(CommandList target, Entity entity, int slot) =>
        target.Record<T, ComponentStore<T>>(entity, Values[slot]);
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

    public override void Record(CommandList target, Entity entity, int slot) =>
        target.Record<T, ElementStore<T>>(entity, Values[slot]);
}
