using System.Collections;

namespace Nerovia;

/// <summary>
/// A configured step of the story. It keeps no state of its own, so one event may run many times, even at once.
/// </summary>
public abstract class Event
{
    /// <summary>The key of the lists that run on through scene changes.</summary>
    public const string LevelEvents = "LevelEvent";

    protected static UserData Player => UserData.Instance;

    public abstract IEnumerator Invoke();

    /// <summary>Runs the events one after another, then the callback. One that fails is logged and passed over.</summary>
    public static IEnumerator RunEvent(IEnumerable<Event?>? events, Action? onComplete = null)
    {
        foreach (var step in events ?? [])
            yield return Steps(step).Start();
        onComplete?.Invoke();

        // A routine of its own, so that a failure ends the event and not the list.
        static IEnumerator Steps(Event? step)
        {
            yield return step?.Invoke() ?? throw new ContentException("an event list has an empty place");
        }
    }

    /// <summary>Starts a list that runs on through scene changes; the caller does not wait.</summary>
    public static Routine StartLevelEvents(IEnumerable<Event?>? events, Action? onComplete = null) =>
        RunEvent(events, onComplete).Start(LevelEvents);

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
    public sealed override IEnumerator Invoke()
    {
        Run();
        yield break;
    }

    protected abstract void Run();
}
