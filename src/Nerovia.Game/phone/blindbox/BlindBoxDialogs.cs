/*
 * These dialogs take a player from a box's card to its contents, or on to buying one or ten. The
 * box's configuration travels along as the dialogs' user data, and an Init given anything else
 * stops early. The card, the purchase and the opening hang together through the serial, a static
 * value on BlindBoxPanel: a dialog asks for a new one by UI message, then reads it back to show
 * it. Buying takes coupons or currency, credits any coins, draws the rewards and hands the
 * finished draw to the opening dialog, then refreshes the balances behind it.
 */
namespace Nerovia;

/// <summary>Fills the card of a box that the preview and the contents dialogs share.</summary>
internal static class BlindBoxCard
{
    /// <summary>
    /// The card must hold children with the names looked up here. The serial is only read, so a
    /// caller that wants a new one has to request it first.
    /// </summary>
    public static void Fill(Node card, BlindBoxConfig box)
    {
        var art = box.BlindBoxSprites;
        // The card keeps its own background when it has no image or the box brings no art for it.
        if (card.Get<Image>() is { } background && art.AdvanceBackground is { } sprite)
            background.Sprite = sprite;
        card.Find("Name")!.Require<Text>().Value = box.BoxName;
        card.Find("BlindBoxIcon")!.Require<Image>().Sprite = box.Icon;
        card.Find("BlindBoxId")!.Require<Text>().Value = BlindBoxPanel.BlindBoxShowId;
        var coins = card.Find("RewardShow")!;
        coins.Active = box.IsGiveBlindCoin;
        var value = coins.Find("CoinValue")!.Require<Text>();
        value.Value = $"{box.GiveBlindCoinCount}";
        value.Color = art.BlindCoinChangeColor;
        coins.Find("Icon")!.Require<Image>().Sprite = Game.Resource.GetCurrencyTypeIcon(box.BlindCoinType);
    }
}

/// <summary>A box before it is bought: its card, a look at its contents, another from the shelf, or on to buy.</summary>
public sealed class BlindBoxAdvanceDialog : Dialog
{
    public required Node BlindBoxInfo;
    public required Text BlindBoxDesc;
    public required Button ChangeBtn;
    public required Button EnterBtn;

    protected override void Init(object? userData)
    {
        if (userData is not BlindBoxConfig box)
            return;
        // The new serial is requested before the card is filled, because Fill copies whatever
        // serial is current.
        SendUIMessage(BlindBoxPanel.UpdateBlindBoxId);
        BlindBoxDesc.Value = box.Desc;
        BlindBoxCard.Fill(BlindBoxInfo, box);
        BlindBoxInfo.Find("CloseBtn")!.Require<Button>().OnClick = Hide;
        BlindBoxInfo.Find("SeeContentBtn")!.Require<Button>().OnClick = () =>
            OpenDialog<BlindBoxProductDialog>(Node.Parent, box); // beside itself, in the phone
        // Only the serial changes here; the box, and so its contents and price, stay the same.
        ChangeBtn.OnClick = () =>
        {
            SendUIMessage(BlindBoxPanel.UpdateBlindBoxId);
            BlindBoxInfo.Find("BlindBoxId")!.Require<Text>().Value = BlindBoxPanel.BlindBoxShowId;
        };
        EnterBtn.OnClick = () =>
        {
            OpenDialog<BlindBoxBuyDialog>(Node.Parent, box);
            Hide();
        };
    }
}

/// <summary>What a box may hold, by rarity, without the odds.</summary>
public sealed class BlindBoxProductDialog : Dialog
{
    public required Node BlindBoxInfo;
    public required ScrollView RewardShowGroup;
    public required Template BlindBoxRewardItem;

    protected override void Init(object? userData)
    {
        if (userData is not BlindBoxConfig box)
            return;
        BlindBoxCard.Fill(BlindBoxInfo, box);
        BlindBoxInfo.Find("CloseBtn")!.Require<Button>().OnClick = Hide;
        // Rewards are listed group by group in the configured order, and each line carries its
        // group's rarity because the reward itself does not hold it.
        foreach (var group in box.BlindBoxRewards)
        foreach (var reward in group.GoalRewards)
            BlindBoxRewardItem
                .Instantiate(RewardShowGroup.Content)
                .Require<BlindBoxRewardItem>()
                .Init(new BlindBoxRewardItemData(group.BlindBoxRewardType, reward));
    }
}

/// <summary>A possible reward of a box, and its rarity.</summary>
public sealed record BlindBoxRewardItemData(BlindBoxRewardType BlindBoxRewardType, GoalReward Reward);

/// <summary>A line of a box's contents; the secret ones are a dark silhouette.</summary>
public sealed class BlindBoxRewardItem : UIObject<BlindBoxRewardItemData>
{
    private static readonly Color s_Silhouette = new(0, 0, 0, 0.7f);

    public required Image RewardIcon;
    public required Node Label;
    public required Text RewardName;
    public required Text SubtitleName;

    public override void Init(BlindBoxRewardItemData data, object? userData = null)
    {
        base.Init(data, userData);
        var rarity = data.BlindBoxRewardType;
        // The two common rarities carry no label. Any other shows the localized text of its key,
        // for example "[BlindBoxRewardType.Hidden]".
        Label.Active = rarity is not (BlindBoxRewardType.Resources or BlindBoxRewardType.Basics);
        Label.Find("LabelDesc")!.Require<Text>().Value =
            rarity == BlindBoxRewardType.Resources ? "" : $"[BlindBoxRewardType.{rarity}]".Localized();
        // Other kinds of reward keep the picture and texts that the template came with.
        if (data.Reward.Para is CurrencyReward or ZombieSkinReward)
        {
            RewardIcon.Sprite = BlindBoxRewardLook.Picture(data.Reward);
            (RewardName.Value, SubtitleName.Value) = BlindBoxRewardLook.Texts(data.Reward);
        }
        // Only the picture is darkened; a hidden reward's name stays readable.
        RewardIcon.Color = rarity == BlindBoxRewardType.Hidden ? s_Silhouette : Color.White;
    }
}

/// <summary>
/// Buys one box or ten, with coupons when there are enough, else with the box's price (ten for the price of nine).
/// Each purchase opens the boxes at once.
/// </summary>
public sealed class BlindBoxBuyDialog : Dialog
{
    private const int Ten = 10;

    public required Node PlayerCurrency;
    public required Node PlayerBlindBoxCoupon;
    public required Image BoxIcon;
    public required Text BoxName;
    public required Text BlindBoxId;
    public required Button CloseBtn;
    public required Button BuyBtn;
    public required Button BuyMoreBtn;
    public required Node GetCoinTip1;
    public required Text GetCoinTip2;

    private BlindBoxConfig? m_Box;

    private double Coupons => Player.GetCurrencyValue(CurrencyType.BlindBoxCoupon);

    protected override void Init(object? userData)
    {
        // Set before the check, so the dialog can be closed even without a box.
        CloseBtn.OnClick = Hide;
        if (userData is not BlindBoxConfig box)
            return;
        // Must be set before RefreshCurrency, which reads the box's currency type from it.
        m_Box = box;
        PlayerCurrency.Find("Icon")!.Require<Image>().Sprite = Game.Resource.GetCurrencyTypeIcon(box.Cost.Type);
        RefreshCurrency();
        GetCoinTip1.Active = GetCoinTip2.Node.Active = box.IsGiveBlindCoin;
        var explain = GetCoinTip1.Find("Explain")!.Require<Text>();
        // The count is appended to the text already in the layout, and the currency name below is
        // put in front of its own, so a second Init on the same instance would add them again.
        explain.Value = explain.Value + box.GiveBlindCoinCount;
        GetCoinTip1.Find("Icon")!.Require<Image>().Sprite = Game.Resource.GetCurrencyTypeIcon(box.BlindCoinType);
        GetCoinTip2.Value = EnumLabel.GetCurrencyTypeLabel(box.BlindCoinType) + GetCoinTip2.Value;
        BoxIcon.Sprite = box.BlindBoxSprites.CoverBox ?? box.Icon;
        BoxName.Value = box.BoxName;
        BlindBoxId.Value = BlindBoxPanel.BlindBoxShowId;
        RefreshBlindBoxCouponShow(box.Cost);
        BuyBtn.OnClick = () => Buy(1);
        BuyMoreBtn.OnClick = () => Buy(Ten);
    }

    /// <summary>
    /// Coupons replace the whole price or none of it. With 7 coupons and a price of 60, one box
    /// shows 1 coupon and ten show 540; from 10 coupons on, ten boxes show 10 coupons.
    /// </summary>
    public void RefreshBlindBoxCouponShow(CurrencyReward cost)
    {
        double coupons = Coupons;
        PlayerBlindBoxCoupon.Active = coupons > 0;
        PlayerBlindBoxCoupon.Find("Text")!.Require<Text>().Value = Utility.Math.GetDoubleString(coupons);
        ShowPrice(BuyBtn, coupons > 0, 1, cost);
        ShowPrice(BuyMoreBtn, coupons >= Ten, Ten, cost with { Count = cost.Count * (Ten - 1) });
    }

    public void RefreshIdShow()
    {
        SendUIMessage(BlindBoxPanel.UpdateBlindBoxId);
        BlindBoxId.Value = BlindBoxPanel.BlindBoxShowId;
    }

    /// <summary>Pays for <paramref name="count"/> boxes and opens them; false when the player cannot pay.</summary>
    public bool Buy(int count)
    {
        if (m_Box is not { } box)
            return false;
        // Any count but 1 is charged as ten boxes, nine times the price, so callers pass 1 or Ten.
        // This must agree with the price shown on the button.
        var price = box.Cost with { Count = count == 1 ? box.Cost.Count : box.Cost.Count * (Ten - 1) };
        // Coupons go first: 12 of them buy ten boxes and leave 2, while 9 stay untouched and the
        // full price is due.
        if (Coupons >= count)
            Player.Afford(CurrencyType.BlindBoxCoupon, count);
        else if (!Player.CanAfford(price))
        {
            // Nothing has been spent or drawn yet, so a refusal leaves the player as before.
            TipDialog.ShowShortOf(price.Type);
            return false;
        }
        else
            Player.Afford(price);
        // Coins count for every box opened, however it was paid: at 5 a box, ten boxes give 50
        // although only nine are charged.
        if (box.IsGiveBlindCoin)
            Player.AddCurrency(box.BlindCoinType, box.GiveBlindCoinCount * count);
        // The draw is made once, after payment, and the opening dialog receives its result.
        var opening = OpenBlindBoxDialog.Draw(Player, box, count);
        OpenDialog<OpenBlindBoxDialog>(
            Hud.DialogRoot,
            box,
            dialog =>
            {
                dialog.Init(opening);
                // The boxes just bought used up the old serial's turn on the shelf, so a new one
                // is shown along with the reduced balances.
                RefreshIdShow();
                RefreshCurrency();
                RefreshBlindBoxCouponShow(box.Cost);
            }
        );
        return true;
    }

    private void RefreshCurrency() =>
        PlayerCurrency.Find("Text")!.Require<Text>().Value = Utility.Math.GetDoubleString(
            Player.GetCurrencyValue(m_Box!.Cost.Type)
        );

    /// <summary>
    /// The coupons argument is the number to print when coupons pay, not the number the player
    /// holds.
    /// </summary>
    private static void ShowPrice(Button button, bool withCoupons, int coupons, CurrencyReward price)
    {
        button.Node.Find("Icon")!.Require<Image>().Sprite = Game.Resource.GetCurrencyTypeIcon(
            withCoupons ? CurrencyType.BlindBoxCoupon : price.Type
        );
        button.Node.Find("Cost")!.Require<Text>().Value = withCoupons
            ? $"{coupons}"
            : Utility.Math.GetDoubleString(price.Count);
    }
}

/// <summary>One drawn reward, for the opening to show.</summary>
public sealed record BlindBoxRewardData(
    BlindBoxRewardType BlindBoxRewardType,
    CurrencyType BlindBoxCoinType,
    float BlindBoxCoin,
    Color BlindUiColor,
    GoalReward Reward,
    bool IsNew
);
