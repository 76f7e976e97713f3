namespace Nerovia.Ecs;

/// <summary>
/// Changes that are recorded now and made later, in the order recorded; those of a parallel job in entity order.
/// Commands forgive: any of them on a null or dead entity, and removing or appending to what is absent, does nothing.
/// </summary>
public sealed class CommandBuffer(World world) : BatchedWriter<CommandList>
{
    private readonly CommandList m_Commands = new(CommandList.PlayedHeadroom);

    /// <summary>The most commands, and values of each type, that one part has held, and the arrays that parts borrow.</summary>
    private readonly CommandList.Rooms m_PartRooms = new();

    /// <summary>Whether every batch has its part.</summary>
    private bool m_Furnished;

    private CommandList Target
    {
        get
        {
            if (Workers.InParallel)
                return BatchPart;
            IsWritten = true;
            return m_Commands;
        }
    }

    /// <summary>The list that is played, which holds a whole frame's commands.</summary>
    internal CommandList Played => m_Commands;

    /// <summary>Returns the entity's real handle, which can be stored and given commands at once.</summary>
    public Entity Create(Archetype? archetype = null)
    {
        var entity = Reserve();
        Target.Record(Operation.Create, entity, new Recipe(archetype, Entity.Null));
        return entity;
    }

    /// <summary>Returns the copy's real handle. The copy shows the original as it is at playback.</summary>
    public Entity Instantiate(Entity original)
    {
        var entity = Reserve();
        Target.Record(Operation.Instantiate, entity, new Recipe(null, original));
        return entity;
    }

    public void Destroy(Entity entity) => Target.Record(Operation.Destroy, entity, default(ComponentType));

    /// <summary>Adds the component, or replaces the one that is there.</summary>
    public void Add<T>(Entity entity, in T value)
        where T : struct
    {
        TypeId<T>.RefuseBufferElement();
        Target.Record<T, ComponentStore<T>>(entity, value);
    }

    /// <summary>Adds a tag, a <c>new T()</c> or an empty buffer. One that is already there is kept.</summary>
    public void Add<T>(Entity entity)
        where T : struct => Add(entity, ComponentType.Of<T>());

    /// <inheritdoc cref="Add{T}(Entity)"/>
    public void Add(Entity entity, ComponentType type) => Target.Record(Operation.AddDefault, entity, type);

    /// <summary>The same as <see cref="Add{T}(Entity, in T)"/>, for where the component is expected to be there.</summary>
    public void Set<T>(Entity entity, in T value)
        where T : struct => Add(entity, value);

    /// <summary>Gives the entity a buffer that holds exactly these elements; <see cref="Append"/> can add more.</summary>
    public void AddBuffer<T>(Entity entity, params ReadOnlySpan<T> elements)
        where T : struct, IBufferElement
    {
        Remove<T>(entity);
        Add<T>(entity);
        foreach (ref readonly T element in elements)
            Append(entity, element);
    }

    public void Append<T>(Entity entity, in T element)
        where T : struct, IBufferElement => Target.Record<T, ElementStore<T>>(entity, element);

    public void Remove<T>(Entity entity)
        where T : struct => Remove(entity, ComponentType.Of<T>());

    public void Remove(Entity entity, ComponentType type) => Target.Record(Operation.Remove, entity, type);

    /// <summary>Makes the recorded changes and empties the buffer. The world does this for its own three.</summary>
    public void Playback()
    {
        long since = Workers.TimeCaller && !Workers.InParallel ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        m_Commands.Playback(world);
        if (since != 0)
            Workers.TimePlayback(since);
    }

    private protected override CommandList CreatePart()
    {
        var part = new CommandList(rooms: m_PartRooms);
        part.Furnish();
        return part;
    }

    private protected override void Learn(CommandList part) => part.Raise();

    /// <summary>
    /// Settles the rooms, and furnishes every batch's part once the first parallel job has written and whenever a type
    /// is new, whether a part gave it first or the played list appended it: making a part or a store in a job would make
    /// garbage.
    /// </summary>
    private protected override void Prepare(SpacedRow<CommandList> parts)
    {
        m_Commands.GiveRoomsTo(m_PartRooms);
        m_PartRooms.Settle();
        if (m_Furnished && !m_PartRooms.Grew)
            return;
        (m_Furnished, m_PartRooms.Grew) = (true, false);
        for (int batch = 0; batch < parts.Length; batch++)
            parts[batch].Furnish();
    }

    protected override void Merge(CommandList part) => part.MoveTo(m_Commands);

    private Entity Reserve()
    {
        // Handles must be given out in entity order, or they would differ from run to run.
        Workers.WaitForEarlierBatches();
        return world.Reserve();
    }
}
