using System.Collections.Concurrent;

namespace Nerovia.Engine;

/// <summary>Brings work from any thread, and the rest of every awaiting task, to the start of the next frame.</summary>
public static class MainThread
{
    private static Context s_Context = new();
    private static SynchronizationContext? s_Outer;
    private static int s_ThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_ThreadId;

    public static void Post(Action action) => s_Context.Posted.Enqueue(action);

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
        (s_Outer, s_Context, s_ThreadId) = (SynchronizationContext.Current, new(), Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(s_Context);
    }

    internal static void Release() => SynchronizationContext.SetSynchronizationContext(s_Outer);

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
            if (s_Context.Posted.IsEmpty)
                Thread.Sleep(1);
            RunPosted();
        }
        return true;
    }

    internal static void RunPosted()
    {
        // What these actions post in turn waits for the next frame.
        for (int due = s_Context.Posted.Count; due > 0 && s_Context.Posted.TryDequeue(out var action); due--)
            Log.Guard(action);
    }

    private sealed class Context : SynchronizationContext
    {
        public readonly ConcurrentQueue<Action> Posted = new();

        public override void Post(SendOrPostCallback callback, object? state) => Posted.Enqueue(() => callback(state));

        public override SynchronizationContext CreateCopy() => this;
    }
}
