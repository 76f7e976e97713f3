using System.Diagnostics;
using Nerovia.Desktop;

namespace Nerovia.Tools.Tests;

public sealed class WindowTests
{
    [Theory]
    [InlineData(false, "there is no display to open a window on")]
    [InlineData(true, "the display has no OpenGL 3.3")]
    public void WithoutAWindowTheGameSaysWhyInOneLineAndStops(bool withDisplay, string reason)
    {
        using var data = new TemporaryFolder();
        var game = new ProcessStartInfo("dotnet", [typeof(GameWindow).Assembly.Location, "--data", data.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        game.Environment.Remove("WAYLAND_DISPLAY");
        game.Environment.Remove("DISPLAY");
        using var server = withDisplay ? StartServer(game) : null;
        // The driver then offers no more than OpenGL 2.1.
        game.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        try
        {
            using var process = Process.Start(game)!;
            string said = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();

            Assert.Equal(GameWindow.NoDisplayExitCode, process.ExitCode);
            Assert.Equal($"Nerovia cannot start: {reason}.\n", said);
        }
        finally
        {
            server?.Kill();
        }
    }

    /// <summary>An X server of its own, so that the test sees the same driver on any machine.</summary>
    private static Process StartServer(ProcessStartInfo game)
    {
        var server = Process.Start(
            new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }
        )!;
        server.BeginErrorReadLine();
        game.Environment["DISPLAY"] = ":" + server.StandardOutput.ReadLine();
        return server;
    }
}
