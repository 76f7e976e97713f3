/*
 * Covers the wallet's purchases, daily attendance and exchange. The purchase tests call
 * Purchases.HandleProduct directly and read the player's currencies and purchase record. The
 * others go through OpenWallet, which opens the phone and launches the wallet panel, and from
 * there to the attendance cards or the exchange rows. Attendance depends on LastDay and
 * LastAttendanceTime in the Wallet record, which are set before the panel opens.
 */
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
        // This id matches no configured product, so it must return false and leave both the
        // balance and the purchase list alone.
        Assert.False(Purchases.HandleProduct(Purchases.GetPurchasePrefix() + "7"));

        // The two deliveries of one pack are 120 and 60 diamonds: the first is doubled, the second
        // is not.
        Assert.Equal(180, Player.GetCurrencyValue(CurrencyType.Diamond));
        Assert.Equal([pack, pack], Player.AlreadyPurchaseItems);
    }

    [Fact]
    public void AFailedDeliveryIsNeitherRecordedNorShown()
    {
        var list = Purchases.GetPurchaseConfigList();
        // The product is listed but has no rewards set, so it is found by its id and fails only at
        // delivery.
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
            // The list is the one that Purchases itself reads, so the entry must come out even
            // when an assertion fails, or later tests would find it.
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

    /// <summary>A day's stamp comes down as the other stamps do: fading in as it falls from ten times its size.</summary>
    [Fact]
    public void TheDaysStampFadesInAsItComesDown()
    {
        // Two days are claimed and the last claim was yesterday, so the third card, index 2, is
        // today's.
        Record.LastDay = 2;
        Record.LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
        var cards = OpenAttendance();
        // A stamp claimed earlier may have no CanvasGroup at all, which counts as fully opaque.
        Assert.Equal(1, cards[1].AlreadyClaim.Get<CanvasGroup>()?.Alpha ?? 1);

        cards[2].ClaimButton.Click();
        StepSeconds(0.2f);
        var stamp = cards[2].AlreadyClaim;
        // 0.2 seconds in, the stamp is still falling: more than twice its size and nearly
        // transparent. By 0.8 seconds it must rest at scale 1 and alpha 1.
        Assert.True(
            stamp.Scale.X > 2 && stamp.Get<CanvasGroup>()!.Alpha < 0.1f,
            $"{stamp.Scale.X}×, {stamp.Get<CanvasGroup>()!.Alpha}"
        );
        StepSeconds(0.6f);
        Assert.Equal((1, 1), (stamp.Scale.X, stamp.Get<CanvasGroup>()!.Alpha));
    }

    [Fact]
    public void OnlyTheCardClaimedTodayDoublesAndOnlyOnce()
    {
        Record.LastDay = 2;
        Record.LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
        var cards = OpenAttendance();
        Assert.All(cards, card => Assert.False(card.DoubleBtn.Node.Active));

        cards[2].ClaimButton.Click();
        // The second click must not claim another day; LastDay goes from 2 to 3 and no further.
        cards[2].ClaimButton.Click();
        StepSeconds(1);
        Assert.Equal(3, Record.LastDay);
        Assert.Equal([2], cards.Where(card => card.DoubleBtn.Node.Active).Select(card => cards.IndexOf(card)));

        double before = Player.GetCurrencyValue(CurrencyType.BuildingMaterial);
        // Doubling is paid for with a reward video, so one has to be ready before the button is
        // clicked.
        StepUntil(Game.Ads.IsRewardVideoReady);
        cards[2].DoubleBtn.Click();
        cards[2].DoubleBtn.Click();
        StepSeconds(5);

        // Both clicks together add 80 once, and the button is gone afterwards.
        Assert.Equal(before + 80, Player.GetCurrencyValue(CurrencyType.BuildingMaterial));
        Assert.All(cards, card => Assert.False(card.DoubleBtn.Node.Active));
        Assert.Equal(3, Record.LastDay);
    }

    /// <summary>Each good of the exchange says what it holds beside its price, not only its name.</summary>
    [Fact]
    public void EachGoodOfTheExchangeSaysWhatItHolds()
    {
        var wallet = OpenWallet();
        wallet.Exchange.Click();
        StepSeconds(0.5f);

        var rows = wallet.ExchangePanel.ScrollRect.Content.Children.Select(row => row.Require<ExchangeItem>()).ToList();
        Assert.Equal(
            Databases.Get<WalletDatabase>().ExchangeCoins.Select(good => (string)good.Desc),
            rows.Select(row => (string)row.Desc.Value)
        );
        // The comparison above would also pass if both sides were empty texts, so each description
        // is checked to hold something.
        Assert.All(rows, row => Assert.False(string.IsNullOrEmpty((string)row.Desc.Value)));
    }

    /// <summary>
    /// Returns the panel's own list of cards, in day order from index 0, so a test must set up the
    /// attendance record before calling this.
    /// </summary>
    private List<AttendanceDayItem> OpenAttendance()
    {
        var wallet = OpenWallet();
        wallet.Attendance.Click();
        return wallet.AttendancePanel.AttendanceDayItems;
    }

    /// <summary>
    /// The player gets a name first, since a nameless one is met by the registration dialog when
    /// the phone opens.
    /// </summary>
    private WalletPanel OpenWallet()
    {
        Player.PlayerName = "Boss";
        Game.CenterControl.Phone.LoadSmartPhoneApplicationData(Player);
        var phone = OpenWindow<SmartPhoneWindow>();
        phone.ShowApplicationPanel<WalletPanel>();
        StepSeconds(0.5f);
        return Assert.Single(Shown<WalletPanel>());
    }
}
