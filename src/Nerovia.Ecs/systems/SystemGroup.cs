namespace Nerovia.Ecs;

/// <summary>Runs its members in the order that their attributes ask for, and by name where that leaves a choice.</summary>
public abstract class SystemGroup : EntitySystem
{
    private readonly List<EntitySystem> m_Members = [];
    private EntitySystem[]? m_Sorted;

    /// <summary>The members in running order.</summary>
    public IReadOnlyList<EntitySystem> Members => Sorted;

    private EntitySystem[] Sorted => m_Sorted ??= Sort();

    protected override void OnUpdate()
    {
        foreach (var member in Sorted)
            member.Update();
    }

    internal void Add(EntitySystem member)
    {
        m_Members.Add(member);
        m_Sorted = null;
    }

    private EntitySystem[] Sort()
    {
        var waiting = m_Members
            .Select(member => new Placement(member))
            .OrderBy(placement => placement.Rank)
            .ThenBy(placement => placement.Type.Name, StringComparer.Ordinal)
            .ToList();
        var sorted = new EntitySystem[waiting.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            var next =
                waiting.Find(candidate => !waiting.Exists(other => other.MustPrecede(candidate)))
                ?? throw new InvalidOperationException(
                    $"The order of {GetType().Name} has a cycle among {string.Join(", ", waiting.Select(p => p.Type.Name))}."
                );
            waiting.Remove(next);
            sorted[i] = next.System;
        }
        return sorted;
    }

    private sealed class Placement(EntitySystem system)
    {
        public EntitySystem System => system;
        public Type Type => system.GetType();
        public int Rank { get; } = Placing.Of(system.GetType()).Rank;

        public bool MustPrecede(Placement other) => Placing.MustPrecede(Type, other.Type);
    }
}

/// <summary>The root: everything that runs in a frame.</summary>
public sealed class SimulationSystemGroup : SystemGroup;

/// <summary>The last group of a frame, just before its commands are played back.</summary>
[InGroup<SimulationSystemGroup>(Last = true)]
public sealed class LateSimulationSystemGroup : SystemGroup;

/// <summary>Opens the frame with the trigger tests. Every frame is one fixed step long, so it runs once in each.</summary>
[InGroup<SimulationSystemGroup>(First = true)]
public sealed class FixedStepSystemGroup : SystemGroup
{
    protected override void OnUpdate()
    {
        base.OnUpdate();
        World.FixedStepCommands.Playback();
    }
}
