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
public abstract class ProductBaseConfig : IContentChecked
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

    /// <summary>Whether a unit would bring anything new. The store goes by the daily limit instead.</summary>
    public virtual bool CanBuy() => true;

    /// <summary>Delivers one unit; the caller has taken the payment.</summary>
    public abstract bool ExecuteTransaction();

    /// <summary>A copy that a screen may reprice or relabel.</summary>
    public virtual ProductBaseConfig Clone() => (ProductBaseConfig)MemberwiseClone();

    public void Check(ContentCheck check) =>
        check.Require(Cost.Type != CurrencyType.BlindBoxCoupon, "coupons cannot be a cost");
}

public sealed class GeneralProductConfig : ProductBaseConfig
{
    public required List<GoalReward> GoalRewards;

    public override bool ExecuteTransaction()
    {
        GoalRewards.ForEach(reward => GoalComponent.InvokeReward(reward));
        return true;
    }

    public override ProductBaseConfig Clone()
    {
        var copy = (GeneralProductConfig)base.Clone();
        copy.GoalRewards = GoalRewards.ConvertAll(reward => reward.Clone());
        return copy;
    }
}

public sealed class ItemProductConfig : ProductBaseConfig
{
    public required List<ItemPara> ItemPara;

    /// <summary>True while one of its one-only items is not yet held; an item that the tables lack counts for nothing.</summary>
    public override bool CanBuy() =>
        ItemPara.Aggregate(
            false,
            (any, items) =>
                Databases.Items.FindItemConfig(items.ItemId) is { Only: true } item
                    && !UserData.Instance.HasItem(item.Id)
                || any
        );

    public override bool ExecuteTransaction()
    {
        ItemPara.ForEach(items => UserData.Instance.ClaimItem(items.ItemId, items.Count));
        return true;
    }
}

public enum PurchaseType
{
    Consumables,
    NonConsumable,
    Subscription,
}

/// <summary>A product for real money; the count of its cost is the price shown.</summary>
public sealed class PurchaseConfig : ProductBaseConfig
{
    /// <summary>The app store's id.</summary>
    public required string Id;
    public PurchaseType Type;
    public int Diamonds;
    public bool RemovesAds;

    public bool IsDiamond => Diamonds > 0;
    public string Label => Name;

    public override bool ExecuteTransaction()
    {
        UserData.Instance.AddCurrency(CurrencyType.Diamond, Diamonds);
        UserData.Instance.Rds |= RemovesAds;
        if (RemovesAds)
            Game.GetFrameworkComponent<AdsComponent>()?.RemoveAds();
        return IsDiamond || RemovesAds;
    }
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
