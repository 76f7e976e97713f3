/*
 * Runs the content check on a copy of the game's content with faults planted in it, and compares
 * the lines it prints with those expected. The copy is made first, then broken file by file, and
 * only then checked, in a child process that must exit with 1. Near misses stand beside the real
 * faults, so that a check that reports too much fails here as well.
 */
using System.Diagnostics;

namespace Nerovia.Tools.Tests;

public sealed class CheckTests
{
    /// <summary>Faults that used to show only in a drive or to the eye, each in a broken copy of the game's content.</summary>
    [Fact]
    public void FindsPanelsWithoutTheirHalvesLabelsOffTheirPanelsAndZombiesNobodyGets()
    {
        using var copy = new TemporaryFolder();
        CopyContent(copy.Path);
        File.Delete(Path.Combine(copy.Path, "ui/notices/NewsDialog.yaml"));
        string delete = Path.Combine(copy.Path, "ui/settings/DeleteDataDialog.yaml");
        // Only a line that is exactly the root's name goes; ReadAllLines has read the whole file
        // before the write replaces it.
        File.WriteAllLines(delete, File.ReadAllLines(delete).Where(line => line != "DeleteDataDialog:"));
        Write(copy.Path, "ui/settings/LostDialog.yaml", "base: PaperDialog\n/Sheet/Title: { Text: Lost }");
        // Only Fallen, 60 px past the bottom, is a fault. Sticker goes just 6 px past, Badge
        // carries no text, and Wide outgrows its Group but not the panel.
        Write(
            copy.Path,
            "ui/settings/OffThePanel.yaml",
            """
            size: [400, 300]
            Image: kit_panel
            /Fallen: { anchor: bottom, at: [0, -60], size: [200, 50], Text: { Value: Off } }
            /Sticker: { anchor: bottom, at: [0, -6], size: [200, 50], Text: { Value: On } }
            /Badge: { anchor: top-right, at: [40, 40], size: [60, 60], Image: kit_panel }
            /Group:
              size: [100, 100]
              /Wide: { size: [300, 40], Text: { Value: Wide } }
            """
        );
        Write(
            copy.Path,
            "config/units/Unreached.yaml",
            """
            type: UnitDatabase
            Units:
              - { UnitId: 10990, Name: Nobody, Hp: 1, Skins: zombie_spitter, EnergyCost: 5, AttackInterval: 1 }
              - { UnitId: 10991, Name: Summoned, Hp: 1, Skins: zombie_spitter }
            """
        );

        string[] faults = Check(copy.Path);

        (string At, string Fault)[] expected =
        [
            ("NewsDialog.cs:", "NewsDialog has no template 'NewsDialog'"),
            ("DeleteDataDialog.yaml:1: ", "its root does not name DeleteDataDialog: add 'DeleteDataDialog:'"),
            ("LostDialog.yaml:1: ", "its root names no class: add 'LostDialog:'"),
            ("OffThePanel.yaml:3: ", "'Fallen' is laid out beyond its parent's rect: 60 px past the bottom"),
            ("Unreached.yaml:3: ", "no reward, unlock or research hands out zombie 10990"),
        ];
        foreach (var (at, fault) in expected)
            Assert.Contains(faults, found => found.Contains(at) && found.EndsWith(fault, StringComparison.Ordinal));
        Assert.DoesNotContain(faults, found => found.Contains("OffThePanel.yaml:") && !found.Contains("'Fallen'"));
        Assert.DoesNotContain(faults, found => found.Contains("Unreached.yaml:4"));
        // The missing root name must give one fault, not a second that follows from it.
        Assert.Single(faults, found => found.Contains("DeleteDataDialog.yaml:"));
    }

    /// <summary>
    /// The target must not hold these files yet, as File.Copy throws rather than overwrite.
    /// </summary>
    private static void CopyContent(string target)
    {
        string source = Checkout.At("content");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>
    /// Makes no folders, so the path's folder must have come with the copied content.
    /// </summary>
    private static void Write(string root, string path, string text) =>
        File.WriteAllText(Path.Combine(root, path), text + "\n");

    /// <summary>The fault lines of the check as a developer runs it, in a process of its own.</summary>
    private static string[] Check(string content)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(Checkout).Assembly.Location, "check", "--content", content])
        {
            RedirectStandardOutput = true,
            WorkingDirectory = Checkout.At("."),
        };
        using var check = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe would block, and neither
        // process would finish.
        string output = check.StandardOutput.ReadToEnd();
        check.WaitForExit();
        Assert.Equal(1, check.ExitCode);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
