using System.Diagnostics;

namespace Nerovia.Testing;

/// <summary>
/// The time that passes on the thread that started it, less the time that the thread stood ready while other work had
/// the cores. What a busy machine adds is not counted; what the thread does, and what it waits for, as a peer or a lock,
/// is. Where the system keeps no such count, as off Linux, it is the wall clock.
/// </summary>
public readonly struct OwnTime
{
    private const string Counts = "/proc/thread-self/schedstat";

    private readonly long m_Started;
    private readonly long m_Ready;
    private readonly int m_Thread;

    private OwnTime(long started, long ready, int thread) => (m_Started, m_Ready, m_Thread) = (started, ready, thread);

    public static OwnTime StartNew() =>
        new(Stopwatch.GetTimestamp(), ReadyNanoseconds(), Environment.CurrentManagedThreadId);

    /// <summary>Read on the thread that started it.</summary>
    public TimeSpan Elapsed
    {
        get
        {
            if (Environment.CurrentManagedThreadId != m_Thread)
                throw new InvalidOperationException("Own time is read on the thread that started it.");
            var ready = TimeSpan.FromTicks((ReadyNanoseconds() - m_Ready) / 100);
            return Stopwatch.GetElapsedTime(m_Started) - ready;
        }
    }

    /// <summary>How long this thread has waited for a core since it began: the second of the kernel's counts.</summary>
    private static long ReadyNanoseconds()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        try
        {
            string[] counts = File.ReadAllText(Counts).Split(' ');
            return counts.Length > 1 && long.TryParse(counts[1], out long waited) ? waited : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
