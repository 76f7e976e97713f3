namespace Nerovia;

/// <summary>
/// Points at a goal's target, from the edge of the part of the screen that the HUD leaves free, while the target is out of
/// that part: off the screen, or under the panels and bars. It goes when the goal ends.
/// </summary>
public sealed class GoalIndicator : UIObject<MissionBoard.GoalIndicatorData>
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
        var reach = Game.MainHUD.FreeArea();
        CanvasGroup.Alpha = reach.Contains(point) ? 0 : 1;
        var place = Vector2.Clamp(point, reach.Min, reach.Max);
        Node.Position = place.WithZ();
        Arrow.Rotation =
            MathF.Atan2(place.Y - Screen.Center.Y, place.X - Screen.Center.X) * Maths.RadToDeg - ArrowHeading;
    }

    private static bool IsOver(GoalStatus status) => status is GoalStatus.Complete or GoalStatus.Failed;
}
