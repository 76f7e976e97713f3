namespace Nerovia;

/// <summary>
/// The deposit: a row for each of the build's products for real money that the player may still buy. Payment and
/// delivery are left to <see cref="Purchases"/>.
/// </summary>
public sealed class PurchasePanel : Behaviour
{
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required Button Return;
    public required Text Balance;
    public required ScrollView ScrollRect;
    public required Template PurchaseItem;
    public List<PurchaseItem> PurchaseItems = [];

    /// <summary>The products on sale, with their prices, rebuilt at each opening.</summary>
    public List<ProductInfo> Products { get; } = [];

    /// <summary>The player whose wallet shows the deposit.</summary>
    private UserData? m_Player;

    public void UpdateData(WalletPanel wallet)
    {
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
            wallet.Refresh();
        };
        m_Player = wallet.Player;
        RefreshDiamond();
        InitByLocalConfig();
        Dispose();
        Game.Message.RegisterUIMessageReceiver(WalletPanel.UpdateDiamond, OnDiamond);
        var bought = m_Player.AlreadyPurchaseItems;
        foreach (var config in Purchases.GetPurchaseConfigList())
        {
            if (config.Type == PurchaseType.NonConsumable && bought.Contains(config.Id))
                continue;
            var row = PurchaseItem.Instantiate(ScrollRect.Content).Require<PurchaseItem>();
            row.Init(Products.Find(info => info.Id == config.Id)!);
            PurchaseItems.Add(row);
        }
    }

    public void InitByLocalConfig()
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

    public void RefreshDiamond()
    {
        if (m_Player is not null)
            Balance.Value = Utility.Math.GetDoubleString(m_Player.GetCurrencyValue(CurrencyType.Diamond));
    }

    private void OnDiamond(object? _) => RefreshDiamond();
}
