/*
 * Checks what the store sells, at what price and within which limits, from the buy dialog to the
 * daily offers and the item products. Product builds a small diamond-priced good, and OpenBuy
 * opens the dialog on it for the current player. Purchases are counted in the player's DailyReset
 * under the key from BuyProductDialog.LimitKey, so a test can use up a limit by adding to that
 * counter before it opens anything. Results are read from currencies, counters and shown dialogs,
 * after steps that let a purchase finish.
 */
using System.Globalization;

namespace Nerovia.Tests;

public sealed class ShopTests : GameTest
{
    private static UserData Player => UserData.Instance;

    /// <summary>
    /// The guid doubles as the name, and each unit delivers 10 money, so a delivery can be counted
    /// from the money balance.
    /// </summary>
    private static GeneralProductConfig Product(string guid, long price, int limit) =>
        new()
        {
            Guid = guid,
            Icon = null!,
            Name = guid,
            Cost = new CurrencyReward(CurrencyType.Diamond, price),
            BuyLimit = limit,
            GoalRewards = [GoalReward.GetGoalReward(CurrencyType.Money, 10)],
        };

    private static BuyProductDialog OpenBuy(ProductBaseConfig product) =>
        Open<BuyProductDialog>(new BuyProductDialog.StoreOrder(product, Player));

    [Fact]
    public void NothingIsSoldInACountBelowOneOrAboveWhatIsLeft()
    {
        var product = Product("jar", 25, 3);
        Player.SetCurrencyValue(CurrencyType.Diamond, 1000);
        // All 3 of the limit are used up beforehand, so even a count of 1 is above what is left,
        // while the 1000 diamonds rule out a lack of money as the reason for refusal.
        Player.UserWorld.DailyReset.AddCount(BuyProductDialog.LimitKey(product), 3);
        var dialog = OpenBuy(product);

        foreach (string typed in (string[])["0", "-2", "1"])
        {
            dialog.BuyCountInputField.Value = typed;
            dialog.Buy.Click();
            StepSeconds(0.3f);
        }

        Assert.Equal(1000, Player.GetCurrencyValue(CurrencyType.Diamond));
        Assert.Equal(3, Player.UserWorld.DailyReset.GetCount(BuyProductDialog.LimitKey(product)));
        Assert.NotEmpty(Shown<TipDialog>());
        Assert.Empty(Shown<ProductRewardDialog>());
    }

    /// <summary>
    /// With a price of 25 and a limit of 3, "10" is cut to 3 and costs 75, while "0" and the
    /// unreadable "x" both become 1 and cost 25.
    /// </summary>
    [Theory]
    [InlineData("10", 3, 75)]
    [InlineData("0", 1, 25)]
    [InlineData("x", 1, 25)]
    public void ATypedCountStaysWithinWhatIsLeft(string typed, int count, long cost)
    {
        var dialog = OpenBuy(Product("jar", 25, 3));

        dialog.BuyCountInputField.Value = typed;
        // Three additions and four subtractions push the count against both ends before the text
        // is typed again, so the result must depend on the last typed value alone.
        dialog.Add.Click();
        dialog.Add.Click();
        dialog.Add.Click();
        dialog.Sub.Click();
        dialog.Sub.Click();
        dialog.Sub.Click();
        dialog.Sub.Click();
        dialog.BuyCountInputField.Value = typed;

        Assert.Equal(count, dialog.BuyCount);
        Assert.Equal(cost, dialog.BuyCost);
    }

    [Fact]
    public void FourBoughtCostFourPricesCountFourAndDeliverFour()
    {
        var product = Product("jar", 25, 5);
        // Exactly the price of four, 4 × 25, so the purchase must end at 0 diamonds.
        Player.SetCurrencyValue(CurrencyType.Diamond, 100);
        Player.SetCurrencyValue(CurrencyType.Money, 0);
        var dialog = OpenBuy(product);
        int bought = 0;
        dialog.OnBuy += () => bought++;

        dialog.BuyCountInputField.Value = "4";
        dialog.Buy.Click();
        // The second click comes before any step; OnBuy must still be raised once and the counter
        // must stop at 4, although the limit of 5 leaves room for one more.
        dialog.Buy.Click();
        StepSeconds(0.5f);

        Assert.Equal(0, Player.GetCurrencyValue(CurrencyType.Diamond));
        Assert.Equal(40, Player.GetCurrencyValue(CurrencyType.Money));
        Assert.Equal(4, Player.UserWorld.DailyReset.GetCount(BuyProductDialog.LimitKey(product)));
        Assert.Equal(1, bought);
        Assert.Equal("x4", Assert.Single(Shown<ProductItemSlot>()).Count.Value.Value);
    }

    [Fact]
    public void TheDaysOffersAreDiscountedOnCountersOfTheirOwnAndSkipWhatIsGone()
    {
        // Offer 0 is the limited-time product at its full price of 5, and the three discounted
        // supplies follow in the order of the daily record.
        var database = new StoreDatabase
        {
            LimitedTimeSpecialPriceProdcuts = [Product("idea", 5, 1)],
            SuppliesProdcuts = [Product("seven", 7, 5), Product("hundred", 100, 5)],
        };
        var daily = new DailyReset
        {
            DailySurpriseLimit5Diamond = "5Diamondidea",
            DailySurprise75Off = ["80%Offseven", "80%Offgone", "80%Offhundred"],
        };

        var offers = StorePanel.DailyOffers(database, daily);

        Assert.Equal(5, offers[0]!.Cost.Count);
        // "gone" matches no supply, so its place stays null and the later offers keep their
        // positions.
        Assert.Null(offers[2]);
        // A quarter is taken off and the result rounded up: 7 becomes 5.25 and then 6, and 100
        // becomes 75.
        Assert.Equal([6L, 75L], new[] { offers[1]!, offers[3]! }.Select(offer => offer.Cost.Count));
        // The offer carries the record's entry as its guid, so its purchases are counted apart
        // from those of the plain "seven", and its limit is 1 instead of 5.
        Assert.Equal("80%Offseven", offers[1]!.Guid);
        Assert.Equal(1, offers[1]!.BuyLimit);
        // The discount must be put on a copy; changing the database's own product would make the
        // ordinary supply cheaper too.
        Assert.Equal(7, database.SuppliesProdcuts[0].Cost.Count);
    }

    /// <summary>The ribbon of a discounted supply says what its price takes off, in the player's own words.</summary>
    [Theory]
    [InlineData(Language.English, "{0}% off")]
    [InlineData(Language.ChineseSimplified, "{0}折")]
    public void AnOffersRibbonSaysTheDiscountThatItsPriceTakes(Language language, string mark)
    {
        // The language is set before the offers are built, since the ribbon text is read from the
        // finished offer.
        Game.Localization.ChangeLanguage(language, null);
        var database = new StoreDatabase { SuppliesProdcuts = [Product("hundred", 100, 5)] };
        var daily = new DailyReset { DailySurprise75Off = ["80%Offhundred"] };

        var offer = StorePanel.DailyOffers(database, daily)[1]!;

        // Out of a hundred: the share taken off in English, tenths of the price paid in Chinese.
        double figure = language == Language.English ? 100 - offer.Cost.Count : offer.Cost.Count / 10.0;
        // At a price of 75 the English figure is 25 and the Chinese one 7.5. The invariant culture
        // keeps the decimal point the same on every machine, and Strip removes the markup around
        // the text.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, mark, figure), RichText.Strip(offer.Addition));
    }

    [Fact]
    public void AnOfferBoughtUpIsSoldOutFromTheMomentItsSlotIsMade()
    {
        var product = Product("idea", 5, 1);
        // The single unit is counted as bought before the slot exists, so Init alone has to show
        // it as sold out; no step or refresh follows it.
        Player.UserWorld.DailyReset.AddCount(BuyProductDialog.LimitKey(product), 1);
        var phone = OpenWindow<SmartPhoneWindow>();
        phone.ShowApplicationPanel<StorePanel>();
        StepUntil(() => Shown<StorePanel>() is [_], 5);
        var slot = Assets.Instantiate(nameof(DailySurpriseItem), Game.HUD.DialogRoot).Require<DailySurpriseItem>();

        slot.Init(product, Shown<StorePanel>()[0]);

        Assert.True(slot.SoldOut.Node.Active);
        Assert.False(slot.Name.Node.Active);
    }

    /// <summary>
    /// Item 25 is already held. Item 50 alone brings nothing that counts as new, but item 24 does,
    /// and one such item is enough even beside the held 25.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50 }, false)]
    [InlineData(new[] { 50, 24 }, true)]
    [InlineData(new[] { 24, 25 }, true)]
    public void AnItemProductBringsSomethingNewWhileAOneOnlyItemIsNotHeld(int[] items, bool canBuy)
    {
        UserData.Instance.ClaimItem(25, 1);
        var product = new ItemProductConfig
        {
            Guid = "items",
            Icon = null!,
            Name = "Items",
            Cost = new CurrencyReward(CurrencyType.Diamond, 1),
            ItemPara = [.. items.Select(id => new ItemPara { ItemId = id })],
        };

        Assert.Equal(canBuy, product.CanBuy());
    }
}
