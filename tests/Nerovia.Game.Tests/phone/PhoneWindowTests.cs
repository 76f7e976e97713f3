/*
 * Opens the phone window over the user's data and checks its desktop, launcher and HUD button by
 * clicking real nodes and reading what is then shown. Each test sets up UserData.Instance first,
 * because OpenPhone loads the applications from it and builds the desktop before handing the
 * window back. Button then finds an icon by its visible label. Clicks and closings are followed by
 * steps, so the assertions read the state after the game has advanced.
 */
namespace Nerovia.Tests;

public sealed class PhoneWindowTests : GameTest
{
    /// <summary>
    /// Loads the application data before the window opens, then rebuilds the desktop and steps
    /// twice so that the icons exist when a test looks for them.
    /// </summary>
    private static SmartPhoneWindow OpenPhone()
    {
        Game.CenterControl.Phone.LoadSmartPhoneApplicationData(UserData.Instance);
        var phone = OpenWindow<SmartPhoneWindow>();
        phone.RefreshDesktop();
        Step(2);
        return phone;
    }

    /// <summary>
    /// Inactive children are skipped before their text is read. Single makes a missing or doubled
    /// label fail here instead of returning a wrong icon.
    /// </summary>
    private static Node Button(SmartPhoneWindow phone, string label) =>
        phone.Desktop.Children.Single(button =>
            button.Active && button.Find("Text")!.Require<Text>().Value.Value == label
        );

    [Fact]
    public void ADoubleTapLaunchesAnAppOnce()
    {
        UserData.Instance.PlayerName = "Boss";
        var phone = OpenPhone();
        var credits = Button(phone, "Credits").Require<Button>();

        // No step lies between the two clicks, so the second arrives before the launched panel has
        // had a frame to settle.
        credits.Click();
        credits.Click();
        Step(3);

        Assert.Single(phone.LauncherRoot.Children);
        Assert.NotNull(phone.LauncherRoot.Children[0].Get<CreditsPanel>());
    }

    [Fact]
    public void HomeTakesTheAppAndItsDialogsAway()
    {
        UserData.Instance.PlayerName = "Boss";
        var phone = OpenPhone();
        phone.ShowApplicationPanel<CreditsPanel>();
        Step(3);
        // The dialog is opened under the launcher root, the node that GoHome has to empty.
        Dialog.OpenDialog<TipDialog>(phone.LauncherRoot, new TipParaData(TipType.Tip, "?"));
        Step(3);
        Assert.Single(Shown<TipDialog>());

        phone.GoHome();
        Step(2);

        Assert.Empty(phone.LauncherRoot.Children);
        Assert.Empty(Shown<TipDialog>());
    }

    /// <summary>
    /// A null badge means the tip node is inactive, as for 0 posts. From 1 the number is shown as
    /// it is, and 150 is held at "99".
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "1")]
    [InlineData(99, "99")]
    [InlineData(150, "99")]
    public void ABadgeCountsUpTo99(int posts, string? badge)
    {
        UserData.Instance.PlayerName = "Boss";
        UserData.Instance.UserWorld.Application<SocialNetwork>().Notification = posts;
        var tip = Button(OpenPhone(), "Quack").Find("Tip")!;

        Assert.Equal(badge, tip.Active ? tip.Find("Count")!.Require<Text>().Value.Value : null);
    }

    [Fact]
    public void APlayerWithoutANameIsAskedOnceAtEachOpening()
    {
        var phone = OpenPhone();
        // A second refresh on top of the one in OpenPhone must not stack a second dialog.
        phone.RefreshDesktop();
        Step(30);
        Assert.Single(Shown<RegisterAccountDialog>());

        Windows.CloseWindows<SmartPhoneWindow>();
        Step(30);
        Assert.Empty(Shown<RegisterAccountDialog>());
        Assert.Null(Game.CenterControl.Phone.SmartPhoneWindow);

        OpenPhone();
        Step(30);
        Assert.Single(Shown<RegisterAccountDialog>());
    }

    [Fact]
    public void TheAdvertWearsItsBadgeUntilItHasBeenSeen()
    {
        UserData.Instance.PlayerName = "Boss";
        var phone = OpenPhone();
        Assert.True(Button(phone, "Desktop").Find("Tip")!.Active);

        Button(phone, "Desktop").Require<Button>().Click();
        Step(3);

        Assert.False(Button(phone, "Desktop").Find("Tip")!.Active);
    }

    /// <summary>The phone put away after midnight lights the button's badge for the new day's attendance.</summary>
    [Fact]
    public void ThePhonePutAwayOnANewDayWearsItsNews()
    {
        UserData.Instance.PlayerName = "Boss";
        // Marks the advert as seen, so that it does not light the badge and the first assertion
        // starts from an unlit one.
        UserData.Instance.UserWorld.Application<SteamAdvertising>().HasSeeComingSoon = true;
        OpenPhone();
        Game.MainHUD.Phone.RefreshPhoneState();
        Assert.False(Game.MainHUD.Phone.Badge.Active);

        Clock.Pass(TimeSpan.FromDays(1));
        StepSeconds(3);
        // RefreshPhoneState is not called again after the day has passed, so closing the window
        // has to bring the badge up to date.
        Windows.CloseWindows<SmartPhoneWindow>();
        StepSeconds(0.5f);

        Assert.True(UserData.Instance.UserWorld.Application<Wallet>().CanClaimAttendanceReward);
        Assert.True(Game.MainHUD.Phone.Badge.Active);
    }

    [Fact]
    public void TheHudButtonDoesNotPutThePhoneAwayDuringACall()
    {
        UserData.Instance.PlayerName = "Boss";
        var phone = OpenPhone();
        // The active state of the call panel's node is what marks a call here: while it is on, the
        // HUD button leaves the window open, and once it is off the same click closes it.
        phone.PhoneCallPanel.Node.Active = true;

        Game.MainHUD.Phone.Button.Click();
        StepSeconds(0.5f);
        Assert.True(Windows.IsActive<SmartPhoneWindow>());

        phone.PhoneCallPanel.Node.Active = false;
        Game.MainHUD.Phone.Button.Click();
        StepSeconds(0.5f);
        Assert.False(Windows.IsActive<SmartPhoneWindow>());
    }
}
