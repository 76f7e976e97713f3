namespace Nerovia;

/// <summary>The goods of the phone's store, by tab.</summary>
public sealed class StoreDatabase : Database
{
    public List<GeneralProductConfig> LimitedTimeSpecialPriceProdcuts = [];
    public List<GeneralProductConfig> PermissionProdcuts = [];
    public List<GeneralProductConfig> SuppliesProdcuts = [];
    public List<ItemProductConfig> ItemProdcuts = [];
    public List<GeneralProductConfig> GiftPackProdcuts = [];

    public ItemProductConfig? FindItemProductConfig(string guid) => ItemProdcuts.Find(product => product.Guid == guid);

    protected internal override void Verify(ContentCheck check) =>
        check.RequireUnique(check.All<ProductBaseConfig>(), product => product.Guid);
}

/// <summary>Something for sale.</summary>
public abstract partial class ProductBaseConfig : IContentChecked
{
    /// <summary>Also the key of its daily counter.</summary>
    public required string Guid;
    public required Sprite Icon;
    public required LocalText Name;

    /// <summary>The text of its ribbon, if it has one.</summary>
    public LocalText Addition;
    public LocalText Desc;

    /// <summary>The units that may be bought in a day.</summary>
    public int BuyLimit;
    public required CurrencyReward Cost;

    /// <summary>A copy that a screen may reprice or relabel.</summary>
    public virtual ProductBaseConfig Clone() => (ProductBaseConfig)MemberwiseClone();

    public void Check(ContentCheck check) => check.Require(Cost.Type != CurrencyType.BlindBoxCoupon, "coupons cannot be a cost");
}

public sealed partial class GeneralProductConfig : ProductBaseConfig
{
    public required List<GoalReward> GoalRewards;

    public override ProductBaseConfig Clone()
    {
        var copy = (GeneralProductConfig)base.Clone();
        copy.GoalRewards = GoalRewards.ConvertAll(reward => reward.Clone());
        return copy;
    }
}

public sealed partial class ItemProductConfig : ProductBaseConfig
{
    public required List<ItemPara> ItemPara;
}

public enum PurchaseType
{
    Consumables,
    NonConsumable,
    Subscription,
}

/// <summary>A product for real money; the count of its cost is the price shown.</summary>
public sealed partial class PurchaseConfig : ProductBaseConfig
{
    /// <summary>The app store's id, which also decides what it delivers.</summary>
    public required string Id;
    public bool IsDiamond;
    public PurchaseType Type;

    public string Label => Name;
}

/// <summary>A good of a coin shop.</summary>
public sealed class CoinExchangeConfig
{
    public required CurrencyReward Cost;
    public LocalText Desc;
    public required GoalReward GoalReward;
}

/// <summary>What the festival's currency buys.</summary>
public sealed class ActivityExchangeDatabase : Database
{
    public List<CoinExchangeConfig> NewYearExchangeGoods = [];
}
