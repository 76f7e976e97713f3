using System.Collections;

namespace Nerovia;

/// <summary>An event that shows a dialog and holds its list until the player has closed it. It grants nothing.</summary>
public abstract class NoticeEvent : Event
{
    protected static IEnumerator Show<T>(object? data)
        where T : Dialog
    {
        T? shown = null;
        Dialog.OpenDialog<T>(data, dialog => shown = dialog);
        yield return Wait.While(() => Dialog.IsOpening<T>() || shown.Exists());
    }
}

public sealed class UnlockZombie : NoticeEvent
{
    [MainValue]
    [RefersTo(typeof(UnitDataConfig))]
    public required int ZombieId;

    public override IEnumerator Invoke(EventStage stage)
    {
        if (stage.Player.GetZombieDetailData(ZombieId) is { } zombie)
            yield return Show<NewZombieDialog>(zombie);
    }
}

public sealed class UnlockSkill : NoticeEvent
{
    [MainValue]
    [RefersTo(typeof(CharacterSkillConfig))]
    public required int SkillId;

    public override IEnumerator Invoke(EventStage stage)
    {
        if (stage.Player.CharacterSkills.TryGetValue(SkillId, out var skill))
            yield return Show<NewSkillDialog>(skill);
    }
}

public sealed class UnlockItem : NoticeEvent
{
    [MainValue]
    public required int ItemId;

    public override IEnumerator Invoke(EventStage stage)
    {
        if (stage.Player.HasItem(ItemId))
            yield return Show<NewItemDialog>(new Item(ItemId, 1));
    }
}

public sealed class ZombieExpFull : NoticeEvent
{
    [MainValue]
    [RefersTo(typeof(UnitDataConfig))]
    public required int ZombieId;

    public override IEnumerator Invoke(EventStage stage) => Show<ZombieExpFullTipDialog>(ZombieId);
}

public enum TipStyle
{
    Placement,
}

/// <summary>Pauses the battle for a hint that the player must close.</summary>
public sealed class OpenTipDialog : NoticeEvent
{
    [MainValue]
    public TipStyle TipStyle;

    public override IEnumerator Invoke(EventStage stage)
    {
        TimeSystem.Pause();
        if (TipStyle == TipStyle.Placement)
            yield return Show<PlacementTipDialog>(new IsTipReadOver());
        TimeSystem.Resume();
    }
}

/// <summary>Shows the banner of the chapter at a position.</summary>
public sealed class NewChapter : Event, IContentChecked
{
    [MainValue]
    public required int Index;

    private ChapterConfig? Chapter => Databases.Chapters.ChapterConfigs.ElementAtOrDefault(Index);

    public void Check(ContentCheck check) => check.Require(Chapter is not null, $"there is no chapter {Index}");

    public override IEnumerator Invoke(EventStage stage)
    {
        var chapter = Chapter ?? throw new ContentException($"there is no chapter {Index}");
        var banner = Assets.Load<Template>("UI/ChapterTitle").Instantiate<ChapterTitle>(stage.Hud.DialogRoot);
        banner.Show(Index, chapter);
        yield return Wait.While(() => banner.Exists());
    }
}

public sealed class ShowNews : Event
{
    [MainValue]
    public NewsConfig? NewsConfig;

    public override IEnumerator Invoke(EventStage stage) => stage.Hud.ShowNews(NewsConfig);
}

/// <summary>Opens a message; the list goes on beneath it.</summary>
public sealed class ShowTipDialog : InstantEvent
{
    [MainValue]
    public required LocalText Content;
    public TipType TipType = TipType.Tip;

    protected override void Run(EventStage stage) => TipDialog.Show(TipType, Content);
}

/// <summary>Opens the preview of the next chapter, and holds the list until the player has pressed Continue.</summary>
public sealed class ShowChapterNoticeDialog : NoticeEvent
{
    public override IEnumerator Invoke(EventStage stage) => Show<ChapterNoticeDialog>(null);
}

/// <summary>Offers the gift for signing up before the release, where the channel has one; the list does not wait for it.</summary>
public sealed class CheckAppointmentAward : InstantEvent
{
    protected override void Run(EventStage stage) => AppointmentAward.GetAppointmentAward(stage.Player);
}
