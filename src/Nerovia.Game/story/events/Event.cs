using System.Collections;

namespace Nerovia;

/// <summary>
/// A configured step of the story. It keeps no state of its own, so one event may run many times, even at once.
/// </summary>
public abstract class Event
{
    /// <summary>The key of the lists that run on through scene changes.</summary>
    public const string LevelEvents = "LevelEvent";

    public abstract IEnumerator Invoke(EventStage stage);

    /// <summary>
    /// Runs the events one after another, then the callback. One that fails is logged and passed over. Each event is
    /// handed the <paramref name="stage"/> of its opener, a dialog's player and HUD; without one, the list takes the
    /// live ones once as it begins.
    /// </summary>
    public static IEnumerator RunEvent(
        IEnumerable<Event?>? events,
        Action? onComplete = null,
        EventStage? stage = null
    ) => new ListRun(events, onComplete, stage);

    /// <summary>Starts a list that runs on through scene changes; the caller does not wait.</summary>
    public static Routine StartLevelEvents(
        IEnumerable<Event?>? events,
        Action? onComplete = null,
        EventStage? stage = null
    ) => RunEvent(events, onComplete, stage).Start(LevelEvents);

    /// <summary>The notice that announces a reward which has been paid; null for the kinds that have none.</summary>
    public static Event? ConvertRewardEvent(GoalReward goalReward) =>
        (goalReward.Type, goalReward.Para) switch
        {
            (GoalRewardType.UnlockZombie, int id) => new UnlockZombie { ZombieId = id },
            (GoalRewardType.Skill, int id) => new UnlockSkill { SkillId = id },
            _ => null,
        };
}

/// <summary>
/// The steps of <see cref="Event.RunEvent"/>. Each event runs on a routine apart, so that a failure ends the event and not
/// the list; the list keeps that routine and runs event after event on it, as a story in mid-battle runs several lists of
/// a few events each.
/// </summary>
internal sealed class ListRun(IEnumerable<Event?>? events, Action? onComplete, EventStage? stage) : IEnumerator
{
    private readonly EventRun m_Event = new();
    private IEnumerator<Event?>? m_Events;
    private int m_Next;
    private Routine? m_Running;

    public object? Current => m_Running;

    public bool MoveNext()
    {
        stage ??= new EventStage(UserData.Instance, Game.GetFrameworkComponent<HUDComponent>());
        if (!TryTake(out var step))
        {
            onComplete?.Invoke();
            onComplete = null;
            return false;
        }
        m_Event.Begin(step, stage);
        // The one before has ended, as the list waited for it; it is let go once no routine is being resumed.
        m_Running = m_Running is { CanRestart: true } ? m_Running.Restart(m_Event) : Routine.Start(m_Event);
        return true;
    }

    /// <summary>The next event: by place in a list, which needs no enumerator of its own, or else as the events come.</summary>
    private bool TryTake(out Event? step)
    {
        step = null;
        if (events is IReadOnlyList<Event?> list)
        {
            if (m_Next >= list.Count)
                return false;
            step = list[m_Next++];
            return true;
        }
        m_Events ??= (events ?? []).GetEnumerator();
        if (!m_Events.MoveNext())
            return false;
        step = m_Events.Current;
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>One event's run, begun again for each event of the list once the one before has ended.</summary>
    private sealed class EventRun : IEnumerator
    {
        private Event? m_Step;
        private EventStage? m_Stage;
        private IEnumerator? m_Invoked;

        public object? Current => m_Invoked;

        public void Begin(Event? step, EventStage stage) => (m_Step, m_Stage, m_Invoked) = (step, stage, null);

        public bool MoveNext()
        {
            if (m_Stage is null)
            {
                m_Invoked = null;
                return false;
            }
            m_Invoked = m_Step?.Invoke(m_Stage) ?? throw new ContentException("an event list has an empty place");
            (m_Step, m_Stage) = (null, null);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>An event that does its work and lets the list go straight on.</summary>
public abstract class InstantEvent : Event
{
    /// <summary>Does the work as the list's routine asks for the event's steps, which are then none.</summary>
    public sealed override IEnumerator Invoke(EventStage stage)
    {
        Run(stage);
        return NoSteps.Instance;
    }

    private sealed class NoSteps : IEnumerator
    {
        public static readonly IEnumerator Instance = new NoSteps();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset() { }
    }

    protected abstract void Run(EventStage stage);
}

/// <summary>
/// What a list of events plays on: the player's record, and the screen's HUD, whose main part is made as the game is
/// entered. An event is handed them by its list rather than find them.
/// </summary>
public sealed class EventStage(UserData player, HUDComponent? hud)
{
    public UserData Player => player;

    public HUDComponent Hud => hud ?? throw new InvalidOperationException("The boot scene has no HUDComponent.");

    /// <summary>It exists once the game has been entered; an event that also runs before asks <c>Exists()</c>.</summary>
    public Main Main => hud?.Main!;
}

/// <summary>
/// Done once what an event showed or started is destroyed: a list waits on one for a story or a dialog, in place of a
/// condition that would be made with its callbacks at each wait.
/// </summary>
internal sealed class Gone(IDestroyable? thing) : IPending
{
    public bool IsDone => !thing.Exists();
}
