namespace Nerovia.Tests;

/// <summary>Plays the same thing on two counts of the workers' threads, and puts the count back after.</summary>
internal static class ThreadCounts
{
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
