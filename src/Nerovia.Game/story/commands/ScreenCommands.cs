/*
 * Three story commands act on what the player sees: a picture, a colour over the screen and a
 * rigged figure. The first two are routines that yield the tween or condition they wait for. The
 * figure command overrides OnEnter instead, so each path that returns has to move the story on
 * itself, through Continue or ContinueAfter.
 */
using System.Collections;

namespace Nerovia;

/// <summary>Fades a picture in and takes it away at the next click.</summary>
public sealed class ShowImage : RoutineCommand
{
    private const float FadeSeconds = 0.2f;

    public required CanvasGroup Group;
    public ClickListener? ClickListener;
    public bool WaitClick = true;

    protected override IEnumerator Run()
    {
        (Group.Alpha, Group.BlocksRaycasts) = (0, true);
        yield return Group.TweenAlpha(1, FadeSeconds);
        if (!WaitClick)
            yield break;
        // The handler is added only after the fade, so a click made during it does not count.
        bool clicked = false;
        (ClickListener ?? Group.Node.GetOrAdd<ClickListener>()).ClickCallback += () => clicked = true;
        yield return Wait.Until(() => clicked);
    }

    protected override void OnExit()
    {
        // Stops a fade that is still running, which would otherwise go on raising the alpha set to
        // 0 below.
        Group.KillTweens();
        (Group.Alpha, Group.BlocksRaycasts) = (0, false);
    }
}

/// <summary>Covers the screen with a colour, its alpha included, and fades that to another alpha.</summary>
public sealed class FadeScreen : RoutineCommand
{
    [MainValue]
    public float TargetAlpha = 1;
    public float Duration = 1;
    public Ease FadeTweenType = Ease.InOutQuad;
    public Color FadeColor = Color.Black;

    protected override IEnumerator Run()
    {
        Game.HUD.Screen.Color = FadeColor;
        Game.HUD.FadeScreen(TargetAlpha, Duration, null, FadeTweenType);
        // Read after the call above, which starts the fade to wait for.
        yield return Game.HUD.FadeTween;
    }
}

/// <summary>Shows a rigged figure and plays one of its animations once; or removes the figure.</summary>
public sealed class SceneSkelvaAnimationControl : Command
{
    public required Operand<Node> AnimationInstance;
    public string AnimationName = "";
    public bool DestroyAnimGo;
    public bool WaitUntilAnimationFinish;
    public float AnimationTimeScale = 1;

    protected override void OnEnter()
    {
        Node figure = AnimationInstance;
        if (DestroyAnimGo)
        {
            // Removal needs no rig, and the animation's settings are ignored.
            figure.Destroy();
            Continue();
            return;
        }
        figure.Active = true;
        var rig = figure.GetInChildren<Rig>() ?? throw new ContentException($"{figure} has no rig");
        rig.TimeScale = AnimationTimeScale;
        rig.Play(AnimationName, loop: false);
        ContinueAfter(Flowchart.StartRoutine(Playing(rig)), WaitUntilAnimationFinish);
    }

    private static IEnumerator Playing(Rig rig)
    {
        // Existence is tested first, so a figure destroyed in mid-animation ends the wait.
        yield return Wait.While(() => rig.Exists() && rig.IsPlaying);
    }
}
