namespace Nerovia.Tools;

/// <summary>The device's clock as a player sets it, which is not time passing.</summary>
internal static class ClockPhrases
{
    /// <summary>Sets the wall clock forward or back by some hours; the timer that only ever counts up does not move.</summary>
    [Verb("set the clock {hours} hours")]
    private static void SetClock(double hours) => Drive.Clock.Advance(TimeSpan.FromHours(hours));
}
