using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nerovia.Desktop;

/// <summary>
/// The computer's clock, with a timer that goes on counting while the computer sleeps. The usual timer stops then on
/// Linux and macOS, so a night's sleep with the game open looked to the game like the clock set that far ahead: the
/// days and the time of day lagged behind by the night, for a day of play.
/// </summary>
public sealed class WakefulClock : TimeProvider
{
    private const long NanosecondsPerSecond = 1_000_000_000;

    // The clocks of clock_gettime that count from the start, sleep included.
    private const int LinuxBootTime = 7;
    private const int MacMonotonic = 6;

    public static WakefulClock Instance { get; } = new();

    private readonly int? m_Source;

    private WakefulClock() => m_Source = FindSource();

    /// <summary>Whether the timer counts the computer's sleep; the system's own timer is used where it cannot.</summary>
    public bool CountsSleep => m_Source is not null;

    public override long TimestampFrequency => m_Source is null ? Stopwatch.Frequency : NanosecondsPerSecond;

    public override long GetTimestamp() => m_Source is { } source ? Read(source) : Stopwatch.GetTimestamp();

    private static int? FindSource()
    {
        int? source =
            OperatingSystem.IsLinux() ? LinuxBootTime
            : OperatingSystem.IsMacOS() ? MacMonotonic
            : null;
        if (source is null)
            return null;
        try
        {
            return ClockGetTime(source.Value, out _) == 0 ? source : null;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static long Read(int source)
    {
        // The clock answered as it was found, and it cannot fail for one that has.
        _ = ClockGetTime(source, out var now);
        return now.Seconds * NanosecondsPerSecond + now.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
