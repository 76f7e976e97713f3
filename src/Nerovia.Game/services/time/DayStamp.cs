namespace Nerovia;

/// <summary>The dates on which something daily last happened.</summary>
public static class DayStamp
{
    /// <summary>
    /// Whether <paramref name="now"/> lies on a later calendar day than <paramref name="stamp"/>. A stamp after today,
    /// left by a clock that was ahead, counts as today and is brought back to now: it must never hold the days back.
    /// </summary>
    /// <param name="what">Names the stamp in the log.</param>
    public static bool IsNewDay(ref DateTime stamp, DateTime now, string what)
    {
        if (stamp.Date > now.Date)
        {
            Log.Warning($"{what} is dated {stamp:yyyy/MM/dd H:mm}, after today; it counts as today.");
            stamp = now;
            return false;
        }
        return now.IsYesterday(stamp);
    }

    /// <summary>A time stamp moved on to now, never back: what was counted up to it stays counted.</summary>
    public static DateTime Later(DateTime stamp, DateTime now) => now > stamp ? now : stamp;
}
