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

    public static Node? AnimationGo { get; private set; }
    public static Node? DeadGo { get; private set; }

    static EndShowSkelvaAnimation() => Runtime.Stopped += () => (AnimationGo, DeadGo) = (null, null);

    protected override void OnEnter()
    {
        if (DestroyAnimGo)
        {
            AnimationGo?.Destroy();
            AnimationGo = null;
            Continue();
            return;
        }
        if (!AnimationGo.Exists())
        {
            AnimationGo = AnimationObject.Instantiate(Game.HUD.Canvas.Node);
            AnimationGo.Rect.AnchoredPosition = Vector2.Zero;
        }
        if (!DeadGo.Exists())
        {
            DeadGo = GraveDiggerDeadGo.Instantiate();
            Scenes.Loaded.FirstOrDefault(scene => scene.Name == SceneName)?.Adopt(DeadGo);
            // The body takes the place of the figure that stood there.
            if (GraveDiggerUnitSystem.BossSkelvaGo is { } standing)
                standing.Active = false;
        }
        var rig = AnimationGo!.GetInChildren<Rig>() ?? throw new ContentException($"{AnimationGo} has no rig");
        rig.TimeScale = AnimationTimeScale;
        rig.Play(AnimationName, loop: false);
        ContinueAfter(Flowchart.StartRoutine(Playing(rig)), WaitUntilAnimationFinish);
    }

    private static IEnumerator Playing(Rig rig)
    {
        yield return Wait.While(() => rig.Exists() && rig.IsPlaying);
    }
}
