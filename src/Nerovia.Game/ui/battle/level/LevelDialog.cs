/*
 * Runs a level's dialog from opening to departure. Init hands the level to the LevelManager, wires
 * the buttons, draws the briefing and plays the level's selection events if they have not run yet.
 * ToggleMode flips IsHardMode and redraws, and StartLevel checks the team and the required earlier
 * win before Depart starts the level behind the loading screen. The best win, looked up afresh on
 * each read, decides whether hard mode is unlocked.
 */
namespace Nerovia;

/// <summary>Shows what a level holds, lets the player choose its mode, and starts it.</summary>
public sealed partial class LevelDialog : Dialog<LevelDataConfig>
{
    public required Button Attack;
    public required Button SwitchMode;

    // Handed to the level's start; an opener may add to them.
    public Action? LevelLoadAction;
    public Action? LevelCompleteAction;
    public Action? LevelFailedAction;

    public bool IsHardMode { get; private set; }

    private CompleteLevelDetail? BestWin => Player.GetCompleteLevelDetail(Data.Id);
    /// <summary>
    /// A smaller Stage is the better result here: Gold and anything below it unlock hard mode. With
    /// no win the comparison with null is false, and the mode stays locked.
    /// </summary>
    private bool IsHardModeUnlocked => BestWin?.Stage <= LevelStage.Gold;

    /// <summary>
    /// Decides only whether the switch is visible. A visible switch can still be locked, in which
    /// case ToggleMode shows a tip instead of changing the mode.
    /// </summary>
    private bool OffersHardMode
    {
        get
        {
            int chapter = LevelIds.ChapterOf(Data.Id);
            return !Data.IsLimitedTime
                && Data.LevelType != LevelType.Story
                && (
                    chapter < Player.CurrentChapterIndex
                    || Game.Scene.GetCurrentChapterIsFinish()
                    || Player.CheckActivityIsOpen(chapter)
                );
        }
    }

    protected override void Init()
    {
        // The wipe takes a few frames and compiling the level's stores a few hundred milliseconds: they begin while the
        // player reads the dialog.
        Game.LevelManager.Pick(Data);
        // Added with += so that an action set by the opener is kept and runs before this one.
        LevelLoadAction += Player.UserWorld.BlackMarket.LeavePort;
        Attack.OnClick = StartLevel;
        SwitchMode.OnClick = ToggleMode;
        SwitchMode.Node.Active = OffersHardMode;
        ShowBriefing();
        Refresh();
        Introduce(Data);
    }

    private void Introduce(LevelDataConfig level)
    {
        var introducing = Game.CenterControl.Map.Introducing;
        // The trigger is recorded only when the events have finished, so the shared set keeps a
        // dialog reopened meanwhile from starting them twice. Add is reached only if the trigger
        // is not yet recorded.
        if (Player.LevelEventHasTrigger(level.Id, TriggerTime.OnSelect) || !introducing.Add(level.Id))
            return;
        Routine.Start(Event.RunEvent(level.OnSelectLevelEvents, Record, new EventStage(Player, Hud)));

        void Record()
        {
            Player.LevelEventCompleteTrigger(level.Id, TriggerTime.OnSelect);
            introducing.Remove(level.Id);
        }
    }

    private void ToggleMode()
    {
        if (!IsHardModeUnlocked)
        {
            TipDialog.Show(TipType.Tip, "[LevelDialog.HardModeUnlockTip]".Localized());
            return;
        }
        IsHardMode = !IsHardMode;
        Refresh();
    }

    /// <summary>
    /// The first matching case wins. Inside a running level the button merely closes the dialog; a
    /// team whose slots are all empty is refused, and so is a missing required win, where a
    /// NeedsWinOf of -1 means that none is required.
    /// </summary>
    private void StartLevel()
    {
        if (CenterControlComponent.IsInLevel)
            Hide();
        else if (Player.GetSelectTeam().UnitIds.TrueForAll(id => id == Team.EmptySlot))
            TipDialog.Show(TipType.Warning, "[LevelDialog.56da08c9b2e2bed018cf921fa1dff1f1]".Localized());
        else if (Data.NeedsWinOf != -1 && Player.GetCompleteLevelDetail(Data.NeedsWinOf) is null)
            TipDialog.Show(TipType.Warning, "[LevelDialog.PleaseCompleteTarget]".Localized());
        else
            Depart(IsHardMode ? SceneTypes.Hard : SceneTypes.Normal);
    }

    private void Depart(string sceneType)
    {
        Hide();
        var callbacks = new StartLevelEvent
        {
            OnBeforeStart = Game.CenterControl.Map.LevelInfoPreview.Hide,
            OnLoadComplete = LevelLoadAction,
            OnLevelComplete = LevelCompleteAction,
            OnLevelFailed = LevelFailedAction,
        };
        // Stays up until the level start calls OnBeforeStart, which hides it again.
        Game.CenterControl.Map.LevelInfoPreview.ShowLevelInfo(Data, sceneType);
        Hud.Loading.Show(
            LoadingStageType.Map,
            () =>
            {
                Game.CenterControl.Map.SetLevelMapVisible(false);
                Game.LevelManager.StartLevel(Data, callbacks, sceneType);
            }
        );
    }
}
