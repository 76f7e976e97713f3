namespace Nerovia;

/// <summary>A day holds its drawn quests and the one for finishing them, each of a status and with no count below 0.</summary>
internal sealed class DailyQuestRange : StoredRange<DailyQuest>
{
    /// <summary>What claims pay: a reward set, and Inspiration for a grand prize.</summary>
    private const int MaxRewards = 16;

    protected override void Confine(DailyQuest day, Confiner at)
    {
        at.Bound(day.Quests, DailyQuest.DrawnCount + 1);
        foreach (var (index, quest) in day.Quests.Index())
        {
            // A status that is none is taken as claimed once the claim has paid, so that nothing pays twice.
            if (!Enum.IsDefined(quest.Status))
            {
                var status = quest.QuestRewards.Count > 0 ? QuestStatus.Claim : QuestStatus.NotComplete;
                at.Changed($"{at.Path}.Quests[{index}].Status", quest.Status, status);
                quest.Status = status;
            }
            at.Bound(quest.QuestRewards, MaxRewards);
            if (quest is CountQuest counted)
                counted.Count = at.Number(counted.Count, 0, int.MaxValue);
        }
    }
}
