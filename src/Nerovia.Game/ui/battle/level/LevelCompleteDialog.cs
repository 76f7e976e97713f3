/*
 * Shows the figures, rating, goals and rewards of a won level, can pay part of those rewards a
 * second time for a video, and then runs the exit events. Init fills the screen and starts two
 * routines side by side, one for goals and one for rewards; the second ends by offering the video
 * and the exit. The rows come from the summed list in m_ShownRewards, while the second payment
 * goes through the unsummed list in Data. OnArrived, handed to LeaveForBase, draws its events from
 * m_ShownRewards and from the zombies filled up so far, including those that the video filled.
 */
using System.Collections;

namespace Nerovia;

/// <param name="CurrentGoalRewards">Everything that the win has paid already.</param>
public sealed record LevelCompleteDialogData(
    LevelDataConfig LevelDataConfig,
    LevelSystem.AnalyzeData AnalyzeData,
    List<RunTimeGoal> RunTimeGoals,
    List<GoalReward> CurrentGoalRewards,
    List<int> ExpFullZombieList
);

/// <summary>Celebrates a win piece by piece, offers to pay it twice for a video, and leads home.</summary>
public sealed class LevelCompleteDialog : ResultDialog<LevelCompleteDialogData>
{
    private const int VideoPlacement = 16;
    private const int ReviewLevel = 4;
    private const float GoalSeconds = 0.8f;
    /// <summary>
    /// Counted from Init, not from the last goal: five goals at 0.8 seconds already fill these 4,
    /// so with more of them the two lists run on together.
    /// </summary>
    private const float RewardsDelay = 4;
    private const float RewardSeconds = 0.4f;
    private const float ExitDelay = 1;

    private List<GoalReward> m_ShownRewards = [];

    public required BattleFigures Figures;
    public required RatingData RatingData;
    public required ScrollView GoalDetail;
    public required Template GoalPrefab;
    public required ScrollView RewardDetailScrollView;
    public required Template RewardPrefab;
    public required Button DoubleClaim;

    /// <summary>The whole screen, once it says so in <see cref="ExitTip"/>.</summary>
    public required Button CloseBackground;
    public required Node ExitTip;
    public Sound RewardSound;

    private LevelDataConfig Level => Data.LevelDataConfig;

    /// <summary>Each currency once, summed where it first came. Energy is gone with the battle, so it is left out.</summary>
    public static List<GoalReward> Summarize(IEnumerable<GoalReward> rewards)
    {
        List<GoalReward> shown = [];
        foreach (var reward in rewards)
        {
            // A currency paid as 50 and later as 30 gives one entry of 80, in the place of the 50.
            // The sum is written to a clone, so the list in Data keeps its 50 and 30 for the
            // second payment. Energy never gets a first entry, so it always falls through to the
            // last test and is dropped. Other rewards go in as the same objects, unsummed.
            if (reward.Para is not CurrencyReward currency)
                shown.Add(reward);
            else if (
                shown.Find(other => (other.Para as CurrencyReward)?.Type == currency.Type) is
                { Para: CurrencyReward sum } first
            )
                first.Para = sum with { Count = sum.Count + currency.Count };
            else if (currency.Type != CurrencyType.Energy)
                shown.Add(reward.Clone());
        }
        return shown;
    }

    protected override void Init()
    {
        Announce(Level, soundOnLanding: true);
        Figures.Init(
            Data.AnalyzeData,
            "[LevelCompleteDialog.0c8b748260d3ddaedf249168f0ee6fc6]",
            "[LevelCompleteDialog.10a82c6bf7c1225c5d5973a987a9ab51]",
            "[LevelCompleteDialog.ff763c204dd1cf1a07a65b828857470e]"
        );
        RatingData.Init(Level, Data.AnalyzeData);
        RatingData.PlayProgressTween();
        // Must be set before ListRewards starts, as that routine walks this list.
        m_ShownRewards = Summarize(Data.CurrentGoalRewards);
        CloseBackground.OnClick = Continue.OnClick = () => LeaveForBase(OnArrived);
        DoubleClaim.OnClick = WatchVideo;
        StartRoutine(ListGoals());
        StartRoutine(ListRewards());
    }

    /// <summary>
    /// Picks both what is paid again and which rows are redrawn, so the two stay in step.
    /// </summary>
    private static bool Doubles(GoalReward reward) =>
        reward.Type is GoalRewardType.Currency or GoalRewardType.ZombieExp;

    /// <summary>A goal that has no name of its own goes by those of its steps.</summary>
    private static string NameOf(Goal goal) =>
        goal.Name.Value is { Length: > 0 } name
            ? name
            : string.Join(" / ", goal.SubGoals.Select(step => step.Name.Value).Where(step => step != ""));

    /// <summary>The desktop has no store app; a build that is sold somewhere names its review page.</summary>
    private void OfferReview()
    {
        // Without a page, or with an empty one, nothing is offered. The counter is set only in
        // Review, so a player who cancels is asked again after another win of the same level.
        if (
            Player.AnalyzeData.GetBool(Counters.HasRatingApp) || Host.Setting("review-page") is not { Length: > 0 } page
        )
            return;
        TipDialog.Show(
            TipType.Tip,
            "[RatingApp.Content]".Localized(),
            new BtnItem(SettingDialog.ConfirmLabel, Review),
            new BtnItem(SettingDialog.CancelLabel)
        );

        void Review()
        {
            Host.OpenUrl(page);
            Player.AnalyzeData.EventKey(Counters.HasRatingApp, true);
        }
    }

    private IEnumerator ListGoals()
    {
        foreach (var goal in Data.RunTimeGoals.Where(running => !running.Goal.NeedHide))
        {
            var line = GoalPrefab.Instantiate<Text>(GoalDetail.Content);
            line.Value = NameOf(goal.Goal);
            line.Alpha = 0;
            // The scroll comes a frame after the line is added; AddRewardItem rebuilds the layout
            // itself and so scrolls at once.
            yield return null;
            GoalDetail.ScrollToEnd();
            yield return line.TweenAlpha(1, GoalSeconds);
            var tick = line.Node.Find("Complete")!;
            tick.Active = goal.GoalStatus == GoalStatus.Complete;
            tick.PunchScale(0.4f, 0.4f);
        }
    }

    private IEnumerator ListRewards()
    {
        // With three rewards the video is offered after 4 + 3 × 0.4 = 5.2 seconds, and a touch on
        // the screen leaves from 6.2 seconds on.
        yield return Wait.Seconds(RewardsDelay);
        foreach (var reward in m_ShownRewards)
        {
            AddRewardItem(reward);
            yield return Wait.Seconds(RewardSeconds);
        }
        DoubleClaim.Node.Active = true;
        yield return Wait.Seconds(ExitDelay);
        CloseBackground.Interactable = ExitTip.Active = true;
    }

    private void AddRewardItem(GoalReward reward)
    {
        var view = RewardPrefab.Instantiate<RewardItemSlot>(RewardDetailScrollView.Content);
        view.Init(reward);
        view.Node.PunchScale(0.2f, RewardSeconds);
        RewardSound.Play();
        Layout.Rebuild(RewardDetailScrollView.Content);
        RewardDetailScrollView.ScrollToEnd();
    }

    private void WatchVideo()
    {
        DoubleClaim.Node.Active = false;
        // The button is gone while the video plays; one that could not be played may be asked for again.
        PlayVideo(
            VideoPlacement,
            new("货币_结算双倍", "货币"),
            SetDoubleReward,
            failed: () =>
            {
                // The failure may be reported after the dialog has gone, when there is no button
                // left to show.
                if (this.Exists())
                    DoubleClaim.Node.Active = true;
            }
        );
    }

    private void SetDoubleReward()
    {
        // A zombie takes experience only up to its level's need, so its row shows what the second share really gave.
        Dictionary<int, int> taken = [];
        foreach (var reward in Data.CurrentGoalRewards.FindAll(Doubles))
        {
            var zombie = reward.Para is ZombieExpReward exp ? Player.GetZombieDetailData(exp.ZombieId) : null;
            int before = zombie?.CurrentExp ?? 0;
            GoalComponent.InvokeReward(reward);
            if (zombie is null)
                continue;
            // What was really gained, summed by zombie: one at 90 of 100 that is paid 30 again
            // gains 10, and its row goes from 30 to 40.
            taken[zombie.Id] = taken.GetValueOrDefault(zombie.Id) + zombie.CurrentExp - before;
            // True only if this payment carries the zombie over its need; one that was full before
            // is not added here.
            if (before < zombie.NeededExp && zombie.CurrentExp >= zombie.NeededExp)
                Data.ExpFullZombieList.AddOnce(zombie.Id);
        }
        Game.CenterControl.SaveGame();
        // Payment and save come first, so a player whose dialog has closed meanwhile still gets
        // the second share; only the redrawing is skipped.
        if (!this.Exists())
            return;
        foreach (
            var view in RewardDetailScrollView
                .Content.GetAllInChildren<RewardItemSlot>()
                .Where(view => Doubles(view.Value))
        )
        {
            // A copy, so that the reward which the row was holding keeps its single amount.
            var doubled = view.Value.Clone();
            if (doubled.Para is ZombieExpReward exp)
                doubled.Para = exp with { Value = exp.Value + taken.GetValueOrDefault(exp.ZombieId) };
            else
                doubled.Ratio(2);
            view.Init(doubled);
            view.Node.PunchScale(0.2f, RewardSeconds);
        }
        RewardSound.Play();
        // ListRewards may still be in its last wait, and would turn the background and its tip on
        // again after they are turned off below. Continue now leads out instead.
        StopAllRoutines();
        CloseBackground.Interactable = ExitTip.Active = false;
        Continue.Node.Active = true;
    }

    private void OnArrived()
    {
        Game.Goal.HandleExitVideoAd();
        // ExitEvents is handed over as a method, and the trigger is marked only in the callback:
        // were it marked before the list is built, the level's own events would be left out.
        RunExitEvents(
            ExitEvents,
            () =>
            {
                Player.LevelEventCompleteTrigger(Level.Id, TriggerTime.OnLevelCompleteExit);
                if (Level.Id == ReviewLevel)
                    OfferReview();
            }
        );
    }

    private List<Event> ExitEvents()
    {
        List<Event> events = [];
        events.AddRange(m_ShownRewards.Select(Event.ConvertRewardEvent).OfType<Event>());
        events.AddRange(Data.ExpFullZombieList.Select(id => new ZombieExpFull { ZombieId = id }));
        // Reward and zombie events come after every win; the level's events and the chapter's tip
        // only until the trigger is marked.
        if (Player.LevelEventHasTrigger(Level.Id, TriggerTime.OnLevelCompleteExit))
            return events;
        events.AddRange(Level.OnLevelCompleteExitEvents);
        if (
            Game.Scene.GetCurrentChapterIsFinish()
            && EnumLabel.GetChapterUnLockHardModeLabel(Player.CurrentChapterIndex) is { } tip
        )
            events.Add(new ShowTipDialog { Content = tip });
        return events;
    }
}
