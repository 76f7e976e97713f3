/*
 * Tests daily resets, quests, attendance and offline income against a clock that is moved in two
 * ways: Clock.Advance acts as a hand setting the device's clock, and Clock.Pass as time really
 * going by. A day or an hour should count only in the second case. The steps after each move let
 * the game notice it before the checks, and World.UpdateApplicationData runs the applications' own
 * daily check.
 */
namespace Nerovia.Tests;

/// <summary>The device's clock set forward, set back and far ahead: no day comes early, no hour is paid twice.</summary>
public sealed class ClockTests : GameTest
{
    /// <summary>
    /// Read anew at each use, as are the shortcuts below, so they follow the record that Activate
    /// puts in place after a reboot.
    /// </summary>
    private static UserData Player => UserData.Instance;
    private static UserWorld World => Player.UserWorld;
    private static DailyReset Daily => World.DailyReset;
    private static Wallet Wallet => World.Application<Wallet>();
    private static DailyQuest Quests => World.Application<DailyQuest>();

    [Fact]
    public void ADeviceClockSetADayForwardInASessionStartsNoDayUntilOneHasPassed()
    {
        StartTheDay();
        // The list object itself is kept: finding the same one later shows that the quests were
        // not renewed, and finding another shows that they were.
        var today = Quests.Quests;

        var logged = Logged(() =>
        {
            Clock.Advance(TimeSpan.FromDays(1));
            StepSeconds(3);
            World.UpdateApplicationData();
        });
        // StartTheDay spent one of five, so four are left; a new day would bring back five.
        Assert.Equal(4, Daily.GetBlackMarketRemainingTime());
        Assert.Same(today, Quests.Quests);
        Assert.False(Wallet.TryClaim(1));
        Assert.Single(logged, line => line.Contains("was set by +24 hours"));

        // Half a day later it is tomorrow by the time played, and a day later the device's setting is followed.
        Clock.Pass(TimeSpan.FromHours(12));
        StepSeconds(3);
        World.UpdateApplicationData();
        // The play starts at noon, so half a day reaches midnight. The reset is stamped with the
        // day after the start, although the device's clock already shows one day more.
        Assert.Equal(
            (5, 3, 11),
            (Daily.GetBlackMarketRemainingTime(), Daily.LastResetTime.Month, Daily.LastResetTime.Day)
        );
        Assert.NotSame(today, Quests.Quests);
        Assert.True(Wallet.TryClaim(1));
        Clock.Pass(TimeSpan.FromHours(12));
        // A day set and a day passed make two days from the start; the minute allows for the
        // seconds stepped meanwhile.
        Assert.Equal(new DateTime(2027, 3, 12, 12, 0, 0), ServerComponent.NetworkTime, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void FocusCyclesWithTheClockPutForwardAndBackPayNothingWhileTimeReallyAwayPaysOnce()
    {
        Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Game.CenterControl.CanSave = true;
        Player.LastSaveTime = ServerComponent.NetworkTime;
        double money = Player.GetCurrencyValue(CurrencyType.Money);
        for (int cycle = 0; cycle < 3; cycle++)
        {
            Runtime.SetFocus(false);
            Clock.Advance(TimeSpan.FromHours(3));
            Runtime.SetFocus(true);
            StepSeconds(0.5f);
            Assert.Empty(Shown<OfflineRewardAdDialog>());
            // Putting the clock back while the game has focus ends the cycle where it began, so
            // the next one starts from the same time.
            Clock.Advance(TimeSpan.FromHours(-3));
            StepSeconds(0.5f);
        }
        Assert.Equal(money, Player.GetCurrencyValue(CurrencyType.Money));

        Runtime.SetFocus(false);
        // The same three hours as in the cycles, but really passed, so one offer comes.
        Clock.Pass(TimeSpan.FromHours(3));
        Runtime.SetFocus(true);
        StepSeconds(0.5f);
        Click(Assert.Single(Shown<OfflineRewardAdDialog>()).Claim);
        StepSeconds(1);
        Assert.True(Player.GetCurrencyValue(CurrencyType.Money) > money);

        // The clock put back between sessions pays nothing, and the stamp it leaves never goes back with it.
        var stamp = Player.LastSaveTime;
        Clock.Advance(TimeSpan.FromHours(-5));
        Game.Save.SaveGame();
        string id = Player.PlayerId;
        Reboot();
        // Activate makes the loaded record the current player, so the stamp compared next is the
        // one read from disk.
        Game.Save.LoadUserData(id)!.Activate();
        Assert.Equal(stamp, Player.LastSaveTime, TimeSpan.FromSeconds(5));
        // Five hours back and four passed leave the device's clock an hour short of the stamp, so
        // there is no time away to pay for.
        Clock.Pass(TimeSpan.FromHours(4));
        Game.CenterControl.Offline.HandleOfflineReward().Start();
        StepSeconds(0.5f);
        Assert.Empty(Shown<OfflineRewardAdDialog>());
    }

    [Fact]
    public void StampsLeftByAClockAYearAheadCountAsTodayAndTomorrowStillComes()
    {
        StartTheDay();
        var today = Quests.Quests;
        var ahead = ServerComponent.NetworkTime.AddYears(1);
        (Daily.LastResetTime, Wallet.LastAttendanceTime, Quests.LastTaskRefreshTime) = (ahead, ahead, ahead);

        var logged = Logged(() =>
        {
            StepSeconds(3);
            World.UpdateApplicationData();
        });
        // One line for each of the three stamps set ahead.
        Assert.Equal(3, logged.Count(line => line.Contains("after today; it counts as today")));
        Assert.Equal(4, Daily.GetBlackMarketRemainingTime());
        Assert.False(Wallet.CanClaimAttendanceReward);
        Assert.Same(today, Quests.Quests);

        // A single day is enough, because the stamps count as today and not as a year from now.
        Clock.Pass(TimeSpan.FromDays(1));
        StepSeconds(3);
        World.UpdateApplicationData();
        Assert.Equal(5, Daily.GetBlackMarketRemainingTime());
        Assert.True(Wallet.CanClaimAttendanceReward);
        Assert.NotSame(today, Quests.Quests);
    }

    [Fact]
    public void AStampLeftByAClockAYearAheadHoldsTheOfflineIncomeBackADay()
    {
        Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Player.LastSaveTime = ServerComponent.NetworkTime.AddYears(1);
        var logged = Logged(OfferTheIncome);
        Assert.Empty(Shown<OfflineRewardAdDialog>());
        Assert.Single(logged, line => line.Contains("over a day ahead"));

        // The wait is counted from the first look at the bad stamp: at 23 hours nothing is
        // offered, and at 26, past the full day, the offer comes.
        Clock.Pass(TimeSpan.FromHours(23));
        OfferTheIncome();
        Assert.Empty(Shown<OfflineRewardAdDialog>());
        Clock.Pass(TimeSpan.FromHours(3));
        OfferTheIncome();
        Assert.Single(Shown<OfflineRewardAdDialog>());

        static void OfferTheIncome()
        {
            Game.CenterControl.Offline.HandleOfflineReward().Start();
            StepSeconds(0.5f);
        }
    }

    /// <summary>Today's counters, quests and attendance are taken, and the daily check runs.</summary>
    private static void StartTheDay()
    {
        // Stamped before the counter is spent, so that TimeCheck finds the reset already done
        // today and leaves the spent use spent.
        Daily.LastResetTime = ServerComponent.NetworkTime;
        Daily.CostBlackMarketCount();
        Daily.TimeCheck().Start();
        Quests.Refresh();
        Quests.LastTaskRefreshTime = ServerComponent.NetworkTime;
    }
}
