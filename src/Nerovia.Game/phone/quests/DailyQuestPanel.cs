using System.Collections;

namespace Nerovia;

/// <summary>Today's quests, the all-complete one first, each on its card with its progress and its claim.</summary>
public sealed class DailyQuestPanel : ApplicationPanel<DailyQuest>
{
    public required Template QuestItem;
    public required ScrollView ScrollRect;

    public override void Show()
    {
        base.Show();
        StartRoutine(ShowQuest());
    }

    /// <summary>Brings the cards of claimable quests up to date after a claim.</summary>
    public void RefreshCompleteQuest()
    {
        foreach (var card in ScrollRect.Content.Children)
            if (card.Get<DailyQuestItem>() is { Value.Status: QuestStatus.Complete } item)
                item.Refresh();
    }

    private IEnumerator ShowQuest()
    {
        Data.RefreshQuest();
        yield return null;
        ScrollRect.Content.DestroyChildren();
        var quests = Data.Quests;
        for (int i = 0; i < quests.Count; i++)
        {
            var card = QuestItem.Instantiate(ScrollRect.Content);
            card.Name = $"{quests[i].Difficult}";
            var item = card.Require<DailyQuestItem>();
            item.Init(quests[i]);
            item.SetBackgroundIndex(i);
            item.OnClickClaim = RefreshCompleteQuest;
        }
    }
}
