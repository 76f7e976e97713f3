namespace Nerovia;

/// <summary>Whatever can stand among the recently completed: an achievement, a book entry or a set of them.</summary>
[Stored]
public interface IMemorial
{
    DateTime CompleteDateTime { get; set; }

    Sprite? GetIcon();

    /// <summary>In degrees, counter-clockwise.</summary>
    float GetIconRotation();

    float GetIconScale();

    string GetName();
}

/// <summary>The record of the achievement app: two families of achievements, and the pictorial book.</summary>
[Stored]
public sealed partial class Achievement : IApplicationData
{
    private const int RecentCount = 2;

    public List<IMemorial> RecentlyMemorials = [];
    public Dictionary<string, AchievementBase> CollectionBaseDic = [];
    public Dictionary<string, AchievementBase> MemorialDayDic = [];
    public Dictionary<int, PictorialBookBasicItem> WeaponPictorialBookDic = [];
    public Dictionary<int, PictorialBookBasicItem> UnitPictorialBookDic = [];
    public Dictionary<int, PictorialBookBasicItem> LevelPictorialBookDic = [];
    public Dictionary<string, PictorialBookBaseCollection> WeaponPictorialBookCollections = [];
    public Dictionary<string, PictorialBookBaseCollection> UnitPictorialBookCollections = [];
    public Dictionary<string, PictorialBookBaseCollection> LevelPictorialBookCollections = [];

    /// <summary>Once per login: adds the entries of new rows and sets the open achievements listening.</summary>
    public void GenerateData()
    {
        Generate(
            AchievementType.MemorialDay,
            MemorialDayDic,
            Databases.Get<AchievementDatabase>().AchievementConfigBases
        );
        Generate(
            AchievementType.Collection,
            CollectionBaseDic,
            Databases.Get<CollectionDatabase>().CollectionConfigBases
        );
        GeneratePictorialBook();
    }

    /// <summary>Celebrates an entry that has just become complete.</summary>
    public void CompleteAchievement(AchievementBase entry)
    {
        Stamp(entry);
        Notices.Post(entry.Notice);
        UserData.Instance.AnalyzeData.AddHonor(Honor.ForTrophy(entry.TrophyType));
    }

    /// <summary>Marks a completed achievement claimed and gives its rewards to pay; nothing for any other.</summary>
    public static List<GoalReward> Claim(AchievementBase entry)
    {
        if (entry.Status != AchievementStatus.Complete || entry.Config is not { } row)
            return [];
        entry.Status = AchievementStatus.Claim;
        return row.RewardList;
    }

    /// <summary>The same for a completed set of the pictorial book.</summary>
    public static List<GoalReward> Claim(PictorialBookBaseCollection set)
    {
        if (set.Status != PictorialBookItemStatus.Complete)
            return [];
        set.IsNew = false;
        set.Status = PictorialBookItemStatus.Claim;
        return set.GetGoalReward();
    }

    /// <summary>Everything whose reward waits: achievements of both kinds, and sets.</summary>
    public IEnumerable<object> Claimable() =>
        MemorialDayDic
            .Values.Concat(CollectionBaseDic.Values)
            .Where(entry => entry.Status == AchievementStatus.Complete)
            .Cast<object>()
            .Concat(s_Books.SelectMany(GetSets).Where(set => set.Status == PictorialBookItemStatus.Complete));

    /// <summary>Puts the item first and keeps the newest few, in the list that is there: an achievement may come in mid-battle.</summary>
    public void AddToRecently(IMemorial item)
    {
        RecentlyMemorials.Insert(0, item);
        if (RecentlyMemorials.Count > RecentCount)
            RecentlyMemorials.RemoveRange(RecentCount, RecentlyMemorials.Count - RecentCount);
    }

    public int NotificationCount() =>
        GetAchievementNotificationCount() + GetCollectionNotificationCount() + GetPictorialBookNotificationCount();

    public int GetAchievementNotificationCount() => CountClaimable(MemorialDayDic);

    public int GetCollectionNotificationCount() => CountClaimable(CollectionBaseDic);

    public int GetAchievementCompleteCount() => CountDone(MemorialDayDic);

    public int GetCollectionCompleteCount() => CountDone(CollectionBaseDic);

    public int GetCompleteCount() =>
        GetAchievementCompleteCount() + GetCollectionCompleteCount() + GetPictorialBookCompleteCount();

    public int GetAchievementCount() => MemorialDayDic.Count;

    public int GetCollectionCount() => CollectionBaseDic.Count;

    public int GetTotalCount() => GetAchievementCount() + GetCollectionCount() + GetPictorialBookCount();

    private void Generate(
        AchievementType type,
        Dictionary<string, AchievementBase> entries,
        List<AchievementConfigBase> rows
    )
    {
        foreach (var row in rows)
        {
            bool isNew = entries.TryAdd(row.Guid, row.Convert(type));
            var entry = entries[row.Guid];
            entry.Check();
            if (entry.Status == AchievementStatus.NotComplete)
            {
                _ = entry.Notice;
                entry.SetValueCallback();
            }
            else if (isNew)
                CompleteAchievement(entry);
        }
    }

    private void Stamp(IMemorial item)
    {
        item.CompleteDateTime = ServerComponent.UnTrustNow;
        AddToRecently(item);
    }

    private static int CountClaimable(Dictionary<string, AchievementBase> entries) =>
        entries.Values.Count(entry => entry.Status == AchievementStatus.Complete);

    private static int CountDone(Dictionary<string, AchievementBase> entries) =>
        entries.Values.Count(entry => entry.Status != AchievementStatus.NotComplete);
}
