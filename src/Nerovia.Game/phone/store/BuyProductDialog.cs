namespace Nerovia;

/// <summary>
/// Buys a product for the game's own currency: how many, within what the day still allows, at what price, and the
/// diamonds that the player has. Paying and delivering happen together; the next save writes them. The store opens it
/// with the product and its player.
/// </summary>
public sealed class BuyProductDialog : Dialog<BuyProductDialog.StoreOrder>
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

    private int m_Remaining;

    /// <summary>Opens the dialog in the store's phone, with <paramref name="onBuy"/> run after each purchase.</summary>
    public static void Open(StorePanel store, ProductBaseConfig product, Action onBuy) =>
        OpenDialog<BuyProductDialog>(
            store.Phone.LauncherRoot,
            new StoreOrder(product, store.Player),
            dialog => dialog.OnBuy += onBuy
        );

    public static string LimitKey(ProductBaseConfig product) => product.Guid + LimitSuffix;

    /// <summary>The units of a product that the player may still buy today.</summary>
    public static int Remaining(UserData player, ProductBaseConfig product) =>
        product.BuyLimit - player.UserWorld.DailyReset.GetCount(LimitKey(product));

    protected override void Init()
    {
        Close.OnClick = Hide;
        var (product, player) = Data;
        Balance.Value = $"{player.GetCurrencyValue(CurrencyType.Diamond)}";
        m_Remaining = Remaining(player, product);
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
        BuyCost = Data.Product.Cost.Count * BuyCount;
        Cost.Value = $"{BuyCost}";
    }

    private void TryBuy()
    {
        var (product, player) = Data;
        if (!int.TryParse(BuyCountInputField.Value, out int count))
            return;
        // Nothing is sold in a count below one, however the field came to hold it.
        if (count > m_Remaining || count < 1)
        {
            TipDialog.Show(TipType.Tip, "[BuyProductDialog.61c655ed77fc1e16f3c3bcc60294efce]".Localized());
            return;
        }
        long total = count * product.Cost.Count;
        if (!player.CanAfford(product.Cost.Type, total))
        {
            TipDialog.ShowShortOf(product.Cost.Type);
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

    /// <summary>A product on offer, and the player who would buy it.</summary>
    public sealed record StoreOrder(ProductBaseConfig Product, UserData Player);
}
