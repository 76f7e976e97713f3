using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nerovia.Desktop;

/// <summary>The one window: it shows the game's frames and feeds it the player's input.</summary>
public sealed unsafe class GameWindow : IDisposable
{
    public const int NoDisplayExitCode = 3;

    private const string Title = "Nerovia";
    private const float MonitorShare = 0.88f;

    // Without a compositor, a window that was uncovered stays blank until it is painted again.
    private const int MaxUnpaintedFrames = 2 * Time.FramesPerSecond;

    private readonly DrawList m_List = new();

    /// <summary>What the last frame drew.</summary>
    public DrawList Shown => m_List;
    private readonly GraphicsDevice m_Device = new();
    private readonly WindowInput m_Input = new();
    private int m_ShownHash;
    private int m_UnpaintedFrames;

    /// <summary>Opens it, by default fitted to the monitor. Where that is impossible, says so and ends the process.</summary>
    public GameWindow(Int2? size = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLibraryWarning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(OperatingSystem.IsMacOS() ? flags | ConfigFlags.HighDpiWindow : flags);
        Raylib.InitWindow(Screen.Width / 2, Screen.Height / 2, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Screen.Width / 5, Screen.Height / 5);
        Place(size);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Input.Clipboard = m_Input;
        Frame.Capture = Capture;
    }

    public bool IsClosing => Raylib.WindowShouldClose();

    /// <summary>Has the graphics device take its slow first steps now, as while the content is still being read.</summary>
    public void Prepare() => m_Device.Prepare();

    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>Takes in the window's events: its size, and what the player did.</summary>
    public void ReadPlayer() => m_Input.Poll(FollowSize);

    /// <summary>Takes in the window's size but drops the player's input, while a script plays.</summary>
    public void IgnorePlayer()
    {
        Raylib.PollInputEvents();
        FollowSize();
    }

    /// <summary>Asks for a size in pixels and waits a moment for the desktop to grant it.</summary>
    public void Resize(Int2 size)
    {
        IgnorePlayer();
        var before = Screen.WindowSize;
        if (before == size)
            return;
        Raylib.SetWindowSize(size.X, size.Y);
        for (int tries = 0; tries < 100 && Screen.WindowSize == before; tries++)
        {
            Thread.Sleep(5);
            IgnorePlayer();
        }
        // The driver resizes its back buffer at a swap.
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Shows the game as it stands. A picture that has not changed is not painted again.</summary>
    public void Present()
    {
        if (Raylib.IsWindowMinimized())
            return;
        Frame.Draw(m_List);
        int hash = Fingerprint(m_List);
        if (hash == m_ShownHash && ++m_UnpaintedFrames < MaxUnpaintedFrames)
            return;
        (m_ShownHash, m_UnpaintedFrames) = (hash, 0);
        m_Device.Paint(m_List);
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Shows the game as it stands and returns the window's pixels.</summary>
    public Texture Capture()
    {
        Frame.Draw(m_List);
        m_Device.Paint(m_List);
        var picture = new Texture(Screen.WindowSize.X, Screen.WindowSize.Y);
        byte* pixels = Rlgl.ReadScreenPixels(picture.Width, picture.Height);
        new Span<byte>(pixels, picture.Pixels.Length).CopyTo(picture.Pixels);
        Raylib.MemFree(pixels);
        Raylib.SwapScreenBuffer();
        return picture;
    }

    public void Dispose()
    {
        Frame.Capture = null;
        Raylib.CloseWindow();
    }

    private void Place(Int2? wanted)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var room = new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        float scale = room.Y > 0 ? MathF.Min(room.X / Screen.Width, room.Y / Screen.Height) * MonitorShare : 0.5f;
        var size = wanted ?? Int2.Floor(Screen.Size * scale);
        var corner = Int2.Floor(Raylib.GetMonitorPosition(monitor) + Vector2.Max(room - size, Vector2.Zero) / 2);
        Raylib.SetWindowPosition(corner.X, corner.Y);
        Resize(size);
    }

    private static void FollowSize() => Screen.Resize(new Int2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));

    private static int Fingerprint(DrawList list)
    {
        var hash = new HashCode();
        hash.Add((Screen.WindowSize, list.Background));
        hash.AddBytes(MemoryMarshal.AsBytes(list.Vertices));
        foreach (ref readonly var batch in list.Batches)
        {
            var setup = ShaderSetup.Of(batch.State.Material);
            hash.Add((batch, batch.State.Texture?.Version ?? 0, setup.Values, setup.Noise?.Version ?? 0));
        }
        return hash.ToHashCode();
    }

    /// <summary>The library carries on after a failed start and crashes, so the game has to stop it here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLibraryWarning(int level, sbyte* format, sbyte* arguments)
    {
        if (Raylib.IsWindowReady() || !new string(format).StartsWith("GLFW:", StringComparison.Ordinal))
            return;
        const string NoOpenGL = "the display has no OpenGL 3.3";
        string? fault = Logging.GetLogMessage((nint)format, (nint)arguments).Split(' ') switch
        {
            [_, "Failed", "to", "initialize", "GLFW"] => "there is no display to open a window on",
            [_, "Failed", "to", "initialize", "Window"] => NoOpenGL,
            // The codes for an interface, a version and a pixel format that are not to be had.
            [_, "Error:", "65542" or "65543" or "65545", ..] => NoOpenGL,
            _ => null,
        };
        if (fault is null)
            return;
        Console.Error.WriteLine($"{Title} cannot start: {fault}.");
        Console.Error.Flush();
        // Shutting the runtime down from inside the library, its start half done, once crashed on the way out.
        if (OperatingSystem.IsWindows())
            Environment.Exit(NoDisplayExitCode);
        LeaveAtOnce(NoDisplayExitCode);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void LeaveAtOnce(int status);
}
