/*
 * Checks what claiming a finished quest pays. Each test puts a small quest table in place of the
 * game's and builds a quest whose GroupGuid and Guid point into it, because Claim finds the
 * rewards through the table. Claim returns what it paid, adds it to the quest's QuestRewards and
 * moves the status on to Claim, so that a second call pays nothing.
 */
namespace Nerovia.Tests;

public sealed class QuestClaimTests : RecordTest
{
    /// <summary>
    /// Both quests share one reward set, and its 15 is odd so that half again doesn't come out
    /// whole.
    /// </summary>
    private const string Quests = """
        Values:
          - Guid: all
            QuestConfigs:
              - { type: KeyQuestConfig, Guid: a, Title: All, Desc: All, Key: A, Difficult: 5, RewardList: [odd] }
          - Guid: g
            QuestConfigs:
              - { type: KeyQuestConfig, Guid: b, Title: B, Desc: B, Key: B, Difficult: 1, RewardList: [odd] }
        QuestRewardConfigs:
          - { Guid: odd, GoalRewards: [15 Money, Zombie 10004] }
        """;

    /// <summary>
    /// A grand prize pays 15 × 1.5 = 22.5, cut to 22, while the zombie can't be multiplied and
    /// stays as it is. The added Inspiration is 1 for an ordinary quest and 3 for the one that
    /// completes all.
    /// </summary>
    [Theory]
    [InlineData(false, false, "15 Money|Zombie 10004")]
    [InlineData(true, false, "22 Money|Zombie 10004|1 Inspiration")]
    [InlineData(true, true, "22 Money|Zombie 10004|3 Inspiration")]
    public void AClaimPaysOneSetAndAGrandPrizeHalfAgainWithInspiration(bool grand, bool allComplete, string paid)
    {
        ReplaceTable("QuestDatabase", Quests);
        var quest = new KeyQuest
        {
            GroupGuid = allComplete ? "all" : "g",
            Guid = allComplete ? "a" : "b",
            Key = "B",
            Status = QuestStatus.Complete,
            IsGrandPrize = grand,
            IsAllCompleteQuest = allComplete,
        };

        var rewards = quest.Claim();

        Assert.Equal(paid, string.Join("|", rewards.Select(Describe)));
        Assert.Equal(QuestStatus.Claim, quest.Status);
        Assert.Equal(rewards.Count, quest.QuestRewards.Count);
        // The raised sum must go into a reward of its own. Written into the table's, it would
        // raise every later claim from the same set.
        Assert.Equal(
            15,
            ((CurrencyReward)Databases.Get<QuestDatabase>().QuestRewardConfigs[0].GoalRewards[0].Para!).Count
        );
        Assert.Empty(quest.Claim());
        Assert.Equal(rewards.Count, quest.QuestRewards.Count);
    }

    [Fact]
    public void AQuestThatIsNotDoneYetPaysNothing()
    {
        ReplaceTable("QuestDatabase", Quests);
        // Status is left unset, which is NotComplete.
        var quest = new KeyQuest
        {
            GroupGuid = "g",
            Guid = "b",
            Key = "B",
        };
        Assert.Empty(quest.Claim());
        Assert.Equal(QuestStatus.NotComplete, quest.Status);
    }

    /// <summary>
    /// Turns a reward into text, so that a whole claim compares as one string. Anything unforeseen
    /// becomes "?" and fails the comparison.
    /// </summary>
    private static string Describe(GoalReward reward) =>
        reward.Para switch
        {
            CurrencyReward currency => $"{currency.Count} {currency.Type}",
            int id => $"{reward.Type switch { GoalRewardType.UnlockZombie => "Zombie", _ => "?" }} {id}",
            _ => "?",
        };
}
