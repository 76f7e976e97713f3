using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>The time from the start of a process to its first frame, without the bake cache and then with it.</summary>
internal sealed class StartBench : Bench
{
    public const string Probe = "first-frame";
    private const int WarmRuns = 3;

    /// <summary>The process that is timed: it starts the game as a player's would, and prints a line at its first frame.</summary>
    public static void RunProbe(string data)
    {
        var settings = new Dictionary<string, string> { ["ArtCache"] = Path.Combine(data, "art") };
        using var game = new GameLoop(DesktopHost.Describe(data) with { Settings = settings });
        game.RunFrame();
        Console.WriteLine(Probe);
    }

    protected override void Run()
    {
        using var data = new TemporaryFolder();
        double cold = TimeToFirstFrame(data.Path);
        Report("warmMs", Enumerable.Range(0, WarmRuns).Min(_ => TimeToFirstFrame(data.Path)));
        Report("coldMs", cold);
    }

    private static double TimeToFirstFrame(string data)
    {
        var start = Checkout.Tool(Probe, data);
        start.RedirectStandardOutput = true;
        VirtualDisplay.Provide(start);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        Drive.Expect(process.StandardOutput.ReadLine() == Probe, "the game did not reach its first frame");
        double milliseconds = clock.ElapsedMilliseconds;
        process.WaitForExit();
        return milliseconds;
    }
}
