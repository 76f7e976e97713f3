namespace Nerovia;

/// <summary>Announces something new with a rubber stamp. Its button appears once the stamp has come down.</summary>
public abstract class StampedDialog<TData> : Dialog<TData>
{
    private const float StampScale = 10;
    private const float StampSeconds = 0.6f;
    private const float ShakeDegrees = 4.5f;
    private const float ContinueDelay = 0.7f;

    public required Image Icon;
    public required Text Name;
    public required Text Desc;
    public required Button Continue;
    public required Node NewRewardStamp;

    protected override void OnCreate() => Continue.OnClick += Dispose;

    protected override void OnStart()
    {
        NewRewardStamp.Scale = new Vector2(StampScale);
        NewRewardStamp.GetOrAdd<CanvasGroup>().TweenAlpha(1, StampSeconds).WithEase(Ease.InQuart);
        NewRewardStamp
            .TweenScale(1, StampSeconds)
            .WithEase(Ease.InQuart)
            .OnStart(UISound.Stamp.Play)
            .OnComplete(() => NewRewardStamp.Parent!.ShakeRotation(1, ShakeDegrees, vibrato: 4));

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
