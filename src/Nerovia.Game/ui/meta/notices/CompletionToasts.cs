namespace Nerovia;

/// <summary>
/// A toast that names something the player has just completed. It may wait in the queue a while, and its words follow
/// the language until it goes.
/// </summary>
public abstract class CompletionToast<T> : TopTipView<T>
{
    public required Image Icon;
    public required Text Content;

    public override void Init(T value, object? userData = null)
    {
        base.Init(value, userData);
        Fill();
        Report();
        RegisterUIMessageReceiver("ChangeLanguage", _ => Fill());
    }

    /// <summary>Writes the words and sets the picture, in the language of the moment.</summary>
    protected abstract void Fill();

    /// <summary>Tells the analytics of the completion, once.</summary>
    protected virtual void Report() { }
}

public sealed class AchievementTip : CompletionToast<AchievementBase>
{
    public const string Address = "Item/AchievementTip";

    private bool IsCollection => Value.Type == AchievementType.Collection;

    protected override void Fill()
    {
        if (Value.Config is not { } row)
            return;
        Icon.Sprite = Game.Resource.GetSmallTrophySprite(Value.TrophyType);
        Content.Value = IsCollection
            ? "[AchievementTip.d5079f4fc8ec3f7635b534503cec3821]".Localized(row.Title)
            : "[AchievementTip.9dce3270bb92556233f60982c74ca467]".Localized(row.Title);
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

    private QuestConfigBase? Row => Databases.Get<QuestDatabase>().FindQuestConfigBase(Value);

    protected override void Fill()
    {
        if (Row is { } row)
            Content.Value = "[DailyQuestTip.a843b08cdc78ed752f832077147bb117]".Localized(row.Title);
    }

    protected override void Report()
    {
        if (Row is { } row)
            AnalyzeData.EventGameTask("日常任务", row.Guid, row.Title, row.Desc);
    }
}

public sealed class PictorialBookTip : CompletionToast<PictorialBookNotice>
{
    public const string Address = "Item/PictorialBookTip";

    protected override void Fill() =>
        Content.Value = "[PictorialBookTip.d0ccf73da7fc64380f29abe1f57ccc43]".Localized(
            EnumLabel.GetPictorialBookTypeLabel(Value.Type),
            Value.Entry.GetName()
        );
}

public sealed class PictorialBookCollectionTip : CompletionToast<PictorialBookCollectionNotice>
{
    public const string Address = "Item/PictorialBookCollectionTip";

    protected override void Fill() =>
        Content.Value = "[PictorialBookCollectionTip.e38acffaaa7875bd3cb53b299f8d1d96]".Localized(
            EnumLabel.GetPictorialBookTypeLabel(Value.Type),
            Value.Set.GetName()
        );

    protected override void Report() =>
        AnalyzeData.EventGameTask("图鉴", Value.Set.Id, Value.Set.GetName(), Value.Set.GetDesc());
}
