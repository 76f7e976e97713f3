namespace Nerovia;

/// <summary>
/// The mission list with the level's clock, and the marks that lead to a goal's targets. The HUD holds it as
/// <c>Game.MainHUD.Missions</c>.
/// </summary>
public sealed class MissionBoard : Behaviour
{
    private const int ShortNameLength = 6;
    private const float BlinkSeconds = 10;
    private const int ClockLength = 32;
    private const float MarkerDepth = -0.1f;

    public required Node MissionPuppet;
    public required FoldingList MissionList;
    public required CanvasGroup MissionMoveGroup;
    public required Text LevelName;

    public required LevelMissionStage Clock;

    /// <summary>The time limits of gold, silver and copper.</summary>
    public required List<Text> StageTimeTips;
    public required Image StageImage;

    /// <summary>Stands beside the clock in a level without medals.</summary>
    public required Sprite UntimedSprite;
    public required Text StageTime;
    public required Template GoalHUDItem;
    public required Node GoalIndicatorRoot;
    public required Template GoalIndicatorItem;

    /// <summary>The panel of an endless level's waves, whose texts the spawner writes.</summary>
    public required Node EndLessShowInformation;
    public required Text NowWareText;
    public required Text NowWareLimitText;
    public required Text NextWareTimeText;

    /// <summary>Rows made for the level's goals as it loads, not shown yet, in the order that they lie in the list.</summary>
    private readonly Queue<GoalHUDItem> m_ReadyRows = [];

    /// <summary>Marks made for the targets of the goals that start in mid-battle, made as the battle starts, not shown yet.</summary>
    private readonly Queue<GoalIndicator> m_ReadyIndicators = [];

    /// <summary>The battle's clock, minutes and seconds, written into characters every second of the battle.</summary>
    private readonly NumberPattern m_Clock = new("{0}:{1:00}");

    private Flashing MedalBlink => StageImage.Node.Require<Flashing>();

    /// <summary>
    /// Makes a row, hidden, for every sub-goal that the level's goals can show, as the level loads: a goal that starts in
    /// mid-battle would otherwise make its rows in the frame that it starts in.
    /// </summary>
    public void ReadyRows(LevelDataConfig level)
    {
        int rows = 0;
        int longestName = 0;
        foreach (var goal in level.Goals)
        {
            if (goal.NeedHide)
                continue;
            foreach (var subGoal in goal.SubGoals)
            {
                rows += HasRow(subGoal, goal.SubGoals.Count) ? 1 : 0;
                longestName = Math.Max(longestName, subGoal.Name.Value.Length);
            }
        }
        for (int made = m_ReadyRows.Count; made < rows; made++)
        {
            var row = GoalHUDItem.Instantiate<GoalHUDItem>(MissionList.Content);
            row.Node.Active = false;
            m_ReadyRows.Enqueue(row);
        }
        foreach (var row in m_ReadyRows)
            if (row.Exists())
                row.KeepRoomFor(longestName);
    }

    /// <summary>A time limit shows on the rows of the things that it limits, and has a row only when it is alone.</summary>
    private static bool HasRow(SubGoal subGoal, int subGoals) => subGoal.GoalType != GoalType.Time || subGoals == 1;

    /// <summary>A row at the end of the list: one made as the level loaded, or a new one when they have all been taken.</summary>
    private GoalHUDItem NewRow()
    {
        while (m_ReadyRows.TryDequeue(out var row))
        {
            if (!row.Exists())
                continue;
            row.Node.Active = true;
            return row;
        }
        return GoalHUDItem.Instantiate<GoalHUDItem>(MissionList.Content);
    }

    /// <summary>
    /// Makes a mark, hidden, for every target that the goals not started yet would point at, as the battle starts behind
    /// the curtain with every target bound: a goal that starts in mid-battle would otherwise make its marks in that frame.
    /// </summary>
    public void ReadyIndicators(GoalComponent goals)
    {
        int marks = 0;
        foreach (var goal in goals.LevelDataConfig!.Goals)
        {
            if (
                goal.NeedHide
                || !PointsAtTargets(goal)
                || goals.CurrentGoalDataList.Exists(running => running.Goal == goal)
            )
                continue;
            foreach (var subGoal in goal.SubGoals)
                if (!subGoal.ForceHideIndicator && HasPlace(subGoal.GoalType))
                    marks += goals.GoalBindEntity[subGoal.Id].EntityGoals.Count;
        }
        for (int made = m_ReadyIndicators.Count; made < marks; made++)
        {
            var mark = GoalIndicatorItem.Instantiate<GoalIndicator>(GoalIndicatorRoot);
            mark.Node.Active = false;
            m_ReadyIndicators.Enqueue(mark);
        }
    }

    public void RefreshLevelName()
    {
        var level = Game.Goal.LevelDataConfig!;
        string name = level.Name;
        LevelName.Value = name.Length <= ShortNameLength ? $"- {name} -" : name;
        foreach (var (index, tip) in StageTimeTips.Index())
        {
            tip.Node.Parent!.Active = level.Stage(index) is not null;
            tip.Value = level.Stage(index)?.GetStageTimeStr() ?? "";
        }
        Clock.Enabled = StageTimeTips.Exists(tip => tip.Node.Parent!.Active);
        StageImage.Sprite = UntimedSprite;
        EndLessShowInformation.Active = level.LevelType == LevelType.EndLess;
    }

    public void SetEndLessTextActive(bool nowWare, bool nextWare) =>
        (NowWareLimitText.Node.Active, NextWareTimeText.Node.Active) = (nowWare, nextWare);

    public void AddMission(RunTimeGoal runTimeGoal)
    {
        if (runTimeGoal.Goal.NeedHide)
            return;
        foreach (var binding in runTimeGoal.SubGoalBindDataList)
        {
            binding.AddIndicator = true;
            if (!HasRow(binding.SubGoal, runTimeGoal.SubGoalBindDataList.Count))
                continue;
            binding.GoalHUD = NewRow();
            binding.GoalHUD.Init(new GoalHUDItemData(binding, runTimeGoal));
            foreach (var target in binding.EntityGoals)
                AddIndicatorLogic(runTimeGoal, binding, target.Entity);
        }
        RefreshMission();
    }

    public void AddIndicatorLogic(RunTimeGoal runTimeGoal, GoalBindData binding, Entity entity)
    {
        if (binding.SubGoal.ForceHideIndicator)
            return;
        if (PointsAtTargets(runTimeGoal.Goal) && HasPlace(binding.SubGoal.GoalType))
            AddIndicator(new GoalIndicatorData(entity, binding, runTimeGoal));
        AddHeadIndicator(entity);
    }

    public void RefreshMission()
    {
        int rows = 0;
        foreach (var goal in Game.Goal.CurrentGoalDataList)
        foreach (var binding in goal.SubGoalBindDataList)
            if (binding.GoalHUD.Exists())
            {
                binding.GoalHUD.UpdateData();
                rows++;
            }
        MissionPuppet.Active = rows > 0;
        // A folded panel keeps its chevron, or nothing would open it again.
        MissionMoveGroup.Alpha = rows > 1 || MissionList.IsCollapsed ? 1 : 0;
        RefreshClock(Game.Goal);
    }

    public void DestroyAllMission()
    {
        m_ReadyRows.Clear();
        // Hidden, they would never see their goals end and go.
        while (m_ReadyIndicators.TryDequeue(out var mark))
            if (mark.Exists())
                mark.Node.Destroy();
        MissionList.Content.DestroyChildren();
        MissionPuppet.Active = EndLessShowInformation.Active = false;
        MedalBlink.Pause();
    }

    private static bool PointsAtTargets(Goal goal) =>
        goal is { LevelGoalType: LevelGoalType.Main, HideIndicator: false };

    private static bool HasPlace(GoalType type) =>
        type
            is not (
                GoalType.KillAll
                or GoalType.Time
                or GoalType.Complete
                or GoalType.LightHousePower
                or GoalType.GoalValue
                or GoalType.Comment
            );

    private static void AddHeadIndicator(Entity entity)
    {
        if (World.Default is not { } world || GoalEffectComponentData.TopOf(world, entity) is not { } top)
            return;
        var overhead = top.WithZ(MarkerDepth);
        if (world.Has<UnitData>(entity))
            world.RequestParticle(SpriteSheetParticleValue.KillTarget, overhead, entity);
        else if (world.Has<StaticUnit>(entity))
            world.RequestParticle(SpriteSheetParticleValue.DestructibleTarget, overhead, entity);
    }

    private void AddIndicator(GoalIndicatorData target) => NewIndicator().Init(target);

    /// <summary>A mark made as the battle started, last among the marks as a new one would be, or a new one.</summary>
    private GoalIndicator NewIndicator()
    {
        while (m_ReadyIndicators.TryDequeue(out var mark))
        {
            if (!mark.Exists())
                continue;
            mark.Node.MoveToFront();
            mark.Node.Active = true;
            return mark;
        }
        return GoalIndicatorItem.Instantiate<GoalIndicator>(GoalIndicatorRoot);
    }

    private void RefreshClock(GoalComponent goals)
    {
        // The clock moves every second of the battle, so it is formatted without garbage.
        Span<char> clock = stackalloc char[ClockLength];
        if (m_Clock.TryWrite(clock, out int length, (int)(goals.LevelTime / 60), (int)(goals.LevelTime % 60)))
            StageTime.SetValue(clock[..length]);
        else
            StageTime.Value = $"{(int)(goals.LevelTime / 60)}:{(int)(goals.LevelTime % 60):00}";
        if (goals.CurrentStage == GoalComponent.NoStage || goals.LevelDataConfig?.Stage(goals.CurrentStage) is null)
            return;
        StageImage.Sprite = Game.Resource.GetStageSprite(goals.CurrentStage, true);
        if (goals.RemainStageTime is >= 0 and < BlinkSeconds)
            MedalBlink.Resume();
        else
            MedalBlink.Pause();
    }

    public readonly record struct GoalHUDItemData(GoalBindData GoalBindData, RunTimeGoal RunTimeGoal);

    public readonly record struct GoalIndicatorData(Entity Entity, GoalBindData GoalBindData, RunTimeGoal RunTimeGoal);
}

/// <summary>The level's clock, which shows the time of each medal while it is pressed.</summary>
public sealed class LevelMissionStage : Behaviour, IPointerDown, IPointerUp
{
    public required Node StageTimeTip;

    public void OnPointerDown(PointerEvent e) => StageTimeTip.Active = true;

    public void OnPointerUp(PointerEvent e) => StageTimeTip.Active = false;

    protected override void OnDisable() => StageTimeTip.Active = false;
}
