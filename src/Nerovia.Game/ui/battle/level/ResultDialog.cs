namespace Nerovia;

/// <summary>What the dialogs that end a battle share: the stamped verdict, and the events that follow the way out.</summary>
public abstract class ResultDialog<TData> : Dialog<TData>
{
    public required Text LevelName;
    public required Node Stamp;
    public required Button Continue;
    public Sound Fanfare;

    /// <summary>
    /// Claims the props that were left lying, runs the given events, then unlocks the HUD and saves. A list that cannot
    /// be made must not leave the HUD locked; a call that the events rang keeps it until the call is over.
    /// </summary>
    protected void RunExitEvents(Func<IEnumerable<Event>> events, Action? done = null)
    {
        // The events outlast the dialog, which has handed over its HUD.
        var main = Hud.Main;
        try
        {
            Event.StartLevelEvents([.. ClaimItem.ForLooseProps(), .. events()], Finish, new EventStage(Player, Hud));
        }
        catch (Exception error)
        {
            Log.Exception(error);
            StoryLock.Set(main, false, withMap: false);
        }

        void Finish()
        {
            StoryLock.Set(main, false, withMap: false);
            done?.Invoke();
            Game.CenterControl.SaveGame();
            Game.CenterControl.Cloud.UploadSave();
        }
    }

    /// <param name="failed">The video was not ready or could not play, and the player is told to try again.</param>
    protected static void PlayVideo(int placement, AdPosition position, Action reward, Action? failed = null)
    {
        AnalyzeData.EventGameButtonClick(position);
        Game.Ads.ShowRewardVideo(
            onPlay: () => AnalyzeData.EventGameShow(position),
            onReward: played =>
            {
                reward();
                if (!played)
                    return;
                LogPoint.RecordAdsLog($"{placement}");
                AnalyzeData.EventGameShowEnd(position, AnalyzeData.ShowResultSuccess);
            },
            onError: () =>
            {
                RewardAdOffer.ShowAdErrorDialog();
                AnalyzeData.EventGameShowEnd(position, AnalyzeData.ShowResultFailed);
                failed?.Invoke();
            },
            onNoReadyTip: () =>
            {
                TipDialog.Show(TipType.Tip, "[Ads.NoReadyTip]".Localized());
                failed?.Invoke();
            },
            index: placement
        );
    }

    protected void Announce(LevelDataConfig level, bool soundOnLanding)
    {
        LevelName.Value = level.Name;
        Stamp.Slam(soundOnLanding);
        Fanfare.Play();
    }

    protected void LeaveForBase(Action arrived)
    {
        Hud.Main.SetUIInteractable(false);
        Game.Goal.EndLevelAndGoToMotherBase(arrived);
        Dispose();
    }
}

public sealed record LevelEndLessFinishDialogData(
    LevelDataConfig LevelDataConfig,
    LevelSystem.AnalyzeData AnalyzeData,
    LevelSystem.AnalyzeEndLessData AnalyzeEndLessData
);

/// <summary>The end of an endless level, which is always a loss and is celebrated all the same.</summary>
public sealed class LevelEndLessFinishDialog : ResultDialog<LevelEndLessFinishDialogData>
{
    private const float ContinueDelay = 4;

    public required BattleFigures Figures;
    public required RatingEndLessData RatingEndLessData;

    protected override void Init()
    {
        Announce(Data.LevelDataConfig, soundOnLanding: true);
        Figures.Init(
            Data.AnalyzeData,
            "[LevelEndLessFinishDialog.0c8b748260d3ddaedf249168f0ee6fc6]",
            "[LevelEndLessFinishDialog.10a82c6bf7c1225c5d5973a987a9ab51]",
            "[LevelEndLessFinishDialog.ff763c204dd1cf1a07a65b828857470e]"
        );
        RatingEndLessData.Init(Data.AnalyzeEndLessData, Data.AnalyzeData);
        Continue.OnClick = () =>
            LeaveForBase(() => RunExitEvents(() => Data.LevelDataConfig.OnLevelCompleteExitEvents));
        Tweens.After(this, ContinueDelay, () => Continue.Node.Active = true);
    }
}
