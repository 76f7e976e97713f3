namespace Nerovia;

public sealed partial class GoalBindData
{
    /// <summary>Its row in the mission list, if it has one.</summary>
    public GoalHUDItem? GoalHUD { get; set; }

    /// <summary>Its row has been struck out.</summary>
    public bool ShowCompleteLine { get; set; }
}

/// <summary>One row of the mission list: a sub-goal's name, its progress and the time that is left for it.</summary>
public sealed class GoalHUDItem : UIObject<Main.GoalHUDItemData>
{
    private const float StrikeSeconds = 0.5f;

    public required Text Label;
    public required Text Progress;
    public required Text Time;
    public required Image CompleteLine;

    public override void Init(Main.GoalHUDItemData value, object? userData = null)
    {
        base.Init(value, userData);
        Time.Node.Active = value.RunTimeGoal.TimeGoalData is not null;
    }

    public void UpdateData()
    {
        var (binding, goal) = Value;
        string kind =
            goal.Goal.LevelGoalType == LevelGoalType.Main
                ? "[GoalHUDItem.d8198847b872a1d80404f7e3a584cbd4]".Localized()
                : "[GoalHUDItem.4efa56364ce76926b8289ae2d07dcaf8]".Localized();
        Label.Value = $"{kind}\u00a0{binding.SubGoal.Name}";
        Progress.Value = Describe(binding);
        Progress.Node.Active = Progress.Value != "";
        if (goal.TimeGoalData is { } limit)
        {
            int left = (int)Math.Max(limit.RemainTime.CurrentValue, 0);
            Time.Value = "[GoalHUDItem.dab8376fbcc98244ddb93442d1f7b2bb]".Localized(left / 60, left % 60);
        }
        if (binding is { GoalStatus: GoalStatus.Complete, ShowCompleteLine: false })
            StrikeOut(binding);
    }

    private static string Describe(GoalBindData binding) =>
        (binding.SubGoal.GoalType, binding.SubGoal.Para) switch
        {
            (GoalType.KillTarget or GoalType.Collect, _) => OutOf(
                binding.EntityGoals.Count(target => target.IsDestroy),
                binding.EntityGoals.Count
            ),
            (GoalType.KillQuantityTarget, int kills) => OutOf(
                binding.GoalStatus == GoalStatus.Waiting ? 0 : Math.Min(binding.KillCount, kills),
                kills
            ),
            (GoalType.AreaGoal, _) => binding
                .Components<GoalArea>()
                .Select(area => OutOf(area.CurrentCount, area.RequireCount))
                .FirstOrDefault(""),
            (GoalType.Hp, _) => "[GoalHUDItem.fab742df9ffc21b4ced107798e4dc078]".Localized($"{binding.HpShare:0%}"),
            (GoalType.GoalValue, KeyCondition value) =>
                $"{value.Label}：{Game.Goal.CustomGoalValues.GetValueOrDefault(value.Key)}{value.Symbol}",
            _ => "",
        };

    private static string OutOf(int done, int needed) =>
        "[GoalHUDItem.d23273a5ceda99214b6e7b89807a7c00]".Localized(done, needed);

    private void StrikeOut(GoalBindData binding)
    {
        binding.ShowCompleteLine = true;
        Label.Color = Palette.Muted;
        var line = CompleteLine.Node.Rect;
        line.SizeDelta = line.SizeDelta with { X = Math.Min(Label.PreferredWidth, Label.Node.Rect.Size.X) };
        CompleteLine.TweenFill(1, StrikeSeconds).OnComplete(() => Node.Active = false);
    }
}
