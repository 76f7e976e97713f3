using System.Collections;

namespace Nerovia;

/// <summary>Gives a sound to the click of something that is no control.</summary>
public sealed class ClickHandler : Behaviour, IPointerClick
{
    [MainValue]
    public required Sound AudioEventPath;

    /// <summary>Whether the click is also felt, where the device can.</summary>
    public bool Feedback;

    void IPointerClick.OnPointerClick(PointerEvent e)
    {
        if (Feedback)
            Device.HapticFeedback.UIImpactFeedback(IOSFeedback.Success);
        AudioEventPath.Play();
    }
}

/// <summary>Opens a web address when clicked.</summary>
public sealed class Hyperlink : Behaviour, IPointerClick
{
    [MainValue]
    public required string Url;

    void IPointerClick.OnPointerClick(PointerEvent e) => Host.OpenUrl(Url);
}

/// <summary>The time of day by the network's clock.</summary>
public sealed class TimeText : Text
{
    private int m_ShownMinute = -1;

    protected override void OnUpdate()
    {
        var now = ServerComponent.NetworkTime;
        if (m_ShownMinute != (int)now.TimeOfDay.TotalMinutes)
            (m_ShownMinute, Value) = ((int)now.TimeOfDay.TotalMinutes, now.ToString("hh:mm"));
    }
}

/// <summary>The battery's charge; blank on a machine without one.</summary>
public sealed class BatteryText : Text
{
    private const float SecondsBetweenReadings = 30;

    protected override void OnEnable() => StartRoutine(Follow());

    private IEnumerator Follow()
    {
        while (true)
        {
            Value = Device.BatteryLevel is > 0 and var level ? $"{level:0%}" : "";
            yield return Wait.RealSeconds(SecondsBetweenReadings);
        }
    }
}

/// <summary>Moves its panel's top edge below the screen's notch.</summary>
public sealed class UIAdapter : Behaviour
{
    protected override void OnStart() => Node.Rect.OffsetMax = new Vector2(0, -Device.Generation.TopOffset);
}

/// <summary>Widens its node by as much as the parent is wider than it was laid out for.</summary>
public sealed class WidthScaleAdapter : Behaviour
{
    [MainValue]
    public required float OriginalWidth;

    protected override void OnStart() =>
        Node.Rect.SizeDelta *= new Vector2(Node.Parent!.Rect.Size.X / OriginalWidth, 1);
}

/// <summary>An image that shows only outside the shape of the mask above it.</summary>
public sealed class CutoutMaskImage : Image
{
    public CutoutMaskImage() => InvertMask = true;
}

/// <summary>A text that shows only outside the shape of the mask above it.</summary>
public sealed class CutoutMaskText : Text
{
    public CutoutMaskText() => InvertMask = true;
}

/// <summary>Switches its node off a while after each time it is shown.</summary>
public sealed class HideObjAutoHelper : Behaviour
{
    [MainValue]
    public required float Seconds;
    public bool RealTime;

    protected override void OnEnable()
    {
        StopAllRoutines();
        StartRoutine((RealTime ? Wait.RealSeconds(Seconds) : Wait.Seconds(Seconds)).Then(OnDisable));
    }

    protected override void OnDisable() => Node.Active = false;
}

/// <summary>Turns its node for as long as it is shown.</summary>
public sealed class Spin : Behaviour
{
    /// <summary>Counter-clockwise, in real time.</summary>
    [MainValue]
    public required float DegreesPerSecond;

    protected override void OnUpdate() => Node.Rotation = (Node.Rotation + DegreesPerSecond * Time.Step) % 360;
}
