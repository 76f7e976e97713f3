namespace Nerovia;

public sealed partial class Game
{
    public static ToastComponent Toast => Service<ToastComponent>();
}

/// <summary>Short texts that float up and vanish, and the indicator for waiting.</summary>
public sealed class ToastComponent : CorvaleFrameworkComponent
{
    private const float Rise = 300;
    private const float Seconds = 1;
    private const float Gap = 12;

    public required Template TextPrefab;
    public required Node Waiting;

    private readonly OrderedDictionary<string, Node> m_Toasts = [];
    private Routine? m_Waiting;

    /// <summary>Shows a toast, unless one with the same text is still rising.</summary>
    public void MakeText(string text)
    {
        if (m_Toasts.ContainsKey(text))
            return;
        var toast = TextPrefab.Instantiate(Node);
        toast.Find("Label")!.Require<Text>().Value = text;
        float y = toast.Rect.AnchoredPosition.Y;
        if (m_Toasts.Values.LastOrDefault() is { } above)
            y = Math.Min(y, above.Rect.AnchoredPosition.Y - above.Rect.Size.Y - Gap);
        m_Toasts.Add(text, toast);
        toast.Rect.AnchoredPosition = new Vector2(0, y);
        toast.Require<CanvasGroup>().TweenAlpha(0, Seconds).WithEase(Ease.InExpo);
        toast
            .Rect.TweenAnchoredY(y + Rise, Seconds)
            .OnComplete(() =>
            {
                m_Toasts.Remove(text);
                toast.Destroy();
            });
    }

    /// <summary>Shows the indicator for a span of real time, counted from the latest call.</summary>
    public void StartWaiting(float time)
    {
        m_Waiting?.Stop();
        Waiting.Active = true;
        m_Waiting = StartRoutine(Wait.RealSeconds(time).Then(StopWaiting));
    }

    public void StopWaiting()
    {
        m_Waiting?.Stop();
        Waiting.Active = false;
    }
}
