/*
 * Defines the rows from which the black market is stocked, and checks that the pools can fill its
 * shelves. BlackMarket.Refresh shuffles both pools, chooses rows by CheckType, Yields and the
 * item's type, and has ConvertToMarketItem turn each into an item that the save keeps. The row's
 * subclass settles whether the player pays in a currency or in soul fragments.
 */
namespace Nerovia;

/// <summary>The pools from which the black market is stocked.</summary>
public sealed class MarketDatabase : Database
{
    /// <summary>The goods.</summary>
    public List<MarketItemConfig> DefaultBlackMarketItemConfigs = [];

    /// <summary>The supplies.</summary>
    public List<MarketItemConfig> MarketItemConfigs = [];

    protected internal override void Verify(ContentCheck check)
    {
        // BlackMarket picks with Take, which returns fewer rows without failing, so a short pool
        // would only show as gaps on the shelf.
        check.Require(
            this,
            MarketItemConfigs.Count >= BlackMarket.ShelfSize
                && MarketItemConfigs.Count(row => row.CheckType(CurrencyType.Money)) >= BlackMarket.MoneySupplies
                && BlackMarket.Materials.All(material => MarketItemConfigs.Exists(row => row.Yields(material))),
            "the market needs four supplies: two for money, and an exchange for each material"
        );
        int blueprints = DefaultBlackMarketItemConfigs.Count(row => row.Item?.Type == ItemType.Blueprint);
        // Four plain goods are needed besides the blueprint because most visits bring none: five
        // rows with one blueprint pass, four rows with one do not.
        check.Require(
            this,
            blueprints > 0 && DefaultBlackMarketItemConfigs.Count - blueprints >= BlackMarket.ShelfSize,
            "the market needs four goods and a blueprint"
        );
    }
}

public abstract class MarketItemConfig : IContentChecked
{
    public required int ItemId;

    /// <summary>The stock of one visit.</summary>
    public int BuyLimit = 1;
    /// <summary>
    /// The price of one unit before the visit's Discount, counted in whatever the subclass takes as
    /// payment.
    /// </summary>
    public required long Price;

    public ItemConfig? Item => Databases.Items.FindItemConfig(ItemId);

    /// <summary>
    /// Must return a new item at each call, because TryPay lowers the item's BuyLimit.
    /// </summary>
    public abstract MarketItem ConvertToMarketItem();

    /// <summary>Whether it is paid for in this currency.</summary>
    public virtual bool CheckType(CurrencyType type) => false;

    /// <summary>Whether buying it gives this currency.</summary>
    public bool Yields(CurrencyType type) => (Item as MaterialExchangeItemConfig)?.ExchangeCurrencyType == type;

    public void Check(ContentCheck check)
    {
        check.RequireItem(this, ItemId);
        check.Require(!CheckType(CurrencyType.BlindBoxCoupon), "coupons cannot be a cost");
    }
}

public sealed class MarketGeneralItemConfig : MarketItemConfig
{
    /// <summary>
    /// A row that names no currency is sold for money, and so counts towards the two money
    /// supplies.
    /// </summary>
    public CurrencyType CostCurrencyType = CurrencyType.Money;

    public override MarketItem ConvertToMarketItem() =>
        new MarketGeneralItem
        {
            ItemId = ItemId,
            BuyLimit = BuyLimit,
            Price = Price,
            CostCurrencyType = CostCurrencyType,
        };

    public override bool CheckType(CurrencyType type) => type == CostCurrencyType;
}

/// <summary>
/// It keeps the base CheckType, which is false for every currency, so it is never picked as a money
/// supply; it can still come in as a material exchange or fill a gap.
/// </summary>
public sealed class MarketSoulFragmentItemConfig : MarketItemConfig
{
    public required DrawIdeaPerson FragmentType;

    public override MarketItem ConvertToMarketItem() =>
        new MarketSoulFragmentItem
        {
            ItemId = ItemId,
            BuyLimit = BuyLimit,
            Price = Price,
            FragmentType = FragmentType,
        };
}
