namespace Nerovia.Tests;

public sealed class ComicsTests : GameTest
{
    /// <summary>Opens the comics app on the phone and waits for its list of challenges.</summary>
    private DMComicsPanel OpenTheChallenges()
    {
        OpenWindow<SmartPhoneWindow>().ShowApplicationPanel<DMComicsPanel>();
        StepUntil(() => Shown<ChallengeLevelItem>().Count > 0, 5);
        return Shown<DMComicsPanel>()[0];
    }

    /// <summary>
    /// A saved challenge whose level the tables lack, as a damaged save's or one that an update took out, is listed
    /// and cannot be opened: its page threw as it opened.
    /// </summary>
    [Fact]
    public void AChallengeWhoseLevelIsGoneIsListedButNotOpened()
    {
        var panel = OpenTheChallenges();
        int listed = Shown<ChallengeLevelItem>().Count;

        panel.Data.ChallengeLevelDic[424242] = new ChallengeLevelState(ChallengeLevelStyle.Normal);
        panel.GetSeverData();
        StepUntil(() => Shown<ChallengeLevelItem>().Count == listed + 1, 5);

        var items = Shown<ChallengeLevelItem>();
        Assert.Equal(listed, items.Count(item => item.OpenBtn.Interactable));
        foreach (var item in items.Where(item => item.OpenBtn.Interactable))
            item.OpenBtn.Click();
        Assert.True(panel.ChallengeLevelPanel.Node.Active);
    }

    /// <summary>
    /// A challenge's page that was shown before its turn ended starts nothing once it has: the page closes and the list
    /// is asked for again, with the new turn's board. It started the run, which was scored on the board that had closed
    /// and whose best the next list wiped.
    /// </summary>
    [Fact]
    public void AChallengeWhoseTurnEndedWhileItsPageWasShownStartsNothing()
    {
        var panel = OpenTheChallenges();
        Shown<ChallengeLevelItem>()[0].OpenBtn.Click();
        var page = Shown<ChallengeLevelPanel>()[0];
        var race = panel.Data.ChallengeLevelDic.Values.First(state => state.LevelStyle == ChallengeLevelStyle.Normal);
        Assert.EndsWith(" 2027-03-08", race.LeaderBoardName);

        Clock.Pass(TimeSpan.FromDays(5));
        page.StartLevelBtn.Click();
        Assert.False(page.Node.Active || Game.HUD.Loading.IsInLoading);
        StepUntil(() => panel.Data.ChallengeLevelDic.Values.All(state => state != race), 5);
        var next = panel.Data.ChallengeLevelDic.Values.First(state => state.LevelStyle == ChallengeLevelStyle.Normal);
        Assert.EndsWith(" 2027-03-15", next.LeaderBoardName);
    }

    /// <summary>
    /// A race against the clock waits for Start with its clock at 0, and so does the same race started again from the
    /// settings. Started again, it ran behind the loading screen, its clock and its humans, until the page that started
    /// it paused it: the second of loading counted in its time.
    /// </summary>
    [Fact]
    public void ARaceStartedAgainWaitsForStartWithItsClockStill()
    {
        OpenTheChallenges();
        // The first on the list is the race.
        Shown<ChallengeLevelItem>()[0].OpenBtn.Click();
        Shown<ChallengeLevelPanel>()[0].StartLevelBtn.Click();
        var start = Game.MainHUD.StartChallengeButton;

        float WaitingClock()
        {
            StepUntil(() => CenterControlComponent.IsLevelStart && start.Node.ActiveInHierarchy, 20);
            StepSeconds(1);
            return Game.Goal.LevelTime;
        }

        Assert.Equal(0, WaitingClock());
        Click(Open<SettingDialog>().RestartLevel);
        StepUntil(() => !CenterControlComponent.IsLevelStart, 5);
        Assert.Equal(0, WaitingClock());
    }

    /// <summary>
    /// An endless run left by a restart, or by closing the game, is not scored, and its count stayed in the save: the
    /// next run that ended before its first wave, given up in its countdown, put the old run's waves on the board as a
    /// new best.
    /// </summary>
    [Fact]
    public void AnEndlessRunScoresItsOwnWavesNotThoseOfARunLeftBeforeIt()
    {
        OpenTheChallenges();
        var item = Shown<ChallengeLevelItem>().Single(row => row.LevelName.Value == "The Filibuster");
        item.OpenBtn.Click();
        var panel = Shown<ChallengeLevelPanel>()[0];
        var state = UserData.Instance.UserWorld.Application<DMComics>().ChallengeLevelDic[9000];
        panel.StartLevelBtn.Click();
        StepUntil(() => CenterControlComponent.IsLevelStart, 20);
        StepUntil(() => state.CurrentProgress == 1, 20);

        Click(Open<SettingDialog>().RestartLevel);
        StepUntil(() => !CenterControlComponent.IsLevelStart, 5);
        StepUntil(() => CenterControlComponent.IsLevelStart, 20);
        Game.Goal.BattleFailed("");
        Assert.Equal(("0", 0), (state.ChallengeProgress.Progress, LevelSystem.LevelAnalyzeEndLessData.EndWave));
        Assert.False(LevelSystem.LevelAnalyzeEndLessData.IsBreakHighestRecord);
    }
}
