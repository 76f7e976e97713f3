namespace Nerovia;

/// <summary>Something that a job wants done after the frame's battle groups, on the main thread, with the whole game at hand.</summary>
public interface IEvent
{
    void Action();
}

public abstract class SwarmEventTrigger
{
    /// <summary>Runs every waiting event.</summary>
    public abstract void Trigger();
}

/// <summary>A system's queue for one kind of event. Keep it in a field: it registers with the battle world when it is made.</summary>
public sealed class SwarmEvent<T> : SwarmEventTrigger
    where T : struct, IEvent
{
    private readonly JobQueue<T> m_Events = new();
    private readonly World m_World =
        EntitySystem.WorldUnderConstruction
        ?? World.Default
        ?? throw new InvalidOperationException("There is no battle world.");

    public SwarmEvent() => m_World.GetSystem<SwarmEventSystem>().Register(this);

    public void Enqueue(in T record) => m_Events.Enqueue(record);

    public override void Trigger()
    {
        // An action may end the level, and what is still queued then is dropped.
        while (!m_World.IsDisposed && m_Events.TryDequeue(out var record))
            record.Action();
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
