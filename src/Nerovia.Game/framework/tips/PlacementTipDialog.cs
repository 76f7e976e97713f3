namespace Nerovia;

/// <summary>Tells the event that opened a hint when the player has read it.</summary>
public sealed class IsTipReadOver
{
    public bool IsOver;
}

/// <summary>The hint on placing zombies. It cannot be clicked away until it has faded in.</summary>
public sealed class PlacementTipDialog : Dialog<IsTipReadOver>
{
    private const float FadeSeconds = 1;
    private const float TipAlpha = 0.58f;

    public required Button ExitBtn;
    public required Image Mask;
    public required Text Tip;

    protected override void Init()
    {
        ExitBtn.Interactable = false;
        ExitBtn.OnClick = Dispose;
        Mask.TweenAlpha(0, FadeSeconds);
        Tip.TweenAlpha(TipAlpha, FadeSeconds).OnComplete(() => ExitBtn.Interactable = true);
    }

    protected override void OnDispose() => Data.IsOver = true;
}
