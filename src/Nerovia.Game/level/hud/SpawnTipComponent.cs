namespace Nerovia;

public sealed partial class Game
{
    public static SpawnTipComponent SpawnTip => Service<SpawnTipComponent>();
}

/// <summary>Says in a word or two, where the player tapped, why nothing came of it.</summary>
public sealed class SpawnTipComponent : CorvaleFrameworkComponent
{
    private const float StaySeconds = 0.2f;
    private const float FadeSeconds = 0.2f;

    public required Template TipAssetReferencePuppet;

    public void Show(Vector2 screenPosition, string content, Color color)
    {
        var tip = TipAssetReferencePuppet.Instantiate<Text>(Node);
        (tip.Value, tip.Color) = (content, color);
        float half = Math.Min(tip.PreferredWidth, Screen.Width) / 2;
        tip.Node.Position = new Vector3(Math.Clamp(screenPosition.X, half, Screen.Width - half), screenPosition.Y, 0);
        tip.TweenAlpha(0, FadeSeconds).WithDelay(StaySeconds).OnComplete(tip.Node.Destroy);
    }
}
