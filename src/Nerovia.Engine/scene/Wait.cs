using System.Collections;
using System.Runtime.CompilerServices;

namespace Nerovia.Engine;

/// <summary>Something a routine can yield in order to wait until it is done.</summary>
public interface IPending
{
    bool IsDone { get; }
}

/// <summary>A pause that a routine yields or a task awaits. It holds no state, so any number of them may share one.</summary>
public sealed class Wait
{
    public static readonly Wait Frame = new();
    public static readonly Wait EndOfFrame = new();

    private Wait() { }

    internal float Duration { get; private init; }
    internal bool InRealTime { get; private init; }
    internal Func<bool>? Condition { get; private init; }

    /// <summary>Scaled time: it stands still while <see cref="Time.Scale"/> is 0.</summary>
    public static Wait Seconds(float seconds) => new() { Duration = seconds };

    public static Wait RealSeconds(float seconds) => new() { Duration = seconds, InRealTime = true };

    /// <summary>No wait at all when the condition already holds.</summary>
    public static Wait Until(Func<bool> condition) => new() { Condition = condition };

    public static Wait While(Func<bool> condition) => Until(() => !condition());

    /// <summary>A routine that waits for this and then runs the action.</summary>
    public IEnumerator Then(Action action)
    {
        yield return this;
        action();
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter(Wait wait) : INotifyCompletion
    {
        public bool IsCompleted => wait.Condition?.Invoke() ?? false;

        public void OnCompleted(Action continuation) => Routine.Start(wait.Then(continuation));

        public void GetResult() { }
    }
}
