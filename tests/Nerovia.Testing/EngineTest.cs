namespace Nerovia.Testing;

/// <summary>
/// A started runtime of the test's own, with an empty data folder, a stepped clock and a content folder of its own. A
/// logged error fails the test unless it is taken with <see cref="TakeErrors"/>. Tests step frames and are never async.
/// The engine's statics are the runtime's, so tests of other classes run beside it; a field of a subclass is set before
/// the runtime exists, so one that touches the engine is set in the constructor.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly RuntimeScope m_Runtime = RuntimeScope.EnterApart();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("nerovia").FullName;
    private readonly List<LogEntry> m_Errors = [];
    private readonly List<string> m_Warnings = [];
    private readonly HostInfo m_Host;

    /// <param name="withGameContent">Whether the game's content lies beneath the test's own.</param>
    protected EngineTest(bool withGameContent = false)
    {
        m_Host = new HostInfo
        {
            DataDirectory = Directory.CreateDirectory(Path.Combine(m_Folder, "data")).FullName,
            ContentRoots = withGameContent
                ? [InCheckout("content"), InCheckout("tests/content"), OwnContent]
                : [OwnContent],
            Clock = Clock,
            OpenBrowser = OpenedPages.Add,
        };
        Log.Written += Record;
        Runtime.Start(m_Host);
    }

    protected SteppedClock Clock { get; } = new(new DateTime(2027, 3, 10, 12, 0, 0));

    /// <summary>The addresses that the game has asked the browser to show.</summary>
    protected List<Uri> OpenedPages { get; } = [];

    private string OwnContent => Path.Combine(m_Folder, "content");

    public virtual void Dispose()
    {
        Runtime.Stop();
        Log.Written -= Record;
        m_Runtime.Dispose();
        Directory.Delete(m_Folder, recursive: true);
        Assert.True(
            m_Errors.Count == 0,
            string.Join("\n", m_Errors.Take(5).Select(e => $"{e.Message}\n{e.StackTrace}"))
        );
    }

    protected static string InCheckout(string path)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Nerovia.slnx")))
            folder = folder.Parent!;
        return Path.Combine(folder.FullName, path);
    }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step();
    }

    /// <summary>What is logged while the action runs.</summary>
    protected static List<string> Logged(Action action)
    {
        List<string> lines = [];
        Action<LogEntry> record = entry => lines.Add(entry.Message);
        Log.Written += record;
        try
        {
            action();
        }
        finally
        {
            Log.Written -= record;
        }
        return lines;
    }

    protected static void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * Time.FramesPerSecond));

    protected static void StepUntil(Func<bool> condition, float seconds = 10)
    {
        for (int i = 0; i < seconds * Time.FramesPerSecond && !condition(); i++)
            Runtime.Step();
        Assert.True(condition(), $"Still waiting after {seconds} s.");
    }

    /// <summary>Writes a content file; without an extension it is YAML. Assets loaded so far are forgotten.</summary>
    protected void Write(string name, string text)
    {
        string path = Path.Combine(OwnContent, Path.HasExtension(name) ? name : name + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Assets.Reset();
    }

    /// <summary>Instantiates an object tree written in the test.</summary>
    protected Node Make(string yaml, Node? parent = null)
    {
        Write("Made", yaml);
        return Assets.Instantiate("Made", parent);
    }

    /// <summary>Stops and starts the runtime over the same folders, optionally with start-up settings.</summary>
    protected void Restart(Dictionary<string, string>? settings = null, bool waitsForArtOverFrames = false)
    {
        Runtime.Stop();
        Runtime.Start(m_Host with { Settings = settings ?? [], WaitsForArtOverFrames = waitsForArtOverFrames });
    }

    protected string[] TakeErrors()
    {
        string[] messages = [.. m_Errors.Select(entry => entry.Message)];
        m_Errors.Clear();
        return messages;
    }

    /// <summary>The warnings since the last take: what the game says of trouble that is not its own, as a server's.</summary>
    protected string[] TakeWarnings()
    {
        string[] messages = [.. m_Warnings];
        m_Warnings.Clear();
        return messages;
    }

    private void Record(LogEntry entry)
    {
        if (entry.IsError)
            m_Errors.Add(entry);
        else if (entry.Kind == LogKind.Warning)
            m_Warnings.Add(entry.Message);
    }
}
