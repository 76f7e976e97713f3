/*
 * Shows one product and passes a click on to Purchases.Pay. The row changes only when
 * Purchases.HandleProduct announces a delivery, which it hears from Init until Dispose.
 */
namespace Nerovia;

/// <summary>A product for real money: a row of the wallet's deposit, and the remove-ads button of the video offers.</summary>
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

    public override void Init(ProductInfo info, object? userData = null)
    {
        base.Init(info, userData);
        // Registered here and not in UpdateData, which runs again after a delivery and would
        // register the row repeatedly.
        RegisterUIMessageReceiver(Purchases.OnPurchase, Delivered);
        UpdateData(info, userData);
    }

    public override void UpdateData(ProductInfo info, object? userData = null)
    {
        base.UpdateData(info, userData);
        Icon.Sprite = info.Icon;
        Name.Value = info.Name;
        // A price of "6" shows as "6.00"; text that is no whole number blanks both price and
        // symbol.
        bool whole = long.TryParse(info.Price, out long price);
        Price.Value = whole ? price.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "";
        CurrencySymbol.Value = whole ? info.CurrencySymbol : "";
        DiamondIcon.Active = info.IsDiamond;
        // Shown while a diamond pack would still be delivered twice. HandleProduct records the id
        // before it sends the message, so the refresh hides this.
        Info.Active = info.IsDiamond && !UserData.Instance.AlreadyPurchaseItems.Contains(info.Id);
        Buy.OnClick = () =>
        {
            Purchases.Pay(info);
            OnBuyCallBack?.Invoke();
        };
    }

    public override void Dispose()
    {
        RemoveUIMessageReceiver(Purchases.OnPurchase, Delivered);
        base.Dispose();
    }

    private void Delivered(object? id)
    {
        // Each row hears of every delivery, so other products' ids are ignored.
        if (!this.Exists() || id as string != Value.Id)
            return;
        if (Value.Type == PurchaseType.NonConsumable)
            Dispose();
        else
            UpdateData(Value);
    }
}
