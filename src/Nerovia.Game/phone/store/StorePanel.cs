namespace Nerovia;

/// <summary>
/// The store: the day's four offers, eight products picked anew at every opening, and the four shelves of the
/// catalogue. Everything is paid in the game's own currencies, through <see cref="BuyProductDialog"/>.
/// </summary>
public sealed class StorePanel : ApplicationPanel<Store>
{
    private const int Recommended = 8;
    private const int DiscountedSupplies = 3;
    private static readonly Sound s_Tap = "event:/UI/UISound_TapPhone";

    public required List<DailySurpriseItem> DailySurpriseItems;
    public required Node RandomRecommendContent;
    public required Template RandomRecommendItem;
    public required Button Permission;
    public required Button Supplies;
    public required Button VeryChoosy;
    public required Button GiftPack;
    public required ProductListPanel ProductListPanel;

    private StoreDatabase m_Database = null!;

    public override void Init()
    {
        base.Init();
        m_Database = Databases.Get<StoreDatabase>();
        Bind(Permission, m_Database.PermissionProdcuts);
        Bind(Supplies, m_Database.SuppliesProdcuts);
        Bind(VeryChoosy, m_Database.ItemProdcuts);
        Bind(GiftPack, m_Database.GiftPackProdcuts);
    }

    public override void Show() => Refresh();

    public void Refresh()
    {
        RandomRecommendContent.DestroyChildren();
        List<ProductBaseConfig> all =
        [
            .. m_Database.PermissionProdcuts,
            .. m_Database.SuppliesProdcuts,
            .. m_Database.ItemProdcuts,
            .. m_Database.GiftPackProdcuts,
        ];
        Utility.Random.RealRandomList(all);
        foreach (var product in all.Take(Recommended))
            RandomRecommendItem.Instantiate(RandomRecommendContent).Require<RandomRecommendItem>().Init(product, this);

        CheckDailySurprise();
        var offers = DailyOffers(m_Database, Player.UserWorld.DailyReset);
        for (int i = 0; i < DailySurpriseItems.Count; i++)
        {
            var slot = DailySurpriseItems[i];
            var offer = i < offers.Count ? offers[i] : null;
            slot.Node.Active = offer is not null;
            if (offer is not null)
                slot.Init(offer, this);
        }
    }

    /// <summary>Draws the day's limited offer and discounted supplies when the day has none yet.</summary>
    public void CheckDailySurprise()
    {
        var daily = Player.UserWorld.DailyReset;
        if (
            string.IsNullOrEmpty(daily.DailySurpriseLimit5Diamond)
            && m_Database.LimitedTimeSpecialPriceProdcuts.Count > 0
        )
            daily.DailySurpriseLimit5Diamond =
                ReferenceConstant.Diamond5 + m_Database.LimitedTimeSpecialPriceProdcuts.GetRandom().Guid;
        if (daily.DailySurprise75Off.Count > 0)
            return;
        var supplies = m_Database.SuppliesProdcuts.ToList();
        Utility.Random.RealRandomList(supplies);
        daily.DailySurprise75Off.AddRange(
            supplies.Take(DiscountedSupplies).Select(product => ReferenceConstant.Off80 + product.Guid)
        );
    }

    /// <summary>
    /// The day's offers in slot order: the limited offer as it stands, then each discounted supply at three quarters of
    /// its price, once a day, on a counter of its own. A pick that the catalogue no longer has leaves its place empty.
    /// </summary>
    public static List<ProductBaseConfig?> DailyOffers(StoreDatabase database, DailyReset daily)
    {
        string limited = (daily.DailySurpriseLimit5Diamond ?? "").Replace(ReferenceConstant.Diamond5, "");
        List<ProductBaseConfig?> offers =
        [
            database.LimitedTimeSpecialPriceProdcuts.Find(product => product.Guid == limited)?.Clone(),
        ];
        foreach (string pick in daily.DailySurprise75Off)
        {
            string guid = pick.Replace(ReferenceConstant.Off80, "");
            if (database.SuppliesProdcuts.Find(product => product.Guid == guid) is not { } row)
            {
                offers.Add(null);
                continue;
            }
            var copy = row.Clone();
            // The ribbon says what is taken off, in the player's language; the guid keeps its old mark for the saves.
            copy.Addition = "[StorePanel.Discount]".Localized();
            copy.BuyLimit = 1;
            copy.Guid = ReferenceConstant.Off80 + row.Guid;
            copy.Cost = copy.Cost with { Count = (long)MathF.Ceiling(row.Cost.Count * 0.75f) };
            offers.Add(copy);
        }
        return offers;
    }

    /// <summary>The store that a card is made with, as the data of its <c>Init</c>.</summary>
    public static StorePanel Of(object? userData) =>
        userData as StorePanel ?? throw new ArgumentException("A card of the store is made with its store.");

    private void Bind(Button button, IEnumerable<ProductBaseConfig> products) =>
        button.OnClick = () =>
        {
            ProductListPanel.Init(this, products);
            ProductListPanel.Node.Active = true;
            s_Tap.Play();
        };
}

/// <summary>One shelf of the catalogue, whole and in its order, with the diamonds the player has.</summary>
public sealed class ProductListPanel : Behaviour
{
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required ScrollView ScrollRect;
    public required Template StoreItem;
    public required Text Balance;
    public required Button Return;

    /// <summary>The store that shows the shelf.</summary>
    private StorePanel? m_Store;

    public void Init(StorePanel store, IEnumerable<ProductBaseConfig> products)
    {
        m_Store = store;
        Refresh();
        ScrollRect.Content.DestroyChildren();
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
        };
        foreach (var product in products)
        {
            var card = StoreItem.Instantiate(ScrollRect.Content).Require<StoreItem>();
            card.Init(product, store);
            card.OnBuy = Refresh;
        }
        ScrollRect.NormalizedPosition = new Vector2(0, 1);
    }

    public void Refresh()
    {
        if (m_Store is not null)
            Balance.Value = Utility.Math.GetDoubleString(m_Store.Player.GetCurrencyValue(CurrencyType.Diamond));
    }
}

/// <summary>A card of a shelf, made with its store.</summary>
public sealed class StoreItem : UIObject<ProductBaseConfig>
{
    public required Image Icon;
    public required Text Name;
    public required Text Desc;
    public required Text Cost;
    public required Image CostIcon;
    public required Button Buy;
    public Action? OnBuy;

    public override void Init(ProductBaseConfig product, object? userData = null)
    {
        base.Init(product, userData);
        Icon.Sprite = product.Icon;
        (Name.Value, Desc.Value) = (product.Name, product.Desc);
        Cost.Value = $"{product.Cost.Count}";
        CostIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(product.Cost.Type);
        var store = StorePanel.Of(userData);
        Buy.OnClick = () => BuyProductDialog.Open(store, product, () => OnBuy?.Invoke());
    }
}

/// <summary>A slot of the day's offers, made with its store, marked once it is sold out for the day.</summary>
public sealed class DailySurpriseItem : UIObject<ProductBaseConfig>
{
    public required Image Icon;
    public required Text Info;
    public required Text Name;
    public required Button Button;
    public required Image SoldOut;

    private StorePanel m_Store = null!;

    public override void Init(ProductBaseConfig product, object? userData = null)
    {
        base.Init(product, userData);
        m_Store = StorePanel.Of(userData);
        Icon.Sprite = product.Icon;
        Info.Value = product.Addition;
        Name.Value = product.Name;
        Button.OnClick = () => BuyProductDialog.Open(m_Store, product, () => UpdateData(product));
        // The mark must be right from the start, or a reopened store would offer what is gone for the day.
        UpdateData(product);
    }

    public override void UpdateData(ProductBaseConfig product, object? userData = null)
    {
        base.UpdateData(product, userData);
        int remaining = BuyProductDialog.Remaining(m_Store.Player, product);
        SoldOut.Node.Active = remaining <= 0;
        Name.Node.Active = remaining > 0;
    }
}

/// <summary>
/// A card of the eight picked at the opening, made with its store, with its price, as the picks change from one
/// opening to the next.
/// </summary>
public sealed class RandomRecommendItem : UIObject<ProductBaseConfig>
{
    public required Image Icon;
    public required Text Name;
    public required Text Cost;
    public required Image CostIcon;
    public required Button Buy;

    public override void Init(ProductBaseConfig product, object? userData = null)
    {
        base.Init(product, userData);
        Icon.Sprite = product.Icon;
        Name.Value = product.Name;
        Cost.Value = $"{product.Cost.Count}";
        CostIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(product.Cost.Type);
        var store = StorePanel.Of(userData);
        Buy.OnClick = () => BuyProductDialog.Open(store, product, () => { });
    }
}
