using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nerovia.Tools;

/// <summary>An X server in memory, for a window on a machine without a display. It ends with its last window.</summary>
internal static class VirtualDisplay
{
    private const string Variable = "DISPLAY";

    public static bool IsNeeded =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>Makes sure that this process can open a window.</summary>
    public static void Ensure()
    {
        // The window library reads the native environment, of which the managed one is only a copy.
        if (IsNeeded)
            _ = setenv(Variable, Start(), overwrite: 1);
    }

    /// <summary>Makes sure that a process about to be started can open a window.</summary>
    public static void Provide(ProcessStartInfo process)
    {
        if (IsNeeded)
            process.Environment[Variable] = Start();
    }

    private static string Start()
    {
        // With -displayfd the server picks a free number itself, and prints it once it is ready.
        var server = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x2048x24 -nolisten tcp -terminate")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            var process = Process.Start(server)!;
            process.BeginErrorReadLine();
            return ":" + (process.StandardOutput.ReadLine() ?? throw new DriveFailure("Xvfb did not start"));
        }
        catch (Win32Exception)
        {
            throw new DriveFailure("there is no display, and Xvfb is not installed");
        }
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
