/*
 * Holds the configured quest groups and reward sets, and turns a chosen row into the quest that a
 * player keeps. DailyQuest.Refresh takes the first group for the all-complete quest, draws rows
 * from the others and calls Convert on each. The quest keeps the guids of its group and row,
 * through which a claim finds the row again and then its rewards. Verify and Check hold the tables
 * to what the draw and the claim rely on.
 */
namespace Nerovia;

/// <summary>The groups that daily quests are drawn from, the all-complete group first, and their rewards.</summary>
public sealed class QuestDatabase : SerializedListDatabase<QuestGroupConfig>
{
    public List<QuestRewardConfig> QuestRewardConfigs = [];

    /// <summary>Found without lambdas that capture the quest: its toast looks it up as it is done, in mid-battle too.</summary>
    public QuestConfigBase? FindQuestConfigBase(QuestBase quest)
    {
        foreach (var group in Values)
        {
            if (group.Guid != quest.GroupGuid)
                continue;
            foreach (var row in group.QuestConfigs)
                if (row.Guid == quest.Guid)
                    return row;
            // Verify requires unique group guids, so no later group can match; a claim that gets
            // null pays nothing.
            return null;
        }
        return null;
    }

    public QuestRewardConfig? FindReward(string guid) => QuestRewardConfigs.Find(reward => reward.Guid == guid);

    protected internal override void Verify(ContentCheck check)
    {
        check.Require(
            this,
            Values.Count > DailyQuest.DrawnCount && Values[0].QuestConfigs.Count > 0,
            "a day needs the all-complete group and five more"
        );
        check.RequireUnique(Values, group => group.Guid);
        check.RequireUnique(Values.SelectMany(group => group.QuestConfigs), row => row.Guid);
        check.RequireUnique(QuestRewardConfigs, reward => reward.Guid);
        // Once two hard quests are drawn, DailyQuest.Draw picks from the rows that are not hard,
        // and a group without one would leave it an empty list. The first group is skipped because
        // its quest is drawn without that filter.
        foreach (var group in Values.Skip(1))
            check.Require(group, group.QuestConfigs.Exists(row => !row.IsHard), "every group needs an easy quest");
        foreach (var reward in QuestRewardConfigs)
            check.RequireNoSkin(reward, reward.GoalRewards);
    }
}

public sealed class QuestGroupConfig
{
    public required string Guid;
    public required List<QuestConfigBase> QuestConfigs;
}

public sealed class QuestRewardConfig
{
    public required string Guid;
    public required List<GoalReward> GoalRewards;
}

public abstract class QuestConfigBase : IContentChecked
{
    /// <summary>
    /// The bound itself is not hard: 3 is an ordinary quest, 4 a hard one.
    /// </summary>
    public const int HardAbove = 3;

    public required string Guid;
    public required LocalText Title;
    public required LocalText Desc;
    public required int Difficult;

    /// <summary>The guids of its rewards, of which a claim draws one.</summary>
    public required List<string> RewardList;

    public bool IsHard => Difficult > HardAbove;

    public QuestBase Convert(QuestGroupConfig group)
    {
        // CreateQuest supplies only what its kind needs, a key or a count; the shared fields are
        // set here, and Status stays at its default, NotComplete.
        var quest = CreateQuest();
        (quest.GroupGuid, quest.Guid, quest.Difficult) = (group.Guid, Guid, Difficult);
        return quest;
    }

    public void Check(ContentCheck check)
    {
        // A claim silently passes over guids that match no reward set, so a mistyped one is caught
        // only here.
        foreach (string guid in RewardList)
            check.Require(
                Databases.Get<QuestDatabase>().FindReward(guid) is not null,
                $"there is no quest reward '{guid}'"
            );
    }

    protected abstract QuestBase CreateQuest();
}

public sealed class KeyQuestConfig : QuestConfigBase
{
    public required string Key;

    protected override QuestBase CreateQuest() => new KeyQuest { Key = Key };
}

public sealed class CountQuestConfig : QuestConfigBase
{
    public required string CountQuestType;
    public required int RequireCount;

    protected override QuestBase CreateQuest() =>
        new CountQuest { CountQuestType = CountQuestType, RequireCount = RequireCount };
}
