namespace Nerovia;

/// <summary>
/// Points at a goal's target, from the edge of the part of the screen that the HUD leaves free, while the target is out of
/// that part: off the screen, or under the panels and bars. A tap on the arrow at a boss brings him into that part and
/// keeps him there, until the player pans. It goes when the goal ends.
/// </summary>
public sealed class GoalIndicator : UIObject<MissionBoard.GoalIndicatorData>, IPointerClick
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
        bool shown = !reach.Contains(point);
        (CanvasGroup.Alpha, CanvasGroup.BlocksRaycasts) = (shown ? 1 : 0, shown && HasBar());
        var place = Vector2.Clamp(point, reach.Min, reach.Max);
        Node.Position = place.WithZ();
        Arrow.Rotation =
            MathF.Atan2(place.Y - Screen.Center.Y, place.X - Screen.Center.X) * Maths.RadToDeg - ArrowHeading;
    }

    public void OnPointerClick(PointerEvent e) => SpawnQuad.Instance.Follow(Target, Game.MainHUD.FreeArea);

    /// <summary>
    /// Whether the target is one whose bar the HUD shows, as a boss. Only such an arrow takes a tap: the many marks of
    /// lesser targets leave the ground under them to the horde.
    /// </summary>
    private bool HasBar()
    {
        foreach (var bar in Game.MainHUD.HeroHpHUDRoot.Children)
            if (bar.Get<EntityHpBar>() is { } hp && hp.Value == Value.Entity)
                return true;
        return false;
    }

    /// <summary>Where the target stands while the arrow points at it.</summary>
    private Vector2? Target() =>
        this.Exists() && World.Default is { } world && world.TryGet(Value.Entity, out LocalToWorld target)
            ? target.Position.XY()
            : null;

    private static bool IsOver(GoalStatus status) => status is GoalStatus.Complete or GoalStatus.Failed;
}
