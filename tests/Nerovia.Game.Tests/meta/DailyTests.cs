/*
 * Checks what changes with the calendar day: the daily counters, the quest draw, the attendance
 * rewards and the dates of a leaderboard. The tests move a clock of their own and then step the
 * game or call the record's update, since the records notice a new day only when they are run.
 * Quest progress comes in through Counters.Report or straight through Event, and a quest completes
 * when its count reaches RequireCount.
 */
namespace Nerovia.Tests;

public sealed class DailyTests : RecordTest
{
    [Fact]
    public void MidnightResetsTheCountersAndDrawsNewQuestsOnce()
    {
        var (daily, quests) = (World.DailyReset, World.Application<DailyQuest>());
        // Leaves ten seconds to midnight: the 8 s step below stops two seconds short of it, and
        // the next 5 s step crosses it.
        Clock.Pass(TimeSpan.FromHours(12) - TimeSpan.FromSeconds(10));
        daily.TimeCheck().Start();
        World.UpdateApplicationData();
        var yesterday = quests.Quests;
        // One more than the daily allowance of five, so the remaining number must stop at 0 and
        // not fall to -1.
        for (int i = 0; i < 6; i++)
            daily.CostMaterialAdsCount(CurrencyType.Money);

        StepSeconds(8);
        World.UpdateApplicationData();
        Assert.Equal(0, daily.GetMaterialAdsRemainingTime(CurrencyType.Money));
        // Compared by reference, because a new draw is seen by its new list even if the same
        // quests came up.
        Assert.Same(yesterday, quests.Quests);

        StepSeconds(5);
        World.UpdateApplicationData();
        var today = quests.Quests;
        Assert.Equal(5, daily.GetMaterialAdsRemainingTime(CurrencyType.Money));
        Assert.NotSame(yesterday, today);

        // A mark that any further reset would wipe.
        daily.AddCount("bought", 1);
        // The moves add up to 12 hours forward: to the evening, back two days, then to noon of the
        // day already handled. Neither a clock set back nor the return to the same date may reset
        // anything twice.
        foreach (int hours in (int[])[20, -48, 40])
        {
            Clock.Advance(TimeSpan.FromHours(hours));
            StepSeconds(3);
            World.UpdateApplicationData();
        }
        Assert.Equal(1, daily.GetCount("bought"));
        Assert.Same(today, quests.Quests);
    }

    [Fact]
    public void EveryDayHasSixQuestsWithOneOrTwoHardOnesAndAllCanBeDone()
    {
        ReplaceTable("AchievementDatabase", "");
        // The draw varies, so the limits are checked over many of them.
        for (int day = 0; day < 200; day++)
        {
            Posted.Clear();
            int honorBefore = HonorExp;
            World.Application<DailyQuest>().Refresh();
            var quests = World.Application<DailyQuest>().Quests;
            Assert.Equal(6, quests.DistinctBy(quest => quest.GroupGuid).Count());
            // The first quest is the one for completing all the others, so it is left out of the
            // count of hard ones.
            Assert.InRange(quests.Skip(1).Count(quest => quest.Difficult > 3), 1, 2);

            // Only the five ordinary quests are reported. The first must complete by itself once
            // they are done, which makes six notifications and six posts.
            foreach (var quest in quests.Skip(1).OfType<CountQuest>())
                Counters.Report(quest.CountQuestType, quest.RequireCount);

            Assert.True(quests[0].IsAllCompleteQuest);
            Assert.Equal((6, 6), (World.Application<DailyQuest>().NotificationCount(), Posted.Count));
            Assert.Equal(quests.Sum(quest => quest.Difficult), HonorExp - honorBefore);
        }
    }

    [Fact]
    public void AKillCountedInBattleAllocatesNothingUntilAQuestCompletes()
    {
        var quests = World.Application<DailyQuest>();
        quests.Refresh();
        var counted = quests.Quests.OfType<CountQuest>().First(quest => quest.Status == QuestStatus.NotComplete);
        (counted.Count, counted.RequireCount) = (0, 3);
        // A first call outside the measurement takes whatever is made only once. The measured call
        // brings the count from 1 to 2, and the last one completes the quest at 3.
        quests.Event(counted.CountQuestType, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        quests.Event(counted.CountQuestType, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        quests.Event(counted.CountQuestType, 1);
        Assert.Equal((3, QuestStatus.Complete), (counted.Count, counted.Status));
    }

    [Theory]
    [InlineData(2, "2/3", QuestStatus.NotComplete)]
    [InlineData(3, "3/3", QuestStatus.Complete)]
    [InlineData(420, "3/3", QuestStatus.Complete)]
    public void AQuestShowsItsProgressNoFurtherThanItsTarget(int earned, string shown, QuestStatus status)
    {
        var quest = new CountQuest { CountQuestType = Counters.MoneyEarn, RequireCount = 3 };
        quest.Event(Counters.MoneyEarn, earned);
        Assert.Equal((shown, status), (quest.GetProgressDesc(), quest.Status));
    }

    [Fact]
    public void AttendancePaysOnceADayForgivesGapsAndMovesOnToTheEndlessWeek()
    {
        var wallet = World.Application<Wallet>();
        for (int day = 1; day <= 7; day++)
        {
            // Claiming ahead is refused both before the day's claim, being out of turn, and after
            // it, as one claim a day is the limit.
            Assert.False(wallet.TryClaim(day + 1));
            Assert.True(wallet.TryClaim(day));
            Assert.False(wallet.TryClaim(day + 1));
            Assert.False(wallet.HasCompleteBeginnerAttendance);
            // The gap grows from one day to seven, yet the next claim is still the next day in the
            // row, so missed days cost nothing.
            Clock.Pass(TimeSpan.FromDays(day));
        }
        // The move to the looping week happens here and not at the seventh claim: LastDay returns
        // to 0 and one reward waits.
        wallet.UpdateData();

        Assert.True(Player.GetCurrencyValue(CurrencyType.Money) > 0);
        Assert.Equal((0, 1), (wallet.LastDay, wallet.NotificationCount()));
        Assert.Same(Databases.Get<WalletDatabase>().LoopAttendanceRewardConfigs, wallet.Days);
    }

    /// <summary>
    /// The test's today is 10 March 2027, and "-1" leaves that side without a limit. A board that
    /// has yet to start counts as expired too, as does one whose date is null or in another format.
    /// </summary>
    [Theory]
    [InlineData("-1", "-1", false)]
    [InlineData("2027-03-10", "2027-03-10", false)]
    [InlineData("-1", "2027-03-09", true)]
    [InlineData("2027-03-11", "-1", true)]
    [InlineData("-1", "9999-12-31", false)]
    [InlineData("10/03/2027", "-1", true)]
    [InlineData("-1", null, true)]
    public void ABoardIsOpenThroughItsLastDayAndExpiredWhenItsDatesAreBad(string start, string? end, bool expired) =>
        Assert.Equal(expired, new LeaderBoardType("Board", "Normal", start, end!).IsExpired());
}
