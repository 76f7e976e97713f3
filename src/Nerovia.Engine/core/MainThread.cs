using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// Brings work from any thread, and the rest of every awaiting task, to the start of the next frame. The game's own
/// awaits resume through <see cref="NextFrame"/> and <see cref="OnMainThread"/>, on the runtime's queue, and never
/// through whatever context their caller had: a host, or a test runner, may have put its own in place, and one that
/// waits for what was posted to it would wait for ever for a frame that its runtime no longer steps.
/// </summary>
public static class MainThread
{
    private static readonly RuntimeLocal<Claimed> s_Claimed = new(() => new(new(), null, 0));

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_Claimed.Value.ThreadId;

    private static Context Posted => s_Claimed.Value.Context;

    /// <summary>The runtime's own context, which its frames run under.</summary>
    internal static SynchronizationContext Own => Posted;

    public static void Post(Action action) => Posted.Posted.Enqueue(action);

    /// <summary>Awaited, resumes at the start of the next frame.</summary>
    public static Resumption NextFrame() => new(null, Posted.Posted);

    /// <summary>Awaited, gives the task's end at the start of the frame after it; at once when it has ended already.</summary>
    public static Resumption OnMainThread(this Task task) => new(task, Posted.Posted);

    /// <inheritdoc cref="OnMainThread(Task)"/>
    public static Resumption<T> OnMainThread<T>(this Task<T> task) => new(task, Posted.Posted);

    /// <summary>Lets a task run on unobserved; a failure is logged, in a frame.</summary>
    public static void Forget(this Task task) => _ = LogFailure(task);

    // Not async void: a test runner would wait for ever for a task that the game's end leaves unfinished.
    private static async Task LogFailure(Task task)
    {
        try
        {
            await task.OnMainThread();
        }
        catch (OperationCanceledException) { }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    /// <summary>What a task's end, or the next frame, brings to the queue of the runtime that awaited it.</summary>
    public readonly struct Resumption : ICriticalNotifyCompletion
    {
        private readonly Task? m_Task;
        private readonly ConcurrentQueue<Action> m_Queue;

        internal Resumption(Task? task, ConcurrentQueue<Action> queue) => (m_Task, m_Queue) = (task, queue);

        public Resumption GetAwaiter() => this;

        public bool IsCompleted => m_Task?.IsCompleted ?? false;

        public void GetResult() => m_Task?.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => Resume(m_Task, m_Queue, continuation);

        public void UnsafeOnCompleted(Action continuation) => Resume(m_Task, m_Queue, continuation);

        internal static void Resume(Task? task, ConcurrentQueue<Action> queue, Action continuation)
        {
            if (task is null)
                queue.Enqueue(continuation);
            else
                task.ContinueWith(
                    static (_, state) =>
                    {
                        var (queue, continuation) = ((ConcurrentQueue<Action>, Action))state!;
                        queue.Enqueue(continuation);
                    },
                    (queue, continuation),
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default
                );
        }
    }

    /// <inheritdoc cref="Resumption"/>
    public readonly struct Resumption<T> : ICriticalNotifyCompletion
    {
        private readonly Task<T> m_Task;
        private readonly ConcurrentQueue<Action> m_Queue;

        internal Resumption(Task<T> task, ConcurrentQueue<Action> queue) => (m_Task, m_Queue) = (task, queue);

        public Resumption<T> GetAwaiter() => this;

        public bool IsCompleted => m_Task.IsCompleted;

        public T GetResult() => m_Task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => Resumption.Resume(m_Task, m_Queue, continuation);

        public void UnsafeOnCompleted(Action continuation) => Resumption.Resume(m_Task, m_Queue, continuation);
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
