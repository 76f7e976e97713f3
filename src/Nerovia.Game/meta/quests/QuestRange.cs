namespace Nerovia;

/// <summary>A day holds its drawn quests and the one for finishing them, each with no count below 0.</summary>
internal sealed class DailyQuestRange : StoredRange<DailyQuest>
{
    /// <summary>What claims pay: a reward set, and Inspiration for a grand prize.</summary>
    private const int MaxRewards = 16;

    protected override void Confine(DailyQuest day, Confiner at)
    {
        at.Bound(day.Quests, DailyQuest.DrawnCount + 1);
        foreach (var quest in day.Quests)
        {
            at.Bound(quest.QuestRewards, MaxRewards);
            if (quest is CountQuest counted)
                counted.Count = at.Number(counted.Count, 0, int.MaxValue);
        }
    }
}
