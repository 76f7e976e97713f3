/*
 * Starts the developer's tool: two arguments that open with the probe's word go straight to the
 * start bench, and all others are parsed as one of the subcommands.
 */
using System.CommandLine;

namespace Nerovia.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The start that is timed must not pay for the tool's command line, which the game does not have.
        if (args is not [StartBench.Probe, var data])
            return RunCommand(args);
        StartBench.RunProbe(data);
        return 0;
    }

    private static int RunCommand(string[] args)
    {
        RootCommand tool = new("The developer's tool of Nerovia.")
        {
            CheckCommand.Create(),
            DriveCommand.Create(),
            BakeCommand.Create(),
            StorageCommand.Create(),
            GalleryCommand.Create(),
            BenchCommand.Create(),
            SaveKills.CreateVictim(),
        };
        try
        {
            // The library's own handler would swallow exceptions, so it is off and the catch below
            // sees them: expected failures print only their message and return 1, others stay
            // unhandled.
            return tool.Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception error) when (error is DriveFailure or ContentException)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }
    }
}
