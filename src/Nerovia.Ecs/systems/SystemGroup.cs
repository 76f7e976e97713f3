namespace Nerovia.Ecs;

/// <summary>
/// Runs its members in the order that their attributes ask for, and by name where that leaves a choice. The jobs of
/// members that follow one another and whose updates only run their jobs are one chain, so that the last jobs of one and
/// the first of the next share their batches where they may, as the jobs of one system do.
/// </summary>
public abstract class SystemGroup : EntitySystem
{
    private readonly List<EntitySystem> m_Members = [];
    private EntitySystem[]? m_Sorted;
    private JobChain? m_Chain;

    /// <summary>The members in running order.</summary>
    public IReadOnlyList<EntitySystem> Members => Sorted;

    private EntitySystem[] Sorted => m_Sorted ??= Sort();

    protected override void OnUpdate()
    {
        var members = Sorted;
        if (m_Chain is not { } chain)
        {
            foreach (var member in members)
                member.Update();
            return;
        }
        foreach (var member in members)
        {
            if (!member.OnlyRunsJobs)
            {
                chain.Flush();
                member.Update();
            }
            // What the jobs held back do cannot change whether the member runs: they are parallel ones.
            else if (member.WouldUpdate())
                AddJobs(chain, member);
        }
        chain.Flush();
    }

    /// <summary>
    /// Hands the member's jobs to the chain, with its serial work before them run now and that after them once they have
    /// run. What throws, of the work before or of a job, ends the member's update there.
    /// </summary>
    private void AddJobs(JobChain chain, EntitySystem member)
    {
        try
        {
            if (member.WorksBeforeJobs)
                member.WorkBeforeJobs();
            member.AddJobsTo(chain);
            if (member.WorksAfterJobs)
                chain.WorkAfterJobs(member);
        }
        catch (Exception error) when (World.ErrorHandler is { } handler)
        {
            handler(error);
        }
    }

    internal void Add(EntitySystem member)
    {
        m_Members.Add(member);
        (m_Sorted, m_Chain) = (null, null);
    }

    /// <summary>
    /// A chain for the jobs of members that only run their jobs, if such members follow one another with two jobs that
    /// may share their batches among them, with room for the most jobs of such a run of members.
    /// </summary>
    private JobChain? ChainFor(EntitySystem[] sorted)
    {
        (int most, int jobs, int together, int workingAfter) = (0, 0, 0, 0);
        foreach (var member in sorted)
        {
            if (!member.OnlyRunsJobs)
            {
                (jobs, together) = (0, 0);
                continue;
            }
            jobs += member.JobCount;
            together += member.JobsThatRunTogether;
            workingAfter += member.WorksAfterJobs ? 1 : 0;
            if (together >= 2)
                most = Math.Max(most, jobs);
        }
        return most > 0 ? new JobChain(most, ofGroup: true, workingAfter) : null;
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
        m_Chain = ChainFor(sorted);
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
