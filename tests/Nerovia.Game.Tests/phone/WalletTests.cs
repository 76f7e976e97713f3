namespace Nerovia.Tests;

public sealed class WalletTests : GameTest
{
    private static UserData Player => UserData.Instance;

    private static Wallet Record => Player.UserWorld.Application<Wallet>();

    [Fact]
    public void TheFirstDiamondPackIsDoubledAndAnUnknownIdDeliversNothing()
    {
        string pack = Purchases.GetPurchaseConfigList().First(row => row.IsDiamond).Id;
        Player.SetCurrencyValue(CurrencyType.Diamond, 0);

        Assert.True(Purchases.HandleProduct(pack));
        Assert.True(Purchases.HandleProduct(pack));
        Assert.False(Purchases.HandleProduct(Purchases.GetPurchasePrefix() + "7"));

        Assert.Equal(180, Player.GetCurrencyValue(CurrencyType.Diamond));
        Assert.Equal([pack, pack], Player.AlreadyPurchaseItems);
    }

    [Fact]
    public void AFailedDeliveryIsNeitherRecordedNorShown()
    {
        var list = Purchases.GetPurchaseConfigList();
        var broken = new PurchaseConfig
        {
            Guid = "broken",
            Id = "broken.product",
            Icon = null!,
            Name = "Broken",
            Cost = new CurrencyReward(CurrencyType.Money, 6),
        };
        list.Add(broken);
        try
        {
            Assert.False(Purchases.HandleProduct(broken.Id));
            StepSeconds(0.5f);
            Assert.DoesNotContain(broken.Id, Player.AlreadyPurchaseItems);
            Assert.Empty(Shown<ProductRewardDialog>());
        }
        finally
        {
            list.Remove(broken);
        }
    }

    [Fact]
    public void TheRemoveAdsButtonSellsTheProductThatRemovesAds()
    {
        var info = Purchases.GetRemoveAdsProductInfo();

        Assert.NotNull(info);
        Assert.True(Purchases.HandleProduct(info.Id));
        Assert.True(Player.Rds);
    }

    [Fact]
    public void OnlyTheCardClaimedTodayDoublesAndOnlyOnce()
    {
        Player.PlayerName = "Boss";
        Record.LastDay = 2;
        Record.LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
        Game.CenterControl.Phone.LoadSmartPhoneApplicationData(Player);
        var phone = OpenWindow<SmartPhoneWindow>();
        phone.ShowApplicationPanel<WalletPanel>();
        StepSeconds(0.5f);
        var wallet = Assert.Single(Shown<WalletPanel>());
        wallet.Attendance.Click();
        var cards = wallet.AttendancePanel.AttendanceDayItems;
        Assert.All(cards, card => Assert.False(card.DoubleBtn.Node.Active));

        cards[2].ClaimButton.Click();
        cards[2].ClaimButton.Click();
        StepSeconds(1);
        Assert.Equal(3, Record.LastDay);
        Assert.Equal([2], cards.Where(card => card.DoubleBtn.Node.Active).Select(card => cards.IndexOf(card)));

        double before = Player.GetCurrencyValue(CurrencyType.BuildingMaterial);
        StepUntil(Game.Ads.IsRewardVideoReady);
        cards[2].DoubleBtn.Click();
        cards[2].DoubleBtn.Click();
        StepSeconds(5);

        Assert.Equal(before + 80, Player.GetCurrencyValue(CurrencyType.BuildingMaterial));
        Assert.All(cards, card => Assert.False(card.DoubleBtn.Node.Active));
        Assert.Equal(3, Record.LastDay);
    }
}
