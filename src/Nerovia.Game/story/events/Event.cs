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
    public static IEnumerator RunEvent(IEnumerable<Event?>? events, Action? onComplete = null, EventStage? stage = null)
    {
        stage ??= new EventStage(UserData.Instance, Game.GetFrameworkComponent<HUDComponent>());
        foreach (var step in events ?? [])
            yield return Steps(step, stage).Start();
        onComplete?.Invoke();

        // A routine of its own, so that a failure ends the event and not the list.
        static IEnumerator Steps(Event? step, EventStage stage)
        {
            yield return step?.Invoke(stage) ?? throw new ContentException("an event list has an empty place");
        }
    }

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

/// <summary>An event that does its work and lets the list go straight on.</summary>
public abstract class InstantEvent : Event
{
    public sealed override IEnumerator Invoke(EventStage stage)
    {
        Run(stage);
        yield break;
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
