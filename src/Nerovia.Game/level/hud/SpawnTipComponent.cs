namespace Nerovia;

public sealed partial class Game
{
    public static SpawnTipComponent SpawnTip => Service<SpawnTipComponent>();
}

/// <summary>
/// Says in a word or two, where the player tapped, why nothing came of it: above the finger, or below the bosses' bars
/// when it would cover them, so that a boss's name stays readable however close to him the player taps.
/// </summary>
public sealed class SpawnTipComponent : CorvaleFrameworkComponent
{
    private const float StaySeconds = 0.2f;
    private const float FadeSeconds = 0.2f;

    /// <summary>What a tip keeps clear below the bosses' bars.</summary>
    private const float BelowTheBars = 12;

    public required Template TipAssetReferencePuppet;

    /// <summary>A tap held through a tip's whole life asks for one in each of its frames, and one more as the first fades.</summary>
    private const int TipsAtOnce = (int)((StaySeconds + FadeSeconds) * Time.FramesPerSecond) + 1;

    /// <summary>Tips that have faded, kept for the next taps, which a player makes by the hundred in a battle.</summary>
    private readonly Stack<Tip> m_Faded = [];

    /// <summary>Room that a readied tip keeps for its words: the longest tip in any language is under half of it.</summary>
    private const int TipCharacters = 64;

    private int m_Made;

    /// <summary>
    /// Makes, hidden, as many tips as a held tap shows at once, behind a level's loading screen: the first tap held in a
    /// battle would otherwise make one in each frame of it. The tips are kept, so only a game's first level makes them.
    /// </summary>
    public void Ready()
    {
        while (m_Made < TipsAtOnce)
        {
            var tip = MakeTip();
            tip.Text.Node.Active = false;
            tip.Text.KeepRoomFor(TipCharacters);
            // Its fade is made now as well, and run again from its start when the tip is first shown.
            (tip.Fading = FadeOf(tip)).Kill();
            m_Faded.Push(tip);
        }
    }

    public void Show(Vector2 screenPosition, string content, Color color)
    {
        var tip = TakeTip();
        var text = tip.Text;
        (text.Value, text.Color) = (content, color);
        float half = Math.Min(text.PreferredWidth, Screen.Width) / 2;
        text.Node.Position = new Vector3(Math.Clamp(screenPosition.X, half, Screen.Width - half), screenPosition.Y, 0);
        var area = text.Node.ScreenRect() with { Width = 2 * half, X = text.Node.Position.X - half };
        if (Game.MainHUD?.BossBarsArea() is { } bars && area.Overlaps(bars))
            text.Node.Position -= new Vector3(0, area.YMax - bars.Y + BelowTheBars, 0);
        // A tap held without energy asks for a tip in every frame: each tip keeps its one fade, run again.
        if (tip.Fading is { } fading)
            fading.Rerun();
        else
            tip.Fading = FadeOf(tip);
    }

    /// <summary>Apart from <see cref="Show"/>, whose every call would otherwise make the state that the callback holds.</summary>
    private Tween FadeOf(Tip tip) =>
        tip.Text.TweenAlpha(0, FadeSeconds).WithDelay(StaySeconds).OnComplete(() => Fade(tip));

    /// <summary>The newest tip is always the last child, drawn above the others, as if it had just been made.</summary>
    private Tip TakeTip()
    {
        while (m_Faded.TryPop(out var faded))
            if (faded.Text.Exists())
            {
                faded.Text.Node.Active = true;
                faded.Text.Node.MoveToFront();
                return faded;
            }
        return MakeTip();
    }

    private Tip MakeTip()
    {
        m_Made++;
        return new Tip(TipAssetReferencePuppet.Instantiate<Text>(Node));
    }

    private void Fade(Tip tip)
    {
        tip.Text.Node.Active = false;
        m_Faded.Push(tip);
    }

    private sealed class Tip(Text text)
    {
        public readonly Text Text = text;
        public Tween? Fading;
    }
}
