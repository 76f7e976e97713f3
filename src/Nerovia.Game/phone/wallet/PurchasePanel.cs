namespace Nerovia;

/// <summary>A product for real money as a row shows it.</summary>
public sealed class ProductInfo
{
    public Sprite? Icon;
    public required string Id;
    public required string Name;
    public string Price = "";
    public string CurrencySymbol = "";
    public bool IsDiamond;
    public PurchaseType Type;
    public object? UserData;

    public static ProductInfo Of(PurchaseConfig config, string symbol) =>
        new()
        {
            Icon = config.Icon,
            Id = config.Id,
            Name = config.Label,
            Price = $"{config.Cost.Count}",
            CurrencySymbol = symbol,
            IsDiamond = config.IsDiamond,
            Type = config.Type,
        };
}

/// <summary>
/// The deposit: the build's products for real money. No payment is taken here; a product that has been paid for
/// reaches <see cref="HandleProduct"/>, which delivers it, the first diamond pack of each kind twice over.
/// </summary>
public sealed class PurchasePanel : Behaviour
{
    public const string OnPurchase = "OnPurchase";
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required Button Return;
    public required Text Balance;
    public required ScrollView ScrollRect;
    public required Template PurchaseItem;
    public List<PurchaseItem> PurchaseItems = [];

    private static readonly RuntimeLocal<List<ProductInfo>> s_Products = new(() => []);

    public static List<ProductInfo> Products => s_Products.Value;

    /// <summary>Whether the deposit and the remove-ads buttons are offered: on a channel that sells, and in testing.</summary>
    public static bool IsSold => Channel.HasIap() || BuildConfiguration.Instance.BuildForTest;

    public void UpdateData(WalletPanel wallet)
    {
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
            wallet.Refresh();
        };
        RefreshDiamond();
        InitByLocalConfig();
        Dispose();
        Game.Message.RegisterUIMessageReceiver(WalletPanel.UpdateDiamond, OnDiamond);
        var bought = UserData.Instance.AlreadyPurchaseItems;
        foreach (var config in Purchases.GetPurchaseConfigList())
        {
            if (config.Type == PurchaseType.NonConsumable && bought.Contains(config.Id))
                continue;
            var row = PurchaseItem.Instantiate(ScrollRect.Content).Require<PurchaseItem>();
            row.Init(Products.Find(info => info.Id == config.Id)!);
            PurchaseItems.Add(row);
        }
    }

    public static void InitByLocalConfig()
    {
        Products.Clear();
        Products.AddRange(Purchases.GetPurchaseConfigList().Select(config => ProductInfo.Of(config, "¥")));
    }

    /// <summary>Takes down the rows and stops listening.</summary>
    public void Dispose()
    {
        Game.Message.RemoveUIMessageReceiver(WalletPanel.UpdateDiamond, OnDiamond);
        foreach (var row in PurchaseItems.Where(row => row.Exists()))
            row.Dispose();
        PurchaseItems.Clear();
    }

    public void RefreshDiamond() =>
        Balance.Value = Utility.Math.GetDoubleString(UserData.Instance.GetCurrencyValue(CurrencyType.Diamond));

    /// <summary>The start of a payment. This build has no store, so the stand-in takes it and charges nothing.</summary>
    public static void OnClickBuy(ProductInfo info) => LocalStore.Pay(info);

    /// <summary>
    /// Delivers a product that has been paid for, by its store id, and saves. An id that the build does not sell, or
    /// a delivery that fails, changes nothing and is reported as a failure.
    /// </summary>
    public static bool HandleProduct(string productId)
    {
        Log.Debug("发货 " + productId);
        var config = Purchases.GetPurchaseConfigList().Find(row => row.Id == productId);
        if (config is null)
            return false;
        Log.Debug(productId + "配置存在");
        var player = UserData.Instance;
        int times = config.IsDiamond && !player.AlreadyPurchaseItems.Contains(productId) ? 2 : 1;
        var received = new ProductRewardDialog.ProductList();
        for (int i = 0; i < times; i++)
        {
            if (!config.ExecuteTransaction())
                return false;
            received.Add(config, 1);
        }
        player.AlreadyPurchaseItems.Add(productId);
        Game.CenterControl.SaveGame();
        ProductRewardDialog.Open(received);
        Game.Message.SendUIMessage(OnPurchase, productId);
        return true;
    }

    /// <summary>The testers' way to the delivery: a button for each product of the build.</summary>
    public static void AddDebugButtons()
    {
        foreach (var config in Purchases.GetPurchaseConfigList())
            Game.Debugger.AddDebugButton("发货 " + config.Id, () => HandleProduct(config.Id));
    }

    private void OnDiamond(object? _) => RefreshDiamond();
}

/// <summary>A product for real money; also the remove-ads button of the video offers.</summary>
public sealed class PurchaseItem : UIObject<ProductInfo>
{
    public required Image Icon;
    public required Text Name;
    public required Text Price;
    public required Text CurrencySymbol;
    public required Node DiamondIcon;
    public required Node Info;
    public required Button Buy;
    public Action? OnBuyCallBack;

    /// <summary>The product of exactly that id in the build's list, priced in dollars.</summary>
    public static ProductInfo? GetPurchaseProductInfoForId(string productId) =>
        Purchases.GetPurchaseConfigList().Find(row => row.Id == productId) is { } config
            ? ProductInfo.Of(config, "$")
            : null;

    /// <summary>
    /// The remove-ads product of the build's list: the one whose delivery removes the ads, so that the button sells
    /// what is delivered.
    /// </summary>
    public static ProductInfo? GetRemoveAdsProductInfo() =>
        Purchases.GetPurchaseConfigList().Find(row => row.RemovesAds) is { } config
            ? ProductInfo.Of(config, "$")
            : null;

    public override void Init(ProductInfo info, object? userData = null)
    {
        base.Init(info, userData);
        Game.Message.RegisterUIMessageReceiver(PurchasePanel.OnPurchase, Delivered);
        UpdateData(info, userData);
    }

    public override void UpdateData(ProductInfo info, object? userData = null)
    {
        base.UpdateData(info, userData);
        Icon.Sprite = info.Icon;
        Name.Value = info.Name;
        bool whole = long.TryParse(info.Price, out long price);
        Price.Value = whole ? price.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "";
        CurrencySymbol.Value = whole ? info.CurrencySymbol : "";
        DiamondIcon.Active = info.IsDiamond;
        Info.Active = info.IsDiamond && !UserData.Instance.AlreadyPurchaseItems.Contains(info.Id);
        Buy.OnClick = () =>
        {
            PurchasePanel.OnClickBuy(info);
            OnBuyCallBack?.Invoke();
        };
    }

    public override void Dispose()
    {
        Game.Message.RemoveUIMessageReceiver(PurchasePanel.OnPurchase, Delivered);
        base.Dispose();
    }

    private void Delivered(object? id)
    {
        if (!this.Exists() || id as string != Value.Id)
            return;
        if (Value.Type == PurchaseType.NonConsumable)
            Dispose();
        else
            UpdateData(Value);
    }
}

/// <summary>The gift for those who signed up before the release, once a record.</summary>
public sealed class ReservationRewardDialog : Dialog
{
    private const int GiftZombie = 10017;

    public required List<Image> Images;
    public required Button Claim;

    /// <summary>Offers the gift on a channel that has one, to a record that has not had it.</summary>
    public static void Offer()
    {
        if (Channel.IsDomestic() && !UserData.Instance.ClaimReservationReward)
            OpenDialog<ReservationRewardDialog>();
    }

    protected override void Init(object? userData) => Claim.OnClick = TakeGift;

    private void TakeGift()
    {
        var player = UserData.Instance;
        if (player.ClaimReservationReward)
            return;
        player.ClaimReservationReward = true;
        player.AddCurrency(CurrencyType.Money, 666);
        player.AddCurrency(CurrencyType.BiologicalMaterial, 150);
        player.AddCurrency(CurrencyType.BuildingMaterial, 150);
        player.AddCurrency(CurrencyType.Stardust, 5);
        player.UnlockZombie(GiftZombie);
        var list = new ProductRewardDialog.ProductList();
        foreach (var image in Images.Take(3))
            list.Add(
                new GeneralProductConfig
                {
                    Guid = "",
                    Icon = image.Sprite!,
                    Name = "",
                    Cost = new CurrencyReward(CurrencyType.Money, 0),
                    GoalRewards = [],
                },
                1
            );
        ProductRewardDialog.Open(list);
        Game.CenterControl.SaveGame();
        Hide();
    }
}
