using System.Collections.Concurrent;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Brings work from any thread, and the rest of every awaiting task, to the start of the next frame.</summary>
public static class MainThread
{
    private static readonly RuntimeLocal<Claimed> s_Claimed = new(() => new(new(), null, 0));

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_Claimed.Value.ThreadId;

    private static Context Posted => s_Claimed.Value.Context;

    public static void Post(Action action) => Posted.Posted.Enqueue(action);

    /// <summary>Lets a task run on unobserved; a failure is logged.</summary>
    public static void Forget(this Task task) => _ = LogFailure(task);

    // Not async void: a test runner would wait for ever for a task that the game's end leaves unfinished.
    private static async Task LogFailure(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException) { }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    internal static void Claim()
    {
        var claimed = new Claimed(new(), SynchronizationContext.Current, Environment.CurrentManagedThreadId);
        s_Claimed.Value = claimed;
        SynchronizationContext.SetSynchronizationContext(claimed.Context);
    }

    internal static void Release() => SynchronizationContext.SetSynchronizationContext(s_Claimed.Value.Outer);

    /// <summary>
    /// Runs posted work until the condition holds or the time is up, for the last moments of a closing game, when no
    /// frame will come to run it. False when the time ran out.
    /// </summary>
    public static bool RunUntil(Func<bool> done, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= limit)
                return false;
            if (Posted.Posted.IsEmpty)
                Thread.Sleep(1);
            RunPosted();
        }
        return true;
    }

    internal static void RunPosted()
    {
        // What these actions post in turn waits for the next frame.
        var posted = Posted.Posted;
        for (int due = posted.Count; due > 0 && posted.TryDequeue(out var action); due--)
            Log.Guard(action);
    }

    /// <param name="Outer">The thread's context before the runtime claimed it.</param>
    private sealed record Claimed(Context Context, SynchronizationContext? Outer, int ThreadId);

    private sealed class Context : SynchronizationContext
    {
        public readonly ConcurrentQueue<Action> Posted = new();

        public override void Post(SendOrPostCallback callback, object? state) => Posted.Enqueue(() => callback(state));

        public override SynchronizationContext CreateCopy() => this;
    }
}
