using System.Collections;

namespace Nerovia;

public sealed class SetCameraOrthographicSize : InstantCommand
{
    [MainValue]
    public required float FinallySize;

    protected override void Run() => SpawnQuad.Instance.SetVirtualCameraOrthographicSize(FinallySize);
}

/// <summary>Gives the player the dragging and zooming of the map, or takes it.</summary>
public sealed class SetControlCameraEnable : InstantCommand
{
    [MainValue]
    public required Operand<bool> Enable;

    protected override void Run()
    {
        SpawnQuad.Instance.CanControl = Enable;
        if (!Enable.Value)
            ViewReturn.Hold(Flowchart);
    }

    protected override void OnReadyAhead() => ViewReturn.Ready(Flowchart);
}

public sealed class SetMainCameraActive : InstantCommand
{
    [MainValue]
    public required bool Active;

    protected override void Run() => SpawnQuad.Instance.VirtualCamera.Enabled = Active;
}

/// <summary>Hands the view to the story's camera, which the map does not confine, or back.</summary>
public sealed class SetMovieCameraActive : InstantCommand
{
    [MainValue]
    public required bool Active;
    public float CustomCameraOrthographicSize = 20;
    public bool UseCurrentCameraOrthographicSize;

    protected override void Run()
    {
        var rig = SpawnQuad.Instance;
        if (Active)
            rig.MovieVirtualCamera.Size = UseCurrentCameraOrthographicSize
                ? rig.VirtualCamera.Size
                : CustomCameraOrthographicSize;
        rig.MovieVirtualCamera.Node.Active = Active;
    }
}

/// <summary>Glides the camera to a point, which the command reads as it begins.</summary>
public abstract class CameraGlide : RoutineCommand
{
    public float Time = 1;

    protected abstract Vector3 Destination { get; }

    /// <summary>
    /// The steps of a glide, made with the command as its script is read and begun again at each entry: a story moves the
    /// camera several times in mid-battle. An entry while they still run, as on a script stopped in a glide, makes its own.
    /// </summary>
    private GlideSteps m_Steps;

    protected CameraGlide() => m_Steps = new GlideSteps(this);

    protected sealed override IEnumerator Run()
    {
        if (!m_Steps.IsIdle)
            m_Steps = new GlideSteps(this);
        return m_Steps.Begin();
    }

    protected sealed override void OnReadyAhead() => ViewReturn.Ready(Flowchart);

    /// <summary>The glide is a spare of the camera's, which these steps alone wait for and hand back once it has ended.</summary>
    private sealed class GlideSteps(CameraGlide command) : IEnumerator
    {
        private Glide? m_Glide;
        private bool m_Gliding;

        public bool IsIdle { get; private set; } = true;

        public object? Current => m_Glide;

        public GlideSteps Begin()
        {
            (m_Glide, m_Gliding, IsIdle) = (null, false, false);
            return this;
        }

        public bool MoveNext()
        {
            if (!m_Gliding)
            {
                var position = command.Destination;
                ViewReturn.Note(command.Flowchart, position);
                (m_Glide, m_Gliding) = (SpawnQuad.Instance.GlideTargetTo(position, command.Time), true);
                return true;
            }
            if (m_Glide is { } glide)
                SpawnQuad.Instance.Spare(glide);
            (m_Glide, IsIdle) = (null, true);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>Glides the camera to an object.</summary>
public sealed class MoveCameraTo : CameraGlide
{
    [MainValue]
    public required Operand<Node> Target;

    protected override Vector3 Destination => Target.Value.Position;
}

public sealed class MoveCameraToPos : CameraGlide
{
    public required Operand<Vector3> Position;

    protected override Vector3 Destination => Position.Value;
}

/// <summary>
/// Gives the view back when a story that moved it in a battle is over: the camera glides to where the player was looking
/// before the story's first move. It stays put after a lesson, which takes the camera and places the view itself, where the
/// view has been moved since the story's last move, and when the battle or its map is gone.
/// </summary>
public sealed class ViewReturn : Behaviour
{
    private const float GlideSpeed = 40;

    /// <summary>How far the player may have nudged the view and still be given it back.</summary>
    private const float Leeway = 0.5f;

    private Vector2 m_LookedAt;
    private Vector2 m_LeftAt;
    private Map? m_Map;
    private bool m_Held;

    /// <summary>Whether the story has held or moved the camera; one readied ahead waits until it does.</summary>
    private bool m_Taken;

    /// <summary>
    /// Adds it, untaken, to a story that is readied behind a loading screen, which then takes it instead of adding it
    /// as it first moves or holds the camera in mid-battle.
    /// </summary>
    public static void Ready(Flowchart story) => story.Node.GetOrAdd<ViewReturn>();

    /// <summary>The story takes the camera from the player, and so keeps the view where it leaves it.</summary>
    public static void Hold(Flowchart story)
    {
        var view = story.Node.GetOrAdd<ViewReturn>();
        (view.m_Held, view.m_Taken) = (true, true);
    }

    /// <summary>Called by each move of a story: the first one notes where the player was looking, the last where it ends.</summary>
    public static void Note(Flowchart story, Vector3 destination)
    {
        var view = story.Node.Get<ViewReturn>();
        if (view is { m_Taken: true })
        {
            view.m_LeftAt = destination.XY();
            return;
        }
        var quad = SpawnQuad.Instance;
        if (!CenterControlComponent.IsLevelStart || Game.CenterControl.CurrentMap is not { } map)
            return;
        // Set after it is added rather than through a callback that would be made at each story's first move.
        view ??= story.Node.Add<ViewReturn>();
        (view.m_LookedAt, view.m_LeftAt, view.m_Map, view.m_Taken) = (
            quad.CameraTarget.Position.XY(),
            destination.XY(),
            map,
            true
        );
    }

    protected override void OnDestroy()
    {
        // When the game closes, the camera rig may be gone before the story that borrowed it.
        if (!SpawnQuad.HasInstance)
            return;
        var quad = SpawnQuad.Instance;
        if (
            m_Held
            || !CenterControlComponent.IsLevelStart
            || m_Map is null
            || Game.CenterControl.CurrentMap != m_Map
            || !m_Map.Exists()
            || Tweens.IsTweening(quad.CameraTarget)
            || Vector2.Distance(quad.CameraTarget.Position.XY(), m_LeftAt) > Leeway
        )
            return;
        quad.MoveTargetToWithSpeed(m_LookedAt.WithZ(), GlideSpeed);
    }
}

/// <summary>Keeps the camera on something for a while.</summary>
public abstract class CameraFollow : RoutineCommand
{
    public required float Time;

    /// <summary>Null leaves the camera where it is for this frame.</summary>
    protected abstract Vector3? TargetPosition { get; }

    protected sealed override IEnumerator Run()
    {
        for (float left = Time; left > 0; left -= Engine.Time.DeltaTime)
        {
            if (TargetPosition is { } position)
                SpawnQuad.Instance.CameraTarget.Position = position with { Z = 0 };
            yield return Wait.EndOfFrame;
        }
    }
}

public sealed class CameraFollowTarget : CameraFollow
{
    public required Operand<Node> Target;

    protected override Vector3? TargetPosition => Target.Value.Position;
}

public sealed class CameraFollowEntityTarget : CameraFollow
{
    public required EntityData TargetEntity;

    protected override Vector3? TargetPosition =>
        World.Default is { } world && world.TryGet(TargetEntity.Value, out Translation position)
            ? position.Value
            : null;
}

/// <summary>Plays a state of the chapter map's clouds, such as "Chapter2".</summary>
public sealed class PlayLevelSceneUnlockAnimator : InstantCommand
{
    [MainValue]
    public required string AnimationName;

    protected override void Run() => Game.CenterControl.Map.LevelScene.UnlockMapAnimator.Play(AnimationName);
}
