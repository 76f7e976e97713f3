namespace Nerovia;

/// <summary>
/// The products for real money that this build sells, and their delivery, which the wallet, the market's and the
/// video offers' remove-ads buttons and the store's stand-in share. No payment is taken here; a product that has been
/// paid for reaches <see cref="HandleProduct"/>, which delivers it, the first diamond pack of each kind twice over.
/// </summary>
public static class Purchases
{
    /// <summary>The message sent with a product's id once it has been delivered.</summary>
    public const string OnPurchase = "OnPurchase";

    /// <summary>Whether the deposit and the remove-ads buttons are offered: on a channel that sells, and in testing.</summary>
    public static bool IsSold => Channel.HasIap() || BuildConfiguration.Instance.BuildForTest;

    public static List<PurchaseConfig> GetPurchaseConfigList()
    {
        var wallet = Databases.Get<WalletDatabase>();
        return BuildConfiguration.Instance.IsUseCvIapProduct ? wallet.PurchaseCvConfigs : wallet.PurchaseConfigs;
    }

    public static string GetPurchasePrefix() =>
        BuildConfiguration.Instance.IsUseCvIapProduct ? "z.corvale.buy" : "lurkfest.corvale.buy";

    /// <summary>
    /// The remove-ads product of the build's list: the one whose delivery removes the ads, so that the button sells
    /// what is delivered.
    /// </summary>
    public static ProductInfo? GetRemoveAdsProductInfo() =>
        GetPurchaseConfigList().Find(row => row.RemovesAds) is { } config ? ProductInfo.Of(config, "$") : null;

    /// <summary>The start of a payment. This build has no store, so the stand-in takes it and charges nothing.</summary>
    public static void Pay(ProductInfo info) => LocalStore.Pay(info);

    /// <summary>
    /// Delivers a product that has been paid for, by its store id, and saves. An id that the build does not sell, or
    /// a delivery that fails, changes nothing and is reported as a failure.
    /// </summary>
    public static bool HandleProduct(string productId)
    {
        Log.Debug("发货 " + productId);
        var config = GetPurchaseConfigList().Find(row => row.Id == productId);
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
    public static void AddDebugButtons(DebugComponent console)
    {
        foreach (var config in GetPurchaseConfigList())
            console.AddDebugButton("发货 " + config.Id, () => HandleProduct(config.Id));
    }
}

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
