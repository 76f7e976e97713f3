/*
 * Plays the test level to its end and checks what follows: medals, rewards and their doubling,
 * experience, the way home and another attempt. Most tests write the level's row and start it
 * through Begin, end the battle by calling Game.Goal directly, and take the result dialog from
 * Await. What must last is read back through Saved, not from the player in memory. Since a dialog
 * reacts to clicks only once its buttons or exit tip are up, the tests wait for those before
 * clicking.
 */
namespace Nerovia.Tests;

public sealed class ResultDialogTests : LevelTest
{
    /// <summary>
    /// The bounds in seconds. The last one, 200, is also the full length of the rating bar.
    /// </summary>
    private const string Stages = "GoldStage: 60\nSliverStage: 100\nCopperStage: 200\n";

    private static LevelDataConfig Level => Assets.Load<LevelDataConfig>("TestLevel");
    private static float CoolDown => Player.GetStatValue(StatType.SkillColdDown);

    /// <summary>
    /// The fill is the share of 200 seconds left over: 1 - 50/200 = 0.75 and 1 - 100/200 = 0.5,
    /// with 300 held at 0. A time equal to a bound does not beat it, so 100 earns only the copper
    /// medal. A level without bounds gives no medals and an empty bar.
    /// </summary>
    [Theory]
    [InlineData(Stages, 50, 3, 0.75f)]
    [InlineData(Stages, 100, 1, 0.5f)]
    [InlineData(Stages, 300, 0, 0)]
    [InlineData("", 50, 0, 0)]
    public void TheNeedleLightsTheMedalsThatWereBeaten(string stages, float time, int medals, float fill)
    {
        WriteLevel(stages);
        var result = new LevelSystem.AnalyzeData { TotalTime = time };
        var bar = Open<LevelCompleteDialog>(new LevelCompleteDialogData(Level, result, [], [], [])).RatingData;
        StepSeconds(5);
        Assert.Equal(fill, bar.Fill.FillAmount, 3);
        // A medal that is lit shows an icon whose sprite name ends in "Normal".
        Assert.Equal(
            medals,
            bar.Stages.Count(stage => stage.Find("Icon")!.Require<Image>().Sprite!.Name.EndsWith("Normal"))
        );
    }

    [Fact]
    public void AVideoPaysCurrenciesTwiceAndNothingElse()
    {
        Begin("GoalRewards: [50 Money, 9 Energy, Zombie 10007, 30 Money]");
        // With the team empty no zombie earns experience, so the list holds only the level's own
        // rewards.
        Player.GetSelectTeam().UnitIds[0] = Team.EmptySlot;
        Game.Goal.BattleSuccess();
        var dialog = Await<LevelCompleteDialog>();
        StepUntil(() => dialog.DoubleClaim.Node.Active);
        // The two sums of money are joined in one row, 50 + 30 = 80.
        Assert.Equal(["80", "Brute"], Shown<RewardItemSlot>().Select(view => view.Label.Value.Value));

        Click(dialog.DoubleClaim);
        StepUntil(() => dialog.Continue.Node.Active);
        StepSeconds(2);
        Assert.Equal(160, Saved().GetCurrencyValue(CurrencyType.Money));
        Assert.Equal(["160", "Brute"], Shown<RewardItemSlot>().Select(view => view.Label.Value.Value));
        Assert.False(dialog.CloseBackground.Interactable);
        // The doubling must work on copies of the rewards: the level's row is shared, and a
        // changed count there would pay more on the next win.
        Assert.Equal(50, ((CurrencyReward)Level.GoalRewards[0].Para!).Count);
    }

    /// <summary>A video that is not ready, or cannot play, is told to be tried again: the button to try it stays.</summary>
    [Theory]
    [InlineData("load")]
    [InlineData("play")]
    public void AVideoThatFailsLeavesTheDoubleToBeAskedAgain(string fault)
    {
        WriteLevel("GoalRewards: [50 Money]");
        Reboot(new() { ["ad-fault"] = fault });
        Start();
        StepUntil(() => !Game.HUD.Loading.Curtain.Active);
        Game.Goal.BattleSuccess();
        var dialog = Await<LevelCompleteDialog>();
        StepUntil(() => dialog.DoubleClaim.Node.Active);

        Click(dialog.DoubleClaim);
        StepSeconds(2);
        Assert.NotEmpty(Shown<TipDialog>());
        Assert.True(dialog.DoubleClaim.Node.Active);
        // The first share was paid with the win, and the failed video must add nothing to it.
        Assert.Equal(50, Player.GetCurrencyValue(CurrencyType.Money));
    }

    /// <summary>A zombie takes the second share only up to its level's need: the row says what it took, and it is full.</summary>
    [Fact]
    public void AVideoDoublesExperienceOnlyAsFarAsTheZombieTakesIt()
    {
        Begin("");
        var zombie = Player.GetZombieDetailData(Constant.DefaultZombieUnitId)!;
        zombie.Level = 5;
        // Room for 15: the win gives 10, which leaves room for 5, so of the second 10 only 5 are
        // taken and the row ends at 15.
        zombie.CurrentExp = zombie.NeededExp - 15;
        Game.Goal.BattleSuccess();
        var dialog = Await<LevelCompleteDialog>();
        StepUntil(() => dialog.DoubleClaim.Node.Active);
        Assert.Equal(["10Exp"], Shown<RewardItemSlot>().Select(view => view.Label.Value.Value));

        Click(dialog.DoubleClaim);
        StepUntil(() => dialog.Continue.Node.Active);
        Assert.Equal(zombie.NeededExp, zombie.CurrentExp);
        Assert.Equal(["15Exp"], Shown<RewardItemSlot>().Select(view => view.Label.Value.Value));
        Assert.Equal([Constant.DefaultZombieUnitId], dialog.Data.ExpFullZombieList);
    }

    [Fact]
    public void TheWayHomeRunsItsEventsAndSavesInAChapterWithoutAHardModeText()
    {
        Begin("OnLevelCompleteExitEvents: [AddTag: home]");
        Game.Goal.BattleSuccess();
        var dialog = Await<LevelCompleteDialog>();
        Player.CurrentChapterIndex = LevelIds.NewYearChapter;
        foreach (var story in Databases.Chapters.ChapterStories[LevelIds.NewYearChapter].MainStories)
            Player.MainStoryDetails[story.Id] = new MainStoryDetail { StoryId = story.Id, IsComplete = true };
        StepUntil(() => dialog.ExitTip.Active);
        Click(dialog.LevelName);
        // The HUD stays locked while the exit events run, and its release is the sign that the way
        // home is over.
        Assert.False(Game.MainHUD.CanvasGroup.Interactable);
        StepUntil(() => Game.MainHUD.CanvasGroup.Interactable);
        Assert.Contains("home", Saved().TagList);
        Assert.True(Saved().LevelEventHasTrigger(LevelId, TriggerTime.OnLevelCompleteExit));
    }

    /// <summary>A call that the way home rings outlasts its list, which ends as the call is answered.</summary>
    [Fact]
    public void ACallRungOnTheWayHomeHoldsTheHudUntilItsLastLine()
    {
        Player.PlayerName = "Boss";
        Begin("OnLevelCompleteExitEvents: [ShowFlowChat: FirstCall]");
        Game.Goal.BattleSuccess();
        var dialog = Await<LevelCompleteDialog>();
        StepUntil(() => dialog.ExitTip.Active);
        Click(dialog.LevelName);
        var hud = Game.MainHUD;
        // The pattern asks for exactly one dialog whose Next mark is up, meaning a line that is
        // ready to be tapped away.
        StepUntil(() => Shown<SayDialog>() is [{ Next.Active: true }] && !Game.HUD.Loading.IsInLoading, 20);
        Click(Screen.Center);
        StepUntil(() => hud.Phone.Button.Interactable, 5);
        Click(hud.Phone.Button);
        StepUntil(() => Windows.Find<SmartPhoneWindow>() is { PhoneCallPanel.Node.ActiveInHierarchy: true }, 5);
        var call = Windows.Find<SmartPhoneWindow>()!;
        // Taps through the call frame by frame, checking on each frame that the map stays shut.
        // The limit of 3600 frames makes a call that never ends fail instead of hanging the run.
        for (int frame = 0; call.PhoneCallPanel.Node.ActiveInHierarchy; frame++)
        {
            Assert.True(frame < 60 * 60, "the call never ended");
            Assert.False(hud.LevelMapButton.IsUsable, "the map can be opened during the call");
            if (Shown<SayDialog>() is [{ Next.Active: true }])
                Click(Screen.Center);
            Step();
        }
        StepUntil(() => hud.LevelMapButton.IsUsable, 5);
        Assert.True(Saved().LevelEventHasTrigger(LevelId, TriggerTime.OnLevelCompleteExit));
    }

    /// <summary>
    /// The base offers the early-bird gift as the player comes in, and the way home offered it again once a zombie's
    /// full belly had been shown: the second lay beneath the first, and once the first was claimed its button did
    /// nothing and the screen was held for good.
    /// </summary>
    [Fact]
    public void TheGiftIsOfferedOnceOnTheWayHome()
    {
        WriteLevel("OnLevelCompleteExitEvents: [CheckAppointmentAward]");
        ChannelSetting.Instance.BuildSetting = NeroviaSetting.Of(Channel.CorvaleAndroid);
        Player.ConstructionComplete(MotherBaseBuildingType.Blood);
        var zombie = Player.GetZombieDetailData(Constant.DefaultZombieUnitId)!;
        zombie.Level = 5;
        // Five short of full, so the 10 experience of the win fills the zombie and brings up the
        // dialog about it on the way home.
        zombie.CurrentExp = zombie.NeededExp - 5;
        Start();
        StepUntil(() => !Game.HUD.Loading.Curtain.Active);
        Game.Goal.BattleSuccess();
        var result = Await<LevelCompleteDialog>();
        StepUntil(() => result.ExitTip.Active);
        Click(result.LevelName);
        var full = Await<ZombieExpFullTipDialog>();
        Click(full.Continue);
        StepSeconds(2);

        // Single fails if a second gift lies beneath the first; the check after the claim catches
        // one that comes up later.
        Click(Assert.Single(Shown<ReservationRewardDialog>()).Claim);
        StepSeconds(1);
        Assert.Empty(Shown<ReservationRewardDialog>());
        Assert.Equal(666, Saved().GetCurrencyValue(CurrencyType.Money));
    }

    [Fact]
    public void TheCoolDownBonusLastsExactlyOneAttempt()
    {
        Begin("");
        Player.CharacterSkills[1] = new CharacterSkill { Id = 1, Level = 1 };
        float plain = CoolDown;
        // Two attempts in a row show that the bonus does not add up: the second must also read
        // plain - 0.5, not plain - 1. It must hold through the Upgrade call too.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Retry(dialog => Click(dialog.AddCdSpeed));
            Player.Upgrade(0);
            Assert.Equal(plain - 0.5f, CoolDown);
        }
        // A second click on the same bonus takes the choice back, so this attempt has none: the
        // blood ratio is 1, and the cool-down bonus of the attempt before is gone.
        Retry(dialog =>
        {
            Click(dialog.DoubleBlood);
            Click(dialog.DoubleBlood);
        });
        Assert.Equal((plain, 1), (CoolDown, UserDataModifySystem.BloodRatio));
    }

    [Fact]
    public void ADefeatShowsWhereItsTimeCameOffersOnlyWhatHelpsAndNamesItsBonusRightly()
    {
        Begin(Stages);
        StepSeconds(50);
        Game.Goal.BattleFailed("");
        var dialog = Await<LevelFailedHelpDialog>();
        // The same measure as for a win, the share of 200 seconds left over. About 50 seconds
        // gives 0.75, and the range check makes sure that time really was counted.
        float came = 1 - LevelSystem.LevelAnalyzeData.TotalTime / 200;
        Assert.InRange(came, 0.6f, 0.9f);
        Assert.Equal(came, dialog.RatingData.Fill.FillAmount, 0.001f);
        // No skill was given to the player here, unlike in the cool-down test, so the offer to
        // speed skills up must be hidden.
        Assert.False(dialog.AddCdSpeed.Node.Active);
        Click(dialog.DoubleEnergy);
        Click(dialog.RestartButton);
        StepUntil(() => CenterControlComponent.IsLevelStart && !Game.HUD.Loading.Curtain.Active, seconds: 20);
        var badge = Game.MainHUD.CurrencyUis[(int)CurrencyType.Energy].DoubleReward;
        // The button is called DoubleEnergy, but the bonus is one and a half times, and the badge
        // has to say so.
        Assert.Equal("×1.5", badge.GetInChildren<Text>()!.Value.Value);
        Assert.True(badge.Active);
    }

    [Fact]
    public void ALimitedLevelOffersNoRestartAndWithoutABaseLeadsToTheMap()
    {
        Begin("LevelType: TimeLimit\nExistDayNum: [1, 2]\nOnLevelFailExitEvents: [AddTag: lost]");
        Game.Goal.BattleFailed("Too slow");
        // IsType accepts only this exact class, so a dialog derived from it would fail here.
        var dialog = Assert.IsType<LevelFailedDialog>(Await<LevelFailedDialog>());
        Click(dialog.Continue);
        StepUntil(() => Player.LevelEventHasTrigger(LevelId, TriggerTime.OnLevelFailedExit));
        Assert.Contains("lost", Saved().TagList);
        Assert.Null(Game.LevelManager.CurrentMap);
    }

    [Fact]
    public void LeavingAnEndlessRunSaves()
    {
        Begin("LevelType: EndLess\nOnLevelCompleteExitEvents: [AddTag: ran]");
        // An endless run ends through BattleFailed, yet it is the complete-exit events that must
        // run and be saved.
        Game.Goal.BattleFailed("");
        var dialog = Await<LevelEndLessFinishDialog>();
        StepUntil(() => dialog.Continue.Node.Active);
        Step();
        Click(dialog.Continue);
        StepUntil(() => Game.MainHUD.CanvasGroup.Interactable);
        Assert.Contains("ran", Saved().TagList);
    }

    /// <summary>
    /// Being in the team gives 10, and each tap gives 1 up to 10. So 12 taps outside the team give
    /// 10, 30 taps in the team give 10 + 10 = 20, 3 taps give 13, and a member never tapped gets
    /// 10. The tapped zombies come first, in the order their counts were set, then the rest of the
    /// team.
    /// </summary>
    [Fact]
    public void AWinGivesExperienceForTapsAndForBeingInTheTeam()
    {
        Begin("");
        var (shambler, sprinter, brute, buckethead) = (
            Rows.Unit("shambler"),
            Rows.Unit("sprinter"),
            Rows.Unit("brute"),
            Rows.Unit("buckethead")
        );
        int[] zombies = [sprinter, brute, buckethead];
        Array.ForEach(zombies, id => Player.UnlockZombie(id));
        Array.ForEach([Constant.DefaultZombieUnitId, .. zombies], id => Player.GetZombieDetailData(id)!.Level = 5);
        Player.GetSelectTeam().UnitIds = [shambler, sprinter, brute, Team.EmptySlot];
        (Game.Goal.SpawnCount[buckethead], Game.Goal.SpawnCount[sprinter], Game.Goal.SpawnCount[shambler]) = (
            12,
            30,
            3
        );
        Game.Goal.BattleSuccess();
        Assert.Equal(
            [new(buckethead, 10), new(sprinter, 20), new(shambler, 13), new(brute, 10)],
            Await<LevelCompleteDialog>().Data.CurrentGoalRewards.Select(reward => (ZombieExpReward)reward.Para!)
        );
    }

    /// <summary>A zombie at the top level gathers nothing, and is not sent to its card to level up.</summary>
    [Fact]
    public void AWinGivesNoExperienceToAZombieAtTheTopLevel()
    {
        Begin("");
        var zombie = Player.GetZombieDetailData(Constant.DefaultZombieUnitId)!;
        zombie.Level = NumericalSetup.ZombieMaxLevel;
        // Five short of full, so any ordinary share of experience would fill it; the empty lists
        // below therefore prove that none was given.
        zombie.CurrentExp = zombie.NeededExp - 5;
        Game.Goal.BattleSuccess();
        var dialog = Await<LevelCompleteDialog>();
        Assert.Equal(zombie.NeededExp - 5, zombie.CurrentExp);
        Assert.Empty(dialog.Data.CurrentGoalRewards);
        Assert.Empty(dialog.Data.ExpFullZombieList);
    }

    /// <summary>
    /// Loads the save anew on each call, so an assertion on it shows what was written and not
    /// merely what the player holds in memory.
    /// </summary>
    private static UserData Saved() => Game.Save.LoadUserData(Player.PlayerId)!;

    /// <summary>
    /// Waits until exactly one such dialog is shown, then two seconds more for it to settle. Two of
    /// them open at once would never satisfy the wait.
    /// </summary>
    private static T Await<T>()
        where T : Dialog
    {
        StepUntil(() => Shown<T>().Count == 1);
        StepSeconds(2);
        return Shown<T>()[0];
    }

    /// <summary>
    /// Loses the battle, lets the caller pick bonuses in the defeat dialog and restarts. The choice
    /// must come before the click on restart, and on return the next attempt is already running
    /// with the curtain gone.
    /// </summary>
    private static void Retry(Action<LevelFailedHelpDialog> choose)
    {
        Game.Goal.BattleFailed("");
        var dialog = Await<LevelFailedHelpDialog>();
        choose(dialog);
        Click(dialog.RestartButton);
        StepUntil(() => CenterControlComponent.IsLevelStart && !Game.HUD.Loading.Curtain.Active, seconds: 20);
    }

    /// <summary>
    /// The row has to be written before Start, which plays the level as it then stands. The battle
    /// may be ended only once the curtain is gone.
    /// </summary>
    private void Begin(string row)
    {
        WriteLevel(row);
        Start();
        StepUntil(() => !Game.HUD.Loading.Curtain.Active);
    }
}
