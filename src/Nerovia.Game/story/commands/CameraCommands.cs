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

    protected override void Run() => SpawnQuad.Instance.CanControl = Enable;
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

/// <summary>Glides the camera to an object.</summary>
public sealed class MoveCameraTo : RoutineCommand
{
    [MainValue]
    public required Operand<Node> Target;
    public float Time = 1;

    protected override IEnumerator Run()
    {
        yield return SpawnQuad.Instance.MoveTargetTo(Target.Value.Position, Time);
    }
}

public sealed class MoveCameraToPos : RoutineCommand
{
    public required Operand<Vector3> Position;
    public float Time = 1;

    protected override IEnumerator Run()
    {
        yield return SpawnQuad.Instance.MoveTargetTo(Position, Time);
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

    protected override void Run() => Game.CenterControl.LevelScene.UnlockMapAnimator.Play(AnimationName);
}
