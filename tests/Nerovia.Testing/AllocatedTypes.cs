using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Nerovia.Testing;

/// <summary>
/// The types that the runtime saw allocated while this listened, from its allocation ticks: one for about every 100 KB
/// that a thread allocates, naming the type that crossed the mark, of those allocated on the thread that made this. A
/// test that finds bytes where it expects none, and only now and then, says with it what they were.
/// </summary>
public sealed class AllocatedTypes : EventListener
{
    private const string Runtime = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords Collector = (EventKeywords)0x1;
    private const int AllocationTick = 10;

    /// <summary>How long the runtime's own thread may take to hand on the ticks of what has been allocated.</summary>
    private static readonly TimeSpan s_Lag = TimeSpan.FromSeconds(1);

    private readonly ConcurrentQueue<string> m_Seen = new();
    private readonly long m_Listener = OsThread();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == Runtime)
            EnableEvents(source, EventLevel.Verbose, Collector);
    }

    protected override void OnEventWritten(EventWrittenEventArgs tick)
    {
        if (
            tick.EventId == AllocationTick
            && tick.OSThreadId == m_Listener
            && tick.PayloadNames?.IndexOf("TypeName") is int at and >= 0
        )
            m_Seen.Enqueue($"{tick.Payload![at]}");
    }

    /// <summary>What has been seen, once the ticks have had time to come.</summary>
    public string Seen()
    {
        Thread.Sleep(s_Lag);
        return m_Seen.IsEmpty ? "no tick on this thread" : string.Join("; ", m_Seen);
    }

    /// <summary>The system's number of the calling thread, where Linux tells it, as the ticks give it; else 0.</summary>
    private static long OsThread() =>
        new DirectoryInfo("/proc/thread-self").LinkTarget is { } task
        && long.TryParse(Path.GetFileName(task), out long id)
            ? id
            : 0;
}
