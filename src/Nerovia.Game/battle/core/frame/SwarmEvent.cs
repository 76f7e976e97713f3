namespace Nerovia;

/// <summary>Something that a job wants done after the frame's battle groups, on the main thread, with the whole game at hand.</summary>
public interface IEvent
{
    /// <param name="world">The battle that raised it, which is the one to act on.</param>
    void Action(World world);
}

public abstract class SwarmEventTrigger
{
    /// <summary>Runs every waiting event.</summary>
    public abstract void Trigger();
}

/// <summary>
/// A system's queue for one kind of event. Make it as the system is made or created, in a field: it registers with that
/// system's world, to which its events go.
/// </summary>
public sealed class SwarmEvent<T> : SwarmEventTrigger
    where T : struct, IEvent
{
    private readonly JobQueue<T> m_Events = new();
    private readonly World m_World;

    /// <param name="world">The battle that its events go to: by default, that of the system being made.</param>
    public SwarmEvent(World? world = null)
    {
        m_World =
            world
            ?? EntitySystem.WorldUnderConstruction
            ?? throw new InvalidOperationException("A swarm event belongs to a battle: make it with its system.");
        m_World.GetSystem<SwarmEventSystem>().Register(this);
        // The queue's first array is made with it: a battle's first event of a kind, as its first broken door, may come
        // long after it has settled.
        m_Events.Reserve(1);
    }

    public void Enqueue(in T record) => m_Events.Enqueue(record);

    public override void Trigger()
    {
        // An action may end the level, and what is still queued then is dropped.
        while (!m_World.IsDisposed && m_Events.TryDequeue(out var record))
            record.Action(m_World);
    }
}

/// <summary>The event pump: drains every queue once a frame, in the order they were made.</summary>
[InGroup<LateSimulationSystemGroup>]
public sealed class SwarmEventSystem : EntitySystem
{
    private readonly List<SwarmEventTrigger> m_Triggers = [];

    public void Register(SwarmEventTrigger trigger) => m_Triggers.Add(trigger);

    protected override void OnUpdate()
    {
        for (int i = 0; i < m_Triggers.Count; i++)
            m_Triggers[i].Trigger();
    }
}
