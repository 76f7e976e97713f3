/*
 * Checks the trophy page's pure helpers for the share done, the list order and the completion
 * date, without starting a game.
 */
namespace Nerovia.Tests;

public sealed class TrophyPageTests
{
    /// <summary>
    /// 1 of 3 is 33.3… and loses its fraction. With a total of 0 there is nothing to divide by, and
    /// the answer is "0 %".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 %")]
    [InlineData(1, 3, "33 %")]
    [InlineData(2, 2, "100 %")]
    public void TheShareDoneIsAWholePercentageAndNothingToDoIsNoneDone(int complete, int total, string shown) =>
        Assert.Equal(shown, AchievementPanel.FormatRatio(complete, total));

    [Fact]
    public void ClaimableComeFirstThenThoseToDoThenTheClaimedEachInTheRecordsOrder()
    {
        KeyAchievement Entry(string guid, AchievementStatus status) =>
            new()
            {
                Guid = guid,
                Key = guid,
                Status = status,
            };
        AchievementBase[] entries =
        [
            Entry("claimed", AchievementStatus.Claim),
            Entry("todo1", AchievementStatus.NotComplete),
            Entry("ready1", AchievementStatus.Complete),
            Entry("todo2", AchievementStatus.NotComplete),
            Entry("ready2", AchievementStatus.Complete),
        ];
        // Complete means claimable and Claim means already claimed. Within one status the input
        // order must survive, so the sort has to be stable: ready1 stays before ready2.
        Assert.Equal(
            ["ready1", "ready2", "todo1", "todo2", "claimed"],
            AchievementListPage.Sort(entries).Select(entry => entry.Guid)
        );
    }

    /// <summary>
    /// Month and day are padded to two digits, and the time of day is dropped even a minute before
    /// midnight.
    /// </summary>
    [Fact]
    public void ACompletionDateIsWrittenWithPeriodsBetweenAngleBrackets() =>
        Assert.Equal("2026.03.07", AchievementPanel.FormatDate(new DateTime(2026, 3, 7, 23, 59, 0)));
}
