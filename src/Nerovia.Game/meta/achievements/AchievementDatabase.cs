/*
 * Holds the table rows of both achievement families and turns each row into the entry that a save
 * keeps. Achievement.Generate calls Convert for the rows at login and stores the result under the
 * row's Guid. Later the entry finds its row again by that Guid, in the database that its Type
 * points to, to read the title and rewards.
 */
namespace Nerovia;

/// <summary>The achievements for deeds.</summary>
public sealed class AchievementDatabase : Database
{
    public List<AchievementConfigBase> AchievementConfigBases = [];

    public AchievementConfigBase? FindAchievementConfigBase(string guid) => FindRow(AchievementConfigBases, guid);

    /// <summary>
    /// Guids must differ, because the record keys its entries by them and FindRow stops at the
    /// first match: a second row with the same Guid would share the first one's entry.
    /// </summary>
    protected internal override void Verify(ContentCheck check) =>
        check.RequireUnique(AchievementConfigBases, row => row.Guid);

    /// <summary>
    /// The first row of the id, found without a lambda that captures it: a toast looks its row up in the frame of a
    /// completion, which may come in mid-battle.
    /// </summary>
    internal static AchievementConfigBase? FindRow(List<AchievementConfigBase> rows, string guid)
    {
        foreach (var row in rows)
            if (row.Guid == guid)
                return row;
        return null;
    }
}

/// <summary>The achievements for things collected.</summary>
public sealed class CollectionDatabase : Database
{
    public List<AchievementConfigBase> CollectionConfigBases = [];

    public AchievementConfigBase? FindAchievementConfigBase(string guid) =>
        AchievementDatabase.FindRow(CollectionConfigBases, guid);

    protected internal override void Verify(ContentCheck check) =>
        check.RequireUnique(CollectionConfigBases, row => row.Guid);
}

public abstract class AchievementConfigBase : IContentChecked
{
    /// <summary>Saves know it by this text.</summary>
    public required string Guid;
    public required LocalText Title;
    public required LocalText Desc;

    /// <summary>Keeps its description secret.</summary>
    public bool Hide;
    public AchievementTrophyType TrophyType;
    /// <summary>
    /// Claim hands out this very list, so whoever pays the rewards must not change it.
    /// </summary>
    public List<GoalReward> RewardList = [];

    /// <summary>
    /// The copied values stay with an entry once it is saved, as Generate keeps the old entry for a
    /// known Guid. Title and rewards are read from the row instead, so edits to those reach
    /// existing saves.
    /// </summary>
    public AchievementBase Convert(AchievementType type)
    {
        var entry = CreateEntry();
        (entry.Guid, entry.Hide, entry.TrophyType, entry.Type) = (Guid, Hide, TrophyType, type);
        return entry;
    }

    public virtual void Check(ContentCheck check) => check.RequireNoSkin(this, RewardList);

    /// <summary>
    /// Fills in just the fields of the subclass; Convert adds the shared ones afterwards.
    /// </summary>
    protected abstract AchievementBase CreateEntry();
}

public sealed class KeyAchievementConfig : AchievementConfigBase
{
    public required string Key;

    protected override AchievementBase CreateEntry() => new KeyAchievement { Key = Key };
}

public sealed class CountAchievementConfig : AchievementConfigBase
{
    public required string CountQuestType;
    public required int RequireCount;

    protected override AchievementBase CreateEntry() =>
        new CountAchievement { CountQuestType = CountQuestType, RequireCount = RequireCount };
}

public sealed class ItemAchievementConfig : AchievementConfigBase
{
    /// <summary>
    /// An id listed twice needs two stacks: for 7, 7, 9 an inventory with one stack of 7 and one of
    /// 9 fits 2 of 3.
    /// </summary>
    public required List<int> ItemIds;

    public override void Check(ContentCheck check)
    {
        // Keeps the reward check of the base class, which an override would otherwise replace.
        base.Check(check);
        ItemIds.ForEach(id => check.RequireItem(this, id));
    }

    protected override AchievementBase CreateEntry() => new ItemAchievement { ItemIds = [.. ItemIds] };
}
