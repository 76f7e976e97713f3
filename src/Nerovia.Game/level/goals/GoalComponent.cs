using System.Collections;

namespace Nerovia;

public sealed partial class Game
{
    public static GoalComponent Goal => Service<GoalComponent>();
}

/// <summary>Runs the goals of the current level: binds them to entities, checks them, and carries out their results.</summary>
public sealed partial class GoalComponent : CorvaleFrameworkComponent
{
    public const int NoStage = -1;

    private const int SubGoalIdsPerGoal = 100;

    /// <summary>How long an ended goal stays in the mission list, struck out.</summary>
    private static readonly Wait s_Linger = Wait.Seconds(1.5f);

    private Value m_NextCheckGoalTime = new(1);
    private int m_GoalIndex;

    public LevelDataConfig? LevelDataConfig { get; private set; }
    public string SceneType { get; private set; } = "";
    public List<RunTimeGoal> CurrentGoalDataList { get; } = [];
    public List<RunTimeGoal> FinishGoalDataList { get; } = [];

    /// <summary>
    /// The goals of the level that had not run as its battle started, made then, behind the curtain, with their lists
    /// bound: a goal that starts in mid-battle takes its own instead of making it in that frame.
    /// </summary>
    private readonly Dictionary<Goal, RunTimeGoal> m_ReadyGoals = [];

    /// <summary>Every sub-goal of the level, started or not, by its id.</summary>
    public Dictionary<string, GoalBindData> GoalBindEntity { get; } = [];

    /// <summary>The level's named values; one that is absent counts as 0.</summary>
    public Dictionary<string, float> CustomGoalValues { get; } = [];

    /// <summary>Seconds of battle time since the battle started.</summary>
    public float LevelTime { get; internal set; }

    /// <summary>0 gold, 1 silver, 2 copper, or <see cref="NoStage"/>.</summary>
    public int CurrentStage { get; private set; }

    /// <summary>Seconds left in the current stage; -1 before there is one.</summary>
    public float RemainStageTime { get; private set; } = -1;

    /// <summary>Deploying taps by unit id, in the order of each unit's first.</summary>
    public OrderedDictionary<int, int> SpawnCount { get; } = [];

    /// <summary>The currency drops that taps have brought in this level.</summary>
    public int AlreadyGet { get; set; }

    public static bool CheckDestroy(Entity entity) =>
        World.Default is not { } world || !world.Exists(entity) || world.Has<Dead>(entity);

    public void SetLevelDataConfig(LevelDataConfig levelDataConfig, string sceneType)
    {
        (LevelDataConfig, SceneType, m_BattleEnded) = (levelDataConfig, sceneType, false);
        // A goal that starts or ends in mid-battle takes its place in the lists without growing them.
        CurrentGoalDataList.EnsureCapacity(levelDataConfig.Goals.Count);
        FinishGoalDataList.EnsureCapacity(levelDataConfig.Goals.Count);
        foreach (var (goalIndex, goal) in levelDataConfig.Goals.Index())
        foreach (var (subIndex, subGoal) in goal.SubGoals.Index())
            GoalBindEntity[subGoal.Id] = new GoalBindData(goal.Id, goalIndex * SubGoalIdsPerGoal + subIndex, subGoal);
        Game.MainHUD.Missions.RefreshLevelName();
        Game.MainHUD.Missions.ReadyRows(levelDataConfig);
    }

    /// <summary>Makes an entity one of a sub-goal's. A map may offer sub-goals that this level does not have.</summary>
    public void AddToGoal(string subGoalId, Entity entity)
    {
        if (!GoalBindEntity.TryGetValue(subGoalId, out var binding))
            return;
        binding.AddEntity(entity);
        if (binding.AddIndicator && FindRunning(binding.GoalId) is { } running)
            Game.MainHUD.Missions.AddIndicatorLogic(running, binding, entity);
    }

    public void AddGoal(Goal goal)
    {
        // One made as the battle started for a goal that had not run; a goal that runs again is made anew.
        if (!m_ReadyGoals.Remove(goal, out var running))
            running = Ready(goal);
        running.RunTimeId = m_GoalIndex++;
        CurrentGoalDataList.Add(running);
        Game.MainHUD.Missions.AddMission(running);
    }

    private RunTimeGoal Ready(Goal goal)
    {
        var running = new RunTimeGoal(goal, GoalBindEntity);
        running.Linger = new Linger(this, running);
        return running;
    }

    /// <summary>Asks for the goal to be checked in the next frame: a target that falls in mid-battle asks it.</summary>
    public void SetDirty(int goalId)
    {
        foreach (var goal in CurrentGoalDataList)
            if (goal.RunTimeId == goalId)
            {
                goal.IsDirty = true;
                return;
            }
    }

    /// <summary>
    /// Gives the player the whole of the current stage again, as when a boss enters. The win's stage is paid by the
    /// battle's time, so that goes back with the clock.
    /// </summary>
    public void RestartStage()
    {
        int stage = FirstOpenStage();
        if (stage == 0)
            LevelSystem.LevelAnalyzeData.TotalTime = LevelTime = 0;
        else if (stage != NoStage && LevelDataConfig!.Stage(stage - 1) is { } previous)
            LevelSystem.LevelAnalyzeData.TotalTime = LevelTime = previous.Time;
    }

    public void ResetLevelGoal()
    {
        (LevelDataConfig, SceneType, m_Stage) = (null, "", null);
        (m_GoalIndex, LevelTime, RemainStageTime, AlreadyGet) = (0, 0, -1, 0);
        OnBeforeStart = OnLevelLoad = OnLevelComplete = OnLevelFailed = OnRestartAdsReward = null;
        CurrentGoalDataList.Clear();
        FinishGoalDataList.Clear();
        GoalBindEntity.Clear();
        m_ReadyGoals.Clear();
        SpawnCount.Clear();
        CustomGoalValues.Clear();
        StopAllRoutines();
    }

    protected override void OnUpdate()
    {
        if (!CenterControlComponent.IsLevelStart)
            return;
        LevelTime += TimeSystem.DeltaTime;
        bool anyChecked = AdvanceGoals(TimeSystem.DeltaTime);
        if (CenterControlComponent.IsLevelStart)
            AdvanceStages();
        if (anyChecked)
            Game.MainHUD.Missions.RefreshMission();
    }

    private RunTimeGoal? FindRunning(string goalId)
    {
        foreach (var running in CurrentGoalDataList)
            if (running.Goal.Id == goalId)
                return running;
        return null;
    }

    /// <summary>Goals are checked once a second, or in the frame after they were marked dirty.</summary>
    private bool AdvanceGoals(float seconds)
    {
        m_NextCheckGoalTime.CurrentValue -= seconds;
        bool checkAll = m_NextCheckGoalTime.CurrentValue <= 0 && CurrentGoalDataList.Count > 0;
        if (checkAll)
            m_NextCheckGoalTime.Reset();

        bool anyChecked = false;
        // Backwards, so that a goal which a result starts waits for the next frame.
        for (int i = CurrentGoalDataList.Count - 1; i >= 0 && CenterControlComponent.IsLevelStart; i--)
        {
            var goal = CurrentGoalDataList[i];
            if (goal.IsFinish)
                continue;
            foreach (var binding in goal.SubGoalBindDataList)
                binding.Advance(seconds);
            if (!checkAll && !goal.IsDirty)
                continue;
            anyChecked = true;
            CheckGoal(goal);
        }
        return anyChecked;
    }

    private void CheckGoal(RunTimeGoal goal)
    {
        goal.IsDirty = false;
        var verdict = goal.Judge();
        if (verdict != GoalStatus.Executing)
            EndGoal(goal, verdict);
    }

    private void EndGoal(RunTimeGoal goal, GoalStatus verdict)
    {
        (goal.GoalStatus, goal.IsFinish) = (verdict, true);
        foreach (var result in verdict == GoalStatus.Complete ? goal.Goal.SuccessfulResult : goal.Goal.FailedResult)
            RunResult(goal, result);
        Lingering.Start(goal.Linger ?? new Linger(this, goal));
    }

    /// <summary>
    /// Waits while the ended goal's row stays struck out, then takes the goal off the list. It is made with the goal, so
    /// that a goal that ends in mid-battle makes no steps of its own.
    /// </summary>
    private sealed class Linger(GoalComponent owner, RunTimeGoal goal) : IEnumerator
    {
        private bool m_Waited;

        public object? Current => m_Waited ? s_Linger : null;

        public bool MoveNext()
        {
            if (!m_Waited)
                return m_Waited = true;
            m_Waited = false;
            owner.Retire(goal);
            return false;
        }

        public void Reset() => m_Waited = false;
    }

    /// <summary>The routines that the goals linger on, which nothing else waits on: a goal that ends makes none.</summary>
    private SpareRoutines Lingering => m_Lingering ??= new(this);

    private SpareRoutines? m_Lingering;

    private void Retire(RunTimeGoal goal)
    {
        if (!CenterControlComponent.IsLevelStart)
            return;
        CurrentGoalDataList.Remove(goal);
        FinishGoalDataList.Add(goal);
        foreach (var binding in goal.SubGoalBindDataList)
            binding.GoalHUD?.Node.Destroy();
    }

    private void RunResult(RunTimeGoal goal, GoalResult result)
    {
        switch (result.ResultType, result.Para)
        {
            case (GoalResultType.LevelSuccess, _):
                BattleSuccess();
                break;
            case (GoalResultType.LevelFail, _):
                BattleFailed("[GoalComponent.e63f16d02c43297fb37b5f7706f26d8d]".Localized(goal.Goal.Name));
                break;
            case (GoalResultType.NextGoal, string id) when LevelDataConfig?.FindGoal(id) is { } next:
                AddGoal(next);
                break;
            case (GoalResultType.StopGoal, string id) when FindRunning(id) is { } stopped:
                stopped.GoalStatus = GoalStatus.Complete;
                stopped.SubGoalBindDataList.ForEach(binding => binding.GoalStatus = GoalStatus.Complete);
                break;
            // Only energy is of use in mid-battle; every other reward waits for the win.
            case (_, GoalReward { Para: CurrencyReward { Type: CurrencyType.Energy } energy }):
                UserData.Instance.AddCurrency(energy.Type, energy.Count);
                break;
            case (_, List<Event> events):
                Event.StartLevelEvents(events, null, m_Stage);
                break;
            case (_, HandleComponent action):
                foreach (var bound in goal.SubGoalBindDataList.SelectMany(binding => binding.EntityGoals))
                    action.Invoke(World.Default!, bound.Entity);
                break;
            case (_, ControlGoalValue change):
                change.Calculation();
                break;
            case (_, SceneObjectComponentPath<DeployAreaSlice> cover):
                cover.GetSceneObjectComponent()?.Unlock();
                break;
        }
    }

    /// <summary>The level is lost when copper runs out, or gold where it is the only stage.</summary>
    private void AdvanceStages()
    {
        var level = LevelDataConfig!;
        CurrentStage = FirstOpenStage();
        if (CurrentStage != NoStage)
            RemainStageTime = level.Stage(CurrentStage)!.Time - LevelTime;
        else if (level is { CopperStage: not null } or { GoldStage: not null, SliverStage: null })
        {
            // A goal met since the last full second, as the last human eaten, still wins before the time is up.
            CheckAllGoals();
            if (CenterControlComponent.IsLevelStart)
                BattleFailed("[GoalComponent.56ec2c99c01a0116efa7d3abf6ac80b1]".Localized());
        }
    }

    /// <summary>
    /// As the time runs out: a goal that a result starts then is checked too, as there is no next frame for it. Goals
    /// that start one another in a ring are followed no further than the level has goals.
    /// </summary>
    private void CheckAllGoals()
    {
        int from = 0;
        for (int round = 0; round <= LevelDataConfig!.Goals.Count && from < CurrentGoalDataList.Count; round++)
        {
            int to = CurrentGoalDataList.Count;
            for (int i = to - 1; i >= from && CenterControlComponent.IsLevelStart; i--)
                if (!CurrentGoalDataList[i].IsFinish)
                    CheckGoal(CurrentGoalDataList[i]);
            from = to;
        }
    }

    private int FirstOpenStage()
    {
        for (int stage = 0; stage < LevelDataConfig.StageCount; stage++)
            if (LevelDataConfig?.Stage(stage)?.Time > LevelTime)
                return stage;
        return NoStage;
    }
}
