namespace Nerovia.Tests;

/// <summary>What opens by itself when the player comes back to the camp.</summary>
public sealed class ArrivalTests : GameTest
{
    [Fact]
    public void TheDaysCardsWaitForTheCampsEventsAndLeaveTheBannerAndTheMapInReach()
    {
        var hud = Game.MainHUD;
        UserData.Instance.UserWorld.Application<Wallet>().LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
        var events = Event.StartLevelEvents([new NewChapter { Index = 0 }]);
        Game.LevelManager.EnterMotherBase();
        StepSeconds(1);
        Assert.False(events.IsDone);
        Assert.False(Windows.IsActive<SmartPhoneWindow>());

        StepUntil(() => events.IsDone, 20);
        StepUntil(() => Shown<AttendancePanel>() is [_], 5);
        StepSeconds(1);
        var phone = Windows.Find<SmartPhoneWindow>()!.Node.Find("Body")!.ScreenRect();
        foreach (var kept in new[] { hud.LevelMapButton.Node, hud.ChapterStoryUi.Node, hud.StoreButton.Node })
        {
            var drawn = kept.SelfAndDescendants()
                .Where(part => part.ActiveInHierarchy && part.Get<Image>() is not null);
            Assert.All(drawn, part => Assert.False(Overlap(part.ScreenRect(), phone), $"the phone covers {part.Path}"));
            var center = drawn.First().ScreenRect().Center;
            Assert.False(Pointer.HitTop(center)?.IsWithin(hud.WindowsRoot) ?? false, $"{kept.Name} is out of reach");
        }
        var attendance = Shown<AttendancePanel>()[0];
        Assert.Equal("[AttendancePanel.TapToday]".Localized("D1"), attendance.Hint.Value);

        Click(attendance.AttendanceDayItems[0].ClaimButton);
        StepSeconds(0.5f);
        Assert.Equal("[AttendancePanel.ComeTomorrow]".Localized("D2"), attendance.Hint.Value);
        Shown<NewRewardDialog>().ForEach(notice => notice.Dispose());
        Step(2);
        Click(hud.EditTeamButton);
        StepUntil(() => Windows.IsActive<EditTeamWindow>() && !Windows.IsActive<SmartPhoneWindow>(), 5);
        Windows.OpenWindowsAsync<SmartPhoneWindow>();
        StepSeconds(0.5f);
        Assert.Equal(Vector2.One, Windows.Find<SmartPhoneWindow>()!.Node.Find("Body")!.Scale);
    }

    /// <summary>
    /// The boxes' button stays in reach below the phone held up on the day's cards: each tap on it laid another app over
    /// the cards, and Home had them all to take away.
    /// </summary>
    [Fact]
    public void TheBoxesButtonBelowTheHeldPhoneLaunchesItsAppInPlaceOfTheCards()
    {
        UserData.Instance.PlayerName = "Boss";
        UserData.Instance.UserWorld.Application<Wallet>().LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
        Game.MainHUD.OnUserDataLoad();
        Game.LevelManager.EnterMotherBase();
        StepUntil(() => Shown<AttendancePanel>() is [_], 20);
        StepSeconds(1);
        var boxes = Game.MainHUD.Node.GetAllInChildren<ShopButtons>().Single().OpenBlindBoxBtn;

        Click(boxes);
        StepSeconds(1);
        Click(boxes);
        StepSeconds(1);

        var phone = Windows.Find<SmartPhoneWindow>()!;
        Assert.True(phone.Node.Active);
        Assert.Equal(
            [typeof(BlindBoxPanel)],
            phone.LauncherRoot.Children.Select(app => app.Get<ApplicationBasePanel>()?.GetType())
        );
        Assert.Empty(Shown<AttendancePanel>());
    }

    /// <summary>The first app of the desktop that asks has the phone at the camp: the day's card before the desktop edition.</summary>
    [Theory]
    [InlineData(true, false, typeof(WalletPanel))]
    [InlineData(true, true, typeof(WalletPanel))]
    [InlineData(false, false, typeof(SteamAdvertisingPanel))]
    [InlineData(false, true, null)]
    public void ThePhoneOpensAtTheCampOnTheFirstAppThatAsks(bool cardToClaim, bool editionDeclined, Type? opened)
    {
        UserData.Instance.PlayerName = "Boss";
        if (cardToClaim)
            UserData.Instance.UserWorld.Application<Wallet>().LastAttendanceTime = ServerComponent.NetworkTime.AddDays(
                -1
            );
        UserData.Instance.UserWorld.Application<SteamAdvertising>().DonNotPopUpAgain = editionDeclined;
        Game.LevelManager.EnterMotherBase();
        StepUntil(() => !Game.HUD.Loading.IsInLoading, 20);
        // The phone's window loads on a thread of its own, so a busy machine takes more frames to show it.
        StepUntil(() => opened is null || Launched() is not null, 20);
        StepSeconds(3);

        Assert.Equal(opened, Launched()?.GetType());
        Assert.Equal(cardToClaim, Shown<AttendancePanel>() is [_]);

        static ApplicationBasePanel? Launched() =>
            Windows
                .Find<SmartPhoneWindow>()
                ?.LauncherRoot.Children.Select(app => app.Get<ApplicationBasePanel>())
                .SingleOrDefault();
    }

    /// <summary>
    /// The call rings at the end of the camp's events and outlasts them: opening the day's cards over it, or leaving
    /// the camp through the HUD, put the phone away with the call unfinished, and the buildings took no taps again.
    /// </summary>
    [Fact]
    public void ACallRungByTheCampsEventsHasThePhoneAndTheHudUntilItsLastLine()
    {
        var hud = Game.MainHUD;
        var call = AnswerTheFirstCall();
        for (int frame = 0; call.PhoneCallPanel.Node.ActiveInHierarchy; frame++)
        {
            Assert.True(frame < 60 * 60, "the call never ended");
            Assert.Empty(Shown<AttendancePanel>());
            Assert.False(hud.LevelMapButton.IsUsable, "the map can be opened during the call");
            Assert.False(hud.IsWaitingForTheCall, "the HUD still asks for the call to be answered");
            if (Shown<SayDialog>() is [{ Next.Active: true }])
                Click(Screen.Center);
            Step();
        }
        Assert.True(MotherBaseBuilding.CanClick && hud.LevelMapButton.IsUsable, "the camp is still locked");
        // The player who has just taken a call is not handed another page of the phone.
        StepSeconds(1);
        Assert.Empty(Shown<AttendancePanel>());

        Click(call.CloseButton);
        StepUntil(() => Shown<AttendancePanel>() is [_], 10);
    }

    [Fact]
    public void APhonePutAwayDuringACallGivesTheCampBack()
    {
        AnswerTheFirstCall();
        StepSeconds(1);
        Windows.DisposeAll();
        StepSeconds(1);
        Assert.True(MotherBaseBuilding.CanClick && Game.MainHUD.LevelMapButton.IsUsable, "the camp is still locked");
    }

    /// <summary>At the camp, with a day's cards to claim: the camp's last event rings the phone, and the call begins.</summary>
    private static SmartPhoneWindow AnswerTheFirstCall()
    {
        var hud = Game.MainHUD;
        UserData.Instance.PlayerName = "Boss";
        UserData.Instance.UserWorld.Application<Wallet>().LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
        Event.StartLevelEvents([new ShowFlowChat { Flowchart = Assets.Load<Template>("FirstCall") }]);
        Game.LevelManager.EnterMotherBase();
        StepUntil(() => Shown<SayDialog>() is [{ Next.Active: true }] && !Game.HUD.Loading.IsInLoading, 20);
        Click(Screen.Center);
        StepUntil(() => hud.Phone.Button.Interactable, 5);
        Click(hud.Phone.Button);
        StepUntil(() => Windows.Find<SmartPhoneWindow>() is { PhoneCallPanel.Node.ActiveInHierarchy: true }, 5);
        return Windows.Find<SmartPhoneWindow>()!;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
