/*
 * Switches between two pages on one sheet, driven by the change events of the tabs. Log only
 * queues a line; the visible list is handed the queue when the log page is shown, by its tab or by
 * opening the sheet. A clicked row comes back through LogScrollView.ShowStackTrace, which fills
 * the second view with the message and its stack.
 */
namespace Nerovia;

/// <summary>The panel of the debug overlay: a page of log lines, and one with the game speed and the testers' buttons.</summary>
public sealed class DebugConsole : Behaviour
{
    private const int MaxItems = 10_000;
    private const int MaxPieceLength = 10_000;

    public required Node Sheet;
    public required Toggle LogTab;
    public required Toggle SettingTab;
    public required Node LogPage;
    public required Node SettingPage;
    public required LogScrollView LogScrollView;
    public required ScrollView StackTraceScrollRect;
    public required ScrollView SettingScrollRect;
    public required Text TimeScaleLabel;
    public required Slider TimeScaleSlider;
    public required InputField Feedback;
    public required Template LogTemplate;
    public required Template DebugButton;

    /// <summary>Oldest first. The list on screen catches up whenever the log page is chosen.</summary>
    public Queue<LogItem> LogItems { get; } = [];

    public bool IsOpen => Sheet.Active;

    public void SetActive(bool active)
    {
        Sheet.Active = active;
        // Opening the sheet does not change the tab, so the page is refreshed here directly.
        if (active)
            ShowLogPage(LogTab.IsOn);
    }

    public Button AddDebugButton(string btnName, Action? action)
    {
        var button = DebugButton.Instantiate<Button>(SettingScrollRect.Content);
        button.Label = btnName;
        button.OnClick = action;
        return button;
    }

    public void Log(string condition, DateTime dateTime, string stackTrace, LogKind kind)
    {
        LogItems.Enqueue(new LogItem(kind, dateTime, condition, stackTrace));
        // Each call adds one line, so dropping one is enough to keep the queue at MaxItems.
        if (LogItems.Count > MaxItems)
            LogItems.Dequeue();
    }

    public void ShowStackTrace(string stackTrace, LogKind kind)
    {
        // Walks a copy, as destroying a child may change the collection.
        foreach (var old in StackTraceScrollRect.Content.Children.ToArray())
            old.Destroy();
        // A text of 25,000 characters becomes three pieces, of 10,000, 10,000 and 5,000; an empty
        // one makes none and leaves the view empty.
        foreach (char[] piece in stackTrace.Chunk(MaxPieceLength))
            GenerateStackTraceText(new string(piece), kind);
        StackTraceScrollRect.ScrollToStart();
    }

    protected override void OnCreate()
    {
        LogTab.OnChanged = ShowLogPage;
        SettingTab.OnChanged = shown => SettingPage.Active = shown;
        LogScrollView.ShowStackTrace = item => ShowStackTrace($"{item.Content}\r\n{item.StackTrace}", item.Type);
        TimeScaleSlider.OnChanged += speed => TimeScaleLabel.Value = $"{speed:F1}";
        // Comes after the label's handler is attached, so that a change of the slider here reaches
        // the label.
        RestoreSpeed();
        AddDebugButton("恢复游戏速度", RestoreSpeed);
    }

    private void RestoreSpeed() => TimeScaleSlider.Value = TimeSystem.NormalSpeed;

    private void ShowLogPage(bool shown)
    {
        LogPage.Active = shown;
        if (!shown)
            return;
        // The page has only just been activated, so the layout is rebuilt before the list is
        // filled and scrolled.
        Layout.Rebuild(Sheet);
        LogScrollView.UpdateData(LogItems);
        LogScrollView.JumpTo(LogItems.Count);
    }

    private void GenerateStackTraceText(string text, LogKind kind)
    {
        var piece = LogTemplate.Instantiate<Text>(StackTraceScrollRect.Content);
        (piece.Value, piece.Color) = (text, LogScrollView.ColorOf(kind));
    }
}
