/*
 * Draws one quest as a card and lets the player claim its reward once the quest is complete.
 * Refresh redraws the card from Value.Status, so it can run again whenever the quest may have
 * moved on. A click runs Claim, which sets the claimed look itself instead of calling Refresh,
 * because Refresh would switch off the effect that the claim has just lit. A change to the claimed
 * look therefore belongs in both methods.
 */
namespace Nerovia;

/// <summary>The card of one quest: what to do, how far it has come, and the stamp that claims its reward.</summary>
public sealed class DailyQuestItem : UIObject<QuestBase>
{
    public const string Disabled = "icon_dailyMission_disable";
    public const string Ready = "icon_dailyMission_normal";
    public const string Claimed = "icon_dailyMission_active1";
    public const string ClaimedGrandPrize = "icon_dailyMission_active2";
    private const float StampSeconds = 0.4f;
    private static readonly Color s_NotCompleteColor = Color.FromBytes(145, 144, 158);
    private static readonly Color s_CompleteColor = Color.FromBytes(195, 195, 205);
    private static readonly Sound s_TearOff = "event:/UI/UISound_TearOffReward";

    public required Image Background;
    public required Image ClaimBtnImage;
    public required Text Title;
    public required Text Desc;
    public required Text ClaimBtnText;
    public required Text RewardText;
    public required Image CoverImage;
    public required Button ClaimBtn;
    public required Node DailyMissionEffect;
    public required Node GrandPrizeDailyMissionEffect;

    /// <summary>Told after every claim.</summary>
    public Action? OnClickClaim;

    public override void Init(QuestBase value, object? userData = null)
    {
        base.Init(value, userData);
        Refresh();
    }

    /// <summary>The four backgrounds take turns down the list.</summary>
    public void SetBackgroundIndex(int index) =>
        Background.Sprite = Art.FindSprite($"smartphone_dailyMission_rank{index % 4 + 1}");

    public void Refresh()
    {
        // With no config row for the quest, the card keeps whatever it showed before.
        if (Databases.Get<QuestDatabase>().FindQuestConfigBase(Value) is not { } row)
            return;
        Title.Value = row.Title;
        Desc.Value = $"{row.Desc.Value} {Value.GetProgressDesc()}";
        DailyMissionEffect.Active = GrandPrizeDailyMissionEffect.Active = false;
        // The button with its cover and the stamp exclude each other: a claimed quest shows only
        // the stamp, any other only the button and cover.
        ClaimBtn.Node.Active = Value.Status != QuestStatus.Claim;
        CoverImage.Node.Active = Value.Status != QuestStatus.Claim;
        ClaimBtnImage.Node.Active = Value.Status == QuestStatus.Claim;
        switch (Value.Status)
        {
            case QuestStatus.NotComplete:
                CoverImage.Sprite = Art.FindSprite(Disabled);
                (ClaimBtnText.Value, ClaimBtnText.Color) = (
                    "[DailyQuestItem.cf0a3e55eb8407fcf599c7e9e0886bb1]".Localized(),
                    s_NotCompleteColor
                );
                break;
            case QuestStatus.Complete:
                CoverImage.Sprite = Art.FindSprite(Ready);
                (ClaimBtnText.Value, ClaimBtnText.Color) = (
                    "[DailyQuestItem.3942529269607a752783c2fb078842d2]".Localized(),
                    s_CompleteColor
                );
                break;
            case QuestStatus.Claim:
                GenerateRewardDesc(Value.QuestRewards);
                ClaimBtnImage.Sprite = Art.FindSprite(Value.IsGrandPrize ? ClaimedGrandPrize : Claimed);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Value.Status), Value.Status, null);
        }
        ClaimBtn.Interactable = Value.Status == QuestStatus.Complete;
        // The handler is cleared as well as set, since a card can be refreshed after its status
        // has changed.
        ClaimBtn.OnClick = Value.Status == QuestStatus.Complete ? Claim : null;
    }

    public void GenerateRewardDesc(IEnumerable<SerializableReward> rewards) =>
        RewardText.Value = RewardPayment.Describe(rewards.Select(reward => reward.GetRewardDesc()));

    private void Claim()
    {
        ClaimBtn.Interactable = false;
        ClaimBtnImage.Node.Active = true;
        // The stamp lands by shrinking from 1.3 times its size to 1 within StampSeconds.
        ClaimBtnImage.Node.Scale = new Vector2(1.3f);
        ClaimBtnImage.Node.TweenScale(1, StampSeconds);
        var rewards = Value.Claim();
        // The grand stamp and effect need a reward actually handed over: a grand prize quest whose
        // claim returns an empty list gets the ordinary ones.
        bool grand = Value.IsGrandPrize && rewards.Count > 0;
        ClaimBtnImage.Sprite = Art.FindSprite(grand ? ClaimedGrandPrize : Claimed);
        (grand ? GrandPrizeDailyMissionEffect : DailyMissionEffect).Active = true;
        GenerateRewardDesc(Value.QuestRewards);
        // Pays what Claim returned, at the stamp, which was switched on above; the text comes from
        // QuestRewards instead.
        RewardPayment.PayAt(ClaimBtnImage.Node, rewards);
        ClaimBtn.Node.Active = CoverImage.Node.Active = false;
        // Comes after Value.Claim, so that the panel's refresh also redraws a card whose quest
        // this claim has just completed.
        OnClickClaim?.Invoke();
        s_TearOff.Play();
    }
}
