/*
 * Refresh fills the list from the player's current chapter and must be called again whenever that
 * progress changes; here only a language change triggers it. It drops the old rows on a change of
 * chapter, reuses or makes a row for each unlocked story, then reorders them. Each row looks up
 * its own story and draws it.
 */
namespace Nerovia;

/// <summary>Lists the current chapter's stories between battles: open ones first, and main ones before side ones.</summary>
public sealed class ChapterStoryUI : CorvaleMonoBehavior
{
    public required Text ChapterIndex;
    public required Text ChapterName;
    public required Node MainStoryRoot;
    public required Template MainStoryItem;

    private int m_LastChapterIndex;

    public OrderedDictionary<MainStoryDetail, MainStoryItem> MainStoryItems { get; } = [];

    protected override void OnCreate() => RegisterUIMessageReceiver("ChangeLanguage", _ => Refresh());

    public void Refresh()
    {
        var (player, chapters) = (UserData.Instance, Databases.Chapters);
        int chapter = player.CurrentChapterIndex;
        // Cleared before the range check, so an index past the last chapter leaves an empty list.
        if (chapter != m_LastChapterIndex)
            ClearAll();
        if (chapter >= chapters.ChapterStories.Count)
            return;
        m_LastChapterIndex = chapter;
        ChapterIndex.Value = "[ChapterTitle.Number]".Localized(chapter + 1);
        ChapterName.Value = chapters.ChapterConfigs[chapter].Name;
        foreach (var story in chapters.ChapterStories[chapter].MainStories)
            if (player.GetMainStoryDetail(story.Id) is { NotUnlock: false } detail)
                RowOf(detail).UpdateData(detail);
        // False sorts before true, hence the negated IsMain. Moving every row in turn leaves their
        // order matching the sort.
        foreach (var row in MainStoryItems.Values.OrderBy(row => row.Value.IsComplete).ThenBy(row => !row.IsMain))
            row.Node.MoveToFront();
    }

    private MainStoryItem RowOf(MainStoryDetail detail)
    {
        if (!MainStoryItems.TryGetValue(detail, out var row))
            MainStoryItems[detail] = row = MainStoryItem.Instantiate<MainStoryItem>(MainStoryRoot);
        return row;
    }

    /// <summary>
    /// Both go together: a row left in the dictionary would be handed out by RowOf after its node
    /// was destroyed.
    /// </summary>
    private void ClearAll()
    {
        MainStoryRoot.DestroyChildren();
        MainStoryItems.Clear();
    }
}

/// <summary>One story of the chapter, struck out once it is done.</summary>
public sealed class MainStoryItem : UIObject<MainStoryDetail>
{
    private const float DoneAlpha = 0.6f;

    public required Text Content;
    public required Image CompleteLine;
    public required Color MainColor;

    public bool IsMain { get; private set; }

    public override void UpdateData(MainStoryDetail value, object? userData = null)
    {
        base.UpdateData(value, userData);
        if (Databases.Chapters.FindMainStory(value.StoryId) is not { } story)
            return;
        (Content.Value, IsMain) = (story.Content, story.IsMainStory);
        if (IsMain)
            Content.Color = MainColor;
        // Nothing below is undone for an open story, so a row goes only from open to done.
        if (!value.IsComplete)
            return;
        Content.Alpha = DoneAlpha;
        CompleteLine.Node.Active = true;
        // Finishing a running punch first lets the next start from the resting scale when
        // refreshes follow closely.
        CompleteLine.Node.KillTweens(complete: true);
        CompleteLine.Node.PunchScale(0.1f, 0.4f, 10, 1);
    }
}
