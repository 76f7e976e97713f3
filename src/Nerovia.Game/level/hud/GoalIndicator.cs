namespace Nerovia;

/// <summary>Points from the edge of the screen at a goal's target while that is out of view, and goes when the goal ends.</summary>
public sealed class GoalIndicator : UIObject<Main.GoalIndicatorData>
{
    /// <summary>The arrow is drawn pointing up and to the right.</summary>
    private const float ArrowHeading = 45;

    public required Node Arrow;
    public required CanvasGroup CanvasGroup;

    protected override void OnLateUpdate()
    {
        if (
            IsOver(Value.RunTimeGoal.GoalStatus)
            || IsOver(Value.GoalBindData.GoalStatus)
            || GoalComponent.CheckDestroy(Value.Entity)
            || !World.Default!.TryGet(Value.Entity, out LocalToWorld target)
        )
        {
            Dispose();
            return;
        }
        var point = Camera.Main!.WorldToScreen(target.Position.XY());
        var offset = Vector2.Abs(point - Screen.Center);
        CanvasGroup.Alpha = offset.X < Screen.Center.X && offset.Y < Screen.Center.Y ? 0 : 1;
        // The parent is the part of the screen that the bars at its top and bottom leave free.
        var reach = Node.Parent!.ScreenRect();
        var place = Vector2.Clamp(point, reach.Min, reach.Max);
        Node.Position = place.WithZ();
        Arrow.Rotation =
            MathF.Atan2(place.Y - Screen.Center.Y, place.X - Screen.Center.X) * Maths.RadToDeg - ArrowHeading;
    }

    private static bool IsOver(GoalStatus status) => status is GoalStatus.Complete or GoalStatus.Failed;
}
