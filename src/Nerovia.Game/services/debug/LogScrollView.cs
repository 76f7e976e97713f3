/*
 * Holds the console's log lines and draws them as rows of a recycling list. A click goes from
 * LogCell to LogScrollView.OnClick, which moves the selection, updates the list and passes the
 * item to ShowStackTrace. The selected flag lives on the LogItem, not on the row, so a row given
 * another line draws that line's state.
 */
namespace Nerovia;

/// <summary>One line of the console.</summary>
public sealed class LogItem(LogKind type, DateTime dateTime, string content, string stackTrace)
{
    public LogKind Type => type;
    public DateTime DateTime => dateTime;
    public string Content => content;
    public string StackTrace => stackTrace;
    public bool IsSelect { get; set; }
}

/// <summary>The console's list of lines, of which one may be selected.</summary>
public sealed class LogScrollView : RecyclingList<LogItem>
{
    public Color MessageColor;
    public Color WarningColor;
    public Color ErrorColor;

    public Action<LogItem>? ShowStackTrace;

    public LogItem? SelectLogItem { get; private set; }

    public Color ColorOf(LogKind kind) =>
        kind switch
        {
            LogKind.Debug or LogKind.Info => MessageColor,
            LogKind.Warning => WarningColor,
            _ => ErrorColor,
        };

    public void OnClick(LogItem item)
    {
        // Cleared before the new flag is set, so that clicking the selected line again leaves it
        // selected.
        SelectLogItem?.IsSelect = false;
        SelectLogItem = item;
        item.IsSelect = true;
        UpdateData(Items);
        ShowStackTrace?.Invoke(item);
    }
}

/// <summary>One row of the console's list.</summary>
public sealed class LogCell : ListCell<LogItem>
{
    private const int MaxLength = 200;

    public required Text Text;
    public required Button Button;
    public required Node Selected;

    public override void UpdateContent(LogItem item)
    {
        var list = Node.GetInParents<LogScrollView>()!;
        string line = $"[{item.DateTime:T}] {item.Content[..Math.Min(item.Content.Length, MaxLength)]}";
        Fit(line, item.IsSelect);
        Text.Color = list.ColorOf(item.Type);
        Selected.Active = item.IsSelect;
        Button.OnClick = () => list.OnClick(item);
    }

    // A row shows as much of its line as its width holds; the whole message is in the stack trace below.
    private void Fit(string line, bool selected)
    {
        string Format(string shown) => selected ? $"<b><i>{shown}</i></b>" : shown;
        Text.Value = Format(line);
        // A row without a width gives nothing to measure against, so it keeps the whole line.
        if (Node.Rect.Size.X <= 0 || !Text.Overflows)
            return;
        // Halves the range between a length taken to fit and one that does not. If 80 of 200
        // characters fit, it tries 100, 50, 75, 87, 81, 78, 79 and 80, then stops with the two
        // bounds adjacent.
        var (fits, overflows) = (0, line.Length);
        while (overflows - fits > 1)
        {
            int middle = (fits + overflows) / 2;
            Text.Value = Format(line[..middle] + "…");
            if (Text.Overflows)
                overflows = middle;
            else
                fits = middle;
        }
        // The last length tried may have overflowed, so the text is set once more.
        Text.Value = Format(line[..fits] + "…");
    }
}
