/*
 * Starts the runtime on a temporary data folder, gathers faults from the error log and the content
 * check into one list, and exits with 1 if it holds any.
 */
using System.CommandLine;

namespace Nerovia.Tools;

internal static class CheckCommand
{
    public static Command Create()
    {
        var content = new Option<DirectoryInfo>("--content")
        {
            Description = "The content folder, if not the game's own.",
        };
        var command = new Command("check", "Load all content and print each fault.") { content.AcceptExistingOnly() };
        command.SetAction(parsed => Run(parsed.GetValue(content)?.FullName));
        return command;
    }

    private static int Run(string? content)
    {
        using var data = new TemporaryFolder();
        List<string> faults = [];
        // Subscribed before the runtime starts, so that errors logged during the start count as
        // faults too.
        Log.Written += entry =>
        {
            if (entry.IsError)
                faults.Add(entry.Message);
        };
        // A given folder replaces both default roots, the test content included.
        string[] roots = content is null ? [DesktopHost.Content, Checkout.TestContent] : [content];
        Runtime.Start(new HostInfo { DataDirectory = data.Path, ContentRoots = roots });
        faults.AddRange(ContentCheck.Run().Select(fault => fault.ToString()));
        int files = Assets.Files.Count();
        Runtime.Stop();

        faults.ForEach(Console.WriteLine);
        Console.WriteLine($"{files} files, {faults.Count} faults");
        return faults.Count == 0 ? 0 : 1;
    }
}
