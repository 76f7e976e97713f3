using System.Collections;

namespace Nerovia;

/// <summary>
/// A configured step of the story. It keeps no state of its own, so one event may run many times, even at once.
/// </summary>
public abstract partial class Event
{
    public abstract IEnumerator Invoke();

    /// <summary>Runs the events one after another, then the callback. One that fails is logged and passed over.</summary>
    public static IEnumerator RunEvent(IEnumerable<Event>? events, Action? onComplete = null)
    {
        foreach (var step in events ?? [])
            yield return step.Invoke().Start();
        onComplete?.Invoke();
    }

    /// <summary>Starts a list that runs on through scene changes; the caller does not wait.</summary>
    public static Routine StartLevelEvents(IEnumerable<Event>? events, Action? onComplete = null) =>
        RunEvent(events, onComplete).Start("LevelEvent");
}
