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
    private readonly DynamicBuffer<Command> m_Commands = new();
    private readonly DynamicBuffer<Recipe> m_Recipes = new();
    private readonly List<ValueStore> m_UsedStores = [];
    private ValueStore?[] m_Stores = [];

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
            m_Stores[type.Id] = store = new TStore();
        if (store.Values.IsEmpty)
            m_UsedStores.Add(store);
        m_Commands.Add(new Command(entity, type, store.Values.Length, Operation.StoredValue));
        store.Values.Add(value);
    }

    internal void Playback(World world)
    {
        try
        {
            foreach (ref readonly var command in m_Commands)
                Play(command, world);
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
            case Operation.StoredValue:
                m_Stores[command.Type.Id]!.Play(world, command.Entity, command.Slot);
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

    private readonly record struct Command(Entity Entity, ComponentType Type, int Slot, Operation Operation);
}

internal abstract class ValueStore
{
    public abstract void Play(World world, Entity entity, int slot);

    public abstract void Record(CommandList target, Entity entity, int slot);

    public abstract void Clear();
}

internal abstract class ValueStore<T> : ValueStore
{
    public readonly DynamicBuffer<T> Values = new();

    public override void Clear() => Values.Clear();
}

internal sealed class ComponentStore<T> : ValueStore<T>
    where T : struct
{
    public override void Play(World world, Entity entity, int slot) => world.Add(entity, Values[slot]);

    public override void Record(CommandList target, Entity entity, int slot) =>
        target.Record<T, ComponentStore<T>>(entity, Values[slot]);
}

internal sealed class ElementStore<T> : ValueStore<T>
    where T : struct, IBufferElement
{
    public override void Play(World world, Entity entity, int slot) => world.Append(entity, Values[slot]);

    public override void Record(CommandList target, Entity entity, int slot) =>
        target.Record<T, ElementStore<T>>(entity, Values[slot]);
}
