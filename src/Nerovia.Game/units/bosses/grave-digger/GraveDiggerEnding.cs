using System.Collections;

namespace Nerovia;

/// <summary>
/// The end of the campaign: his fall, played large over the HUD, and his body left lying in the world of the last
/// level. Every command of the kind shares the two objects, until one removes the animation; the body stays.
/// </summary>
public sealed class EndShowSkelvaAnimation : Command
{
    public const string SceneName = "DeepConsciousness";

    public required Template AnimationObject;
    public required Template GraveDiggerDeadGo;
    public string AnimationName = "";
    public bool DestroyAnimGo;
    public bool WaitUntilAnimationFinish;
    public float AnimationTimeScale = 1;

    /// <summary>The fall shown over the HUD, if a command has shown it and none has removed it.</summary>
    public static Node? AnimationGo => Shown?.Animation;

    /// <summary>The body left lying in the level's world.</summary>
    public static Node? DeadGo => Shown?.Body;

    private static SkelvaEnding? Shown => Game.GetFrameworkComponent<HUDComponent>()?.Canvas.Node.Get<SkelvaEnding>();

    protected override void OnEnter()
    {
        var shown = Game.HUD.Canvas.Node.GetOrAdd<SkelvaEnding>();
        if (DestroyAnimGo)
        {
            shown.Animation?.Destroy();
            shown.Animation = null;
            Continue();
            return;
        }
        if (!shown.Animation.Exists())
        {
            shown.Animation = AnimationObject.Instantiate(Game.HUD.Canvas.Node);
            shown.Animation.Rect.AnchoredPosition = Vector2.Zero;
        }
        if (!shown.Body.Exists())
        {
            shown.Body = GraveDiggerDeadGo.Instantiate();
            Scenes.Loaded.FirstOrDefault(scene => scene.Name == SceneName)?.Adopt(shown.Body);
            // The body takes the place of the figure that stood there.
            if (GraveDiggerUnitSystem.BossSkelvaGo is { } standing)
                standing.Active = false;
        }
        var rig = shown.Animation!.GetInChildren<Rig>() ?? throw new ContentException($"{shown.Animation} has no rig");
        rig.TimeScale = AnimationTimeScale;
        rig.Play(AnimationName, loop: false);
        ContinueAfter(Flowchart.StartRoutine(Playing(rig)), WaitUntilAnimationFinish);
    }

    private static IEnumerator Playing(Rig rig)
    {
        yield return Wait.While(() => rig.Exists() && rig.IsPlaying);
    }
}

/// <summary>What the commands of the ending share, kept on the HUD's canvas that shows it.</summary>
public sealed class SkelvaEnding : Behaviour
{
    public Node? Animation { get; set; }
    public Node? Body { get; set; }
}
