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

    /// <summary>Hears of a key, given as a string, or of an amount, given as a (string, int) pair.</summary>
    public abstract void Event(object userData);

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
        if (userData is not (string type, int amount) || type != CountQuestType)
            return;
        Count += amount;
        if (Count >= RequireCount)
            Status = QuestStatus.Complete;
    }

    public override string GetProgressDesc() => $"{Count}/{RequireCount}";
}
