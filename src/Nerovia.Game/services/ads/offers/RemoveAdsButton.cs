namespace Nerovia;

/// <summary>The remove-ads product as every video offer sells it beside its own buttons.</summary>
public static class RemoveAdsButton
{
    /// <summary>
    /// Fills the button with the product that removes the ads, and shows it where purchases are offered and the ads
    /// have not been bought off. The bought product takes its row away on delivery; the offer then pays without a video.
    /// </summary>
    public static void Bind(PurchaseItem noAdBtn, bool offered = true)
    {
        var player = UserData.Instance;
        noAdBtn.Node.Active = offered && Purchases.IsSold && !player.Rds;
        if (Purchases.GetRemoveAdsProductInfo() is not { } info)
        {
            noAdBtn.Node.Active = false;
            return;
        }
        noAdBtn.Init(info);
        noAdBtn.OnBuyCallBack = () => noAdBtn.Node.Active = !UserData.Instance.Rds;
    }

    /// <summary>Takes the button down with its dialog, whether or not a delivery has already taken it.</summary>
    public static void Dispose(PurchaseItem noAdBtn)
    {
        if (noAdBtn.Exists())
            noAdBtn.Dispose();
    }
}
