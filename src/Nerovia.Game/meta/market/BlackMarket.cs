/*
 * Decides whether the smugglers' ship is in port, what lies on its two shelves and what each good
 * costs. Refresh rolls against NextProbability, then draws a new Discount and fills both lists
 * from the pools of MarketDatabase. A sale goes through TryPay, which prices the good, lets its
 * MarketItem subclass take the currency or soul fragments, and lowers the units left; the caller
 * hands over the item only when it returns true. LeavePort ends a visit early.
 */
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>The smugglers' ship: whether it is in port, and what it sells. Its chance grows while it stays away.</summary>
[Stored]
public sealed class BlackMarket
{
    /// <summary>
    /// Counts for each of the two lists, so a visit stocks up to four supplies and four goods.
    /// </summary>
    public const int ShelfSize = 4;
    public const int MoneySupplies = 2;
    private const int FirstChance = 20;
    private const int ChanceStep = 10;
    private const int BlueprintChance = 35;
    private const int AdChance = 50;
    /// <summary>
    /// The lowest factor that Refresh draws: a price of 100 becomes 60.
    /// </summary>
    internal const float BestDiscount = 0.6f;

    /// <summary>The materials that every visit offers.</summary>
    public static readonly ImmutableArray<CurrencyType> Materials =
    [
        CurrencyType.BiologicalMaterial,
        CurrencyType.BuildingMaterial,
    ];

    public bool IsFirstOpen = true;
    public bool IsShow;
    public bool CanShowAd;
    /// <summary>
    /// The chance in percent for the next Refresh. It starts at 100, the value that the reward
    /// video also sets to call the ship in.
    /// </summary>
    public int NextProbability = 100;
    public List<MarketItem> Supplies = [];
    public List<MarketItem> Goods = [];

    /// <summary>The factor on every price.</summary>
    public float Discount;

    /// <summary>Rolls whether the ship is in port, and stocks it.</summary>
    public void Refresh()
    {
        IsShow = Utility.Random.Probability(NextProbability);
        // Runs after the roll, so it sets the chance of the next one. A visit drops it to 0; the
        // misses that follow raise it to 20, 30, 40 and so on. The arm for IsShow must stay first,
        // as it applies whatever the old chance was.
        NextProbability = NextProbability switch
        {
            _ when IsShow => 0,
            0 => FirstChance,
            >= FirstChance => NextProbability + ChanceStep,
            _ => NextProbability,
        };
        Discount = Utility.Random.GetRandom(BestDiscount, 1f);
        var pools = Databases.Get<MarketDatabase>();
        // The pools are shuffled before picking, so taking the first matching rows is a random
        // choice. While the ship is away both lists are emptied, which also drops goods added by
        // AddBlackMarketItem.
        Supplies = IsShow ? Stock(PickSupplies(pools.MarketItemConfigs.Shuffled())) : [];
        Goods = IsShow ? Stock(PickGoods(pools.DefaultBlackMarketItemConfigs.Shuffled())) : [];
        CanShowAd = Utility.Random.Probability(AdChance);
    }

    /// <summary>The ship does not wait for a player who goes to battle.</summary>
    public void LeavePort()
    {
        // Without this check, going to battle while the ship is away would wipe out the chance
        // built up by earlier misses.
        if (!IsShow)
            return;
        IsShow = false;
        NextProbability = 0;
        Log.Debug("重置黑市概率");
    }

    /// <summary>Puts one of an item on sale for money, until the next refresh.</summary>
    public void AddBlackMarketItem(ItemConfig item)
    {
        // An item already on the shelf keeps its own price and limit, even when it is sold out.
        if (!Goods.Exists(good => good.ItemId == item.Id))
            Goods.Add(
                new MarketGeneralItem
                {
                    ItemId = item.Id,
                    BuyLimit = 1,
                    Price = item.Price,
                    CostCurrencyType = CurrencyType.Money,
                }
            );
    }

    /// <summary>
    /// Rounds up once, after multiplying by the count. With a Discount of 0.75 and a price of 5,
    /// one unit costs 4 (from 3.75), but four cost 15, not 16.
    /// </summary>
    public long GetPrice(MarketItem good, int count) => (long)MathF.Ceiling(Discount * good.Price * count);

    /// <summary>Takes payment and stock for a sale that the caller delivers. Selling out makes the rest dearer.</summary>
    public bool TryPay(MarketItem good, int count)
    {
        long price = GetPrice(good, count);
        // Refuses before anything is changed. A negative count would otherwise give a negative
        // price and add to the units left.
        if (count < 1 || count > good.BuyLimit || !good.CanAfford(price))
            return false;
        good.BuyLimit -= count;
        good.Afford(price);
        // The price was worked out above, so the rise touches only later sales: 0.8 becomes 0.815
        // to 0.825. The clamp keeps the factor from passing the full price.
        if (good.BuyLimit == 0)
            Discount = Maths.Clamp01(Discount + Utility.Random.GetRandom(0.015f, 0.025f));
        return true;
    }

    private static IEnumerable<MarketItemConfig> PickSupplies(List<MarketItemConfig> pool)
    {
        // The guaranteed rows are picked first, since the final Take cuts from the end.
        var picked = pool.Where(row => row.CheckType(CurrencyType.Money)).Take(MoneySupplies).ToList();
        // A money row may already yield a material, and then no second exchange is added for it.
        foreach (var material in Materials)
            if (!picked.Exists(row => row.Yields(material)))
                picked.AddRange(pool.Where(row => row.Yields(material)).Shuffled().Take(1));
        // Union skips rows already picked and fills the gaps from the pool. Two money rows of
        // which one yields a material, plus one exchange, make three, so one more row is drawn.
        return picked.Union(pool).Take(ShelfSize);
    }

    private static IEnumerable<MarketItemConfig> PickGoods(List<MarketItemConfig> pool)
    {
        // The blueprint goes in front so that Take keeps it: one and three plain goods in 35
        // visits of 100, otherwise four plain goods.
        var blueprints = pool.Where(row => row.Item is { Type: ItemType.Blueprint }).Shuffled();
        var plain = pool.Where(row => row.Item is { Type: not ItemType.Blueprint });
        return blueprints.Take(Utility.Random.Probability(BlueprintChance) ? 1 : 0).Concat(plain).Take(ShelfSize);
    }

    /// <summary>
    /// Each row is converted to an item of its own, so sales count down the visit's stock and leave
    /// the row's BuyLimit alone.
    /// </summary>
    private static List<MarketItem> Stock(IEnumerable<MarketItemConfig> rows) =>
        [.. rows.Select(row => row.ConvertToMarketItem())];
}

/// <summary>A good on the ship. Its icon, stock and label are those of what the player pays with.</summary>
[Stored]
public abstract class MarketItem
{
    /// <summary>
    /// What the buyer receives, not what is paid with.
    /// </summary>
    public int ItemId;

    /// <summary>The units left.</summary>
    public long BuyLimit;
    public long Price;

    public abstract Sprite? GetIcon();

    /// <summary>
    /// How much the player owns of the means of payment; the units left for sale are in BuyLimit.
    /// </summary>
    public abstract long GetStock();

    public abstract string GetLabel();

    public bool CanAfford(long buyPrice) => GetStock() >= buyPrice;

    /// <summary>
    /// Takes the payment without checking the balance, so CanAfford must come first, as in TryPay.
    /// </summary>
    public abstract void Afford(long buyPrice);
}

[Stored]
public sealed class MarketGeneralItem : MarketItem
{
    public CurrencyType CostCurrencyType;

    public override Sprite? GetIcon() => Game.Resource.GetCurrencyTypeIcon(CostCurrencyType);

    /// <summary>
    /// The cast cuts off any fraction, so only whole units count towards a price.
    /// </summary>
    public override long GetStock() => (long)UserData.Instance.GetCurrencyValue(CostCurrencyType);

    public override string GetLabel() => EnumLabel.GetCurrencyTypeLabel(CostCurrencyType);

    public override void Afford(long buyPrice) => UserData.Instance.Afford(CostCurrencyType, buyPrice);
}

[Stored]
public sealed class MarketSoulFragmentItem : MarketItem
{
    public DrawIdeaPerson FragmentType;

    public override Sprite? GetIcon() =>
        Databases.Get<SoulFragmentDatabase>().FindSoulFragmentConfig(FragmentType)?.SoulSpriteOrdinary;

    /// <summary>
    /// A fragment that the player has never had counts as 0.
    /// </summary>
    public override long GetStock() => UserData.Instance.DrawIdeaFragments.GetValueOrDefault(FragmentType);

    public override string GetLabel() => EnumLabel.GetSoulFragmentTypeLabel(FragmentType);

    public override void Afford(long buyPrice)
    {
        // Subtracting through the indexer would throw for a missing key.
        if (UserData.Instance.DrawIdeaFragments.ContainsKey(FragmentType))
            UserData.Instance.DrawIdeaFragments[FragmentType] -= (int)buyPrice;
    }
}
