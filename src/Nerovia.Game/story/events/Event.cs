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
    ) => new ListRun().Begin(events, onComplete, stage);

    /// <summary>
    /// Starts a list that runs on through scene changes; the caller does not wait. It runs on a runner and routines that
    /// an earlier list has finished with, so a story in mid-battle makes none.
    /// </summary>
    public static StartedList StartLevelEvents(
        IEnumerable<Event?>? events,
        Action? onComplete = null,
        EventStage? stage = null
    ) => ListRun.StartKept(LevelEvents, events, onComplete, stage);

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
internal sealed class ListRun : IEnumerator
{
    private readonly EventRun m_Event = new();
    private IEnumerable<Event?>? m_List;
    private Action? m_OnComplete;
    private EventStage? m_Stage;
    private IEnumerator<Event?>? m_Events;
    private int m_Next;
    private Routine? m_Running;

    /// <summary>The routine that runs a kept runner, begun again for its next list.</summary>
    private Routine? m_Own;

    public object? Current => m_Running;

    public ListRun Begin(IEnumerable<Event?>? events, Action? onComplete, EventStage? stage)
    {
        (m_List, m_OnComplete, m_Stage, m_Events, m_Next) = (events, onComplete, stage, null, 0);
        return this;
    }

    /// <summary>
    /// Runs the list under the key on a runner that the HUD keeps, whose list and last event are over, or on a new one,
    /// which the HUD then keeps (before the game has a HUD, on one of its own).
    /// </summary>
    public static StartedList StartKept(string key, IEnumerable<Event?>? events, Action? onComplete, EventStage? stage)
    {
        var kept = Game.GetFrameworkComponent<HUDComponent>()?.KeptLists;
        var run = kept?.Find(static run => run.IsOver);
        if (run is null)
        {
            run = new ListRun();
            kept?.Add(run);
        }
        // Taken from the runner while its first steps run: a list that they start takes another runner.
        var spare = run.m_Own;
        (run.m_Own, run.m_Lists) = (null, run.m_Lists + 1);
        var started = new StartedList(run, run.m_Lists);
        run.m_Own = Utility.Coroutine.Run(key, run.Begin(events, onComplete, stage), spare);
        return started;
    }

    /// <summary>Its routine has ended, finished or stopped, and so has its last event's.</summary>
    private bool IsOver => m_Own is { IsDone: true } && m_Running is null or { IsDone: true };

    /// <summary>How many lists a kept runner has been given: a list is over once the runner is, or has taken another.</summary>
    private int m_Lists;

    internal bool IsOverSince(int lists) => m_Lists != lists || IsOver;

    public bool MoveNext()
    {
        m_Stage ??= LiveStage();
        if (!TryTake(out var step))
        {
            var onComplete = m_OnComplete;
            // What the list ran on is let go: a kept runner holds nothing of it until its next list.
            (m_List, m_OnComplete, m_Stage, m_Events) = (null, null, null, null);
            onComplete?.Invoke();
            return false;
        }
        m_Event.Begin(step, m_Stage);
        // The one before has ended, as the list waited for it; it is let go once no routine is being resumed.
        m_Running = m_Running is { CanRestart: true } ? m_Running.Restart(m_Event) : Routine.Start(m_Event);
        return true;
    }

    /// <summary>The live record and HUD, taken once as the list begins.</summary>
    private static EventStage LiveStage()
    {
        var hud = Game.GetFrameworkComponent<HUDComponent>();
        return hud is null ? new EventStage(UserData.Instance, null) : hud.StageFor(UserData.Instance);
    }

    /// <summary>The next event: by place in a list, which needs no enumerator of its own, or else as the events come.</summary>
    private bool TryTake(out Event? step)
    {
        step = null;
        if (m_List is IReadOnlyList<Event?> list)
        {
            if (m_Next >= list.Count)
                return false;
            step = list[m_Next++];
            return true;
        }
        m_Events ??= (m_List ?? []).GetEnumerator();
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

/// <summary>A list started to run on through scene changes, which is over once its routine and its last event are.</summary>
public readonly struct StartedList
{
    private readonly ListRun m_Run;
    private readonly int m_Lists;

    internal StartedList(ListRun run, int lists) => (m_Run, m_Lists) = (run, lists);

    public bool IsDone => m_Run.IsOverSince(m_Lists);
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
public sealed class EventStage(UserData player, HUDComponent? hud, Node? level = null)
{
    public UserData Player => player;

    /// <summary>
    /// For a list that a battle began, an object of its level's scene: its stories play under it and end with the level,
    /// as the scene's own scripts do, and one that comes after the level has gone plays nothing. Null for a list that
    /// runs on through scene changes.
    /// </summary>
    public Node? Level => level;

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
