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

    private static readonly RuntimeLocal<Anchoring> s_Anchor = new(() => new());

    private static ref bool Anchored => ref s_Anchor.Value.Anchored;
    private static ref DateTime AnchorUtc => ref s_Anchor.Value.AnchorUtc;
    private static ref long AnchorStamp => ref s_Anchor.Value.AnchorStamp;
    private static ref TimeSpan DeviceOffset => ref s_Anchor.Value.DeviceOffset;
    private static ref long? DistrustedSince => ref s_Anchor.Value.DistrustedSince;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class Anchoring
    {
        public bool Anchored;
        public DateTime AnchorUtc;
        public long AnchorStamp;

        /// <summary>How far the device's clock was from ours when it was last trusted: a server may differ from it.</summary>
        public TimeSpan DeviceOffset;

        /// <summary>The timer's reading when the device's clock was first seen to have been set; null while it is trusted.</summary>
        public long? DistrustedSince;
    }

    static GameClock() =>
        Runtime.Stopped += () =>
        {
            lock (s_Lock)
                (Anchored, DistrustedSince) = (false, null);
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
            if (!Anchored)
                Anchor(device, now, device);
            WatchDevice(device, now);
            return AnchorUtc + clock.GetElapsedTime(AnchorStamp, stamp);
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
            if (DistrustedSince is not null)
                Log.Info("A time server has answered: the device's clock is followed again from here.");
            DistrustedSince = null;
        }
    }

    private static string Hours(TimeSpan moved) =>
        moved.TotalHours.ToString("+0.##;-0.##", System.Globalization.CultureInfo.InvariantCulture) + " hours";

    private static void Anchor(DateTime utc, long stamp, DateTime device)
    {
        (Anchored, AnchorUtc, AnchorStamp) = (true, utc, stamp);
        DeviceOffset = device - utc;
    }

    private static void WatchDevice(DateTime device, long now)
    {
        var ours = AnchorUtc + Host.Info.Clock.GetElapsedTime(AnchorStamp, now);
        var moved = device - ours - DeviceOffset;
        if (moved.Duration() <= s_Drift)
        {
            if (DistrustedSince is not null)
                Log.Info("The device's clock agrees with the time played again.");
            DistrustedSince = null;
            return;
        }
        if (DistrustedSince is not { } since)
        {
            DistrustedSince = now;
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
        DistrustedSince = null;
    }
}
