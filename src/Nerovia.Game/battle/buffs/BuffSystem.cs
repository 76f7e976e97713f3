namespace Nerovia;

/// <summary>
/// A timed effect that an entity carries as one component. Giving it again replaces it: buffs never stack, though a kind
/// may hold a lasting one aside for the timed one that replaced it.
/// </summary>
public interface IBuffData
{
    /// <summary>Who is credited with it. The buff outlives its creator.</summary>
    Entity Creator { get; set; }

    /// <summary>Seconds of battle time left; exactly -1 is until it is removed.</summary>
    float Time { get; set; }
}

/// <summary>
/// The lasting buff of a kind that puts it back (<see cref="BuffSystem{T}.PutsLastingBack"/>), held beside it: a timed
/// one that replaces it runs out into it.
/// </summary>
public record struct LastingBuff<T>(T Buff)
    where T : struct, IBuffData;

public static class LastingBuffs
{
    /// <summary>Takes the kind off the entity for good: a lasting one held aside goes with the timed one in its place.</summary>
    public static void EndBuff<T>(this CommandBuffer commands, Entity entity)
        where T : struct, IBuffData
    {
        commands.Remove<T>(entity);
        commands.Remove<LastingBuff<T>>(entity);
    }
}

/// <summary>
/// The system of one kind of buff: it hands the kind to the targets of this frame's requests, runs the kind's own jobs,
/// and counts its time down. Those jobs must not match a <see cref="BuffCreator"/>.
/// </summary>
[InGroup<BuffUpdateSystemGroup>]
public abstract class BuffSystem<T> : BattleSystem
    where T : struct, IBuffData
{
    private readonly Query m_BuffCreatorEntityQuery;

    /// <summary>Whoever is given the kind again in this frame keeps it, though the old one runs out.</summary>
    private readonly HashSet<Entity> m_Renewed = [];

    protected BuffSystem()
    {
        m_BuffCreatorEntityQuery = Query().All(typeof(T), typeof(BuffCreator), typeof(ActingOnEntityBuffer));
        QueryOf(nameof(ForgetLasting)).None(typeof(T));
    }

    /// <summary>Runs the kind's own jobs: all of them but the count down, which comes after them.</summary>
    protected virtual void UpdateBuff() => RunJobsAfter(nameof(CountDown));

    /// <summary>
    /// The kind's own job, where it is its only one and a parallel one that may share its batches: it runs with the count
    /// down in one set of them, so that the threads meet once for both. The count down writes only the buff's time, and
    /// ends a buff through a command, which such a job neither reads nor writes.
    /// </summary>
    protected virtual string? OnlyJob => null;

    /// <summary>
    /// A timed buff of the kind that replaces a lasting one runs out into the lasting one, which is held aside for it, as
    /// a slow that a unit has for good outlives the passing ones. The kind's fields must not change while it lasts, and
    /// whoever ends a lasting one uses <see cref="LastingBuffs.EndBuff"/>.
    /// </summary>
    protected virtual bool PutsLastingBack => false;

    protected sealed override void OnUpdate()
    {
        AddBuffJob();
        if (PutsLastingBack)
            Run(nameof(ForgetLasting));
        if (OnlyJob is { } job)
        {
            Run(job, nameof(CountDown));
            return;
        }
        UpdateBuff();
        Run(nameof(CountDown));
    }

    private void AddBuffJob()
    {
        m_Renewed.Clear();
        foreach (var creator in m_BuffCreatorEntityQuery)
        foreach (var request in GetBuffer<ActingOnEntityBuffer>(creator))
        {
            if (Has<Translation>(request.Value) && !Has<DestroyTag>(request.Value))
            {
                Commands.Add(request.Value, Get<T>(creator) with { Creator = request.Creator });
                m_Renewed.Add(request.Value);
            }
        }
    }

    /// <summary>A lasting buff held aside goes with the last of its kind, as one that its giver took off.</summary>
    [Job]
    private void ForgetLasting(Entity entity, in LastingBuff<T> lasting) => Commands.Remove<LastingBuff<T>>(entity);

    /// <summary>
    /// Each buff counts only its own time down, and one that runs out ends by a command, so thousands of them count
    /// side by side; the commands keep entity order. One that runs out into a lasting one takes it at once, so that a
    /// command of this frame that ends the kind still ends it.
    /// </summary>
    [ParallelJob, ReadsOthers, None(typeof(BuffCreator))]
    private void CountDown(Entity entity, ref T buff)
    {
        if (buff.Time == SwarmMath.Infinity)
        {
            if (
                PutsLastingBack
                && !(TryGet(entity, out LastingBuff<T> held) && EqualityComparer<T>.Default.Equals(held.Buff, buff))
            )
                Commands.Add(entity, new LastingBuff<T>(buff));
            return;
        }
        buff.Time -= DeltaTime;
        if (buff.Time > 0 || m_Renewed.Contains(entity))
            return;
        if (PutsLastingBack && TryGet(entity, out LastingBuff<T> lasting))
            buff = lasting.Buff;
        else
            Commands.Remove<T>(entity);
    }
}

/// <summary>
/// A kind that changes a <typeparamref name="TTarget"/> once when it arrives and takes that back when it has gone. The
/// state remembers what was done, so renewing the buff applies nothing twice.
/// </summary>
public abstract class BuffSystem<T, TState, TTarget> : BuffSystem<T>
    where T : struct, IBuffData
    where TState : struct
    where TTarget : struct
{
    protected abstract TState Apply(Entity entity, in T buff, ref TTarget target);

    protected abstract void Undo(Entity entity, in TState state, ref TTarget target);

    protected sealed override void OnCreate()
    {
        QueryOf(nameof(Begin)).None(typeof(TState));
        QueryOf(nameof(End)).None(typeof(T));
    }

    [Job, None(typeof(BuffCreator))]
    private void Begin(Entity entity, in T buff, ref TTarget target) =>
        Commands.Add(entity, Apply(entity, buff, ref target));

    [Job]
    private void End(Entity entity, in TState state, ref TTarget target)
    {
        Undo(entity, state, ref target);
        Commands.Remove<TState>(entity);
    }
}

/// <summary>Drops the requests once every kind has seen them.</summary>
[InGroup<LateSimulationSystemGroup>(Last = true)]
public sealed class EndBuffSystem : EntitySystem
{
    [Job]
    private static void ClearBuffCreatorActingOnBufferJob(DynamicBuffer<ActingOnEntityBuffer> requests) =>
        requests.Clear();
}
