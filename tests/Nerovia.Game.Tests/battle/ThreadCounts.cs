namespace Nerovia.Tests;

/// <summary>
/// Plays the same thing on two counts of the workers' threads, and puts the count back after. A test that calls it
/// sets the count, so it runs in the horde's collection (<c>[Collection(nameof(HordeTests))]</c>), beside no other
/// test that does.
/// </summary>
internal static class ThreadCounts
{
    /// <summary>
    /// Each play on a fixture of its own, made before the count is set: the clock and the random source of one battle
    /// would go on into the next.
    /// </summary>
    public static (T First, T Second) PlayOn<TFixture, T>(int first, int second, Func<TFixture, T> play)
        where TFixture : IDisposable, new() =>
        PlayOn(
            first,
            second,
            threads =>
            {
                using var fixture = new TFixture();
                Workers.ThreadCount = threads;
                return play(fixture);
            }
        );

    public static (T First, T Second) PlayOn<T>(int first, int second, Func<int, T> play)
    {
        int threads = Workers.ThreadCount;
        try
        {
            return (play(first), play(second));
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }
}
