namespace Nerovia;

public enum AchievementType
{
    MemorialDay,
    Collection,
}

public enum AchievementTrophyType
{
    Bronze,
    Silver,
    Gold,
}

public enum AchievementStatus
{
    NotComplete,

    /// <summary>Done, with its reward still to be taken.</summary>
    Complete,
    Claim,
}

/// <summary>The saved state of one achievement.</summary>
[Stored]
public abstract class AchievementBase : IMemorial
{
    public string Guid = "";
    public bool Hide;
    public AchievementType Type;
    public AchievementTrophyType TrophyType;
    public AchievementStatus Status;
    public DateTime CompleteDateTime { get; set; }

    [NonSerialized]
    private AchievementNotice? m_Notice;

    /// <summary>The notice of its completion, made once: an achievement may be completed in mid-battle.</summary>
    public AchievementNotice Notice => m_Notice ??= new(this);

    /// <summary>Null when the row has been taken out of the tables.</summary>
    public AchievementConfigBase? Config =>
        Type == AchievementType.MemorialDay
            ? Databases.Get<AchievementDatabase>().FindAchievementConfigBase(Guid)
            : Databases.Get<CollectionDatabase>().FindAchievementConfigBase(Guid);

    protected static UserData Player => UserData.Instance;

    protected abstract bool IsMet { get; }

    public Sprite? GetIcon() => Game.Resource.GetTrophySprite(TrophyType);

    public float GetIconRotation() => 0;

    public float GetIconScale() => 1;

    public string GetName() => Config?.Title ?? "";

    public abstract string GetProgressDesc();

    /// <summary>
    /// Follows the condition until it is met, but never takes back a completion or a claim: an achievement whose items
    /// were used up since would lose its reward, and pay its honour again when they came back.
    /// </summary>
    public void Check()
    {
        if (Status is not (AchievementStatus.Complete or AchievementStatus.Claim))
            Status = IsMet ? AchievementStatus.Complete : AchievementStatus.NotComplete;
    }

    /// <summary>
    /// Listens to whatever can meet the condition, for the rest of the login: taking one listener out of a tally's
    /// several made a new list of them, in mid-battle, so one that is done stays and does nothing.
    /// </summary>
    public abstract void SetValueCallback();

    protected void OnValueChanged<T>(T _)
    {
        // Completing writes honour, which can bring a call that was already under way back here.
        if (Status != AchievementStatus.NotComplete || !IsMet)
            return;
        Status = AchievementStatus.Complete;
        Player.UserWorld.Application<Achievement>().CompleteAchievement(this);
    }
}

/// <summary>Met when a flag is set.</summary>
[Stored]
public sealed class KeyAchievement : AchievementBase
{
    public required string Key;

    protected override bool IsMet => Player.AnalyzeData.GetBool(Key);

    public override string GetProgressDesc() => Status == AchievementStatus.NotComplete ? "0/1" : "1/1";

    public override void SetValueCallback() => Player.AnalyzeData.AddModifyEvent(Key, OnValueChanged<bool>);
}

/// <summary>Met when a counter reaches its target.</summary>
[Stored]
public sealed class CountAchievement : AchievementBase
{
    public required string CountQuestType;
    public int RequireCount;

    protected override bool IsMet => GetCount() >= RequireCount;

    public int GetCount() => Player.AnalyzeData.GetInt(CountQuestType);

    public override string GetProgressDesc() => $"{GetCount()}/{RequireCount}";

    public override void SetValueCallback() => Player.AnalyzeData.AddModifyEvent(CountQuestType, OnValueChanged<int>);
}

/// <summary>Met when the inventory holds all of some items.</summary>
[Stored]
public sealed class ItemAchievement : AchievementBase
{
    public required List<int> ItemIds;

    protected override bool IsMet => GetFitCount() >= ItemIds.Count;

    public int GetFitCount()
    {
        var missing = ItemIds.ToList();
        return Player.Item.Count(stack => missing.Remove(stack.Id));
    }

    public override string GetProgressDesc() => $"{GetFitCount()}/{ItemIds.Count}";

    public override void SetValueCallback() => Player.OnGetItem += OnValueChanged;
}
