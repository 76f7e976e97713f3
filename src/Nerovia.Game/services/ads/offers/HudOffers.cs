namespace Nerovia;

/// <summary>
/// The HUD's own ad offers: free diamonds, and a video's worth of blood or brain on their counters. The HUD holds it, and
/// others reach it as <c>Game.MainHUD.Offers</c>.
/// </summary>
public sealed class HudOffers : Behaviour
{
    public const int FreeDiamondPlacement = 1;

    /// <summary>Free diamonds while claims are left today; its badge "Times" says how many.</summary>
    public required Button GetFreeDiamondBtn;

    /// <summary>The HUD's counters, whose buttons "ToShopBtn" offer their currency.</summary>
    public required List<CurrencyUI> Counters;

    private static UserData Player => UserData.Instance;

    private static DailyReset Daily => Player.UserWorld.DailyReset;

    /// <summary>The currency and placement of a counter's ad button: blood and 3, brain and 6, or else blood and 0.</summary>
    public static (CurrencyType Currency, int Placement) ShopOfferOf(int counter) =>
        counter switch
        {
            1 => (CurrencyType.Blood, 3),
            2 => (CurrencyType.Brain, 6),
            _ => (CurrencyType.Blood, 0),
        };

    public void RefreshCurrencyUisAdd()
    {
        for (int i = 0; i < Counters.Count; i++)
            if (ShopButtonOf(i) is { } shop)
                shop.Node.Active = Daily.IsMaterialHasCount(ShopOfferOf(i).Currency);
    }

    public void RefreshGetFreeDiamondShow()
    {
        int left = Daily.RemainFreeDiamondClaimCount;
        GetFreeDiamondBtn.Node.Active = left > 0;
        GetFreeDiamondBtn.Node.Find("Times/Text")!.Require<Text>().Value = $"x{left}";
    }

    /// <summary>Outside a level the offers are open; inside one the counters' buttons go, and free diamonds with them.</summary>
    public void SetOffersUsable(bool usable)
    {
        for (int i = 0; i < Counters.Count; i++)
            ShopButtonOf(i)?.Node.Active = usable;
        if (usable)
            RefreshCurrencyUisAdd();
        if (Daily.RemainFreeDiamondClaimCount > 0)
            GetFreeDiamondBtn.Node.Active = usable;
    }

    /// <summary>Wires the buttons for the record that has been entered.</summary>
    public void Wire()
    {
        for (int i = 0; i < Counters.Count; i++)
        {
            if (ShopButtonOf(i) is not { } shop)
                continue;
            var (currency, placement) = ShopOfferOf(i);
            shop.Node.Active = Daily.IsMaterialHasCount(currency);
            shop.OnClick = () =>
                Dialog.OpenDialog<MaterialRewardAdDialog>(
                    GoalReward.GetGoalReward(currency, Player.GetCurrencyAdsValue(currency)),
                    dialog =>
                    {
                        dialog.RewardVideoIndex = placement;
                        dialog.OnClickButton = () => shop.Node.Active = Daily.IsMaterialHasCount(currency);
                    }
                );
        }
        RefreshGetFreeDiamondShow();
        GetFreeDiamondBtn.OnClick = () =>
            Dialog.OpenDialog<DiamondRewardAdDialog>(
                DiamondRewardAdDialog.Reward,
                dialog =>
                {
                    dialog.RewardVideoIndex = FreeDiamondPlacement;
                    dialog.OnReward = RefreshGetFreeDiamondShow;
                }
            );
    }

    private Button? ShopButtonOf(int counter) => Counters[counter].Node.Find("ToShopBtn")?.Get<Button>();
}
