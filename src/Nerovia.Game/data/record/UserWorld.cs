namespace Nerovia;

/// <summary>The part of the save that holds the game's own calendar and one record for each meta feature.</summary>
[Stored]
public sealed class UserWorld : IAdoptsOldMembers
{
    /// <summary>The most limited-time levels that one chapter's map holds.</summary>
    public const int MaxLiveLimitLevels = 5;
    private const int SecondLimitLevelChance = 40;

    public float AlertValue = 0.1f;
    public long TotalHumanDeathCount;

    /// <summary>The record of each phone app that keeps one, under the name of the record's class.</summary>
    public Dictionary<string, IApplicationData> Applications = ApplicationRecords.CreateAll();
    public DateTime DateTime = new(2036, 6, 1);
    public List<ChapterInfo> ChapterInfos = [];
    public BlackMarket BlackMarket = new();
    public LighthouseOrganization LighthouseOrganization = new();
    public bool IsDrawIdeaCDEnd = true;
    public DailyReset DailyReset = new();
    public Dictionary<int, ChapterInfo> ActivityChapterInfos = [];

    /// <summary>The record of the app whose panel keeps a <typeparamref name="T"/>; made when a save has none yet.</summary>
    public T Application<T>()
        where T : class, IApplicationData, new() => (T)Application(typeof(T));

    public IApplicationData Application(Type record)
    {
        Applications ??= [];
        string key = ApplicationRecords.KeyOf(record);
        if (Applications.GetValueOrDefault(key) is { } found && record.IsInstanceOfType(found))
            return found;
        var made = (IApplicationData)Activator.CreateInstance(record)!;
        Applications[key] = made;
        return made;
    }

    /// <summary>Starts an app's record afresh.</summary>
    public void RenewApplication<T>()
        where T : class, IApplicationData, new() =>
        (Applications ??= [])[ApplicationRecords.KeyOf(typeof(T))] = new T();

    /// <summary>The record of an app's panel class; null for a panel that keeps none.</summary>
    public IApplicationData? GetApplicationData(Type? panel) =>
        ApplicationRecords.RecordTypeOf(panel) is { } type ? Application(type) : null;

    /// <summary>An older save kept each app's record in a field of its own, named after the record's class.</summary>
    Type IAdoptsOldMembers.OldMemberType => typeof(IApplicationData);

    void IAdoptsOldMembers.AdoptOldMember(string name, object? value)
    {
        if (value is IApplicationData record)
            (Applications ??= []).TryAdd(ApplicationRecords.KeyOf(record.GetType()), record);
    }

    /// <summary>Lets each app's record catch up with the calendar.</summary>
    public void UpdateApplicationData()
    {
        foreach (var record in (Applications ??= []).Values.ToArray())
            record.UpdateData();
    }

    /// <summary>Moves the game's calendar on, as a won level does.</summary>
    public void ModifyDateTime(TimeSpan span)
    {
        DateTime += span;
        HandleRefreshLimitLevel();
        foreach (var record in (Applications ??= []).Values.ToArray())
            record.PassDay();
        IsDrawIdeaCDEnd = true;
        foreach (var person in UserData.Instance.MotherBaseFreePersonChatDic.Values)
            person.HasChatting = false;
    }

    public void HandleBlackMarket() => BlackMarket.Refresh();

    public void HandleRefreshLimitLevel() =>
        RefreshLimitLevel(Utility.Random.Probability(SecondLimitLevelChance) ? 2 : 1);

    public void RefreshLimitLevel(int count)
    {
        var player = UserData.Instance;
        foreach (var (chapter, ids) in player.UnlockLimitLevelDic)
            RefreshChapterLimitLevel(chapter, ids, count, isActivity: false);
        foreach (var (chapter, ids) in player.UnlockActivityLimitLevelDic)
            if (player.CheckActivityIsOpen(chapter))
                RefreshChapterLimitLevel(chapter, ids, count, isActivity: true);
    }

    /// <summary>Takes a day off a chapter's limited-time levels, then puts up to <paramref name="count"/> new ones on free points.</summary>
    public void RefreshChapterLimitLevel(int chapter, List<int> ids, int count, bool isActivity)
    {
        if (Databases.Chapters.ChapterConfigs.ElementAtOrDefault(chapter) is not { } config)
            return;
        var live = (isActivity ? ActivityChapterInfo(chapter) : StoryChapterInfo(chapter)).LimitLevelInfos;
        live.ForEach(level => level.RemainDay--);
        live.RemoveAll(level => level.RemainDay <= 0);

        var freePoints = config.LimitedTimeLevelPoint.ToList();
        live.ForEach(level => freePoints.Remove(level.Position));
        var candidates = ids.Select(Databases.Chapters.FindLevelDataConfig).OfType<LevelDataConfig>().Shuffled();
        int room = Math.Min(count, MaxLiveLimitLevels - live.Count);
        foreach (var (level, point) in candidates.Zip(freePoints.Shuffled()).Take(room))
        {
            int days = Utility.Random.GetRandomInRange(level.ExistDayNum.X, level.ExistDayNum.Y);
            live.Add(
                new LevelInfo
                {
                    Id = level.Id,
                    Position = point,
                    RemainDay = days,
                }
            );
        }
    }

    private ChapterInfo StoryChapterInfo(int chapter)
    {
        // The list is read by chapter index, so the chapters before this one need their places too.
        while (ChapterInfos.Count <= chapter)
            ChapterInfos.Add(NewChapterInfo(ChapterInfos.Count));
        return ChapterInfos[chapter];
    }

    private ChapterInfo ActivityChapterInfo(int chapter)
    {
        ActivityChapterInfos.TryAdd(chapter, NewChapterInfo(chapter));
        return ActivityChapterInfos[chapter];
    }

    private static ChapterInfo NewChapterInfo(int chapter) =>
        new() { LimitCount = Databases.Chapters.ChapterConfigs[chapter].LimitLevelCount };
}
