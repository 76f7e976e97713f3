namespace Nerovia;

/// <summary>Today's quests: five drawn from different groups, and one for finishing them all.</summary>
[Stored]
public sealed class DailyQuest : IApplicationData
{
    public const int DrawnCount = 5;
    private const int MaxHardCount = 2;
    private const int AllCompletePrizeChance = 15;
    private const int AllCompletePrizeChancePerPrize = 10;

    public DateTime LastTaskRefreshTime;
    public List<QuestBase> Quests = [];

    public int NotificationCount() => Quests.Count(quest => quest.Status == QuestStatus.Complete);

    public void UpdateData() => RefreshQuest();

    /// <summary>Draws new quests when a later day has begun; turning the clock back draws none.</summary>
    public void RefreshQuest()
    {
        var now = ServerComponent.NetworkTime;
        if (!ServerComponent.HasSynchronizeWebTime)
            return;
        if (!DayStamp.IsNewDay(ref LastTaskRefreshTime, now, "The daily quests' draw") && Quests.Count > 0)
            return;
        Refresh();
        LastTaskRefreshTime = now;
        // Not SaveGame: this runs at login, where a new time stamp would wipe out the night's offline income.
        Game.GetFrameworkComponent<SaveComponent>()?.BinarySave(UserData.Instance.PlayerId, UserData.Instance);
    }

    public void Refresh()
    {
        var groups = Databases.Get<QuestDatabase>().Values;
        var allComplete = groups[0].QuestConfigs.GetRandom().Convert(groups[0]);
        allComplete.IsAllCompleteQuest = true;

        var drawn = new List<QuestBase>();
        foreach (var group in groups.Skip(1).Shuffled().Take(DrawnCount).OrderBy(group => group.QuestConfigs.Count))
        {
            var quest = Draw(group.QuestConfigs, drawn).Convert(group);
            quest.InitGrandPrize();
            drawn.Add(quest);
        }
        int prizes = drawn.Count(quest => quest.IsGrandPrize);
        allComplete.IsGrandPrize = Utility.Random.Probability(
            AllCompletePrizeChance + AllCompletePrizeChancePerPrize * prizes
        );

        Quests = [allComplete, .. drawn];
        Event(Counters.Login);
    }

    /// <summary>Tells the open quests of a key, given as a string, or of an amount, given as a (string, int) pair.</summary>
    public void Event(object userData)
    {
        foreach (var quest in Quests)
        {
            if (quest.Status != QuestStatus.NotComplete)
                continue;
            quest.Event(userData);
            if (quest.Status == QuestStatus.Complete)
                Celebrate(quest);
        }
    }

    /// <summary>Tells the open quests of an amount. A battle does so in every frame, so the pair is passed typed.</summary>
    public void Event(string key, int amount)
    {
        foreach (var quest in Quests)
        {
            if (quest.Status != QuestStatus.NotComplete)
                continue;
            quest.Event(key, amount);
            if (quest.Status == QuestStatus.Complete)
                Celebrate(quest);
        }
    }

    /// <summary>Makes the notices of the open quests as a level loads, for those completed in mid-battle.</summary>
    public void ReadyNotices()
    {
        foreach (var quest in Quests)
            if (quest.Status == QuestStatus.NotComplete)
                _ = quest.Notice;
    }

    private void Celebrate(QuestBase quest)
    {
        Event(Counters.CompleteDailyQuest, 1);
        UserData.Instance.AnalyzeData.EventKey(Counters.CompleteDailyQuest, 1);
        Notices.Post(quest.Notice);
        UserData.Instance.AnalyzeData.AddHonor(quest.Difficult);
    }

    /// <summary>The day starts with an easy quest, then gets a hard one as soon as it can, but no more than two.</summary>
    private static QuestConfigBase Draw(List<QuestConfigBase> rows, List<QuestBase> drawn)
    {
        if (drawn.Count == 0)
            return rows.Find(row => row.Difficult == 1) ?? rows.GetRandom();
        int hard = drawn.Count(quest => quest.Difficult > QuestConfigBase.HardAbove);
        if (hard >= MaxHardCount)
            return rows.FindAll(row => !row.IsHard).GetRandom();
        return (hard == 0 && rows.Exists(row => row.IsHard) ? rows.FindAll(row => row.IsHard) : rows).GetRandom();
    }
}
