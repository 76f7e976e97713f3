using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// Writes the storage notes that ship with the game, from the notes of drives that play the levels: a level's first
/// play then readies what those plays held instead of making it in mid-battle. It writes the notes of the benches' storms
/// of the town too, from their runs, so that a bench's first run on a machine makes what later runs make.
/// </summary>
internal static class StorageCommand
{
    /// <summary>
    /// A plain player's run of the whole main line and of every level off it, then a new player's road by real input,
    /// whose story and lessons field more of the first levels than the plain player meets. Each play's notes keep what
    /// the plays before it held.
    /// </summary>
    private static readonly string[] s_Runs = ["long/campaign", "long/side-levels", "first-run"];

    public static Command Create()
    {
        var command = new Command(
            "storage",
            $"Write the storage notes that ship with the game, from the drives {string.Join(", ", s_Runs)}, and those of "
                + $"the benches {string.Join(", ", TownStorm.Crowds)}."
        );
        command.SetAction(_ => Write());
        return command;
    }

    private static int Write()
    {
        string shipped = Checkout.At(Path.Combine("content", LevelStorage.ShippedFolder));
        string noted = Checkout.At(Path.Combine(".cache/art", LevelStorage.Folder));
        // The run readies nothing from earlier notes, so that what it notes is what its own play held, and the same
        // on every machine.
        foreach (string folder in (string[])[shipped, noted, TownStorm.ShippedNotes])
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        foreach (string[] run in s_Runs.Select(run => (string[])["drive", run]))
        {
            if (Play(run) is not 0 and var failed)
                return failed;
        }
        int levels = CopyNotes(noted, shipped);
        // Each bench, the last that played the town, leaves its crowd's note under its own name.
        foreach (string crowd in TownStorm.Crowds)
        {
            if (Play(["bench", crowd]) is not 0 and var failed)
                return failed;
        }
        int storms = CopyNotes(Path.Combine(noted, TownStorm.StormsFolder), TownStorm.ShippedNotes);
        Console.WriteLine($"{levels} notes written to {shipped}, {storms} to {TownStorm.ShippedNotes}");
        return 0;
    }

    private static int Play(string[] arguments)
    {
        using var process = Process.Start(Checkout.Tool(arguments))!;
        process.WaitForExit();
        return process.ExitCode;
    }

    private static int CopyNotes(string from, string to)
    {
        Directory.CreateDirectory(to);
        string[] notes = Directory.GetFiles(from, "*" + LevelStorage.Extension);
        foreach (string note in notes)
            File.Copy(note, Path.Combine(to, Path.GetFileName(note)));
        return notes.Length;
    }
}
