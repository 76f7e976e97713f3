using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;

namespace Nerovia.Tools;

/// <summary>A measurement. Every subclass is found, and run by its name: <c>StartBench</c> is <c>bench start</c>.</summary>
public abstract class Bench
{
    private readonly OrderedDictionary<string, double> m_Figures = [];

    public virtual string Name =>
        JsonNamingPolicy.KebabCaseLower.ConvertName(GetType().Name.Replace(nameof(Bench), ""));

    /// <summary>What the command line asked for; <see cref="Drive.Run"/> starts a game with it.</summary>
    protected DriveOptions Options { get; private set; } = new();

    internal void RunAndPrint(DriveOptions options)
    {
        Options = options;
        Run();
        int width = m_Figures.Keys.Max(name => name.Length);
        foreach (var (name, value) in m_Figures)
            Console.WriteLine($"{name.PadRight(width)} {value, 12:0.###}");
        Console.WriteLine(JsonSerializer.Serialize(m_Figures));
    }

    protected abstract void Run();

    /// <summary>Adds a figure; its name, in camel case, ends in its unit.</summary>
    protected void Report(string name, double value) => m_Figures[name] = Math.Round(value, 3);

    /// <summary>
    /// Reports the stepping thread's step, a step on average: its own batches of shared jobs, waiting for the others' and
    /// handing them out, merging what they wrote, jobs it ran alone, and command playback; and what the batches of shared
    /// jobs cost on all threads, with the share of them that the stepping thread ran.
    /// </summary>
    protected void ReportCaller(CallerTime caller, int steps)
    {
        Report("mainBatchMsPerStep", caller.BatchMs / steps);
        Report("mainWaitMsPerStep", caller.WaitMs / steps);
        Report("mainMergeMsPerStep", caller.MergeMs / steps);
        Report("mainInlineJobMsPerStep", caller.InlineMs / steps);
        Report("mainPlaybackMsPerStep", caller.PlaybackMs / steps);
        Report("batchCpuMsPerStep", caller.AllBatchMs / steps);
        Report("mainBatchShare", (double)caller.Batches / Math.Max(1, caller.AllBatches));
    }

    /// <summary>
    /// Compiles the game's code ahead, as the game does at boot, and waits for it: a player's battle runs long after that
    /// is done, so a storm that measured its own first calls would measure the runtime's compiler instead.
    /// </summary>
    protected static void PrecompileAsTheGameDoes()
    {
        long start = Stopwatch.GetTimestamp();
        var compiling = GameLoop.PrecompileAhead();
        compiling.Wait();
        Console.WriteLine(
            $"precompiled {compiling.Result} methods in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"
        );
    }

    /// <summary>
    /// Warms a battle up before its steps are measured, as <see cref="Tools.WarmUp"/> has it: ten seconds of play from a
    /// fresh start, the last two of which compile at most five methods, in at most five starts.
    /// </summary>
    protected static Warmed WarmUp(Action start, Action step) =>
        Tools.WarmUp.Run(10 * Time.FramesPerSecond, 2 * Time.FramesPerSecond, 5, 5, start, step);

    /// <summary>
    /// Reports how many times a battle started to warm up, in how many steps, and what the runtime compiled in them, and
    /// what it still compiled in the measured steps, each name after <paramref name="prefix"/>.
    /// </summary>
    protected void ReportCompiles(string prefix, Warmed warmUp, Compiles inSteps)
    {
        Report(Named("warmUpStarts"), warmUp.Starts);
        Report(Named("warmUpSteps"), warmUp.Steps);
        Report(Named("compiledInWarmUp"), warmUp.Compiled.Methods);
        Report(Named("compileMsInWarmUp"), warmUp.Compiled.Time.TotalMilliseconds);
        Report(Named("compiledInSteps"), inSteps.Methods);
        Report(Named("compileMsInSteps"), inSteps.Time.TotalMilliseconds);

        string Named(string name) => prefix.Length == 0 ? name : $"{prefix}{char.ToUpperInvariant(name[0])}{name[1..]}";
    }

    /// <summary>Times an action again and again, and reports its mean, its slow end and what it allocates.</summary>
    protected void Measure(string name, int times, Action action)
    {
        var milliseconds = new double[times];
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < times; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            milliseconds[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Array.Sort(milliseconds);
        Report($"{name}Ms", milliseconds.Average());
        Report($"{name}P99Ms", milliseconds[times * 99 / 100]);
        Report($"{name}Bytes", allocated / times);
    }
}

internal static class BenchCommand
{
    public static Command Create()
    {
        var benches = Types.CreateAll<Bench>().ToDictionary(bench => bench.Name);
        var name = new Argument<string>("name").AcceptOnlyFromAmong([.. benches.Keys]);
        var threads = new Option<int?>("--threads") { Description = "How many threads run the battle's jobs." };
        var command = new Command("bench", "Measure: a table, then one JSON object as the last line.")
        {
            name,
            threads,
        };
        command.SetAction(parsed =>
            benches[parsed.GetRequiredValue(name)].RunAndPrint(new DriveOptions { Threads = parsed.GetValue(threads) })
        );
        return command;
    }
}
