using System.Collections.Concurrent;
using System.Text.Json.Serialization;

namespace Nerovia.Tools;

/// <summary>How a game is started for a drive, a gallery or a bench.</summary>
public sealed record DriveOptions
{
    public static readonly DateTime DefaultStart = new(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public bool Window { get; init; }

    /// <summary>Shows every frame in the window, at the game's real pace.</summary>
    public bool Watch { get; init; }

    /// <summary>Prints the game's whole log.</summary>
    public bool Verbose { get; init; }
    public uint Seed { get; init; } = 1;
    public int? Threads { get; init; }
    public DateTime Start { get; init; } = DefaultStart;

    /// <summary>The player's files; by default an empty folder that is removed afterwards.</summary>
    public string? Data { get; init; }

    /// <summary>Takes one step of the game; a bench may put a stopwatch around it.</summary>
    [JsonIgnore]
    public Action Step { get; init; } = Runtime.Step;

    /// <summary>Lets a screen wait for art over frames, as the game's window does; a drive waits within one, to repeat.</summary>
    public bool WaitsForArtOverFrames { get; init; }

    /// <summary>Where screenshots go.</summary>
    public string Out { get; init; } = Checkout.At("artifacts/drives");
}

/// <summary>
/// The game of this process, stepped by hand on a clock of its own, with or without a window. It begins with the boot
/// scene at the first step, unless another was loaded. Any logged error fails the step in which it came.
/// </summary>
public static class Drive
{
    /// <summary>How long, in game seconds, a drive waits for something unless it says otherwise.</summary>
    public const float PatienceSeconds = 20;

    /// <summary>Begins the warning about a text key that no dictionary has.</summary>
    private const string MissingText = "<NoKey>";

    // Each runtime has a drive of its own, so that tests can drive games side by side.
    private static readonly RuntimeLocal<State> s_State = new(() => new());
    private static readonly Pacer s_Pacer = new();

    private static State Current => s_State.Value;

    public static DriveOptions Options => Current.Options;
    public static SteppedClock Clock => Current.Clock;
    public static GameWindow? Window => Current.Window;

    /// <summary>The host's start-up settings.</summary>
    public static Dictionary<string, string> Settings => Current.Settings;

    /// <summary>What the condition last tested saw, to explain a failure: "it is 3".</summary>
    public static string? Observed
    {
        get => Current.Observed;
        set => Current.Observed = value;
    }

    internal static Dictionary<string, string> Remembered => Current.Remembered;

    /// <summary>Parts of the messages of errors that the drive provokes on purpose.</summary>
    internal static List<string> AllowedErrors => Current.AllowedErrors;

    /// <summary>Starts the game, calls <paramref name="play"/> and takes the game down again.</summary>
    public static void Run(DriveOptions options, Action play)
    {
        using var data = new TemporaryFolder();
        var drive = Current;
        (drive.Options, drive.Clock, drive.HasBegun) = (options, new SteppedClock(options.Start), false);
        // The workers are the process's: a drive that asks for no number leaves them as they are.
        if (options.Threads is { } threads)
            Workers.ThreadCount = threads;
        Log.Written += Record;
        Runtime.Start(
            new HostInfo
            {
                DataDirectory = Directory.CreateDirectory(options.Data ?? data.Path).FullName,
                ContentRoots = [DesktopHost.Content, Checkout.TestContent],
                Seed = options.Seed,
                Clock = Clock,
                Settings = Settings,
                WaitsForArtOverFrames = options.WaitsForArtOverFrames,
            }
        );
        try
        {
            if (options.Window || options.Watch)
            {
                VirtualDisplay.Ensure();
                drive.Window = new GameWindow(options.Watch ? null : Int2.Floor(Screen.Size / 2));
            }
            play();
        }
        finally
        {
            Runtime.Stop();
            Log.Written -= Record;
            drive.Window?.Dispose();
            drive.Window = null;
        }
        FailOnLoggedErrors();
    }

    /// <summary>
    /// Closes the game as its window would and opens it again, in this process, with the same files; the new game's
    /// seed is the next after the old one's, unless <paramref name="seed"/> is given.
    /// </summary>
    public static void Relaunch(Action? whileClosed = null, uint? seed = null)
    {
        var (host, now) = (Host.Info, Host.UtcNow);
        Runtime.Stop();
        whileClosed?.Invoke();
        (Current.Clock, Current.HasBegun) = (new SteppedClock(now), false);
        Runtime.Start(host with { Seed = seed ?? host.Seed + 1, Clock = Clock });
        FailOnLoggedErrors();
    }

    /// <summary>Plays the lines of a drive in the running game.</summary>
    public static void Play(string nameOrFile) => Interpreter.Play(Script.Read(nameOrFile));

    /// <summary>Adds a scene. As the first thing that happens, it takes the place of the boot scene.</summary>
    [Verb("scene {address}")]
    public static Scene LoadScene(string address)
    {
        Current.HasBegun = true;
        return Scenes.Load(address);
    }

    /// <summary>Begins with no scene at all.</summary>
    public static void SkipBoot() => Current.HasBegun = true;

    public static void Step(int frames = 1)
    {
        if (!Current.HasBegun)
            LoadScene(GameLoop.FirstScene);
        for (int i = 0; i < frames; i++)
        {
            Options.Step();
            if (Options.Watch)
                ShowFrame(Window!);
            FailOnLoggedErrors();
        }
    }

    [Verb("wait {seconds}")]
    public static void Wait(float seconds) => Step((int)MathF.Round(seconds * Time.FramesPerSecond));

    /// <summary>Steps until the condition holds, doing <paramref name="meanwhile"/> before each step.</summary>
    public static void WaitUntil(Func<bool> condition, float seconds = PatienceSeconds, Action? meanwhile = null)
    {
        double deadline = Time.RealTime + seconds;
        for (Observed = null; !condition(); Step())
        {
            if (Time.RealTime >= deadline)
                throw new DriveFailure(Explained($"still waiting after {seconds} s"));
            meanwhile?.Invoke();
        }
    }

    /// <summary>
    /// Steps at the game's own pace, which gives real sockets and threads real time, until the condition holds: on a
    /// machine that keeps up, no frame after it, so that the play and its hash are the same as without the wait.
    /// </summary>
    public static void WaitUntilInRealTime(Func<bool> condition, float seconds) =>
        StepAtTheGamesPace(
            (_, waited) =>
            {
                if (condition())
                    return false;
                if (waited.TotalSeconds >= seconds)
                    throw new DriveFailure(Explained($"still waiting after {seconds} s of real time"));
                return true;
            }
        );

    /// <summary>
    /// Frames go on at the game's own pace, which gives real sockets and their time limits real time. They are as many as
    /// the seconds hold, so that the play, and its hash, do not depend on how fast the machine is.
    /// </summary>
    [Verb("wait {seconds} seconds of real time")]
    public static void WaitInRealTime(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * Time.FramesPerSecond);
        StepAtTheGamesPace((stepped, _) => stepped < frames);
    }

    /// <summary>Steps while <paramref name="goOn"/> holds, given the frames stepped and the real time since the first.</summary>
    private static void StepAtTheGamesPace(Func<int, TimeSpan, bool> goOn)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; goOn(frame - 1, waited.Elapsed); frame++)
        {
            Step();
            // The clock is read once: read again, it may have passed the frame's time and ask for a wait below zero.
            var ahead = TimeSpan.FromSeconds((double)frame / Time.FramesPerSecond) - waited.Elapsed;
            if (ahead > TimeSpan.Zero)
                Thread.Sleep(ahead);
        }
    }

    public static void Expect(bool condition, string otherwise)
    {
        if (!condition)
            throw new DriveFailure(otherwise);
    }

    /// <summary>
    /// Writes NAME.png, and fails on words that spill out of their rect or that something is painted over. Without a
    /// window the frame is only put together, which tests the drawing code.
    /// </summary>
    [Verb("screenshot {name}")]
    public static void Screenshot(string name)
    {
        var unfit = Stage
            .ActiveNodes.Where(node => node.Get<Text>() is { Enabled: true, Overflows: true } && Stage.IsShown(node))
            .Select(node => $"{name}: the text of {node} does not fit")
            .Concat(Crowding.Find().Select(crowded => $"{name}: {crowded}"))
            .ToList();
        unfit.ForEach(Console.WriteLine);
        if (Window is null)
            Frame.Draw(new DrawList());
        else
        {
            string file = Path.Combine(Options.Out, name + ".png");
            Png.Write(Window.Capture(), file);
            Console.WriteLine(Path.GetFullPath(file));
        }
        FailOnLoggedErrors();
        // The picture is written first, so that the text that spills can be seen.
        Expect(unfit.Count == 0, string.Join('\n', unfit));
    }

    internal static string Explained(string failure) => Observed is null ? failure : $"{failure}: {Observed}";

    /// <summary>Runs <paramref name="action"/> and takes back the errors that it logs; true when it logged none.</summary>
    internal static bool Unlogged(Action action)
    {
        var errors = Current.Errors;
        int before = errors.Count;
        action();
        if (errors.Count == before)
            return true;
        var earlier = errors.Take(before).ToList();
        errors.Clear();
        earlier.ForEach(errors.Enqueue);
        return false;
    }

    internal static void FailOnLoggedErrors()
    {
        var errors = Current.Errors;
        if (errors.IsEmpty)
            return;
        var reports = errors.Select(e => e.Kind == LogKind.Exception ? e.StackTrace : e.Message).Distinct().Take(5);
        string message = "the game logged:\n" + string.Join('\n', reports);
        errors.Clear();
        throw new DriveFailure(message);
    }

    private static void ShowFrame(GameWindow window)
    {
        s_Pacer.WaitForSteps(1);
        window.IgnorePlayer();
        window.Present();
        Expect(!window.IsClosing, "the window was closed");
    }

    private static void Record(LogEntry entry)
    {
        if (Options.Verbose)
            Console.WriteLine($"[{Time.RealTime:0.00}] {entry.Kind}: {entry.Message}");
        bool isFault = entry.IsError || entry.StartsWith(MissingText);
        if (isFault && !AllowedErrors.Exists(entry.Message.Contains))
            Current.Errors.Enqueue(entry);
    }

    /// <summary>What one runtime's drive holds: its options, clock and window, and what its lines leave behind.</summary>
    private sealed class State
    {
        public DriveOptions Options = new();
        public SteppedClock Clock = null!;
        public GameWindow? Window;
        public bool HasBegun;
        public string? Observed;
        public readonly ConcurrentQueue<LogEntry> Errors = new();
        public readonly Dictionary<string, string> Settings = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, string> Remembered = [];
        public readonly List<string> AllowedErrors = [];
    }
}
