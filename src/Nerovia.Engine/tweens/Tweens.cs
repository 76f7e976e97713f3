using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Makes tweens of any value, steps them and finds them by target. Main thread only.</summary>
public static class Tweens
{
    // Two callbacks that start each other would never run out of tweens to complete.
    private const int MaxFollowers = 256;

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    /// <summary>The tweens in the order they were made; a slot is emptied when its tween is made again.</summary>
    private static List<Tween?> Live => s_State.Value.Live;
    private static ref int Walks => ref s_State.Value.Walks;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Tween?> Live = [];
        public int Walks;
    }

    public static Tween To(object? target, Func<float> get, Action<float> set, float to, float seconds) =>
        Custom(target, seconds, get, (from, t) => set(float.Lerp(from, to, t)));

    public static Tween To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float seconds) =>
        Custom(target, seconds, get, (from, t) => set(Vector2.Lerp(from, to, t)));

    public static Tween To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float seconds) =>
        Custom(target, seconds, get, (from, t) => set(Vector3.Lerp(from, to, t)));

    public static Tween To(object? target, Func<Color> get, Action<Color> set, Color to, float seconds) =>
        Custom(target, seconds, get, (from, t) => set(Color.Lerp(from, to, t)));

    /// <summary>Runs a number between two fixed values.</summary>
    public static Tween Number(object? target, float from, float to, float seconds, Action<float> set) =>
        To(target, () => from, set, to, seconds);

    /// <summary>Counts between two whole numbers and ends on <paramref name="to"/> exactly, however large.</summary>
    public static Tween Count(object? target, long from, long to, float seconds, Action<long> set) =>
        Number(target, 0, 1, seconds, t => set(t == 1 ? to : (long)Math.Round(double.Lerp(from, to, t))));

    /// <summary>Reads a start value once, then calls <paramref name="apply"/> with it and the eased progress.</summary>
    public static Tween Custom<T>(object? target, float seconds, Func<T> start, Action<T, float> apply) =>
        new ValueTween<T>(target, seconds, start, apply);

    /// <summary>Calls back after a while, unless the target is destroyed or its tweens are killed first.</summary>
    public static Tween After(object? target, float seconds, Action? action) =>
        Custom(target, seconds, static () => 0, static (_, _) => { }).OnComplete(action);

    public static Sequence Sequence(object? target = null) => new(target);

    public static bool IsTweening(object target) =>
        Live.Exists(tween => tween is { IsActive: true } && tween.Target == target);

    /// <summary>Ends every tween of a target, where it stands or at its end.</summary>
    public static void Kill(object target, bool complete = false)
    {
        Walks++;
        for (int i = 0, count = Live.Count; i < count; i++)
        {
            if (Live[i] is { } tween && tween.Target == target)
                tween.Kill(complete);
        }
        Walks--;
    }

    public static void StepManual(float seconds) => Step(TweenClock.Manual, seconds);

    /// <summary>A tween made during a step takes its first step in the next one.</summary>
    internal static void Step(TweenClock clock, float seconds)
    {
        Walks++;
        for (int i = 0, count = Live.Count; i < count; i++)
        {
            if (Live[i] is { IsActive: true, IsNested: false } tween && tween.Clock == clock)
                tween.Advance(seconds);
        }
        if (--Walks == 0)
            Live.RemoveAll(static tween => tween is not { IsActive: true });
    }

    internal static void Add(Tween tween) => Live.Add(tween);

    /// <summary>Moves a tween that is made again after all the others, as a new one would be.</summary>
    internal static void Relist(Tween tween)
    {
        int slot = Live.IndexOf(tween);
        if (slot >= 0)
            Live[slot] = null;
        Live.Add(tween);
    }

    internal static void Clear() => Live.Clear();

    internal static void CompleteWithFollowers(Tween tween)
    {
        Walks++;
        int first = Live.Count;
        Finish(tween);
        for (int i = first; i < Live.Count && i < first + MaxFollowers; i++)
        {
            if (Live[i] is { IsNested: false, IsPaused: false } follower)
                Finish(follower);
        }
        Walks--;
    }

    private static void Finish(Tween tween)
    {
        if (!tween.IsEndless)
            tween.Seek(tween.TotalSeconds);
    }
}
