using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// Writes the storage notes that ship with the game, from the notes of drives that play the levels: a level's first
/// play then readies what those plays held instead of making it in mid-battle.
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
            $"Write the storage notes that ship with the game, from the drives {string.Join(", ", s_Runs)}."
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
        foreach (string folder in (string[])[shipped, noted])
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        foreach (string run in s_Runs)
        {
            using var process = Process.Start(Checkout.Tool("drive", run))!;
            process.WaitForExit();
            if (process.ExitCode != 0)
                return process.ExitCode;
        }
        Directory.CreateDirectory(shipped);
        string[] notes = Directory.GetFiles(noted, "*" + LevelStorage.Extension);
        foreach (string note in notes)
            File.Copy(note, Path.Combine(shipped, Path.GetFileName(note)));
        Console.WriteLine($"{notes.Length} notes written to {shipped}");
        return 0;
    }
}
