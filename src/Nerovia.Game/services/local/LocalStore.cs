using System.Collections;

namespace Nerovia;

/// <summary>
/// Stands where a store's payment would: it charges nothing and, a moment later, reports the product paid for, which
/// delivers it as a store's report would. A product that is already on its way is not paid for twice.
/// </summary>
public static class LocalStore
{
    private static readonly RuntimeLocal<HashSet<string>> s_Paying = new(() => []);

    private static HashSet<string> Paying => s_Paying.Value;

    static LocalStore() => Runtime.Stopped += () => Paying.Clear();

    /// <summary>Whether a payment for the product has been asked for and has not yet been delivered.</summary>
    public static bool IsPaying(string productId) => Paying.Contains(productId);

    public static void Pay(ProductInfo info)
    {
        bool owned =
            info.Type == PurchaseType.NonConsumable && UserData.Instance.AlreadyPurchaseItems.Contains(info.Id);
        if (!owned && Paying.Add(info.Id))
            Routine.Start(Deliver(info.Id));
    }

    private static IEnumerator Deliver(string productId)
    {
        yield return LocalServer.Latency();
        Paying.Remove(productId);
        if (!Purchases.HandleProduct(productId))
            Log.Warning($"The product '{productId}' was paid for and could not be delivered.");
    }
}
