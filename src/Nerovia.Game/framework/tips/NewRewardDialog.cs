namespace Nerovia;

/// <summary>Announces something new with a rubber stamp. Its button appears once the stamp has come down.</summary>
public abstract class StampedDialog<TData> : Dialog<TData>
{
    private const float ContinueDelay = 0.7f;

    public required Image Icon;
    public required Text Name;
    public required Text Desc;
    public required Button Continue;
    public required Node NewRewardStamp;

    protected override void OnCreate() => Continue.OnClick += Dispose;

    protected override void OnStart()
    {
        NewRewardStamp.Slam(soundOnLanding: false);
        var button = Continue.Node.GetOrAdd<CanvasGroup>();
        (button.Alpha, button.Interactable) = (0, false);
        button.TweenAlpha(1, 0.2f).WithDelay(ContinueDelay).OnComplete(() => button.Interactable = true);
    }
}

/// <summary>The notice of any new reward that has no dialog of its own.</summary>
public sealed class NewRewardDialog : StampedDialog<NewRewardData>
{
    protected override void Init()
    {
        (Icon.Sprite, Name.Value, Desc.Value) = (Data.Icon, Data.Name, Data.Desc);
        Icon.Node.Scale = new Vector2(Data.IconScale);
    }
}

/// <param name="IconScale">Relative to the icon's frame, which the picture is fitted into.</param>
public sealed record NewRewardData(Sprite? Icon, string Name, string Desc, float IconScale = 1);

public static class Stamps
{
    private const float StartScale = 10;
    private const float Seconds = 0.6f;
    private const float ShakeDegrees = 4.5f;

    /// <summary>Brings a rubber stamp down on its parent, which shakes.</summary>
    public static void Slam(this Node stamp, bool soundOnLanding)
    {
        stamp.Scale = new Vector2(StartScale);
        // From nothing, whatever the stamp showed before: one without a group of its own would fill the screen.
        var fading = stamp.GetOrAdd<CanvasGroup>();
        fading.Alpha = 0;
        fading.TweenAlpha(1, Seconds).WithEase(Ease.InQuart);
        var fall = stamp.TweenScale(1, Seconds).WithEase(Ease.InQuart);
        Action shake = () => stamp.Parent!.ShakeRotation(1, ShakeDegrees, vibrato: 4);
        if (soundOnLanding)
            fall.OnComplete(shake + UISound.Stamp.Play);
        else
            fall.OnStart(UISound.Stamp.Play).OnComplete(shake);
    }
}
