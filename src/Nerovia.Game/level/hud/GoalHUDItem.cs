namespace Nerovia;

public sealed partial class GoalBindData
{
    /// <summary>Its row in the mission list, if it has one.</summary>
    public GoalHUDItem? GoalHUD { get; set; }

    /// <summary>Its row has been struck out.</summary>
    public bool ShowCompleteLine { get; set; }
}

/// <summary>One row of the mission list: a sub-goal's name, its progress and the time that is left for it.</summary>
public sealed class GoalHUDItem : UIObject<MissionBoard.GoalHUDItemData>
{
    private const float StrikeSeconds = 0.5f;
    private const int WordsLength = 256;

    /// <summary>Room that a row made ahead keeps for its progress and its time, which are a few figures.</summary>
    private const int FiguresLength = 32;

    private const string MainKind = "[GoalHUDItem.d8198847b872a1d80404f7e3a584cbd4]";
    private const string SideKind = "[GoalHUDItem.4efa56364ce76926b8289ae2d07dcaf8]";

    // Shared by the rows, so that a new goal's rows do not parse the patterns again.
    private static readonly LocalizedFormat s_OutOf = new("[GoalHUDItem.d23273a5ceda99214b6e7b89807a7c00]");
    private static readonly LocalizedFormat s_TimeLeft = new("[GoalHUDItem.dab8376fbcc98244ddb93442d1f7b2bb]");

    public required Text Label;
    public required Text Progress;
    public required Text Time;
    public required Image CompleteLine;

    /// <summary>
    /// The strike-out of a row made with the level, made then and run when the sub-goal is done, so that a goal that ends
    /// in mid-battle makes none. A row strikes out once: it goes with its goal.
    /// </summary>
    private Tween? m_Strike;

    public override void Init(MissionBoard.GoalHUDItemData value, object? userData = null)
    {
        base.Init(value, userData);
        Time.Node.Active = value.RunTimeGoal.TimeGoalData is not null;
    }

    /// <summary>
    /// Makes room for laying out the row's words, for a row made with the level, hidden: a goal that starts in mid-battle
    /// would otherwise make it as its row is first drawn.
    /// </summary>
    public void KeepRoomFor(int longestName)
    {
        int kind = Math.Max(MainKind.Localized().Length, SideKind.Localized().Length);
        Label.KeepRoomFor(kind + 1 + longestName);
        Progress.KeepRoomFor(FiguresLength);
        Time.KeepRoomFor(FiguresLength);
        m_Strike ??= Strike().Stopped();
    }

    public void UpdateData()
    {
        var (binding, goal) = Value;
        string kind = (goal.Goal.LevelGoalType == LevelGoalType.Main ? MainKind : SideKind).Localized();
        // The rows are written again at every check of the goals, so their words are formatted without garbage.
        Span<char> words = stackalloc char[WordsLength];
        if (words.TryWrite($"{kind}\u00a0{binding.SubGoal.Name}", out int length))
            Label.SetValue(words[..length]);
        else
            Label.Value = $"{kind}\u00a0{binding.SubGoal.Name}";
        if (Describe(binding, words, out length) is { } described)
            (Progress.Value, length) = (described, described.Length);
        else
            Progress.SetValue(words[..length]);
        Progress.Node.Active = length > 0;
        if (goal.TimeGoalData is { } limit)
        {
            int left = (int)Math.Max(limit.RemainTime.CurrentValue, 0);
            if (s_TimeLeft.TryWrite(words, out length, left / 60, left % 60))
                Time.SetValue(words[..length]);
            else
                Time.Value = "[GoalHUDItem.dab8376fbcc98244ddb93442d1f7b2bb]".Localized(left / 60, left % 60);
        }
        if (binding is { GoalStatus: GoalStatus.Complete, ShowCompleteLine: false })
            StrikeOut(binding);
    }

    /// <summary>The progress of the sub-goal: written into the buffer when it is a count, else as a string.</summary>
    private string? Describe(GoalBindData binding, Span<char> into, out int length)
    {
        length = 0;
        switch (binding.SubGoal.GoalType, binding.SubGoal.Para)
        {
            case (GoalType.KillTarget or GoalType.Collect, _):
                int destroyed = 0;
                foreach (var target in binding.EntityGoals)
                    destroyed += target.IsDestroy ? 1 : 0;
                return OutOf(into, out length, destroyed, binding.EntityGoals.Count);
            case (GoalType.KillQuantityTarget, int kills):
                int done = binding.GoalStatus == GoalStatus.Waiting ? 0 : Math.Min(binding.KillCount, kills);
                return OutOf(into, out length, done, kills);
            case (GoalType.AreaGoal, _):
                return binding.Components<GoalArea>().Select(OutOf).FirstOrDefault("");
            case (GoalType.Hp, _):
                return "[GoalHUDItem.fab742df9ffc21b4ced107798e4dc078]".Localized($"{binding.HpShare:0%}");
            case (GoalType.GoalValue, KeyCondition value):
                return $"{value.Label}：{Game.Goal.CustomGoalValues.GetValueOrDefault(value.Key)}{value.Symbol}";
            default:
                return null;
        }
    }

    private static string? OutOf(Span<char> into, out int length, int done, int needed) =>
        s_OutOf.TryWrite(into, out length, done, needed) ? null : OutOf(done, needed);

    /// <summary>
    /// A zone that asks for at least so many counts on past them, as one that counts the frames its target stands in it:
    /// its row stops at what it asks.
    /// </summary>
    private static string OutOf(GoalArea area) =>
        OutOf(
            area.Expression == Expression.GreaterOrEqual
                ? Math.Min(area.CurrentCount, area.RequireCount)
                : area.CurrentCount,
            area.RequireCount
        );

    private static string OutOf(int done, int needed) =>
        "[GoalHUDItem.d23273a5ceda99214b6e7b89807a7c00]".Localized(done, needed);

    private void StrikeOut(GoalBindData binding)
    {
        binding.ShowCompleteLine = true;
        Label.Color = Palette.Muted;
        var line = CompleteLine.Node.Rect;
        line.SizeDelta = line.SizeDelta with { X = Math.Min(Label.PreferredWidth, Label.Node.Rect.Size.X) };
        m_Strike = m_Strike?.Rerun() ?? Strike();
    }

    private Tween Strike() => CompleteLine.TweenFill(1, StrikeSeconds).OnComplete(() => Node.Active = false);
}
