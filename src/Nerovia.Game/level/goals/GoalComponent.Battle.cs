namespace Nerovia;

// The life of a battle once its level has loaded: start, win or loss, and leaving.
public sealed partial class GoalComponent
{
    private const int MostStars = 3;
    private const int PowerPerWin = 10;
    private const int PowerPerLimitedWin = 5;

    private bool m_BattleEnded;

    /// <summary>What the lists that the battle begins play on: their stories end with its level.</summary>
    private EventStage? m_Stage;

    /// <summary>Runs as the battle is about to start, behind the loading screen, as a race pauses its clock there.</summary>
    public Action? OnBeforeStart;
    public Action? OnLevelLoad;
    public Action? OnLevelComplete;
    public Action? OnLevelFailed;

    /// <summary>Grants the bonus that was chosen for the next attempt, once that has been asked to start.</summary>
    public Action? OnRestartAdsReward;

    /// <summary>Shows one rewarded video when a result dialog is next left.</summary>
    public bool NeedShowExitVideo;

    private static UserData Player => UserData.Instance;

    /// <summary>Switches the fight on. Goals, the clock and deploying wait for the level's opening events.</summary>
    public void BattleStart()
    {
        var level = LevelDataConfig!;
        var battle = Battle.Current;
        m_Stage = new EventStage(Player, Game.HUD, Game.CenterControl.CurrentMap?.Node);
        CenterControlComponent.SetGameSystemStatus(true);
        CurrentStage = 0;
        // Behind the curtain still: what the goals that start later need is made now rather than in mid-battle.
        CurrentGoalDataList.EnsureCapacity(level.Goals.Count);
        FinishGoalDataList.EnsureCapacity(level.Goals.Count);
        ReadyGoals(level);
        Game.MainHUD.Missions.ReadyIndicators(this);
        if (Player.LevelEventHasTrigger(level.Id, TriggerTime.OnEnter))
            Begin();
        else
            Event.StartLevelEvents([.. ClaimItem.ForLooseProps(), .. level.OnEnterEvents], Begin, m_Stage);
        Game.MainHUD.Missions.RefreshMission();

        // The events may outlast the battle that they open, and a retry of the level plays another.
        void Begin()
        {
            if (battle is not null && Battle.Current == battle && !m_BattleEnded)
                battle.IsStarted = true;
        }
    }

    /// <summary>
    /// Makes each goal of the level that is not running yet, to be taken as it starts. One whose conditions name a sub-goal
    /// that the level lacks is left to fail as it starts, as it always has.
    /// </summary>
    private void ReadyGoals(LevelDataConfig level)
    {
        foreach (var goal in level.Goals)
        {
            if (
                !CurrentGoalDataList.Exists(running => running.Goal == goal)
                && goal.SuccessCondition.Concat(goal.FailedCondition).All(GoalBindEntity.ContainsKey)
            )
                m_ReadyGoals[goal] = Ready(goal);
        }
    }

    public void BattleSuccess()
    {
        if (EndBattle() is not { } level)
            return;
        Player.LevelEventCompleteTrigger(level.Id, TriggerTime.OnEnter);
        int scoreBefore = Player.CalcLevelScore();
        var spoils = Spoils.Pay(
            this,
            onFirstWin: () => RunOnce(level, TriggerTime.OnLevelFirstComplete, level.OnLevelFirstCompleteEvents)
        );
        Event.StartLevelEvents(level.OnLevelCompleteRepeat);
        RunOnce(level, TriggerTime.OnLevelComplete, level.OnLevelCompleteEvents, () => ConcludeWin(level, spoils));
        OnLevelComplete?.Invoke();
        ReportResult(level, "成功", ("star", Math.Max(MostStars - LevelSystem.LevelAnalyzeData.BestStageIndex, 0)));

        Counters.Report(Counters.LevelComplete);
        if (Player.CalcLevelScore() > scoreBefore)
            Player
                .UserWorld.Application<LeaderBoard>()
                .UploadLeaderBoardData(LeaderBoard.LevelProgressBoard, $"{Player.CalcLevelScore()}");
        Game.Save.SaveGame();
    }

    public void BattleFailed(string reason)
    {
        // Nothing counts until the escape is won, so there is no way on from it but to try again.
        if (LevelDataConfig is { IsPrologue: true } && !Player.AnalyzeData.Enable && !m_BattleEnded)
        {
            RestartLevel();
            return;
        }
        if (EndBattle() is not { } level)
            return;
        RunOnce(level, TriggerTime.OnLevelFailed, level.OnLevelFailEvents, () => ConcludeLoss(level, reason));
        OnLevelFailed?.Invoke();
        ReportResult(level, "失败");
        Player.AnalyzeData.EventKey(Counters.LevelFailed, 1);
    }

    public void RestartLevel()
    {
        if (LevelDataConfig is not { } level)
            return;
        var callbacks = new StartLevelEvent
        {
            OnBeforeStart = OnBeforeStart,
            OnLoadComplete = OnLevelLoad,
            OnLevelComplete = OnLevelComplete,
            OnLevelFailed = OnLevelFailed,
        };
        var (grantBonus, sceneType) = (OnRestartAdsReward, CenterControlComponent.SceneType);
        EndLevel(() =>
        {
            Game.CenterControl.Map.SetLevelMapVisible(false);
            Game.LevelManager.StartLevel(level, callbacks, sceneType);
            grantBonus?.Invoke();
        });
    }

    public void EndLevelAndGoToMotherBase(Action? action = null) =>
        EndLevel(() => Game.LevelManager.EnterMotherBase(action));

    public void EndLevelAndGoToMap(Action? action = null) =>
        EndLevel(() =>
        {
            Game.CenterControl.Map.SetLevelMapVisible(true);
            Game.Scene.OnEnterMap();
            action?.Invoke();
        });

    /// <summary>Takes the level down behind the loading screen, then runs the action.</summary>
    public void EndLevel(Action? action)
    {
        StopFighting();
        Game.HUD.Loading.Show(LoadingStageType.Game, TakeDown);

        void TakeDown()
        {
            BattleFinish();
            Game.MainHUD.RefreshChapterStory();
            Game.LevelManager.EndLevel(() =>
            {
                Game.CenterControl.SetLevelStatus(false);
                Game.MainHUD.Skills.RefreshSkill();
                Game.Scene.OnLeaveBattleScene();
                Player.SetCurrencyValue(CurrencyType.Energy, 0);
                action?.Invoke();
            });
        }
    }

    public void HandleExitVideoAd()
    {
        if (NeedShowExitVideo)
            Game.Ads.ShowRewardVideo();
        NeedShowExitVideo = false;
    }

    /// <summary>Runs a list unless it has run to its end before in this save.</summary>
    private static void RunOnce(LevelDataConfig level, TriggerTime time, List<Event> events, Action? then = null)
    {
        if (Player.LevelEventHasTrigger(level.Id, time))
        {
            then?.Invoke();
            return;
        }
        Event.StartLevelEvents(
            events,
            () =>
            {
                Player.LevelEventCompleteTrigger(level.Id, time);
                then?.Invoke();
            }
        );
    }

    /// <summary>Stops the fight and returns its level; null when it is over already, so a battle ends only once.</summary>
    private LevelDataConfig? EndBattle()
    {
        if (m_BattleEnded || LevelDataConfig is null)
            return null;
        StopFighting();
        Game.Scene.StopBattleMusic();
        Windows.HideAll();
        return LevelDataConfig;
    }

    private void StopFighting()
    {
        m_BattleEnded = true;
        CenterControlComponent.IsLevelStart = false;
        CenterControlComponent.SetGameSystemStatus(false);
    }

    private void ReportResult(LevelDataConfig level, string result, params (string, object?)[] more)
    {
        var goals = CurrentGoalDataList
            .Concat(FinishGoalDataList)
            .ToLookup(goal => goal.IsFinish || goal.GoalStatus == GoalStatus.Complete, goal => goal.Goal.Name);
        AnalyzeData.EventSceneMap(
            level,
            CenterControlComponent.SceneType,
            result,
            [
                .. more,
                ("costtime", LevelSystem.LevelAnalyzeData.TotalTime),
                ("goal", string.Join(';', goals[true])),
                ("leftgoal", string.Join(';', goals[false])),
            ]
        );
    }

    private void ConcludeWin(LevelDataConfig level, Spoils spoils)
    {
        if (level.FoundsTheBase)
            FoundTheBase(level);
        else if (level.IsPrologue)
            LeaveThePrison();
        else
            Dialog.OpenDialog<LevelCompleteDialog>(
                new LevelCompleteDialogData(
                    level,
                    LevelSystem.LevelAnalyzeData,
                    [.. CurrentGoalDataList.Concat(FinishGoalDataList).OrderBy(goal => goal.RunTimeId)],
                    spoils.Rewards,
                    spoils.ExpFullZombies
                )
            );

        var world = Player.UserWorld;
        if (!level.IsLimitedTime)
            world.ModifyDateTime(TimeSpan.FromDays(1));
        if (Player.MotherBaseAreaEnableList.Contains(MotherBaseAreaSwitchType.BlackMarket))
            world.HandleBlackMarket();
        if (world.LighthouseOrganization.Active)
            world.LighthouseOrganization.Power.CurrentValue += level.IsLimitedTime ? PowerPerLimitedWin : PowerPerWin;
        BattleExit(level);
    }

    private void FoundTheBase(LevelDataConfig level)
    {
        Player.AnalyzeData.EventKey(Counters.HasMotherBase, true);
        foreach (var area in UserData.FoundingAreas)
            Player.EnableArea(area);
        Player.ConstructionComplete(MotherBaseBuildingType.WareHouse);
        Routine.Start(Event.RunEvent([.. level.OnLevelCompleteExitEvents, .. ClaimItem.ForLooseProps()]));
        EndLevelAndGoToMotherBase(Game.CenterControl.Cloud.UploadSave);
    }

    private void LeaveThePrison()
    {
        Player.AnalyzeData.Enable = true;
        Player.SetCurrencyValue(CurrencyType.Blood, 0);
        Player.SetCurrencyValue(CurrencyType.Brain, 0);
        EndLevel(() =>
        {
            Game.CenterControl.Map.SetLevelMapVisible(false);
            Game.CenterControl.Cloud.UploadSave();
            Game.LevelManager.StartLevel(Databases.Chapters.BaseLevel, null, SceneTypes.Normal);
        });
        Player.AnalyzeData.EventKey(Counters.EscapePrison, true);
    }

    private void ConcludeLoss(LevelDataConfig level, string reason)
    {
        var failure = new LevelFailedDialogData(level, LevelSystem.LevelAnalyzeData, reason);
        if (level.LevelType == LevelType.EndLess)
        {
            Dialog.OpenDialog<LevelEndLessFinishDialog>(
                new LevelEndLessFinishDialogData(
                    level,
                    LevelSystem.LevelAnalyzeData,
                    LevelSystem.LevelAnalyzeEndLessData
                )
            );
        }
        else if (level.IsLimitedTime)
        {
            Dialog.OpenDialog<LevelFailedDialog>(failure);
        }
        else
        {
            Player.UserWorld.HandleRefreshLimitLevel();
            Dialog.OpenDialog<LevelFailedHelpDialog>(failure);
        }
        BattleExit(level);
    }

    private static void BattleExit(LevelDataConfig level)
    {
        RunOnce(level, TriggerTime.OnExit, level.OnExitEvents);
        LevelManagerComponent.ResetGameSpeed();
    }

    private void BattleFinish()
    {
        World.Default?.GetSystem<UpdateEntityDataSystem>().ResetEnemyLevel();
        ResetLevelGoal();
        PictorialBookParas.Clear();
        Player.SetCoolDownCut(0);
        Game.MainHUD.Team.ResetTeamSlotSealState();
        Game.MainHUD.Skills.SetSkillSeal(false);
        Game.MainHUD.Skills.SetSkillInteractable(true);
        Game.MainHUD.Missions.DestroyAllMission();
        Game.Save.SaveGame();
        EntityPool.Instance.Clear();
        UserDataModifySystem.ResetDrawCurrencyRatio();
    }
}
