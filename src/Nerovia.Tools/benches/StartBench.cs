using System.CommandLine;
using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>The time from the start of a process to its first frame, without the bake cache and then with it.</summary>
internal sealed class StartBench : Bench
{
    private const string Probe = "first-frame";
    private const int WarmRuns = 3;

    /// <summary>The process that is timed: it starts the game as a player's would, and prints a line at its first frame.</summary>
    public static Command CreateProbe()
    {
        var data = new Argument<string>("data");
        var command = new Command(Probe) { data };
        command.Hidden = true;
        command.SetAction(parsed =>
        {
            string folder = parsed.GetRequiredValue(data);
            var settings = new Dictionary<string, string> { ["ArtCache"] = Path.Combine(folder, "art") };
            using var game = new GameLoop(DesktopHost.Describe(folder) with { Settings = settings });
            game.RunFrame();
            Console.WriteLine(Probe);
        });
        return command;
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
