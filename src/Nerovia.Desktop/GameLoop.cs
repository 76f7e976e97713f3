using System.Diagnostics;
using System.Runtime;
using System.Security.Cryptography;

namespace Nerovia.Desktop;

/// <summary>Runs the game in its window at sixty steps a second, whatever the monitor's rate.</summary>
public sealed class GameLoop : IDisposable
{
    public const string FirstScene = "Boot";

    /// <summary>A machine that falls further behind than this slows the game down instead.</summary>
    private const int MaxStepsPerFrame = 4;

    private readonly GameWindow m_Window;
    private readonly SoundDevice m_Sound;
    private readonly Pacer m_Pacer = new();
    private Task? m_PreparingArt;
    private Task? m_PreparingBattle;
    private Task? m_Precompiling;
    private bool m_Focused = true;
    private bool m_HoldingCollections;
    private bool m_FirstScreenKept;

    public GameLoop(HostInfo host)
    {
        m_HoldingCollections = StartCollections.Hold();
        Types.ReadAhead();
        Runtime.Start(host);
        CompileAhead();
        // The parsed content and the art's layout are found by their hashes, the process's first use of the system's
        // cryptography, whose loading would otherwise hold up the first thread to hash and every thread behind it.
        _ = Task.Run(() => SHA256.HashData([]));
        // Opening the window is mostly waiting for the driver, and touches no content: what the launch reads is read
        // meanwhile.
        var readingAhead = Task.Run(() =>
        {
            _ = Art.ReadSheetsAhead();
            Assets.ParseInBackground().Forget();
            Game.ReadContentAhead();
        });
        m_Window = new GameWindow();
        m_Window.Prepare();
        readingAhead.GetAwaiter().GetResult();
        m_Sound = new SoundDevice();
        Scenes.Load(FirstScene);
    }

    public bool IsOver => Runtime.QuitRequested || m_Window.IsClosing;

    /// <summary>Sleeps until a step is due, takes the steps that are, and shows the result.</summary>
    public void RunFrame()
    {
        int steps = m_Pacer.WaitForSteps(MaxStepsPerFrame);
        m_Window.ReadPlayer();
        if (m_Window.IsFocused != m_Focused)
            Runtime.SetFocus(m_Focused = !m_Focused);
        for (int i = 0; i < steps; i++)
            Runtime.Step();
        m_Window.Present();
        KeepFirstScreen();
        ReleaseCollections();
        m_PreparingArt ??= Art.PrepareInBackground();
        m_PreparingBattle ??= BattleWorld.PrepareAhead();
        m_Precompiling ??= PrecompileAhead();
    }

    /// <summary>Compiles the game's own code behind the frames, which the first use of each part would otherwise wait for.</summary>
    public static Task<int> PrecompileAhead() =>
        Precompiler.InBackground(typeof(Nerovia.Ecs.World).Assembly, typeof(Runtime).Assembly, typeof(Game).Assembly);

    /// <summary>Notes what the frames of the first screen draw, which the next start paints while its window opens.</summary>
    private void KeepFirstScreen()
    {
        if (m_FirstScreenKept)
            return;
        // The frame that the splash gives way in is noted too: it shows what the splash covered.
        Art.NoteFirstScreen(m_Window.Shown);
        if (Game.IsBooting)
            return;
        Art.KeepFirstScreen().Forget();
        m_FirstScreenKept = true;
    }

    private void ReleaseCollections()
    {
        if (m_HoldingCollections)
            StartCollections.Release();
        m_HoldingCollections = false;
    }

    public void Dispose()
    {
        ReleaseCollections();
        Runtime.Stop();
        m_Sound.Dispose();
        m_Window.Dispose();
    }

    /// <summary>
    /// Has another core compile what the last run needed, in its order, and records this run for the next. Without a
    /// record nothing happens. A run that goes a different way keeps a record of its own.
    /// </summary>
    public static void CompileAhead(string record = "startup.profile")
    {
        ProfileOptimization.SetProfileRoot(Host.CacheDirectory);
        ProfileOptimization.StartProfile(record);
    }
}

/// <summary>
/// Keeps the collector from stopping the threads while the first frame is made. A start allocates tens of megabytes, on
/// every thread, much of it in large arrays, whose budget is small in a new process: collections, full ones among them,
/// came again and again, and each stopped the window, the content and the compiler alike. What the start leaves for the
/// collector is collected after the first frame, when the collector next needs to.
/// </summary>
internal static class StartCollections
{
    /// <summary>Beyond what a start without any cache allocates, small and large objects apart; past it, collections resume.</summary>
    private const long SmallBytes = 384L << 20;
    private const long LargeBytes = 384L << 20;

    /// <summary>Says whether the collector holds off.</summary>
    public static bool Hold()
    {
        try
        {
            return GC.TryStartNoGCRegion(SmallBytes + LargeBytes, LargeBytes);
        }
        // A process limited to less memory than that starts as it would have without.
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Does nothing once released, or once the start outgrew what was held for it.</summary>
    public static void Release()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>Ties the game's steps to real time, by sleeping and never by spinning.</summary>
public sealed class Pacer
{
    private static readonly TimeSpan s_Step = TimeSpan.FromSeconds(Time.Step);

    private readonly Stopwatch m_Clock = new();
    private TimeSpan m_NextDue;

    /// <summary>Waits until a step is due and returns how many are. Those beyond the limit are forgiven.</summary>
    public int WaitForSteps(int limit)
    {
        m_Clock.Start();
        if (m_NextDue - m_Clock.Elapsed is { Ticks: > 0 } early)
            Thread.Sleep(early);
        int due = 1 + Math.Max(0, (int)((m_Clock.Elapsed - m_NextDue) / s_Step));
        m_NextDue += s_Step * due;
        return Math.Min(due, limit);
    }
}
