namespace Nerovia;

/// <summary>
/// The time that days and time away are counted by. It runs on the machine's timer, which only ever counts up, from an
/// anchor: the device's clock when the game starts, or a time server's answer. A device clock that is set while the game
/// runs is noticed and not followed until it agrees again, a time server answers, or a real day has passed.
/// </summary>
public static class GameClock
{
    /// <summary>The device's clock may wander this far from the timer before it counts as set.</summary>
    private static readonly TimeSpan s_Drift = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan s_RealDay = TimeSpan.FromDays(1);

    // The local server reads the date on the threads of its requests.
    private static readonly Lock s_Lock = new();

    private static bool s_Anchored;
    private static DateTime s_AnchorUtc;
    private static long s_AnchorStamp;

    /// <summary>How far the device's clock was from ours when it was last trusted: a server may differ from it.</summary>
    private static TimeSpan s_DeviceOffset;

    /// <summary>The timer's reading when the device's clock was first seen to have been set; null while it is trusted.</summary>
    private static long? s_DistrustedSince;

    static GameClock() =>
        Runtime.Stopped += () =>
        {
            lock (s_Lock)
                (s_Anchored, s_DistrustedSince) = (false, null);
        };

    /// <summary>The timer's reading now, for <see cref="At"/> and <see cref="Set"/>.</summary>
    public static long Stamp => Host.Info.Clock.GetTimestamp();

    public static DateTime UtcNow => At(Stamp);

    /// <summary>The same in the device's zone.</summary>
    public static DateTime Now => InLocalZone(UtcNow);

    public static DateTime InLocalZone(DateTime utc) =>
        TimeZoneInfo
            .ConvertTime(new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)), Host.Info.Clock.LocalTimeZone)
            .DateTime;

    /// <summary>Our time at a reading of the timer, in UTC. Looking also compares the device's clock with it.</summary>
    public static DateTime At(long stamp)
    {
        var clock = Host.Info.Clock;
        lock (s_Lock)
        {
            var device = clock.GetUtcNow().UtcDateTime;
            long now = clock.GetTimestamp();
            if (!s_Anchored)
                Anchor(device, now, device);
            WatchDevice(device, now);
            return s_AnchorUtc + clock.GetElapsedTime(s_AnchorStamp, stamp);
        }
    }

    /// <summary>Takes a time server's word: it was <paramref name="utc"/> at the timer's reading <paramref name="stamp"/>.</summary>
    public static void Set(DateTime utc, long stamp)
    {
        var clock = Host.Info.Clock;
        lock (s_Lock)
        {
            long now = clock.GetTimestamp();
            var ours = DateTime.SpecifyKind(utc, DateTimeKind.Utc) + clock.GetElapsedTime(stamp, now);
            Anchor(ours, now, clock.GetUtcNow().UtcDateTime);
            if (s_DistrustedSince is not null)
                Log.Info("A time server has answered: the device's clock is followed again from here.");
            s_DistrustedSince = null;
        }
    }

    private static string Hours(TimeSpan moved) =>
        moved.TotalHours.ToString("+0.##;-0.##", System.Globalization.CultureInfo.InvariantCulture) + " hours";

    private static void Anchor(DateTime utc, long stamp, DateTime device)
    {
        (s_Anchored, s_AnchorUtc, s_AnchorStamp) = (true, utc, stamp);
        s_DeviceOffset = device - utc;
    }

    private static void WatchDevice(DateTime device, long now)
    {
        var ours = s_AnchorUtc + Host.Info.Clock.GetElapsedTime(s_AnchorStamp, now);
        var moved = device - ours - s_DeviceOffset;
        if (moved.Duration() <= s_Drift)
        {
            if (s_DistrustedSince is not null)
                Log.Info("The device's clock agrees with the time played again.");
            s_DistrustedSince = null;
            return;
        }
        if (s_DistrustedSince is not { } since)
        {
            s_DistrustedSince = now;
            Log.Warning(
                $"The device's clock was set by {Hours(moved)} while the game ran. Days and time away follow the time "
                    + "played until it agrees again, a time server answers or a day has passed."
            );
            return;
        }
        if (Host.Info.Clock.GetElapsedTime(since, now) < s_RealDay)
            return;
        // A day later the setting stands; our time still never goes back.
        Log.Info($"The device's clock has stood {Hours(moved)} off for a day, and is followed from here.");
        Anchor(moved > TimeSpan.Zero ? ours + moved : ours, now, device);
        s_DistrustedSince = null;
    }
}
