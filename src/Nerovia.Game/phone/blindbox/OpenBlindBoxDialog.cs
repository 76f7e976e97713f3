/*
 * Draws blind box rewards at random by weight, then plays them back as a chain of taps and tweens.
 * The static Draw makes the changes to the player and returns the results, which the dialog only
 * reads. Init with the box's config has to come before Init with the results, as the first panel
 * already needs the box's icon. A tap on the closed box runs PlayOpenBoxAnim, whose end fills the
 * result panel; taps there play the next box, close a single purchase or build the summary from
 * BlindBoxOpenRewardItem tiles. m_CurrentGrandRewardCount carries the position through these
 * steps.
 */
namespace Nerovia;

/// <summary>
/// Opens the boxes of one purchase: everything has been drawn, granted and saved before the first box is shown.
/// The boxes then open one by one, or are skipped, to a summary of all that came out.
/// </summary>
public sealed class OpenBlindBoxDialog : Dialog
{
    /// <summary>
    /// Seconds during which the summary takes no tap. A repeated skin's tile starts its coin note
    /// after 1 second and slides the coin for 0.5, so both fall within the lock.
    /// </summary>
    private const float SummaryLock = 2;
    private static readonly Vector2 s_ShowAt = new(0, 133);

    public required Image BlindBoxBg;
    public required Node Title;
    public required Button ShowPanel;
    public required Node AnimPanel;
    public required Button ResultPanel;
    public required Button ShowAllRewardPanel;
    public required Template ItemTemplate;

    /// <summary>
    /// Set from the drawn list. A value of 1 hides the skip button and makes a tap on the result
    /// close the dialog without a summary.
    /// </summary>
    public int RewardCount = 1;
    /// <summary>
    /// Index of the next reward to reveal, which is also the number revealed so far. It moves on
    /// only once a result is on screen, so during an animation it still points at the box being
    /// opened.
    /// </summary>
    public int m_CurrentGrandRewardCount;
    public List<BlindBoxRewardData> m_RewardDataList = [];
    private BlindBoxConfig m_Data = null!;
    private bool m_IsAnimating;

    /// <summary>
    /// Its Interactable flag does two jobs: it holds back input while the box drops in, and the
    /// click handler reads it as the sign that the box has landed.
    /// </summary>
    private CanvasGroup ShowGroup => ShowPanel.Node.GetOrAdd<CanvasGroup>();

    private CanvasGroup SummaryGroup => ShowAllRewardPanel.Node.GetOrAdd<CanvasGroup>();

    /// <summary>
    /// Draws <paramref name="count"/> rewards of the box by the weights of its groups, grants them, turns a skin
    /// that is owned into the group's coins, and saves.
    /// </summary>
    public static List<BlindBoxRewardData> Draw(UserData player, BlindBoxConfig box, int count)
    {
        // Running totals with a leading 0, so group i owns the draws above entry i up to and
        // including entry i + 1. Weights 70, 25 and 5 give 0, 70, 95, 100; a draw of 70 falls in
        // group 0, 71 in group 1 and 100 in group 2. A group of weight 0 has an empty range and is
        // not matched.
        var cumulative = new List<int> { 0 };
        foreach (var group in box.BlindBoxRewards)
            cumulative.Add(cumulative[^1] + group.Weight);
        var drawn = new List<BlindBoxRewardData>();
        // Rewards are granted one at a time within the loop, so a later draw is checked against
        // what an earlier one of the same purchase has unlocked. The save follows once, after the
        // last grant.
        for (int i = 0; i < count; i++)
            drawn.Add(GetRandomReward(player, box, cumulative, Utility.Random.GetRandom(cumulative[^1]) + 1));
        Game.CenterControl.SaveGame();
        return drawn;
    }

    /// <summary>The group of draw <paramref name="r"/>, from 1 to the total weight: the first i with cum[i] &lt; r ≤ cum[i + 1].</summary>
    public static int GetWeightIndex(IReadOnlyList<int> cumulative, int r)
    {
        Log.Debug("rm：" + r);
        for (int i = 0; i + 1 < cumulative.Count; i++)
            if (cumulative[i] < r && r <= cumulative[i + 1])
            {
                Log.Debug("index：" + (i + 1));
                return i;
            }
        // Reached only when r lies outside 1 to the total; it falls back to the last group, for
        // example 4 - 2 = 2 for three groups. The box needs at least one group, as a list holding
        // only the 0 would give -1.
        return cumulative.Count - 2;
    }

    private static BlindBoxRewardData GetRandomReward(
        UserData player,
        BlindBoxConfig box,
        IReadOnlyList<int> cumulative,
        int r
    )
    {
        var group = box.BlindBoxRewards[GetWeightIndex(cumulative, r)];
        // The weight picks only the group; which of the group's rewards comes out is a second
        // random pick.
        var reward = group.GoalRewards.GetRandom();
        bool isNew = false;
        if (reward.Para is ZombieSkinReward skin)
        {
            // Ownership has to be read before InvokeReward grants the skin, or a first copy would
            // count as a repeat and be paid out in coins as well.
            if (player.IsZombieSkinUnLock(skin.ZombieId, skin.SkinId))
                player.AddCurrency(box.BlindCoinType, group.BlindBoxCoin);
            else
                isNew = true;
        }
        GoalComponent.InvokeReward(reward);
        // The coin type and amount are filled in for new skins and other rewards too, so their
        // presence does not mean a refund was paid. A refund is a skin reward with isNew false;
        // rewards that are not skins also carry false.
        return new BlindBoxRewardData(
            group.BlindBoxRewardType,
            box.BlindCoinType,
            group.BlindBoxCoin,
            box.BlindBoxSprites.BlindCoinChangeColor,
            reward,
            isNew
        );
    }

    /// <summary>
    /// Other user data leaves m_Data unset, and InitShowPanel and PlayOpenBoxAnim both read its
    /// icon. Without an open background the dialog keeps the picture it already has.
    /// </summary>
    protected override void Init(object? userData)
    {
        if (userData is not BlindBoxConfig box)
            return;
        m_Data = box;
        if (box.BlindBoxSprites.OpenBackground is { } background)
            BlindBoxBg.Sprite = background;
    }

    /// <summary>Shows the rewards of a purchase that <see cref="Draw"/> has made.</summary>
    public void Init(List<BlindBoxRewardData> drawn)
    {
        m_RewardDataList = drawn;
        RewardCount = drawn.Count;
        InitShowPanel();
        InitResultPanel();
        ShowAllRewardPanel.OnClick = Close;
        ShowAllRewardPanel.Node.Active = false;
        ResultPanel.Node.Active = false;
        AnimPanel.Active = false;
    }

    private void InitShowPanel()
    {
        ShowPanel.Node.Active = true;
        ShowGroup.Interactable = false;
        // The closed box takes one tap, once it has landed.
        ShowPanel.OnClick = () =>
        {
            if (!ShowGroup.Interactable)
                return;
            // The handler removes itself before the animation starts, so a second tap cannot start
            // the same box again.
            ShowPanel.OnClick = null;
            ShowPanel.Node.Active = false;
            PlayOpenBoxAnim();
        };
        var icon = ShowPanel.Node.Find("BlindBoxIcon")!;
        icon.Require<Image>().Sprite = m_Data.Icon;
        ShowPanel.Node.Find("Id/BlindBoxId")!.Require<Text>().Value = BlindBoxPanel.BlindBoxShowId;
        // Input opens only in the callback of the second move: the box first drops to its place,
        // then hops, then takes the tap.
        icon.Rect.TweenAnchoredPosition(s_ShowAt, 0.5f)
            .WithEase(Ease.InCubic)
            .OnComplete(() => icon.JumpInPlace(20, 1, 0.2f).OnComplete(() => ShowGroup.Interactable = true));
    }

    private void InitResultPanel()
    {
        ResultPanel.OnClick = () =>
        {
            if (m_IsAnimating)
                return;
            // With three boxes the counter is 1 after the first reveal, so two more taps play
            // boxes 1 and 2; it is then 3, and the next tap leads to the summary.
            if (RewardCount == 1)
                Close();
            else if (m_CurrentGrandRewardCount < m_RewardDataList.Count)
            {
                // Sent before the animation, as RefreshResultPanel reads BlindBoxShowId afresh
                // when the box has opened.
                SendUIMessage(BlindBoxPanel.UpdateBlindBoxId);
                PlayOpenBoxAnim();
            }
            else
                ShowSummary();
        };
        var skip = ResultPanel.Node.Find("JumpBtn")!;
        skip.Active = RewardCount != 1;
        skip.Require<Button>().OnClick = () =>
        {
            // Marks the remaining rewards as revealed. Nothing is lost by skipping, as they were
            // granted in Draw and the summary walks the whole list.
            m_CurrentGrandRewardCount = m_RewardDataList.Count;
            ShowSummary();
        };
    }

    private void PlayOpenBoxAnim()
    {
        m_IsAnimating = true;
        var data = m_RewardDataList[m_CurrentGrandRewardCount];
        Title.Active = false;
        AnimPanel.Active = true;
        ResultPanel.Node.Active = false;
        // The mask and the box icon must exist under the panel, while the effect and its animator
        // are optional. The mask is set back to zero so that the next picture grows from nothing.
        var mask = AnimPanel.Find("Mask")!;
        mask.Require<Image>().Sprite = BlindBoxRewardLook.Picture(data.Reward);
        mask.Scale = Vector2.Zero;
        var box = AnimPanel.Find("BlindBoxIcon")!.Require<Image>();
        box.Sprite = m_Data.Icon;
        AnimPanel.Find("OpenBoxEffect")?.Get<Animator>()?.Play("OpenBoxEffect");
        mask.TweenScale(2, 0.45f);
        // The fade ends at 0.06 + 0.4 = 0.46 seconds, just after the mask's 0.45 of growth, so its
        // completion can stand for the whole animation. The callback brings the box's alpha back
        // to 1 for the next opening.
        box.TweenAlpha(0, 0.4f)
            .WithDelay(0.06f)
            .OnComplete(() =>
            {
                Title.Active = true;
                mask.TweenScale(0, 0.1f);
                box.TweenAlpha(1, 0.1f);
                AnimPanel.Active = false;
                ResultPanel.Node.Active = true;
                RefreshResultPanel();
                m_IsAnimating = false;
            });
    }

    private void RefreshResultPanel()
    {
        var data = m_RewardDataList[m_CurrentGrandRewardCount];
        var panel = ResultPanel.Node;
        panel.Find("Id/BlindBoxId")!.Require<Text>().Value = BlindBoxPanel.BlindBoxShowId;
        var icon = panel.Find("RewardShow/Icon")!;
        // The same icon node serves reward after reward, so a skin's hop that is still running
        // must stop before the next picture goes in.
        icon.KillTweens();
        icon.Require<Image>().Sprite = BlindBoxRewardLook.Picture(data.Reward);
        panel.Find("RewardName")!.Require<Text>().Value = BlindBoxRewardLook.Line(data.Reward);
        if (data.Reward.Para is ZombieSkinReward)
            icon.JumpInPlace(10, 5, 1.5f);
        panel.Find("RewardShow/New")!.Active = data.IsNew;
        bool special = data.BlindBoxRewardType is BlindBoxRewardType.Cover or BlindBoxRewardType.Hidden;
        var label = panel.Find("RewardShow/Label")!;
        var light = panel.Find("RewardShow/effect2")!;
        label.Active = special;
        // The light needs both a Cover or Hidden group and a new skin; a repeated skin from such a
        // group keeps its label but gets no light.
        light.Active = special && data.IsNew;
        if (special)
        {
            label.Require<Image>().Sprite = Game.Resource.GetBlindBoxRewardTypeLabelSprite(data.BlindBoxRewardType);
            label.Find("Text")!.Require<Text>().Value =
                $"[SimpleBlindBoxRewardType.{data.BlindBoxRewardType}]".Localized();
            light.Require<Image>().Sprite = Game.Resource.GetBlindBoxRewardTypeLightSprite(data.BlindBoxRewardType);
        }
        // Comes last because the reward above is looked up by the old value. Calling this method
        // twice for one box would pass over a reward.
        m_CurrentGrandRewardCount++;
    }

    private void ShowSummary()
    {
        ResultPanel.Node.Active = false;
        AnimPanel.Active = false;
        ShowAllRewardPanel.Node.Active = true;
        SummaryGroup.Interactable = false;
        var view = ShowAllRewardPanel.Node.Find("RewardView")!;
        view.DestroyChildren();
        foreach (var data in m_RewardDataList)
            ItemTemplate.Instantiate(view).Require<BlindBoxOpenRewardItem>().Init(data);
        Tweens.After(this, SummaryLock, () => SummaryGroup.Interactable = true);
    }

    private void Close()
    {
        // The coins of repeated skins were credited in Draw, so closing changes no balance and
        // only sends word to refresh it.
        SendUIMessage(BlindBoxPanel.UpdateBlindBoxCoin);
        Hide();
    }
}

/// <summary>A tile of the summary; a repeated skin says, after a second, what coins it became.</summary>
public sealed class BlindBoxOpenRewardItem : UIObject<BlindBoxRewardData>
{
    public required Image RewardIcon;
    public required Image BlindBoxCoin;
    public required Node New;
    public required Image NewEffect;
    public required Image Label;
    public required Text RewardName;
    public required Text ChangeTip;

    public override void Init(BlindBoxRewardData data, object? userData = null)
    {
        base.Init(data, userData);
        // Both stay hidden until ShowRefund turns them on, so new skins and other rewards show no
        // trace of a refund.
        ChangeTip.Node.Active = BlindBoxCoin.Node.Active = false;
        BlindBoxCoin.Sprite = Game.Resource.GetCurrencyTypeIcon(data.BlindBoxCoinType);
        RewardIcon.Sprite = BlindBoxRewardLook.Picture(data.Reward);
        RewardName.Value = BlindBoxRewardLook.Line(data.Reward);
        New.Active = data.IsNew;
        bool special = data.BlindBoxRewardType is BlindBoxRewardType.Cover or BlindBoxRewardType.Hidden;
        Label.Node.Active = special;
        NewEffect.Node.Active = special && data.IsNew;
        if (special)
        {
            Label.Sprite = Game.Resource.GetBlindBoxRewardTypeLabelSprite(data.BlindBoxRewardType);
            Label.Node.Find("Text")!.Require<Text>().Value =
                $"[SimpleBlindBoxRewardType.{data.BlindBoxRewardType}]".Localized();
            NewEffect.Sprite = Game.Resource.GetBlindBoxRewardTypeLightSprite(data.BlindBoxRewardType);
        }
        // The type check is needed beside IsNew, which is false for rewards that are not skins as
        // well and would announce coins that were not paid.
        if (data.Reward.Para is ZombieSkinReward && !data.IsNew)
            Tweens.After(this, 1, ShowRefund);
    }

    /// <summary>"Repeat, now Box Coins 25": the currency and its amount apart, as the note's own words end in a space.</summary>
    public static string RefundNote(CurrencyType coin, float count) =>
        "[BlindBoxOpenRewardItem.ChangeBlindBoxCoin]".Localized()
        + EnumLabel.GetCurrencyTypeLabel(coin)
        + " "
        + Utility.Math.GetDoubleString(count);

    private void ShowRefund()
    {
        ChangeTip.Node.Active = BlindBoxCoin.Node.Active = true;
        RewardIcon.Color = Value.BlindUiColor;
        ChangeTip.Value = RefundNote(Value.BlindBoxCoinType, Value.BlindBoxCoin);
        BlindBoxCoin
            .Node.Rect.TweenAnchoredY(-45, 0.5f)
            .WithEase(Ease.InOutCubic)
            .OnComplete(() => BlindBoxCoin.Node.JumpInPlace(10, 1, 0.5f));
    }
}
