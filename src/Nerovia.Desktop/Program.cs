/*
 * Runs the game from the command line and gives each way of ending its exit code: 0 for a normal
 * end, 1 for content or file errors, 2 for wrong arguments and 4 for a folder already held. Main
 * takes the hold on the player's folder before it builds the loop, which it then runs frame by
 * frame until it is over. The usings unwind in reverse, so the game stops before the folder is let
 * go.
 */
using System.Runtime.InteropServices;

namespace Nerovia.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // An empty folder, as a launcher's unset variable gives, names no folder at all.
        if (args is not ([] or ["--data", { Length: > 0 }]))
        {
            Console.Error.WriteLine("Usage: play.sh [--data DIR]");
            return 2;
        }
        Log.Written += Print;
        // Being told to stop is like closing the window: the game gets to save.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        try
        {
            var host = DesktopHost.Describe(args.ElementAtOrDefault(1));
            using var hold = FolderHold.Take(host.DataDirectory);
            if (hold is null)
            {
                Console.Error.WriteLine(
                    $"Nerovia cannot start: it is already running on the files in {host.DataDirectory}."
                );
                return FolderHold.HeldExitCode;
            }
            using var game = new GameLoop(host);
            while (!game.IsOver)
                game.RunFrame();
            return 0;
        }
        catch (Exception error) when (error is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Nerovia cannot run: {error.Message}");
            return 1;
        }
    }

    private static void Quit(PosixSignalContext signal)
    {
        // The first signal is cancelled, so the loop can see the request and end in order. A later
        // one finds it already made and ends the process.
        signal.Cancel = !Runtime.QuitRequested;
        Runtime.Quit();
    }

    private static void Print(LogEntry entry)
    {
        if (entry.Kind >= LogKind.Warning)
            Console.Error.WriteLine(
                entry.Kind == LogKind.Exception ? entry.StackTrace : $"{entry.Kind}: {entry.Message}"
            );
    }
}
