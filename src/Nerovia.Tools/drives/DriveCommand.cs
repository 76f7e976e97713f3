using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Nerovia.Tools;

internal static class DriveCommand
{
    public static Command Create()
    {
        var name = new Argument<string>("drive") { Description = "The name of a drive in tests/drives, or a file." };
        var window = new Option<bool>("--window") { Description = "Play in the real window and take the screenshots." };
        var watch = new Option<bool>("--watch") { Description = "Show every frame, at the game's own pace." };
        var verbose = new Option<bool>("--verbose") { Description = "Print each line as it plays, and the whole log." };
        var seed = new Option<uint>("--seed") { DefaultValueFactory = _ => 1 };
        var threads = new Option<int?>("--threads") { Description = "How many threads run the battle's jobs." };
        var data = new Option<string>("--data") { Description = "The player's files; by default an empty folder." };
        var output = new Option<string>("--out") { Description = "Screenshots; by default artifacts/drives/NAME." };
        var resume = new Option<string>(Handover.Option) { Hidden = true };
        var command = new Command("drive", Describe())
        {
            name,
            window,
            watch,
            verbose,
            seed,
            threads,
            data,
            output,
            resume,
        };
        command.SetAction(parsed =>
        {
            string drive = parsed.GetRequiredValue(name);
            if (parsed.GetValue(resume) is { } json)
                return Play(drive, JsonSerializer.Deserialize<Handover>(json)!);
            using var emptyData = new TemporaryFolder();
            var options = new DriveOptions
            {
                Window = parsed.GetValue(window),
                Watch = parsed.GetValue(watch),
                Verbose = parsed.GetValue(verbose),
                Seed = parsed.GetValue(seed),
                Threads = parsed.GetValue(threads),
                Data = parsed.GetValue(data) ?? emptyData.Path,
                Out =
                    parsed.GetValue(output)
                    ?? Checkout.At($"artifacts/drives/{Path.GetFileNameWithoutExtension(drive)}"),
            };
            return Play(drive, new Handover(options, 0, [], []));
        });
        return command;
    }

    /// <summary>Plays up to the next <c>restart</c>, and leaves the rest to a new process.</summary>
    private static int Play(string drive, Handover from)
    {
        var lines = Script.Read(drive);
        int restart = lines.FindIndex(from.Line, line => line.Words is ["restart"]);
        from.Restore();
        DateTime now = default;
        ulong hash = 0;
        Drive.Run(
            from.Options,
            () =>
            {
                Interpreter.Play(lines[from.Line..(restart < 0 ? lines.Count : restart)]);
                (now, hash) = (Host.UtcNow, StateHash.OfGame());
            }
        );
        if (restart < 0)
        {
            Console.WriteLine($"{hash:x16}");
            return 0;
        }
        var options = from.Options with { Start = now, Seed = from.Options.Seed + 1 };
        var next = new Handover(options, restart + 1, Drive.Remembered, Drive.Settings);
        GiveMemoryBack();
        using var process = Process.Start(
            Checkout.Tool("drive", drive, Handover.Option, JsonSerializer.Serialize(next))
        )!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// From a restart on, a process only waits for the next, and the game that it played is closed: what it held goes
    /// back to the machine, the managed heap and then the native one, whose freed pages the C library keeps otherwise.
    /// A drive that restarts ten times held ten games' memory at its last part, 7.7 GB, and the test run, which plays
    /// a drive on every core, ran out of memory on a machine of 15 cores and 23 GB.
    /// </summary>
    private static void GiveMemoryBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library other than glibc gives its pages back by itself, or not at all.
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    private static string Describe()
    {
        static string List(IEnumerable<string> wordings) =>
            string.Concat(wordings.Order(StringComparer.Ordinal).Select(wording => $"\n  {wording}"));

        // The tool's own help lists this command too, and has no room for the wordings.
        const string Summary = "Play a script against the real game.";
        return
            Environment.GetCommandLineArgs() is [_, "drive", _, ..] arguments
            && arguments.Intersect(["--help", "-h"]).Any()
            ? $"{Summary}\nVerbs:{List(Phrase.Verbs.Select(verb => verb.Wording).Concat(Interpreter.Keywords))}"
                + $"\nConditions:{List(Phrase.Conditions.Select(condition => condition.Wording))}"
            : Summary;
    }

    /// <summary>What a drive carries from one process to the next.</summary>
    private sealed record Handover(
        DriveOptions Options,
        int Line,
        Dictionary<string, string> Remembered,
        Dictionary<string, string> Settings
    )
    {
        public const string Option = "--resume";

        public void Restore()
        {
            foreach (var (name, value) in Remembered)
                Drive.Remembered[name] = value;
            foreach (var (name, value) in Settings)
                Drive.Settings[name] = value;
        }
    }
}
