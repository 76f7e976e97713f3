namespace Nerovia;

public enum QuestStatus
{
    NotComplete,

    /// <summary>Done, with its reward still to be taken.</summary>
    Complete,
    Claim,
}

/// <summary>One of today's quests.</summary>
[Stored]
public abstract class QuestBase
{
    public string GroupGuid = "";
    public string Guid = "";

    /// <summary>The honour that it gives; it also sets the chance of a grand prize.</summary>
    public int Difficult;
    public QuestStatus Status;
    public bool IsGrandPrize;
    public bool IsAllCompleteQuest;

    /// <summary>What its claim paid.</summary>
    public List<SerializableReward> QuestRewards = [];

    [NonSerialized]
    private DailyQuestNotice? m_Notice;

    /// <summary>The notice of its completion, made once: a quest may be completed in mid-battle.</summary>
    public DailyQuestNotice Notice => m_Notice ??= new(this);

    /// <summary>Hears of a key, given as a string, or of an amount, given as a (string, int) pair.</summary>
    public abstract void Event(object userData);

    /// <summary>Hears of an amount of a key, without boxing it as <see cref="Event(object)"/> would.</summary>
    public virtual void Event(string key, int amount) { }

    public abstract string GetProgressDesc();

    public void InitGrandPrize()
    {
        int percent = Difficult == 0 ? 0 : (Difficult + 1) * (Difficult + 2) / 2 + 2;
        IsGrandPrize = Utility.Random.Probability(percent);
    }
}

[Stored]
public sealed class KeyQuest : QuestBase
{
    public required string Key;

    public override void Event(object userData)
    {
        if (userData is string key && key == Key)
            Status = QuestStatus.Complete;
    }

    public override string GetProgressDesc() => Status == QuestStatus.NotComplete ? "0/1" : "1/1";
}

[Stored]
public sealed class CountQuest : QuestBase
{
    public required string CountQuestType;
    public int Count;
    public int RequireCount;

    public override void Event(object userData)
    {
        if (userData is (string type, int amount))
            Event(type, amount);
    }

    public override void Event(string key, int amount)
    {
        if (key != CountQuestType)
            return;
        Count += amount;
        if (Count >= RequireCount)
            Status = QuestStatus.Complete;
    }

    /// <summary>A deed of many at once, as a battle's pay, goes past the target, which the card shows as reached.</summary>
    public override string GetProgressDesc() => $"{Math.Min(Count, RequireCount)}/{RequireCount}";
}

public static class QuestClaims
{
    public const float GrandPrizeRatio = 1.5f;
    public const int AllCompleteInspiration = 3;
    public const int GrandPrizeInspiration = 1;

    /// <summary>
    /// Marks a completed quest claimed and draws what it pays: one of its reward sets, half as much again with some
    /// Inspiration for a grand prize. The rewards are remembered with the quest; paying them is the caller's work.
    /// </summary>
    public static List<GoalReward> Claim(this QuestBase quest)
    {
        if (quest.Status != QuestStatus.Complete)
            return [];
        quest.Status = QuestStatus.Claim;
        var database = Databases.Get<QuestDatabase>();
        var row = database.FindQuestConfigBase(quest);
        var sets = row?.RewardList.Select(database.FindReward).OfType<QuestRewardConfig>().ToList() ?? [];
        if (sets.Count == 0)
        {
            Log.Error($"{row?.Title.Value ?? quest.Guid}没有奖励");
            return [];
        }
        var rewards = sets.GetRandom().GoalRewards.Select(reward => reward.Clone()).ToList();
        if (quest.IsGrandPrize)
        {
            rewards.ForEach(reward => reward.Ratio(GrandPrizeRatio));
            int inspiration = quest.IsAllCompleteQuest ? AllCompleteInspiration : GrandPrizeInspiration;
            rewards.Add(GoalReward.GetGoalReward(CurrencyType.Inspiration, inspiration));
        }
        quest.QuestRewards.AddRange(rewards.Select(reward => new SerializableReward(reward)));
        return rewards;
    }
}

public static class RewardPayment
{
    /// <summary>
    /// Pays rewards claimed at a place on the screen, with the claim that the caller has marked, in one save: a claim is
    /// kept whole or not at all. Currencies then fly from the place; the rest is given at once.
    /// </summary>
    public static void PayAt(Node from, IEnumerable<GoalReward> rewards)
    {
        var currencies = new List<CurrencyReward>();
        foreach (var reward in rewards)
            if (reward.Para is CurrencyReward currency)
            {
                PopUpRewardTip.Pay(currency.Type, currency.Count);
                currencies.Add(currency);
            }
            else
                GoalComponent.InvokeReward(reward);
        Game.Save.SaveGame();
        foreach (var (type, count) in currencies)
            PopUpRewardTip.ShowPaid(from, type, count);
    }

    /// <summary>One reward a line.</summary>
    public static string Describe(IEnumerable<string> descriptions) => string.Join("\n", descriptions);
}
