/*
 * Checks the button inside the video offers that sells the removal of ads: where it shows, and
 * what buying through it changes. A reboot with the build setting decides whether products are
 * sold at all, and Rds on the player's data records that the ads are off.
 */
namespace Nerovia.Tests;

public sealed class RemoveAdsButtonTests : GameTest
{
    private static UserData Player => UserData.Instance;

    private static PurchaseConfig Product => Purchases.GetPurchaseConfigList().Single(row => row.RemovesAds);

    [Theory]
    [InlineData("test", false, true)]
    [InlineData("test", true, false)]
    [InlineData("", false, false)]
    public void EveryVideoOfferSellsTheAdsOffWhereProductsAreSoldUntilTheyAreBought(
        string build,
        bool bought,
        bool shown
    )
    {
        Reboot(new() { ["build"] = build });
        Player.Rds = bought;
        // The free first use would hide the button on the speed dialog, so it is marked as spent.
        Player.IsFirstUseSwitchGameSpeed = true;

        var offers = new List<(string Dialog, bool Shown, string? Product)>();
        Take(Open<DiamondRewardAdDialog>(DiamondRewardAdDialog.Reward));
        Take(Open<MaterialRewardAdDialog>(GoalReward.GetGoalReward(CurrencyType.Blood, 100)));
        Take(Open<LimitLevelRewardAdDialog>());
        Take(Open<SpeedDoubleAdDialog>());
        Take(Open<CombatEnhancementAdDialog>(CurrencyType.Blood));
        var market = Open<BlackMarketRefreshAdDialog>();
        offers.Add(
            (nameof(BlackMarketRefreshAdDialog), market.NoAdBtn.Node.ActiveInHierarchy, market.NoAdBtn.Value?.Id)
        );

        // The dialog's name is compared with itself, only to tell which one failed. The product id
        // must be set even where the button is hidden.
        Assert.All(offers, offer => Assert.Equal((offer.Dialog, shown, Product.Id), offer));

        void Take(RewardAdDialog dialog)
        {
            offers.Add((dialog.GetType().Name, dialog.NoAdBtn.Node.ActiveInHierarchy, dialog.NoAdBtn.Value?.Id));
            dialog.Dispose();
        }
    }

    [Fact]
    public void TheFreeFirstFastForwardSellsNothing()
    {
        Reboot(new() { ["build"] = "test" });
        Player.IsFirstUseSwitchGameSpeed = false;

        var dialog = Open<SpeedDoubleAdDialog>();

        Assert.False(dialog.NoAdBtn.Node.ActiveInHierarchy);
        Assert.True(dialog.Free.Node.ActiveInHierarchy);
    }

    [Fact]
    public void BoughtFromAnOfferTheAdsAreOffInOneSaveAndTheOfferPaysAtOnce()
    {
        Reboot(new() { ["build"] = "test" });
        var dialog = Open<DiamondRewardAdDialog>(DiamondRewardAdDialog.Reward);
        var button = dialog.NoAdBtn;
        // Taken before the purchase, so the sum further down also shows that buying adds no
        // diamonds of its own.
        double diamonds = Player.GetCurrencyValue(CurrencyType.Diamond);

        // Pressed twice, yet only one purchase may be recorded and one reward dialog shown.
        Click(button.Buy);
        Click(button.Buy);
        StepSeconds(0.5f);

        Assert.True(Player.Rds);
        Assert.Equal([Product.Id], Player.AlreadyPurchaseItems);
        Assert.True(Game.Save.LoadUserData(Player.PlayerId)!.Rds);
        Assert.False(button.Exists());
        Assert.True(dialog.Exists());
        // Closed here so that the check at the end can only find a dialog from the second payment.
        Assert.Single(Shown<ProductRewardDialog>()).Dispose();

        Click(dialog.Play);
        Step();
        Assert.Empty(Shown<PlaceholderAd>());
        Assert.Equal(diamonds + DiamondRewardAdDialog.Diamonds, Player.GetCurrencyValue(CurrencyType.Diamond));

        // The product has been delivered: paying again for it takes nothing and delivers nothing.
        LocalStore.Pay(ProductInfo.Of(Product, "$"));
        StepSeconds(0.5f);
        Assert.Equal([Product.Id], Player.AlreadyPurchaseItems);
        Assert.Empty(Shown<ProductRewardDialog>());
    }
}
