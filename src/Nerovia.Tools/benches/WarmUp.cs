using System.Runtime;

namespace Nerovia.Tools;

/// <summary>
/// How a battle that a bench measures warms up: it starts and takes a set number of steps, and starts again, as often as
/// it must, until the runtime has compiled no more than a few methods, on any thread, in the last of them. Code that has
/// run hot is compiled again, optimized, on the runtime's own thread, which takes a core from the workers, so steps
/// measured before that is done measure the compiler as well; and a storm that fields its fallen changes as it goes on,
/// so the steps measured always follow the same steps of a fresh start. A rule that seldom acts calls code for the first
/// time at any step, which is why a few methods are let pass, and the battle starts a bounded number of times, settled
/// or not.
/// </summary>
public static class WarmUp
{
    /// <summary>
    /// Warms a battle up: how many times it started, how many steps it took in all, whether its last warm-up ended with
    /// the compiling still, and what the runtime compiled meanwhile.
    /// </summary>
    public static Warmed Run(int steps, int stillSteps, int fewMethods, int mostStarts, Action start, Action step)
    {
        var before = Compiles.SoFar;
        var warmed = Run(
            steps,
            stillSteps,
            fewMethods,
            mostStarts,
            start,
            step,
            () => JitInfo.GetCompiledMethodCount()
        );
        if (!warmed.IsSettled)
            Console.WriteLine($"the runtime was still compiling after {warmed.Starts} warm-ups of {steps} steps");
        return warmed with { Compiled = Compiles.SoFar - before };
    }

    /// <summary>As above, with the count of the methods compiled so far read from <paramref name="compiled"/>.</summary>
    public static Warmed Run(
        int steps,
        int stillSteps,
        int fewMethods,
        int mostStarts,
        Action start,
        Action step,
        Func<long> compiled
    )
    {
        int starts = 0;
        bool settled;
        do
        {
            start();
            starts++;
            for (int i = stillSteps; i < steps; i++)
                step();
            long before = compiled();
            for (int i = 0; i < stillSteps; i++)
                step();
            settled = compiled() - before <= fewMethods;
        } while (!settled && starts < mostStarts);
        return new Warmed(starts, starts * steps, settled, default);
    }
}

/// <param name="Starts">How many times the battle started.</param>
/// <param name="Steps">The steps of all the warm-ups.</param>
/// <param name="IsSettled">Whether the last warm-up ended with the compiling still, rather than the starts running out.</param>
/// <param name="Compiled">What the runtime compiled in all the warm-ups.</param>
public readonly record struct Warmed(int Starts, int Steps, bool IsSettled, Compiles Compiled);

/// <summary>The methods that the runtime has compiled, on any thread, and the time that it took.</summary>
public readonly record struct Compiles(long Methods, TimeSpan Time)
{
    public static Compiles SoFar => new(JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime());

    public static Compiles operator -(Compiles after, Compiles before) =>
        new(after.Methods - before.Methods, after.Time - before.Time);
}
