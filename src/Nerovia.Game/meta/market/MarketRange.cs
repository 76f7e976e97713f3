namespace Nerovia;

/// <summary>
/// The ship in port prices between its best discount and the full price, and no ware costs less than nothing, in
/// what is none, or holds more units than one purchase counts, so that buying always pays for what it gives.
/// </summary>
internal sealed class BlackMarketRange : StoredRange<BlackMarket>
{
    protected override void Confine(BlackMarket market, Confiner at)
    {
        // Away from port the factor is none yet: the next call draws it.
        if (market.IsShow)
            market.Discount = (float)at.Number(market.Discount, BlackMarket.BestDiscount, 1, fallback: 1);
        market.NextProbability = at.Number(market.NextProbability, 0, 100);
        // A ware paid in a currency, or in fragments of a soul, that is none leaves the shelf: what it costs cannot be
        // told, and the next visit stocks the ship anew.
        at.Drop(market.Supplies, IsUnpriced);
        at.Drop(market.Goods, IsUnpriced);
        foreach (var ware in market.Supplies.Concat(market.Goods))
        {
            ware.Price = (long)at.Number(ware.Price, 0, CurrencyRange.Ceiling, fallback: 0);
            ware.BuyLimit = (long)at.Number(ware.BuyLimit, 0, int.MaxValue, fallback: 0);
        }
    }

    private static bool IsUnpriced(MarketItem ware) =>
        ware switch
        {
            MarketGeneralItem general => !Enum.IsDefined(general.CostCurrencyType),
            MarketSoulFragmentItem soul => !Enum.IsDefined(soul.FragmentType),
            _ => false,
        };
}
