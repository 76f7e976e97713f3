namespace Nerovia;

public sealed partial class Game
{
    public static DebugComponent Debugger => Service<DebugComponent>();
}

/// <summary>
/// Keeps the latest log lines of every build, to be mailed or uploaded. A test build also shows the overlay: the frame
/// rate, the version, a light that turns red at an error, and the console.
/// </summary>
public sealed partial class DebugComponent : CorvaleFrameworkComponent
{
    private const float FpsInterval = 0.5f;

    public required Node Canvas;
    public required Button Open;
    public required Image ExecutionStatus;
    public required Image Watermark;
    public required DebugConsole Console;
    public required Button MailLog;
    public required Button SendToServer;
    public Color RestingColor;
    public Color ErrorColor;

    private readonly FpsCounter m_FpsCounter = new(FpsInterval);
    private Text m_Fps = null!;
    private Text m_Version = null!;
    private long? m_LastFrame;
    private float m_FpsShown = -1;
    private bool m_IsTestBuild;

    /// <summary>Adds a button to the console's settings page.</summary>
    public void AddDebugButton(string btnName, Action? action)
    {
        if (m_IsTestBuild)
            Console.AddDebugButton(btnName, action);
    }

    public Sprite? GetWaterMark() => Watermark.Sprite;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Fps = Canvas.Find("Open/Fps")!.Require<Text>();
        m_Version = Canvas.Find("Version")!.Require<Text>();
        Canvas.Active = m_IsTestBuild = BuildConfiguration.Instance.BuildForTest;
        ExecutionStatus.Color = RestingColor;
        LoadLog();
        Log.Written += Capture;
        if (!m_IsTestBuild)
            return;
        Frame.Drawn += CountFrame;
        AnalyzeData.Recorded += Log.Debug;
    }

    protected override void OnStart()
    {
        m_Version.Value = BuildConfiguration.Instance.VersionCode;
        Open.OnClick = ToggleConsole;
        MailLog.OnClick = () => SendLog(UserData.Instance.PlayerId);
        SendToServer.OnClick = () => UploadLog(UserData.Instance.PlayerId, Console.Feedback.Value, ShowSent);
        AddDebugButton("清除日志", Console.LogItems.Clear);
        AddDebugButton("隐藏调试", () => Canvas.Active = false);
        AddDebugButton("分享截图", ShareScreen);
    }

    protected override void OnUpdate()
    {
        if (m_FpsShown != m_FpsCounter.CurrentFps)
            m_Fps.Value = $"{m_FpsShown = m_FpsCounter.CurrentFps:F1}";
    }

    protected override void OnDestroy()
    {
        Log.Written -= Capture;
        Frame.Drawn -= CountFrame;
        AnalyzeData.Recorded -= Log.Debug;
    }

    private void ToggleConsole()
    {
        Console.SetActive(!Console.IsOpen);
        if (Console.IsOpen)
            ExecutionStatus.Color = RestingColor;
    }

    private void ShareScreen()
    {
        Console.SetActive(false);
        Device.Share.ShareScreenCapture(Console.Feedback.Value, null);
    }

    // The game's own clock always takes sixty steps a second, so the rate is that of the frames really drawn.
    private void CountFrame()
    {
        long now = Host.Info.Clock.GetTimestamp();
        m_FpsCounter.Update((float)Host.Info.Clock.GetElapsedTime(m_LastFrame ?? now, now).TotalSeconds);
        m_LastFrame = now;
    }
}
