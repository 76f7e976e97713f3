/*
 * Runs the front page of the trophy app and the small views that go with it. The phone window
 * calls Init once to wire the buttons and then Show, which reads the counts, badges and latest
 * completions from the Achievement record. A button fills its page before making it visible, and
 * the page comes back through ReturnFrom, which runs Show again so that the badges follow what was
 * claimed meanwhile. AchievementRecentlyItem draws one completion, and AchievementDetailDialog is
 * the card that the rows of the achievement lists open.
 */
using System.Globalization;

namespace Nerovia;

/// <summary>The trophy app's front page: how much is done, the latest two, and the ways into the three pages.</summary>
public sealed class AchievementPanel : ApplicationPanel<Achievement>
{
    public const string DateFormat = "{0:yyyy.MM.dd}";
    private const string BadgePath = "Text/HasNew";

    public required Text TotalProgress;
    public required List<AchievementRecentlyItem> AchievementRecentlyItems;
    public required Button CollectionButton;
    public required Button MemorialDayButton;
    public required Button PictorialBookButton;
    public required CollectionPanel CollectionPanel;
    public required MemorialDayPanel MemorialDayPanel;
    public required PictorialBookPanel PictorialBookPanel;

    /// <summary>A completion date as the app writes it.</summary>
    public static string FormatDate(DateTime date) => string.Format(CultureInfo.InvariantCulture, DateFormat, date);

    /// <summary>The share done, as a whole percentage; nothing to do counts as none done.</summary>
    public static string FormatRatio(int complete, int total) =>
        (total == 0 ? 0f : (float)complete / total).ToString("P0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The two list pages receive this panel each time they open, through UpdateData, while the
    /// pictorial book receives it once, at the end of this method.
    /// </summary>
    public override void Init()
    {
        base.Init();
        CollectionButton.OnClick = () => OpenPage(CollectionPanel.Node, () => CollectionPanel.UpdateData(this));
        MemorialDayButton.OnClick = () => OpenPage(MemorialDayPanel.Node, () => MemorialDayPanel.UpdateData(this));
        PictorialBookButton.OnClick = () =>
            OpenPage(
                PictorialBookPanel.Node,
                () =>
                {
                    // The book's UpdateData only adds views, so without clearing first a second
                    // visit would show each set and entry twice.
                    PictorialBookPanel.ClearData();
                    PictorialBookPanel.UpdateData();
                }
            );
        PictorialBookPanel.Init(this);
    }

    /// <summary>
    /// Runs at launch and after each return from a page, so it sets every badge and row both ways
    /// instead of relying on their earlier state.
    /// </summary>
    public override void Show()
    {
        var record = Player.UserWorld.Application<Achievement>();
        Badge(CollectionButton).Active = record.GetCollectionNotificationCount() > 0;
        Badge(MemorialDayButton).Active = record.GetAchievementNotificationCount() > 0;
        Badge(PictorialBookButton).Active = record.GetPictorialBookNotificationCount() > 0;
        TotalProgress.Value = "[AchievementPanel.d5c1b23d776491286b089629a4159d7a]".Localized(
            record.GetCompleteCount(),
            record.GetTotalCount()
        );
        // All rows are hidden first, as the loop below turns on only those it fills: with one
        // completion and two rows, the second stays hidden.
        foreach (var view in AchievementRecentlyItems)
            view.Node.Active = false;
        for (int i = 0; i < record.RecentlyMemorials.Count && i < AchievementRecentlyItems.Count; i++)
        {
            AchievementRecentlyItems[i].UpdateData(record.RecentlyMemorials[i]);
            AchievementRecentlyItems[i].Node.Active = true;
        }
    }

    /// <summary>
    /// Destroys the views of the book's open tab through the same call that a change of tab uses.
    /// </summary>
    public override void OnDispose() => PictorialBookPanel.ClearData();

    /// <summary>Sends a page back to the front, which catches up with what was claimed there.</summary>
    internal void ReturnFrom(Node page)
    {
        page.Active = false;
        Show();
        PhoneSounds.Return.Play();
    }

    /// <summary>
    /// The badge node must exist under each of the three buttons, as Show sets its Active without a
    /// null check.
    /// </summary>
    private static Node Badge(Button button) => button.Node.Find(BadgePath)!;

    private static void OpenPage(Node page, Action fill)
    {
        fill();
        page.Active = true;
        PhoneSounds.Tap.Play();
    }
}

/// <summary>One of the latest completions on the front page.</summary>
public sealed class AchievementRecentlyItem : UIObject<IMemorial>
{
    public required Image Icon;
    public required Text Title;
    public required Text CompleteDateTime;

    /// <summary>
    /// Init and UpdateData both end in Refresh, after the base call, because Refresh reads Value.
    /// </summary>
    public override void Init(IMemorial value, object? userData = null)
    {
        base.Init(value, userData);
        Refresh();
    }

    public override void UpdateData(IMemorial value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Refresh();
    }

    public void Refresh()
    {
        Icon.Sprite = Value.GetIcon();
        Icon.Node.Rotation = Value.GetIconRotation();
        Icon.Node.Scale = new Vector2(Value.GetIconScale());
        Title.Value = Value.GetName();
        CompleteDateTime.Value = AchievementPanel.FormatDate(Value.CompleteDateTime);
    }
}

/// <summary>The card of one achievement: its trophy, name, kind and what it asks, kept secret for a hidden one.</summary>
public sealed class AchievementDetailDialog : Dialog
{
    public required Button CloseBackground;
    public required Image Icon;
    public required Text Name;
    public required Text Type;
    public required Text Desc;

    protected override void Init(object? userData)
    {
        CloseBackground.OnClick = Dispose;
        OpenSound = "event:/UI/UISound_PaperBtn";
        CloseSound = "event:/UI/UISound_UpgradeBtn";
        // The close handler and sounds are already set here, so a card opened without an
        // achievement can still be closed; its texts and icon are left as they were.
        if (userData is not AchievementBase entry)
            return;
        Icon.Sprite = Game.Resource.GetTrophySprite(entry.TrophyType);
        // An entry without a configuration row gets its trophy picture only.
        if (entry.Config is not { } row)
            return;
        Name.Value = row.Title;
        bool collection = entry.Type == AchievementType.Collection;
        // The label depends on both trophy and kind: a silver Collection entry takes the first
        // silver key, and an entry of any other type takes the second. A trophy outside the three
        // throws.
        Type.Value = (
            entry.TrophyType switch
            {
                AchievementTrophyType.Bronze => collection
                    ? "[AchievementDetailDialog.78e7f625c0cd6a9cb5433fc17b532a61]"
                    : "[AchievementDetailDialog.b5db29b9c1ea3616bd505c817ebeee94]",
                AchievementTrophyType.Silver => collection
                    ? "[AchievementDetailDialog.5b3929aae5040b7bf3d3abb919e6e898]"
                    : "[AchievementDetailDialog.945d0e8c1810fa5322e9489c74dc481a]",
                AchievementTrophyType.Gold => collection
                    ? "[AchievementDetailDialog.b32f714e98b9a7bf7d7f4730e3ae7dfe]"
                    : "[AchievementDetailDialog.07044806ff781a76dcb2400f6cd8eab6]",
                _ => throw new ArgumentOutOfRangeException(nameof(userData), entry.TrophyType, null),
            }
        ).Localized();
        string desc = row.Desc;
        // A hidden entry shows one question mark for each character, so a description of 12
        // characters becomes 12 marks. Its title, set above, is not masked.
        Desc.Value = entry.Hide ? new string('?', desc.Length) : desc;
    }
}
