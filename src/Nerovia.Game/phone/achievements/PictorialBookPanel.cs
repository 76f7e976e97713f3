/*
 * Builds the pictorial book, with its sets and single entries, for whichever tab is on.
 * AchievementPanel calls Init once, and then ClearData followed by UpdateData at each opening; a
 * tab that is switched on runs the same pair. UpdateData refreshes the badges of all tabs but
 * fills only the selected one, where Fill decides which entries go inside a set and which stand
 * alone. The entry and set views open their cards under the phone's launcher root and report taps
 * through OnClick, so that the tab's badge is counted again.
 */
namespace Nerovia;

/// <summary>
/// The pictorial book: a tab for each kind, on which the sets at least half discovered are shown whole, with the
/// other discovered entries below them. A set that is complete pays its reward here.
/// </summary>
public sealed class PictorialBookPanel : Behaviour
{
    /// <summary>
    /// The bound is inclusive: 2 of 4 makes 0.5 and shows the set, while 1 of 4 makes 0.25 and does
    /// not.
    /// </summary>
    private const float HalfDone = 0.5f;
    private const float BlocksSpacing = 50;
    private static readonly Sound s_Page = "event:/UI/UISound_PaperBtn";

    public required Button Return;
    public required Text Progress;
    public required List<PictorialBookUIConfig> PictorialBookUiConfigs;
    public required Template CollectionTemplate;
    /// <summary>
    /// One container for each set shown. The set's own view and its members are created inside it,
    /// so only entries outside the sets are tracked in Views.
    /// </summary>
    public List<Node> Collections = [];

    /// <summary>The views made for the open tab.</summary>
    public List<Node> Views = [];
    public AchievementPanel? AchievementPanel;

    /// <summary>The record of the trophy app that shows the page, from <see cref="Init"/> on.</summary>
    private Achievement Record => AchievementPanel!.Data;

    public void Init(AchievementPanel achievementPanel)
    {
        // Assigned first, because Record reads the panel when the entries are fetched below.
        AchievementPanel = achievementPanel;
        Return.OnClick = () => achievementPanel.ReturnFrom(Node);
        // Turns on the first tab when none is on. The change handlers are attached only
        // afterwards, so this does not fill the tab; that is left to the opening of the page.
        if (PictorialBookUiConfigs.Count > 0 && !PictorialBookUiConfigs.Exists(config => config.Toggle.IsOn))
            PictorialBookUiConfigs[0].Toggle.IsOn = true;
        foreach (var config in PictorialBookUiConfigs)
        {
            // The ids are copied once per launch and serve as the starting list for each later
            // fill.
            config.SingleItems = [.. Record.GetEntries(config.Type).Keys];
            config.Toggle.OnChanged = on =>
            {
                // A tab going off does nothing, as the one coming on clears the old views and
                // builds its own.
                if (!on)
                    return;
                ClearData();
                UpdateData();
                s_Page.Play();
            };
        }
    }

    /// <summary>
    /// Adds views without removing any, so callers run ClearData first.
    /// </summary>
    public void UpdateData()
    {
        var record = Record;
        int complete = record.GetPictorialBookCompleteCount();
        int total = record.GetPictorialBookCount();
        Progress.Value = "[PictorialBookPanel.572c4a21123cb37d2b005d5e1fb300e3]".Localized(
            AchievementPanel.FormatRatio(complete, total),
            complete,
            total
        );
        foreach (var config in PictorialBookUiConfigs)
        {
            // The badge is counted before Fill runs, because drawing an entry resets its IsNew
            // flag.
            RefreshNavTip(config);
            config.ScrollRect.Node.Active = config.Toggle.IsOn;
            if (config.Toggle.IsOn)
                Fill(config);
        }
    }

    /// <summary>
    /// Can be called repeatedly, also with nothing built: views already gone are skipped, and both
    /// lists end up empty so that no destroyed node is kept.
    /// </summary>
    public void ClearData()
    {
        foreach (var view in Views.Concat(Collections))
            if (view.Exists())
                view.Destroy();
        Views.Clear();
        Collections.Clear();
    }

    public void RefreshNavTip(PictorialBookUIConfig config)
    {
        int count = config.Type switch
        {
            PictorialBookType.Weapon => Record.GetWeaponPictorialBookNotificationCount(),
            PictorialBookType.Unit => Record.GetUnitPictorialBookNotificationCount(),
            PictorialBookType.Level => Record.GetLevelPictorialBookNotificationCount(),
            _ => throw new ArgumentOutOfRangeException(nameof(config), config.Type, null),
        };
        // A tab without this badge node is passed over.
        config.Toggle.Node.Find("Text/NewCollection")?.Active = count > 0;
    }

    /// <summary>Whether a set is shown: once it is done, or half of it has been discovered.</summary>
    public static bool IsShown(PictorialBookBaseCollection set) =>
        set.IsDone || set.SubItem.Count > 0 && (float)set.GetFitCount() / set.SubItem.Count >= HalfDone;

    /// <summary>
    /// Sets take their members first and what remains is shown singly. Say a set of entries 1 to 4
    /// has half of them discovered: all four go inside it, a discovered entry 5 stands alone, and
    /// an undiscovered entry 6 is left out.
    /// </summary>
    private void Fill(PictorialBookUIConfig config)
    {
        var entries = Record.GetEntries(config.Type);
        // A copy, because ids are removed from it below and the tab needs its full list again at
        // the next fill.
        var loose = new List<int>(config.SingleItems);
        int sets = 0;
        Node? last = null;
        foreach (var set in Record.GetSets(config.Type).Where(IsShown))
        {
            var container = last = CollectionTemplate.Instantiate(config.CollectionRoot);
            container.Active = true;
            Collections.Add(container);
            sets++;
            var setView = config.CollectionTemplateView.Instantiate(container).Require<PictorialBookCollectionItem>();
            // The launcher root is also what the phone window empties when it releases an app, so
            // cards left open go with it.
            setView.DialogRoot = AchievementPanel!.Phone.LauncherRoot;
            setView.UpdateData(set);
            // Can be set after UpdateData, since the view reads OnClick only when tapped.
            setView.OnClick = () => RefreshNavTip(config);
            // Set members are stored as text ids. One that is not a number, or that has no entry
            // in the record, is dropped; the rest are ordered discovered first and otherwise keep
            // the set's order.
            var members = set
                .SubItem.Select(id => int.TryParse(id, out int n) ? entries.GetValueOrDefault(n) : null)
                .OfType<PictorialBookBasicItem>()
                .OrderBy(entry => entry.IsDone ? 0 : 1)
                .ToList();
            foreach (var entry in members)
            {
                AddEntry(config, container, entry);
                // Keeps a member from appearing again below the sets. An entry belonging to two
                // shown sets appears in both, as removing an absent id does nothing.
                loose.Remove(entry.Id);
            }
        }
        int singles = 0;
        // A discovered entry whose set is not shown yet is still in this list, so it appears here
        // on its own.
        foreach (int id in loose)
            if (entries.GetValueOrDefault(id) is { IsDone: true } entry)
            {
                Views.Add(AddEntry(config, config.PartsRoot, entry).Node);
                singles++;
            }
        // The last set has no other set after it to be split from; with no sets at all there is
        // nothing to hide.
        last?.Find("Split")?.Active = false;
        // Headings and the gap between the blocks are needed only to tell the two apart, so a tab
        // with just one kind shows neither.
        bool both = sets > 0 && singles > 0;
        config.CollectionRoot.Find("Title")?.Active = both;
        (config.PartsRoot.Find("Title") ?? config.PartsRoot.Parent?.Find("PartsTitle"))?.Active = both;
        // The sets and the loose entries stand apart when both are shown.
        config.ScrollRect.Content.Require<VerticalLayout>().Spacing = both ? BlocksSpacing : 0;
        config.CollectionRoot.Active = sets > 0;
        config.PartsRoot.Active = singles > 0;
    }

    /// <summary>
    /// Only creates and wires the view. Fill adds the result to Views for single entries, while
    /// members of a set are removed along with their container.
    /// </summary>
    private PictorialBookItem AddEntry(PictorialBookUIConfig config, Node parent, PictorialBookBasicItem entry)
    {
        var view = config.ItemTemplate.Instantiate(parent).Require<PictorialBookItem>();
        view.DialogRoot = AchievementPanel!.Phone.LauncherRoot;
        view.UpdateData(entry);
        view.OnClick = () => RefreshNavTip(config);
        return view;
    }
}

/// <summary>One tab of the book.</summary>
public sealed class PictorialBookUIConfig
{
    public required Toggle Toggle;
    public PictorialBookType Type;
    public required ScrollView ScrollRect;
    public required Node CollectionRoot;
    public required Node PartsRoot;
    public required Template ItemTemplate;
    public required Template CollectionTemplateView;

    /// <summary>The entries that may stand on their own, below the sets.</summary>
    public List<int> SingleItems = [];
}

/// <summary>An entry of the book: dark and nameless until it has been discovered.</summary>
public sealed class PictorialBookItem : UIObject<PictorialBookBasicItem>
{
    private static readonly Color s_Unknown = new(0, 0, 0, 0.6f);

    public required Image Icon;
    public required Text Name;
    public required Node IsNew;
    public Action? OnClick;

    /// <summary>Where the entry's card opens: the phone's, which the book hands over.</summary>
    public Node DialogRoot { get; set; } = null!;

    /// <summary>
    /// Draws the entry and also marks it as seen, so calling this has an effect on the record's
    /// item beyond the view.
    /// </summary>
    public override void UpdateData(PictorialBookBasicItem value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Icon.Sprite = value.GetIcon();
        Icon.Node.Rotation = value.GetIconRotation();
        Icon.Node.Scale = new Vector2(value.GetIconScale());
        Icon.Color = value.IsDone ? Color.White : s_Unknown;
        string name = value.GetName();
        // The mask keeps the length of the name, so a name of five characters shows five question
        // marks.
        Name.Value = value.IsDone ? name : new string('?', name.Length);
        // The marker takes the flag's value before the next line clears it, so it shows on this
        // drawing and not on the next.
        IsNew.Active = value.IsNew;
        value.IsNew = false;
        var button = Node.Require<Button>();
        button.OnClick = null;
        // The old handler was removed above, so an entry in any other status does not respond to
        // taps.
        if (value.Status == PictorialBookItemStatus.Complete)
            button.OnClick = () =>
            {
                value.IsNew = false;
                Dialog.OpenDialog<PictorialBookDetailDialog>(DialogRoot, value);
                IsNew.Active = false;
                OnClick?.Invoke();
            };
    }
}

/// <summary>A set of the book, with its claimed mark; a complete set is claimed with a tap.</summary>
public sealed class PictorialBookCollectionItem : UIObject<PictorialBookBaseCollection>
{
    private static readonly Color s_Unknown = new(0, 0, 0, 0.6f);

    public required Image Icon;
    public required Text Name;
    public required Toggle IsClaim;
    public required Node IsNew;
    public Action? OnClick;

    /// <summary>Where the set's card opens: the phone's, which the book hands over.</summary>
    public Node DialogRoot { get; set; } = null!;

    /// <summary>
    /// Runs again after a tap on a done set, so that the tick, the marker and the tap handler
    /// follow the new status. Unlike a single entry, a set shows its name even before it is done.
    /// </summary>
    public override void UpdateData(PictorialBookBaseCollection value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Icon.Sprite = value.GetIcon();
        Icon.Color = value.IsDone ? Color.White : s_Unknown;
        Name.Value = value.GetName();
        IsClaim.Node.Active = value.IsDone;
        // The mark appears once the set is done and is ticked only when its reward has been taken.
        IsClaim.IsOn = value.Status == PictorialBookItemStatus.Claim;
        IsNew.Active = value.IsNew;
        var button = Node.Require<Button>();
        // The first tap on a Complete set claims it, and later taps open the card; a set in any
        // other status has no handler.
        button.OnClick = value.Status switch
        {
            PictorialBookItemStatus.Complete => () => Claim(button.Node),
            PictorialBookItemStatus.Claim => () =>
            {
                // Cleared before OnClick, so that the badge count it triggers already sees the set
                // as looked at.
                Value.IsNew = false;
                OnClick?.Invoke();
                OpenDetail();
                UpdateData(Value);
            },
            _ => null,
        };
    }

    private void Claim(Node from)
    {
        // The status is checked again at the tap, so a handler left from an earlier drawing cannot
        // pay a set that is no longer Complete.
        if (Value.Status != PictorialBookItemStatus.Complete)
            return;
        RewardPayment.PayAt(from, Achievement.Claim(Value));
        // Follows the claim, so that the tab's badge is counted from the record as the claim left
        // it.
        OnClick?.Invoke();
        UpdateData(Value);
        OpenDetail();
    }

    private void OpenDetail() => Dialog.OpenDialog<PictorialBookDetailDialog>(DialogRoot, Value);
}

/// <summary>The card of a book entry or set.</summary>
public sealed class PictorialBookDetailDialog : Dialog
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
        // Entries and sets share this card. Only an entry brings its own rotation and scale, and
        // the type label tells the two apart; other data leaves the fields as they were.
        switch (userData)
        {
            case PictorialBookBasicItem entry:
                Icon.Sprite = entry.GetIcon();
                Icon.Node.Rotation = entry.GetIconRotation();
                Icon.Node.Scale = new Vector2(entry.GetIconScale());
                (Name.Value, Desc.Value) = (entry.GetName(), entry.GetDesc());
                Type.Value = "[PictorialBookDetailDialog.c7e346590137d6cf52f0b87d22a6c466]".Localized();
                break;
            case PictorialBookBaseCollection set:
                Icon.Sprite = set.GetIcon();
                (Name.Value, Desc.Value) = (set.GetName(), set.GetDesc());
                Type.Value = "[PictorialBookDetailDialog.37dd037e074fc822ef6f6b1d2e0d567d]".Localized();
                break;
        }
    }
}
