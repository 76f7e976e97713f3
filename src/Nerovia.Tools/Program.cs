using System.CommandLine;

namespace Nerovia.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        RootCommand tool = new("The developer's tool of Nerovia.")
        {
            CheckCommand.Create(),
            DriveCommand.Create(),
            BakeCommand.Create(),
            GalleryCommand.Create(),
            BenchCommand.Create(),
            StartBench.CreateProbe(),
            SaveKills.CreateVictim(),
        };
        try
        {
            return tool.Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception error) when (error is DriveFailure or ContentException)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }
    }
}
