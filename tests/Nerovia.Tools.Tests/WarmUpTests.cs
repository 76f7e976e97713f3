namespace Nerovia.Tools.Tests;

public sealed class WarmUpTests
{
    /// <summary>
    /// Warm-ups of 10 steps, of which the last 3 may compile one method, in at most 4 starts, while the runtime compiles a
    /// method at each of the given steps, counted from the first: how many times the battle starts, and whether it settles.
    /// </summary>
    [Theory]
    [InlineData("", 1, true)]
    [InlineData("1 5 7 7", 1, true)]
    [InlineData("10", 1, true)]
    [InlineData("8 10", 2, true)]
    [InlineData("8 9 18 20 28 28 31", 4, true)]
    [InlineData("8 9 18 20 28 28 38 40", 4, false)]
    public void StartsAgainUntilTheLastStepsOfAWarmUpCompileNoMoreThanAFew(string compiledAt, int starts, bool settled)
    {
        var at = compiledAt.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        var (started, steps, compiled) = (0, 0, 0L);
        var warmed = WarmUp.Run(
            steps: 10,
            stillSteps: 3,
            fewMethods: 1,
            mostStarts: 4,
            start: () => started++,
            step: () =>
            {
                steps++;
                compiled += at.Count(step => step == steps);
            },
            compiled: () => compiled
        );
        Assert.Equal((starts, starts * 10, settled), (warmed.Starts, warmed.Steps, warmed.IsSettled));
        Assert.Equal((starts, starts * 10), (started, steps));
    }
}
