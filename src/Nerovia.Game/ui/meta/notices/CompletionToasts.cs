namespace Nerovia;

/// <summary>
/// A toast that names something the player has just completed. It may wait in the queue a while, and its words follow
/// the language until it goes. One that a shelf keeps is put away as it goes, to be shown again for the next.
/// </summary>
public abstract class CompletionToast<T> : TopTipView<T>
{
    public required Image Icon;
    public required Text Content;

    /// <summary>What keeps the toast once it has gone back; without one, it goes for good.</summary>
    internal ToastShelf<T>? Shelf;

    private bool m_FollowsLanguage;

    /// <summary>More than the longest toast in any language, with the longest title that it names.</summary>
    private const int LongestWords = 64;

    public override void Init(T value, object? userData = null)
    {
        base.Init(value, userData);
        Fill();
        Report();
        // A toast that is shown again listens once: a receiver for every showing would pile up.
        if (m_FollowsLanguage)
            return;
        RegisterUIMessageReceiver("ChangeLanguage", _ => Fill());
        m_FollowsLanguage = true;
    }

    /// <summary>Kept from the first, with its life made ahead and its words' room, for the shelf that made it.</summary>
    internal void ReadyOn(ToastShelf<T> shelf)
    {
        Shelf = shelf;
        Content.KeepRoomFor(LongestWords);
        ReadyWords();
        ReadyToPlay();
    }

    public override void Dispose()
    {
        if (Shelf is not { } shelf)
        {
            base.Dispose();
            return;
        }
        PutBack();
        shelf.Keep(this);
    }

    /// <summary>Writes the words and sets the picture, in the language of the moment.</summary>
    protected abstract void Fill();

    /// <summary>Parses the patterns of the words ahead.</summary>
    protected abstract void ReadyWords();

    /// <summary>Tells the analytics of the completion, once.</summary>
    protected virtual void Report() { }
}

public sealed class AchievementTip : CompletionToast<AchievementBase>
{
    public const string Address = "Item/AchievementTip";

    private readonly ToastWords m_Achievement = new("[AchievementTip.9dce3270bb92556233f60982c74ca467]");
    private readonly ToastWords m_Collection = new("[AchievementTip.d5079f4fc8ec3f7635b534503cec3821]");

    private bool IsCollection => Value.Type == AchievementType.Collection;

    protected override void Fill()
    {
        if (Value.Config is not { } row)
            return;
        Icon.Sprite = Game.Resource.GetSmallTrophySprite(Value.TrophyType);
        (IsCollection ? m_Collection : m_Achievement).Write(Content, row.Title);
    }

    protected override void ReadyWords()
    {
        m_Achievement.Ready();
        m_Collection.Ready();
    }

    protected override void Report()
    {
        if (Value.Config is { } row)
            AnalyzeData.EventGameTask(IsCollection ? "收藏品" : "成就", row.Guid, row.Title, row.Desc);
    }
}

public sealed class DailyQuestTip : CompletionToast<QuestBase>
{
    public const string Address = "Item/DailyQuestTip";

    private readonly ToastWords m_Words = new("[DailyQuestTip.a843b08cdc78ed752f832077147bb117]");

    private QuestConfigBase? Row => Databases.Get<QuestDatabase>().FindQuestConfigBase(Value);

    protected override void Fill()
    {
        if (Row is { } row)
            m_Words.Write(Content, row.Title);
    }

    protected override void ReadyWords() => m_Words.Ready();

    protected override void Report()
    {
        if (Row is { } row)
            AnalyzeData.EventGameTask("日常任务", row.Guid, row.Title, row.Desc);
    }
}

public sealed class PictorialBookTip : CompletionToast<PictorialBookNotice>
{
    public const string Address = "Item/PictorialBookTip";

    private readonly ToastWords m_Words = new("[PictorialBookTip.d0ccf73da7fc64380f29abe1f57ccc43]");

    protected override void Fill() =>
        m_Words.Write(Content, EnumLabel.GetPictorialBookTypeLabel(Value.Type), Value.Entry.GetName());

    protected override void ReadyWords() => m_Words.Ready();
}

public sealed class PictorialBookCollectionTip : CompletionToast<PictorialBookCollectionNotice>
{
    public const string Address = "Item/PictorialBookCollectionTip";

    private readonly ToastWords m_Words = new("[PictorialBookCollectionTip.e38acffaaa7875bd3cb53b299f8d1d96]");

    protected override void Fill() =>
        m_Words.Write(Content, EnumLabel.GetPictorialBookTypeLabel(Value.Type), Value.Set.GetName());

    protected override void ReadyWords() => m_Words.Ready();

    protected override void Report() =>
        AnalyzeData.EventGameTask("图鉴", Value.Set.Id, Value.Set.GetName(), Value.Set.GetDesc());
}
