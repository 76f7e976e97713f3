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

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
