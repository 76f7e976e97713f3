using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// The defeat sheet's offer for a video: a batch of a material, or one essence of experience, whichever the day still
/// allows. It goes once it has paid.
/// </summary>
public sealed class AdsRandomShow : Behaviour
{
    private const int Placement = 17;
    private const float BrainShare = 0.15f;

    private static readonly ImmutableArray<CurrencyType> s_Currencies =
    [
        CurrencyType.BiologicalMaterial,
        CurrencyType.BuildingMaterial,
        CurrencyType.Stardust,
        CurrencyType.Blood,
        CurrencyType.Brain,
    ];

    public required Image AdsIcon;
    public required Text AdsDesc;
    public required Button OnClickBtn;

    /// <summary>The essence offer's picture: a bottle on a crate, drawn for the offer rather than the item's own.</summary>
    public Sprite? EssenceIcon;

    private bool m_HasChosen;

    private static UserData Player => UserData.Instance;
    private static DailyReset Daily => Player.UserWorld.DailyReset;

    /// <summary>The currency offer, or null when none of its currencies has a use left today.</summary>
    public CurrencyReward? CurrencyOffer { get; private set; }

    public bool IsItemOffer { get; private set; }

    /// <summary>The currencies with a use left today and room in their store.</summary>
    public static List<CurrencyType> CurrencyCandidates() =>
        [.. s_Currencies.Where(currency => Daily.IsMaterialHasCount(currency) && AmountOf(currency) > 0)];

    /// <summary>What the video pays of a currency, cut to what its store can still take.</summary>
    public static long AmountOf(CurrencyType currency) =>
        Player.FittingAmount(
            currency,
            currency switch
            {
                CurrencyType.Blood => (long)Player.GetStatValue(StatType.BloodMaxLimit),
                CurrencyType.Brain => (long)(BrainShare * Player.GetStatValue(StatType.BrainMaxLimit)),
                _ => Player.GetCurrencyAdsValue(currency),
            }
        );

    private static bool CurrencyAvailable => Daily.IsHasCount(PopAdsStyle.Material) && CurrencyCandidates().Count > 0;

    private static bool ItemAvailable =>
        Daily.IsHasCount(PopAdsStyle.ItemProduct)
        && Daily.IsItemProductHasCount(ReferenceConstant.ExpBottleProductGuid);

    protected override void OnCreate()
    {
        if (!CurrencyAvailable && !ItemAvailable)
            Node.Active = false;
    }

    protected override void OnUpdate()
    {
        if (m_HasChosen)
            return;
        m_HasChosen = true;
        bool currency = (CurrencyAvailable, ItemAvailable) switch
        {
            (true, true) => Utility.Random.Probability(0.5),
            (var some, _) => some,
        };
        if (currency)
            OfferCurrency();
        else if (ItemAvailable)
            OfferItem();
        else
            Node.Active = false;
    }

    private void OfferCurrency()
    {
        var type = CurrencyCandidates().GetRandom();
        var offer = CurrencyOffer = new CurrencyReward(type, AmountOf(type));
        AdsIcon.Sprite = Game.Resource.GetCurrencyTypeAdIcon(type);
        AdsDesc.Value = $"[AdsRandomShow.{type}]".Localized();
        var position = new AdPosition("关卡失败资源奖励_" + type, "资源");
        AnalyzeData.EventGameButtonShow(position);
        OnClickBtn.OnClick = () =>
        {
            // One click for each offer: a video that fails leaves the offer shown but spent.
            OnClickBtn.OnClick = null;
            var from = Node.ToScreenMatrix().Translation;
            RewardAdOffer.Show(
                position,
                Placement,
                _ =>
                {
                    // The use is spent before the pay saves, so that the same file holds both.
                    Daily.CostMaterialAdsCount(offer.Type);
                    PopUpRewardTip.CreateTip(from, offer.Type, offer.Count);
                    Game.MainHUD.Offers.RefreshCurrencyUisAdd();
                    Close();
                }
            );
        };
    }

    private void OfferItem()
    {
        IsItemOffer = true;
        AdsIcon.Sprite = EssenceIcon ?? Databases.Items.FindItemConfig(Constant.ExpBottleId)?.Icon;
        AdsDesc.Value = "[AdsRandomShow.Essence]".Localized();
        OnClickBtn.OnClick = () =>
        {
            if (
                Databases.Get<StoreDatabase>().FindItemProductConfig(ReferenceConstant.ExpBottleProductGuid)
                is not { } product
            )
                return;
            RewardAdOffer.Show(
                new AdPosition("关卡失败物品奖励_精粹", "物品"),
                Placement,
                _ =>
                {
                    Player.ClaimItem(Constant.ExpBottleId, 1);
                    Daily.CostItemProductAdsCount(ReferenceConstant.ExpBottleProductGuid);
                    var received = new ProductRewardDialog.ProductList();
                    received.Add(product, 1);
                    ProductRewardDialog.Open(received);
                    Close();
                }
            );
        };
    }

    private void Close()
    {
        if (this.Exists())
            Node.Active = false;
    }
}
