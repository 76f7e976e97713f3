namespace Nerovia;

/// <summary>
/// Buys a product for the game's own currency: how many, within what the day still allows, at what price, and the
/// diamonds that the player has. Paying and delivering happen together; the next save writes them.
/// </summary>
public sealed class BuyProductDialog : Dialog
{
    public const string LimitSuffix = "StoreProductBuyLimit";

    public required Image Icon;
    public required Text Name;
    public required Text Desc;
    public required Text Stock;
    public required Text Cost;
    public required Text Balance;
    public required InputField BuyCountInputField;
    public required Button Sub;
    public required Button Add;
    public required Button Buy;
    public required Button Close;

    public int BuyCount;
    public long BuyCost;

    /// <summary>Runs after a purchase, once the list of what was received is open.</summary>
    public Action? OnBuy;

    private ProductBaseConfig? m_Product;
    private int m_Remaining;

    /// <summary>Opens the dialog in the phone, with <paramref name="onBuy"/> run after each purchase.</summary>
    public static void Open(ProductBaseConfig product, Action onBuy) =>
        OpenDialog<BuyProductDialog>(
            Game.CenterControl.Phone.SmartPhoneWindow?.LauncherRoot ?? Game.HUD.DialogRoot,
            product,
            dialog => dialog.OnBuy += onBuy
        );

    public static string LimitKey(ProductBaseConfig product) => product.Guid + LimitSuffix;

    /// <summary>The units of a product that may still be bought today.</summary>
    public static int Remaining(ProductBaseConfig product) =>
        product.BuyLimit - UserData.Instance.UserWorld.DailyReset.GetCount(LimitKey(product));

    protected override void Init(object? userData)
    {
        Close.OnClick = Hide;
        if (userData is not ProductBaseConfig product)
            return;
        m_Product = product;
        Balance.Value = $"{UserData.Instance.GetCurrencyValue(CurrencyType.Diamond)}";
        m_Remaining = Remaining(product);
        Icon.Sprite = product.Icon;
        (Name.Value, Desc.Value) = (product.Name, product.Desc);
        Stock.Value = "[BuyProductDialog.67685c18ddd009f61f79f362d07c475d]".Localized(Math.Max(m_Remaining, 0));
        BuyCount = 1;
        BuyCountInputField.SetWithoutNotify("1");
        CalcCost();
        BuyCountInputField.OnChanged = Typed;
        Add.OnClick = () => Step(1);
        Sub.OnClick = () => Step(-1);
        Buy.OnClick = TryBuy;
    }

    /// <summary>Keeps the count within 1 and <paramref name="max"/>; with nothing left, at most what is left.</summary>
    public void ClampBuyCount(int max) => BuyCount = Math.Min(Math.Max(BuyCount, 1), Math.Max(max, 1));

    private void Typed(string text)
    {
        if (!int.TryParse(text, out int count))
            return;
        BuyCount = count;
        ClampBuyCount(m_Remaining);
        BuyCountInputField.SetWithoutNotify($"{BuyCount}");
        CalcCost();
    }

    private void Step(int by)
    {
        BuyCount += by;
        ClampBuyCount(m_Remaining);
        BuyCountInputField.Value = $"{BuyCount}";
        CalcCost();
    }

    private void CalcCost()
    {
        BuyCost = m_Product!.Cost.Count * BuyCount;
        Cost.Value = $"{BuyCost}";
    }

    private void TryBuy()
    {
        if (m_Product is not { } product || !int.TryParse(BuyCountInputField.Value, out int count))
            return;
        // Nothing is sold in a count below one, however the field came to hold it.
        if (count > m_Remaining || count < 1)
        {
            TipDialog.Show(TipType.Tip, "[BuyProductDialog.61c655ed77fc1e16f3c3bcc60294efce]".Localized());
            return;
        }
        long total = count * product.Cost.Count;
        var player = UserData.Instance;
        if (!player.CanAfford(product.Cost.Type, total))
        {
            TipDialog.Show(
                TipType.Tip,
                "[BuyProductDialog.4109ea7ccf6b60965c87567606e6096b]".Localized(
                    EnumLabel.GetCurrencyTypeLabel(product.Cost.Type)
                )
            );
            return;
        }
        player.Afford(product.Cost.Type, total);
        player.UserWorld.DailyReset.AddCount(LimitKey(product), count);
        for (int i = 0; i < count; i++)
            product.ExecuteTransaction();
        Game.CenterControl.SaveGame();
        var received = new ProductRewardDialog.ProductList();
        received.Add(product, count);
        ProductRewardDialog.Open(received);
        OnBuy?.Invoke();
        Buy.OnClick = null;
        Hide();
    }
}
