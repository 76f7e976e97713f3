/*
 * Shows the achievements of one kind as a scrolling list in which finished ones can be claimed.
 * AchievementPanel calls UpdateData on the page at each opening; the page works out its progress
 * line, sorts the entries and hands them to MemorialDayScrollView, which builds a fresh
 * MemorialDayCell for each. The two concrete pages differ only in the dictionary they read and the
 * text key they use. A cell draws itself from the status of its achievement and pays the reward
 * itself when tapped, without rebuilding the list.
 */
namespace Nerovia;

/// <summary>A page of the trophy app that lists the achievements of one kind, claimable ones first.</summary>
public abstract class AchievementListPage : Behaviour
{
    public required Button Return;
    public required Text Progress;
    public required MemorialDayScrollView ScrollView;
    public AchievementPanel? AchievementPanel;

    /// <summary>
    /// The text behind this key is given three arguments, in this order: the percentage, the number
    /// finished and the total.
    /// </summary>
    protected abstract string ProgressKey { get; }

    protected abstract Dictionary<string, AchievementBase> Entries(Achievement record);

    /// <summary>
    /// Must run before the page is shown, since it also wires the return button and gives the
    /// scroll view the app under which cards open.
    /// </summary>
    public void UpdateData(AchievementPanel achievementPanel)
    {
        AchievementPanel = achievementPanel;
        ScrollView.ApplicationBasePanel = achievementPanel;
        Return.OnClick = () => achievementPanel.ReturnFrom(Node);
        var entries = Entries(achievementPanel.Data).Values;
        // Claimed entries count as finished too: with 10 entries, 3 Complete and 2 Claim, the line
        // gets 50 percent, 5 and 10. Claiming therefore leaves the progress unchanged.
        int complete = entries.Count(entry => entry.Status != AchievementStatus.NotComplete);
        Progress.Value = ProgressKey.Localized(
            AchievementPanel.FormatRatio(complete, entries.Count),
            complete,
            entries.Count
        );
        ScrollView.UpdateData([.. Sort(entries)]);
    }

    /// <summary>Claimable first, then those still to do, then those claimed; a stable sort keeps the record's order.</summary>
    public static IEnumerable<AchievementBase> Sort(IEnumerable<AchievementBase> entries) =>
        entries.OrderBy(entry => Rank(entry.Status));

    /// <summary>
    /// Complete means finished with the reward still waiting, and Claim means the reward has been
    /// taken. Statuses Claim, NotComplete, Complete rank 2, 1, 0 and so come out as Complete,
    /// NotComplete, Claim.
    /// </summary>
    private static int Rank(AchievementStatus status) =>
        status switch
        {
            AchievementStatus.Complete => 0,
            AchievementStatus.NotComplete => 1,
            _ => 2,
        };
}

public sealed class MemorialDayPanel : AchievementListPage
{
    protected override string ProgressKey => "[MemorialDayPanel.572c4a21123cb37d2b005d5e1fb300e3]";

    protected override Dictionary<string, AchievementBase> Entries(Achievement record) => record.MemorialDayDic;
}

public sealed class CollectionPanel : AchievementListPage
{
    protected override string ProgressKey => "[CollectionPanel.572c4a21123cb37d2b005d5e1fb300e3]";

    protected override Dictionary<string, AchievementBase> Entries(Achievement record) => record.CollectionBaseDic;
}

/// <summary>The rows of an achievement page; their detail cards open inside the trophy app.</summary>
public sealed class MemorialDayScrollView : Behaviour
{
    public required ScrollView ScrollRect;
    public required Template CellTemplate;

    /// <summary>The trophy app, under which the rows open their cards.</summary>
    public ApplicationBasePanel? ApplicationBasePanel;

    public void UpdateData(List<AchievementBase> rows)
    {
        // Rows are rebuilt from nothing at each call, so none of them keeps a handler or an effect
        // from an earlier visit.
        ScrollRect.Content.DestroyChildren();
        // Cards are parented to the app's node when it is known, and to this view's own node
        // otherwise.
        foreach (var row in rows)
            CellTemplate
                .Instantiate(ScrollRect.Content)
                .Require<MemorialDayCell>()
                .UpdateContent(row, ApplicationBasePanel?.Node ?? Node);
        // The claimable rows are sorted to the start, so going back there brings them into view.
        ScrollRect.ScrollToStart();
    }
}

/// <summary>One achievement: its trophy, name, date or a note that it is still to do, and the stamp that claims it.</summary>
public sealed class MemorialDayCell : Behaviour
{
    private static readonly Sound s_TearOff = "event:/UI/UISound_TearOffReward";

    public required Button DetailButton;
    public required Image Icon;
    public required Text Title;
    public required Text CompleteDateTime;
    public required Image ClaimBtnImage;
    public required Button ClaimButton;
    public required Text RewardText;
    public required Text CompleteText;
    public required Text NotCompleteText;
    public required Node CollectionEffectAnimator;

    /// <summary>
    /// The achievement last drawn, kept so that Claim can check its status at the moment of the
    /// tap.
    /// </summary>
    private AchievementBase? m_Row;

    /// <summary>
    /// Handlers are dropped before anything else, so that the early return for a row without
    /// configuration leaves nothing to tap.
    /// </summary>
    public void UpdateContent(AchievementBase row, Node dialogRoot)
    {
        m_Row = row;
        ClaimButton.OnClick = null;
        ClaimButton.Interactable = false;
        DetailButton.OnClick = null;
        if (row.Config is not { } config)
        {
            Title.Value = CompleteDateTime.Value = "";
            return;
        }
        DetailButton.OnClick = () => Dialog.OpenDialog<AchievementDetailDialog>(dialogRoot, row);
        Icon.Sprite = Game.Resource.GetTrophySprite(config.TrophyType);
        Title.Value = config.Title;
        CompleteText.Node.Active = row.Status == AchievementStatus.Complete;
        NotCompleteText.Node.Active = row.Status == AchievementStatus.NotComplete;
        CollectionEffectAnimator.Active = false;
        // The button stays visible but cannot be pressed while the achievement is unfinished; once
        // claimed, it gives way to the stamp image.
        ClaimButton.Node.Active = row.Status != AchievementStatus.Claim;
        // Every type other than MemorialDay is treated as a collection here, which affects both
        // the stamp and the wording of the claim button.
        bool collection = row.Type != AchievementType.MemorialDay;
        // The second stamp is only for a collection that asks for more than one item: two item ids
        // select it, while one id, or another kind of configuration, selects the first.
        ClaimBtnImage.Sprite = Art.FindSprite(
            collection && config is ItemAchievementConfig { ItemIds.Count: > 1 }
                ? "icon_collection_active2"
                : "icon_collection_active1"
        );
        ClaimBtnImage.Node.Active = row.Status == AchievementStatus.Claim;
        // Fills only the texts that this status shows. The reward text is written for claimed
        // rows, and Claim writes it for a row claimed while on screen.
        switch (row.Status)
        {
            case AchievementStatus.Claim:
                CompleteDateTime.Value = AchievementPanel.FormatDate(row.CompleteDateTime);
                GenerateRewardDesc(config.RewardList);
                break;
            case AchievementStatus.Complete:
                CompleteDateTime.Value = AchievementPanel.FormatDate(row.CompleteDateTime);
                CompleteText.Value = (
                    collection
                        ? "[MemorialDayCell.ee48461ec7f52207c6a91896c0e93afa]"
                        : "[MemorialDayCell.0a2872406ae8a28271a332240d80bbcf]"
                ).Localized();
                ClaimButton.Interactable = true;
                ClaimButton.OnClick = () => Claim(config);
                break;
            case AchievementStatus.NotComplete:
                CompleteDateTime.Value = "[MemorialDayCell.f6ca150930378d360a6cd152ecd29406]".Localized();
                NotCompleteText.Value = "[MemorialDayCell.cf0a3e55eb8407fcf599c7e9e0886bb1]".Localized();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(row), row.Status, null);
        }
    }

    public void GenerateRewardDesc(IEnumerable<GoalReward> rewards) =>
        RewardText.Value = RewardPayment.Describe(rewards.Select(reward => reward.GetRewardDesc()));

    private void Claim(AchievementConfigBase config)
    {
        // Nothing is paid unless the achievement is still Complete, whatever the button looked
        // like when it was drawn.
        if (m_Row is not { Status: AchievementStatus.Complete } row)
            return;
        ClaimButton.Interactable = false;
        // The claimed look is set by hand, as UpdateContent would switch this effect off again.
        // The row also keeps its place among the claimable ones until the page is next filled.
        CollectionEffectAnimator.Active = true;
        ClaimButton.Node.Active = false;
        CompleteText.Node.Active = false;
        // The stamp is hidden while the row is Complete, so it is turned on before its node is
        // passed to the payment as the place to pay at.
        ClaimBtnImage.Node.Active = true;
        RewardPayment.PayAt(ClaimBtnImage.Node, Achievement.Claim(row));
        GenerateRewardDesc(config.RewardList);
        s_TearOff.Play();
    }
}
