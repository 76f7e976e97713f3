using System.Globalization;

namespace Nerovia;

/// <summary>A button of the HUD's right-hand column that runs its action on every click, once it has one.</summary>
public abstract class ActionButton : Behaviour
{
    public Action? OnClick;

    protected override void OnCreate() => Node.Require<Button>().OnClick += () => OnClick?.Invoke();
}

/// <summary>An offer button that counts down the time left to take it.</summary>
public abstract class OfferButton : ActionButton
{
    public required Text TimeRemaining;

    /// <summary>Minutes and seconds, cut towards zero: 29.7 s read 00:29, and a moment past the end 00:00.</summary>
    public static string FormatCountdown(float time)
    {
        Span<char> text = stackalloc char[CountdownRoom];
        return new string(text[..WriteCountdown(text, time)]);
    }

    /// <summary>Room for the most minutes that a float of seconds holds, and the seconds.</summary>
    private const int CountdownRoom = 24;

    /// <summary>
    /// Writes the minutes and seconds as the format "00:00" would, from digits of its own: the custom format made 48 bytes
    /// every time that the seconds changed in a battle.
    /// </summary>
    private static int WriteCountdown(Span<char> text, float time)
    {
        int written = WriteTwoDigits(text, (int)(time / 60));
        text[written++] = ':';
        return written + WriteTwoDigits(text[written..], (int)(time % 60));
    }

    /// <summary>At least two digits, after a minus for a number below zero.</summary>
    private static int WriteTwoDigits(Span<char> text, int value)
    {
        int written = 0;
        if (value < 0)
            text[written++] = '-';
        uint magnitude = value < 0 ? (uint)-(long)value : (uint)value;
        if (magnitude < 10)
            text[written++] = '0';
        magnitude.TryFormat(text[written..], out int digits, provider: CultureInfo.InvariantCulture);
        return written + digits;
    }

    /// <summary>The minutes and seconds shown, so that a countdown asked for every frame makes its text once a second.</summary>
    private (int Minutes, int Seconds) m_Shown = (int.MinValue, int.MinValue);

    public void RefreshTimeShow(float time)
    {
        TimeRemaining.Node.Active = true;
        var shown = ((int)(time / 60), (int)(time % 60));
        if (shown == m_Shown)
            return;
        m_Shown = shown;
        // Into the text's own characters: a battle's offer counts down for minutes.
        Span<char> text = stackalloc char[CountdownRoom];
        TimeRemaining.SetValue(text[..WriteCountdown(text, time)]);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        TimeRemaining.Node.Active = false;
    }
}

/// <summary>
/// Holds an offer button in the right-hand column for 30 seconds of the game clock, which stands still while the game
/// is paused, then slides it out and destroys it.
/// </summary>
public abstract class OfferSlot<T> : UISlot<T>
    where T : OfferButton
{
    public const float ShowSeconds = 30;
    private const float SlideSeconds = 0.2f;
    private const float HiddenX = 250;

    public float HideTime = ShowSeconds;

    protected override void OnShow() => Value.Node.Rect.TweenAnchoredX(0, SlideSeconds);

    protected override void OnHide()
    {
        var button = Value;
        button.Node.Rect.TweenAnchoredX(HiddenX, SlideSeconds).OnComplete(() => button.Node.Destroy());
    }

    protected override void OnUpdate()
    {
        if (!IsShow)
            return;
        HideTime -= TimeSystem.DeltaTime;
        if (Value.Exists())
            Value.RefreshTimeShow(HideTime);
        if (HideTime < 0)
            Hide();
    }
}
