using System.Diagnostics;
using Nerovia.Desktop;

namespace Nerovia.Tools.Tests;

public sealed class WindowTests : ApartTest
{
    /// <summary>
    /// A quick "r" and Enter arrive in one poll as two presses and one character: the character must come before
    /// Enter, or the field that Enter closes never receives it. A key that types nothing takes no character, and
    /// characters without a key of their own, as an input method gives them, come last.
    /// </summary>
    [Fact]
    public void ACharacterFollowsThePressThatTypedIt()
    {
        static TypedOrder.Press Of(Raylib_cs.KeyboardKey native, params Key[] keys) =>
            new(keys, TypedOrder.Types((int)native));

        Assert.Equal(
            [
                InputEvent.Press(Key.Backspace),
                InputEvent.Press(Key.A),
                InputEvent.Type("a"),
                InputEvent.Type("r"),
                InputEvent.Press(Key.Enter),
                InputEvent.Type("名"),
            ],
            TypedOrder.Merge(
                [
                    Of(Raylib_cs.KeyboardKey.Backspace, Key.Backspace),
                    Of(Raylib_cs.KeyboardKey.A, Key.A),
                    Of(Raylib_cs.KeyboardKey.R),
                    Of(Raylib_cs.KeyboardKey.Enter, Key.Enter),
                ],
                new(["a", "r", "名"])
            )
        );
        Assert.True(TypedOrder.Types((int)Raylib_cs.KeyboardKey.Kp7));
        Assert.False(TypedOrder.Types((int)Raylib_cs.KeyboardKey.KpEnter));
    }

    /// <summary>
    /// A pointer that stands still while the window changes its shape, as a maximise from the keyboard leaves it, is
    /// over another part of the canvas: the game has it there from the poll that brings the new size, so that a click
    /// without a move lands under it and not where it was before.
    /// </summary>
    [Fact]
    public void APointerThatStandsStillThroughAResizeIsWhereTheCanvasNowHasIt()
    {
        var seen = new List<(Vector2 Pointer, Vector2 Under)>();
        Drive.Run(
            new DriveOptions { Window = true },
            () =>
            {
                var window = Drive.Window!;
                var before = Screen.WindowSize;
                window.ReadPlayer();
                Runtime.Step();
                seen.Add((Input.Pointer, Screen.FromWindow(Raylib_cs.Raylib.GetMousePosition())));

                Raylib_cs.Raylib.SetWindowSize(before.X * 2, before.Y / 2);
                for (int tries = 0; tries < 200 && Screen.WindowSize == before; tries++)
                {
                    Thread.Sleep(5);
                    window.ReadPlayer();
                }
                Runtime.Step();
                seen.Add((Input.Pointer, Screen.FromWindow(Raylib_cs.Raylib.GetMousePosition())));
            }
        );
        Assert.All(seen, pair => Assert.Equal(pair.Under, pair.Pointer));
        Assert.NotEqual(seen[0].Pointer, seen[1].Pointer);
    }

    [Theory]
    [InlineData(false, "there is no display to open a window on")]
    [InlineData(true, "the display has no OpenGL 3.3")]
    public void WithoutAWindowTheGameSaysWhyInOneLineAndStops(bool withDisplay, string reason)
    {
        using var data = new TemporaryFolder();
        var game = GameWithoutDisplay(data.Path);
        using var server = withDisplay ? StartServer(game) : null;
        // The driver then offers no more than OpenGL 2.1.
        game.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        try
        {
            var (code, said) = Run(game);

            Assert.Equal(GameWindow.NoDisplayExitCode, code);
            Assert.Equal($"Nerovia cannot start: {reason}.\n", said);
        }
        finally
        {
            server?.Kill();
        }
    }

    /// <summary>
    /// A second game on the same files would save its record over the first's, and whichever closed last would undo the
    /// other's progress: it says so and stops before it opens anything, and once the first has gone a game starts there.
    /// </summary>
    [Fact]
    public void ASecondGameOnTheSameFilesSaysSoAndStops()
    {
        using var data = new TemporaryFolder();
        var (code, said) = RunGame(data.Path, holding: true);
        Assert.Equal(FolderHold.HeldExitCode, code);
        Assert.Equal($"Nerovia cannot start: it is already running on the files in {data.Path}.\n", said);
        Assert.Equal([FolderHold.FileName], Directory.GetFileSystemEntries(data.Path).Select(Path.GetFileName));

        // Without a display, a game that has the files to itself goes on as far as its window.
        Assert.Equal(GameWindow.NoDisplayExitCode, RunGame(data.Path, holding: false).Code);
    }

    /// <summary>
    /// Anything but a folder of the player's is refused with the usage, before a file is touched; an empty one too, as a
    /// launcher's unset variable gives, which is no path at all.
    /// </summary>
    [Theory]
    [InlineData("--data", "")]
    [InlineData("--data")]
    [InlineData("--folder", "/tmp")]
    public void ArgumentsThatNameNoFolderGetTheUsage(params string[] arguments)
    {
        Assert.Equal((2, "Usage: play.sh [--data DIR]\n"), Run(GameWithoutDisplay(arguments)));
    }

    private static (int Code, string Said) RunGame(string data, bool holding)
    {
        // The first game's hold, as its process has it.
        using var first = holding
            ? new FileStream(
                Path.Combine(data, FolderHold.FileName),
                FileMode.OpenOrCreate,
                FileAccess.ReadWrite,
                FileShare.None
            )
            : null;
        return Run(GameWithoutDisplay(data));
    }

    /// <summary>The game's own program on a folder of the player's, with no display to open a window on.</summary>
    private static ProcessStartInfo GameWithoutDisplay(string data) => GameWithoutDisplay(["--data", data]);

    private static ProcessStartInfo GameWithoutDisplay(string[] arguments)
    {
        var game = new ProcessStartInfo("dotnet", [typeof(GameWindow).Assembly.Location, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        game.Environment.Remove("WAYLAND_DISPLAY");
        game.Environment.Remove("DISPLAY");
        return game;
    }

    /// <summary>Runs it to its end: its exit code, and all it said.</summary>
    private static (int Code, string Said) Run(ProcessStartInfo game)
    {
        using var process = Process.Start(game)!;
        string said = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, said);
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
