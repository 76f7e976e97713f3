namespace Nerovia;

/// <summary>The products that the wallet sells in this build, and the prefix of their store ids.</summary>
public static class Purchases
{
    public static List<PurchaseConfig> GetPurchaseConfigList()
    {
        var wallet = Databases.Get<WalletDatabase>();
        return BuildConfiguration.Instance.IsUseCvIapProduct ? wallet.PurchaseCvConfigs : wallet.PurchaseConfigs;
    }

    public static string GetPurchasePrefix() =>
        BuildConfiguration.Instance.IsUseCvIapProduct ? "z.corvale.buy" : "lurkfest.corvale.buy";
}
