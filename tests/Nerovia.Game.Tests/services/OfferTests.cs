/*
 * Checks the offers that pay the player for time away or for watching a video: what they are
 * worth, when they appear and how often they can be taken. The dialog tests prepare the shared
 * UserData instance, open a dialog or let the scene's timers do it, step game time, and read the
 * outcome back from that data. DailyReset counts up the uses of the day, and an offer has none
 * left once its count reaches MaxPopAdsCount.
 */
using System.Globalization;

namespace Nerovia.Tests;

public sealed class OfferTests : GameTest
{
    private static UserData Player => UserData.Instance;
    private static DailyReset Daily => Player.UserWorld.DailyReset;

    [Fact]
    public void TheIncomeOfTheTimeAwayIsAThirdOfTheStoresAndOfAWinAnHour()
    {
        Player.StatValueDic[StatType.BloodMaxLimit] = 1000;
        Player.StatValueDic[StatType.BrainMaxLimit] = 300;
        for (int level = 0; level < 11; level++)
            Player.CompleteLevelDetailDic[level] = new();

        // Two store limits and eleven completed levels feed the sum. Each store yields half its
        // limit here: 1000 gives 500 and 300 gives 150.
        var rewards = OfflineRewardAdDialog.GetRewards(TimeSpan.FromHours(2.5));

        Assert.Equal(
            [new(CurrencyType.Blood, 500), new(CurrencyType.Brain, 150), new(CurrencyType.Money, 1082)],
            rewards
        );
        Assert.Equal("02:00:00", OfflineRewardAdDialog.FormatTime(TimeSpan.FromHours(26)));
    }

    /// <summary>
    /// 0.98 hours is just under 59 minutes and earns no offer, while 3 hours are offered as the
    /// two-hour cap.
    /// </summary>
    [Theory]
    [InlineData(0.98, null)]
    [InlineData(3, "02:00:00")]
    [InlineData(-5, null)]
    public void AnAbsenceOfAnHourOrMoreIsOfferedUpToTheCap(double hours, string? offered)
    {
        Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Player.LastSaveTime = ServerComponent.NetworkTime;
        // Pass lets time go by, which the network time follows; Advance only sets the device's
        // clock, so -5 stands for a clock that was turned back.
        if (hours > 0)
            Clock.Pass(TimeSpan.FromHours(hours));
        else
            Clock.Advance(TimeSpan.FromHours(hours));

        Game.CenterControl.Offline.HandleOfflineReward().Start();
        StepSeconds(0.5f);

        Assert.Equal(offered, Shown<OfflineRewardAdDialog>().SingleOrDefault()?.OfflineTime.Value.Value);
        // Asked again while the first dialog is still open, the handler must not stack a second
        // one.
        Game.CenterControl.Offline.HandleOfflineReward().Start();
        StepSeconds(0.5f);
        Assert.Equal(offered is null ? 0 : 1, Shown<OfflineRewardAdDialog>().Count);
    }

    [Fact]
    public void CollectingPaysOnceAtOnceAndRestampsTheTimeAway()
    {
        Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Player.LastSaveTime = ServerComponent.NetworkTime;
        Clock.Pass(TimeSpan.FromHours(2));
        Game.CenterControl.Offline.HandleOfflineReward().Start();
        StepSeconds(0.5f);
        var dialog = Assert.Single(Shown<OfflineRewardAdDialog>());
        double money = Player.GetCurrencyValue(CurrencyType.Money);

        // Three presses before any frame is stepped: only the first may pay, and the doubling
        // button must not add its share afterwards. The sum below is 2 hours at 200 / 3, which
        // integer division makes 66, so 132 in all.
        dialog.Claim.Click();
        dialog.Claim.Click();
        dialog.DoubleClaim.Click();

        // Credited in the frame of the press, not when the icons land: a quit now loses nothing.
        Assert.Equal(money + 2 * (200 / 3), Player.GetCurrencyValue(CurrencyType.Money));
        // With the stamp moved to now, the same two hours cannot be claimed again.
        Assert.Equal(ServerComponent.NetworkTime, Player.LastSaveTime);
        StepSeconds(2);
        Assert.Empty(Shown<OfflineRewardAdDialog>());
    }

    /// <summary>
    /// 29.7 shows 29, so a part second is dropped, not rounded, and -0.1 shows zero without a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(29.7f, "00:29")]
    [InlineData(75f, "01:15")]
    [InlineData(-0.1f, "00:00")]
    [InlineData(600f, "10:00")]
    public void TheCountdownCutsTowardsZero(float seconds, string shown) =>
        Assert.Equal(shown, OfferButton.FormatCountdown(seconds));

    [Fact]
    public void TheCountdownReadsAsTheMinutesAndSecondsFormattedInTwoDigits()
    {
        // The formatter must match string.Format even outside a normal countdown: -200 reads
        // -03:-20, as both casts cut towards zero, and past 99 minutes the first part grows to
        // three digits.
        for (float seconds = -200; seconds < 7000; seconds += 0.37f)
        {
            string formatted = string.Format(
                CultureInfo.InvariantCulture,
                "{0:00}:{1:00}",
                (int)(seconds / 60),
                (int)(seconds % 60)
            );
            Assert.Equal(formatted, OfferButton.FormatCountdown(seconds));
        }
    }

    [Fact]
    public void TheBaseOffersAMaterialAfterHalfAMinuteAndNothingWhenNoCandidateIsLeft()
    {
        Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Game.Scene.OnEnterMotherBase();
        StepSeconds(29);
        Assert.Empty(Shown<MaterialAdButton>());
        StepSeconds(2);
        var offer = Assert.Single(Shown<MaterialAdButton>());
        Assert.Equal(MaterialAdButton.AmountOf(offer.Currency), offer.Amount);
        Assert.True(offer.Amount > 0);
        // The countdown keeps up with the time left, second by second.
        for (int second = 0; second < 3; second++)
        {
            StepSeconds(1);
            Assert.Equal(OfferButton.FormatCountdown(offer.MaterialAdUiSlot!.HideTime), offer.TimeRemaining.Value);
        }
        // Each second's text was a string of its own, 32 bytes a second for as long as an offer stands.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The count is for this thread alone, so work on others cannot disturb it. Zero means that
        // the new text was shown without allocating.
        offer.RefreshTimeShow(12.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:12", offer.TimeRemaining.Value);

        // The six candidates are spent, but another currency keeps the day's check open.
        offer.MaterialAdUiSlot!.Hide();
        foreach (var currency in MaterialAdButton.Candidates())
            Daily.DailySurpriseMaterialRewardCount[currency] = Daily.MaxPopAdsCount;
        Daily.DailySurpriseMaterialRewardCount[CurrencyType.Inspiration] = 1;
        Assert.True(Daily.IsHasCount(PopAdsStyle.Material));
        Assert.False(Game.Scene.ShowMaterialRewardAd());
        // 100 seconds is over three times the wait above, so a timer that still made offers would
        // have shown one.
        StepSeconds(100);
        Assert.Empty(Scenes.FindAll<MaterialAdButton>());
    }

    [Fact]
    public void NoOfferIsMadeOfACurrencyThatTheStoreCannotHoldAndAnOfferNeverExceedsItsRoom()
    {
        // Each limit is set both as a stat and on the currency, to the same number. Blood is then
        // full at 800 of 800 and leaves no room, while Brain at 900 of 1000 leaves 100, which caps
        // both kinds of offer.
        Player.StatValueDic[StatType.BloodMaxLimit] = 800;
        Player.StatValueDic[StatType.BrainMaxLimit] = 1000;
        Player.SetCurrencyMaxValue(CurrencyType.Blood, 800);
        Player.SetCurrencyValue(CurrencyType.Blood, 800);
        Player.SetCurrencyMaxValue(CurrencyType.Brain, 1000);
        Player.SetCurrencyValue(CurrencyType.Brain, 900);

        Assert.DoesNotContain(CurrencyType.Blood, MaterialAdButton.Candidates());
        Assert.DoesNotContain(CurrencyType.Blood, AdsRandomShow.CurrencyCandidates());
        Assert.Equal(
            (0, 100, 100),
            (
                MaterialAdButton.AmountOf(CurrencyType.Blood),
                MaterialAdButton.AmountOf(CurrencyType.Brain),
                AdsRandomShow.AmountOf(CurrencyType.Brain)
            )
        );
        Assert.Contains(CurrencyType.Brain, MaterialAdButton.Candidates());

        Player.SetCurrencyValue(CurrencyType.Blood, 0);
        Assert.Equal(800, MaterialAdButton.AmountOf(CurrencyType.Blood));
    }

    [Fact]
    public void ARefusedMaterialPaysNothingAndAWatchedOnePaysAndSpendsAUse()
    {
        var reward = GoalReward.GetGoalReward(CurrencyType.Stardust, 5);
        var dialog = Open<MaterialRewardAdDialog>(reward);
        Assert.Equal("5/5", dialog.Times.Value.Value);
        dialog.Refuse.Click();
        // As long a wait as the watched video gets below, so a payment that came late would still
        // be seen.
        StepSeconds(10);
        Assert.Equal(
            (0, 5),
            (Player.GetCurrencyValue(CurrencyType.Stardust), Daily.GetMaterialAdsRemainingTime(CurrencyType.Stardust))
        );

        Open<MaterialRewardAdDialog>(reward).Play.Click();
        StepSeconds(10);
        Assert.Equal(
            (5, 4),
            (Player.GetCurrencyValue(CurrencyType.Stardust), Daily.GetMaterialAdsRemainingTime(CurrencyType.Stardust))
        );
    }

    /// <summary>
    /// The base's offer of a currency stands for half a minute while the counter's button of the same currency may spend
    /// the day's last use: the offer then says so and plays nothing.
    /// </summary>
    [Fact]
    public void AMaterialWhoseUsesAreSpentTodayIsNotPaidAgain()
    {
        Daily.DailySurpriseMaterialRewardCount[CurrencyType.Stardust] = Daily.MaxPopAdsCount;
        var dialog = Open<MaterialRewardAdDialog>(GoalReward.GetGoalReward(CurrencyType.Stardust, 5));
        Assert.Equal("0/5", dialog.Times.Value.Value);

        dialog.Play.Click();
        StepSeconds(10);
        Assert.Empty(Shown<PlaceholderAd>());
        Assert.Single(Shown<TipDialog>());
        Assert.Equal(0, Player.GetCurrencyValue(CurrencyType.Stardust));
    }

    /// <summary>
    /// IsFirstUseSwitchGameSpeed turns true once the free use is spent, and from then on the dialog
    /// shows Play instead of Free.
    /// </summary>
    [Fact]
    public void DoubleSpeedIsFreeOnceAndThenAddsUpForVideos()
    {
        float before = TimeSystem.TimeDoubleTimeRemaining;
        var first = Open<SpeedDoubleAdDialog>();
        Assert.False(first.Play.Node.Active);
        first.Free.Click();
        Assert.True(Player.IsFirstUseSwitchGameSpeed);

        for (int i = 0; i < 2; i++)
        {
            var paid = Open<SpeedDoubleAdDialog>();
            Assert.False(paid.Free.Node.Active);
            paid.Play.Click();
            StepSeconds(10);
        }
        // One free grant and two paid ones make three. Exact equality also requires that the 20
        // seconds stepped for the videos take nothing off the balance.
        Assert.Equal(before + 3 * SpeedDoubleAdDialog.GrantedSeconds, TimeSystem.TimeDoubleTimeRemaining);
    }
}
