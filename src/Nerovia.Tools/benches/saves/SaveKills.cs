/*
 * Measures whether a save survives the death of its process at an arbitrary moment. CountLost runs
 * many trials in parallel, each in its own folder with a lifetime drawn from its seed. Survives
 * lays down the file, lets SaveUntilKilled start and kill the victim, and compares what is left
 * with the records it may hold. The victim's printed numbers are the only word on which saves were
 * finished.
 */
using System.CommandLine;
using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>Kills a process that saves in a loop, and looks at what it leaves behind.</summary>
public static class SaveKills
{
    private const string Victim = "save-loop";
    private const int LongestLifeMs = 25;

    /// <summary>The process that is killed: it raises a number in the record, saves, and prints the number.</summary>
    public static Command CreateVictim()
    {
        var data = new Argument<string>("data");
        var command = new Command(Victim) { data };
        command.Hidden = true;
        command.SetAction(parsed =>
        {
            using var saves = new BareSaves(parsed.GetRequiredValue(data));
            var record = Game.Save.LoadUserData(BareSaves.FileName)!;
            // The save is the loop's condition, so a number is printed only after its save
            // succeeded, and the first failed save ends the process.
            for (record.MaxLevelOrder++; Game.Save.BinarySave(BareSaves.FileName, record); record.MaxLevelOrder++)
                Console.WriteLine(record.MaxLevelOrder);
        });
        return command;
    }

    /// <summary>How many kills left neither the last confirmed record nor the one being written.</summary>
    public static int CountLost(byte[] file, int kills) =>
        ParallelEnumerable
            .Range(0, kills)
            .WithDegreeOfParallelism(Math.Max(Environment.ProcessorCount / 2, 1))
            .Count(seed => !Survives(file, new Random(seed).Next(LongestLifeMs)));

    private static bool Survives(byte[] file, int lifeMs)
    {
        using var data = new TemporaryFolder();
        string path = BareSaves.PathIn(data.Path);
        SafeFile.Write(path, file);
        int confirmed = SaveUntilKilled(data.Path, lifeMs);

        // A missing file counts as empty, which matches no record and so as a loss.
        byte[] left = File.Exists(path) ? File.ReadAllBytes(path) : [];
        var expected = SaveFile.Decode<UserData>(new MemoryStream(file));
        // The kill may fall after a save but before its line: with 10 confirmed, a file holding 10
        // or 11 passes.
        return Holds(confirmed) || Holds(confirmed + 1);

        bool Holds(int number)
        {
            expected.MaxLevelOrder = number;
            return left.AsSpan().SequenceEqual(SaveFile.Encode(expected));
        }
    }

    private static int SaveUntilKilled(string data, int lifeMs)
    {
        var start = Checkout.Tool(Victim, data);
        start.RedirectStandardOutput = true;
        using var victim = Process.Start(start)!;
        // Waiting for the first line starts the lifetime at a confirmed save, not at the process's
        // slow start.
        string first =
            victim.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The saving process never saved.");
        Thread.Sleep(lifeMs);
        victim.Kill();
        victim.WaitForExit();
        // Lines still in the pipe are read after the exit; the last is the highest number, and
        // with none the first line stands.
        string[] later = victim.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return int.Parse(later.LastOrDefault(first));
    }
}
