using System.Collections.Concurrent;

namespace Nerovia;

/// <summary>Runs work from any thread on the main thread, in the next frame or after a delay in scaled time.</summary>
public sealed class Loom : Behaviour
{
    private const int MaxThreads = 8;

    private static readonly SemaphoreSlim s_FreeThreads = new(MaxThreads);

    private readonly ConcurrentQueue<(double Time, Action Action)> m_Queued = [];
    private readonly List<(double Time, Action Action)> m_Waiting = [];

    /// <summary>The dispatcher in service. Without one, queued work is dropped.</summary>
    private static readonly RuntimeLocal<Loom?> s_Current = new(() => default);

    public static Loom? Current
    {
        get => s_Current.Value;
        private set => s_Current.Value = value;
    }

    public static void QueueOnMainThread(Action action, float time = 0) =>
        Current?.m_Queued.Enqueue((Time.Now + time, action));

    /// <summary>Runs work on a pool thread. The caller is blocked while eight are already at work.</summary>
    public static void RunAsync(Action action)
    {
        s_FreeThreads.Wait();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Log.Guard(action);
            s_FreeThreads.Release();
        });
    }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this)
            Current = null;
    }

    protected override void OnUpdate()
    {
        while (m_Queued.TryDequeue(out var item))
            m_Waiting.Add(item);
        foreach (var (time, action) in m_Waiting)
            if (time <= Time.Now)
                Log.Guard(action);
        m_Waiting.RemoveAll(item => item.Time <= Time.Now);
    }
}
