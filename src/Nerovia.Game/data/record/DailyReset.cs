/*
 * Keeps the per-day tallies that limit claims and advertisement offers, and clears them when the
 * calendar day changes. TimeCheck is the driver: it polls the network clock and calls Reset on a
 * new day. Between resets, the Cost methods record uses, while the remaining-time and has-count
 * methods subtract those uses from the shared MaxPopAdsCount. The tallies mostly hold uses made
 * rather than uses left, so an absent key or a zero means a full allowance, and clearing restores
 * it.
 */
using System.Collections;

namespace Nerovia;

/// <summary>The kinds of advertisement offer that are limited by the day.</summary>
public enum PopAdsStyle
{
    Material,
    LimitLevel,
    CombatEnhancement,
    BlackMarketRefresh,
    ItemProduct,
    DrawIdea,
}

/// <summary>
/// The number of values here is the offer count that IsHasCount passes to AnyLeft, so a new value
/// adds one more offer to the combat enhancement check.
/// </summary>
public enum CombatSpecialType
{
    CdReduce,
}

/// <summary>The counters that limit what may be done in one calendar day.</summary>
[Stored]
public sealed partial class DailyReset
{
    /// <summary>
    /// Also the upper bound for a loaded MaxPopAdsCount, so a larger stored limit is cut back to
    /// this.
    /// </summary>
    public const int DefaultMaxPopAdsCount = 5;
    private const int FreeDiamondClaims = 5;
    /// <summary>
    /// Must match how many currencies can really be spent on. If it were higher, AnyLeft would go
    /// on seeing an untouched offer and the kind would never run out.
    /// </summary>
    private const int MaterialOffers = 6;
    private const int CombatEnhancementOffers = 3;

    public DateTime LastResetTime;
    /// <summary>
    /// Counts down, unlike the tallies of uses, so a fresh day sets it to the full number instead
    /// of 0.
    /// </summary>
    public int RemainFreeDiamondClaimCount = FreeDiamondClaims;
    public Dictionary<string, int> Count = [];
    public Dictionary<ChallengeLevelStyle, DMComicDaily> DmComicDailies = [];
    public string? DailySurpriseLimit5Diamond;
    public List<string> DailySurprise75Off = [];
    /// <summary>
    /// Applies to each key separately: with 5, every currency has five uses of its own, not five
    /// shared among them.
    /// </summary>
    public int MaxPopAdsCount = DefaultMaxPopAdsCount;
    public Dictionary<CurrencyType, int> DailySurpriseMaterialRewardCount = [];
    public int DailySurpriseLimitLevelRewardCount;
    public Dictionary<CurrencyType, int> DailySurpriseCombatEnhancementRewardCount = [];
    public int DailySurpriseBlackMarketRefreshCount;
    public Dictionary<string, int> DailySurpriseItemProductRewardCount = [];
    public int DailySurpriseDrawIdeaResetCdCount;
    public int DailySurpriseRewardVideoAdCount;
    public bool DailySurpriseCanGetDoubleAttendanceReward = true;
    public Dictionary<CombatSpecialType, int> DailySurpriseCombatEnhancementSpecialRewardCount = [];

    /// <summary>Watches for midnight for as long as it runs.</summary>
    public IEnumerator TimeCheck()
    {
        var pause = Wait.Seconds(2);
        while (true)
        {
            // The synchronisation test comes first so that LastResetTime, passed by reference, is
            // neither compared nor changed before network time is available.
            if (
                ServerComponent.HasSynchronizeWebTime
                && DayStamp.IsNewDay(ref LastResetTime, ServerComponent.NetworkTime, "The daily counters' reset")
            )
            {
                Reset();
                // Reset leaves this stamp alone, so it is set here for the next pass to compare
                // with.
                LastResetTime = ServerComponent.NetworkTime;
            }
            yield return pause;
        }
    }

    /// <summary>
    /// Leaves MaxPopAdsCount as it is. A new daily member has to be cleared here too, or its value
    /// carries over into the next day.
    /// </summary>
    public void Reset()
    {
        RemainFreeDiamondClaimCount = FreeDiamondClaims;
        Count.Clear();
        DmComicDailies.Clear();
        DailySurpriseLimit5Diamond = "";
        DailySurprise75Off.Clear();
        DailySurpriseMaterialRewardCount.Clear();
        DailySurpriseLimitLevelRewardCount = 0;
        DailySurpriseCombatEnhancementRewardCount.Clear();
        DailySurpriseBlackMarketRefreshCount = 0;
        DailySurpriseItemProductRewardCount.Clear();
        DailySurpriseDrawIdeaResetCdCount = 0;
        DailySurpriseRewardVideoAdCount = 0;
        DailySurpriseCanGetDoubleAttendanceReward = true;
        DailySurpriseCombatEnhancementSpecialRewardCount.Clear();
    }

    public void AddCount(string key, int count) => Count.Append(key, count);

    /// <summary>
    /// A key that has not been counted today gives 0.
    /// </summary>
    public int GetCount(string key) => Count.GetValueOrDefault(key);

    /// <summary>Whether any offer of this kind has a use left today.</summary>
    public bool IsHasCount(PopAdsStyle style) =>
        style switch
        {
            PopAdsStyle.Material => AnyLeft(DailySurpriseMaterialRewardCount, MaterialOffers),
            PopAdsStyle.LimitLevel => GetLimitLevelRemainingTime() > 0,
            PopAdsStyle.CombatEnhancement => AnyLeft(DailySurpriseCombatEnhancementRewardCount, CombatEnhancementOffers)
                || AnyLeft(
                    DailySurpriseCombatEnhancementSpecialRewardCount,
                    Enum.GetValues<CombatSpecialType>().Length
                ),
            PopAdsStyle.BlackMarketRefresh => GetBlackMarketRemainingTime() > 0,
            PopAdsStyle.ItemProduct => AnyLeft(DailySurpriseItemProductRewardCount, 1),
            PopAdsStyle.DrawIdea => GetDrawIdeaResetCdRemainingTime() > 0,
            _ => true,
        };

    /// <summary>
    /// Does nothing once the currency is used up and reports no result, so ask IsMaterialHasCount
    /// before granting anything.
    /// </summary>
    public void CostMaterialAdsCount(CurrencyType type) => Spend(DailySurpriseMaterialRewardCount, type);

    public bool IsMaterialHasCount(CurrencyType type) => GetMaterialAdsRemainingTime(type) > 0;

    public int GetMaterialAdsRemainingTime(CurrencyType type) => Remaining(DailySurpriseMaterialRewardCount, type);

    /// <summary>
    /// Tallied apart from the material offers, so the same currency has a separate allowance in
    /// each.
    /// </summary>
    public void CostCombatEnhancementAdsCount(CurrencyType type) =>
        Spend(DailySurpriseCombatEnhancementRewardCount, type);

    public bool IsCombatEnhancementHasCount(CurrencyType type) => GetCombatEnhancementAdsRemainingTime(type) > 0;

    public int GetCombatEnhancementAdsRemainingTime(CurrencyType type) =>
        Remaining(DailySurpriseCombatEnhancementRewardCount, type);

    public void CostCombatEnhancementSpecialAdsCount(CombatSpecialType type) =>
        Spend(DailySurpriseCombatEnhancementSpecialRewardCount, type);

    public bool IsCombatEnhancementSpecialHasCount(CombatSpecialType type) =>
        GetCombatEnhancementSpecialAdsRemainingTime(type) > 0;

    public int GetCombatEnhancementSpecialAdsRemainingTime(CombatSpecialType type) =>
        Remaining(DailySurpriseCombatEnhancementSpecialRewardCount, type);

    public void CostItemProductAdsCount(string productId) => Spend(DailySurpriseItemProductRewardCount, productId);

    public bool IsItemProductHasCount(string productId) => GetItemProductAdsRemainingTime(productId) > 0;

    public int GetItemProductAdsRemainingTime(string productId) =>
        Remaining(DailySurpriseItemProductRewardCount, productId);

    /// <summary>
    /// Counts without the check that Spend makes, so ask GetLimitLevelRemainingTime first.
    /// </summary>
    public void CostLimitLevelCount() => DailySurpriseLimitLevelRewardCount++;

    /// <summary>
    /// One tally serves the whole kind, with no key to tell offers apart.
    /// </summary>
    public int GetLimitLevelRemainingTime() => MaxPopAdsCount - DailySurpriseLimitLevelRewardCount;

    public void CostBlackMarketCount() => DailySurpriseBlackMarketRefreshCount++;

    public int GetBlackMarketRemainingTime() => MaxPopAdsCount - DailySurpriseBlackMarketRefreshCount;

    public void CostDrawIdeaResetCdCount() => DailySurpriseDrawIdeaResetCdCount++;

    public int GetDrawIdeaResetCdRemainingTime() => MaxPopAdsCount - DailySurpriseDrawIdeaResetCdCount;

    /// <summary>
    /// The guard keeps a tally from passing MaxPopAdsCount: at a limit of 5, a fifth use is
    /// recorded and a sixth call changes nothing.
    /// </summary>
    private void Spend<TKey>(Dictionary<TKey, int> uses, TKey offer)
        where TKey : notnull
    {
        if (Remaining(uses, offer) > 0)
            uses.Append(offer, 1);
    }

    /// <summary>
    /// An offer without an entry counts as 0 uses, so it has the whole limit left.
    /// </summary>
    private int Remaining<TKey>(Dictionary<TKey, int> uses, TKey offer)
        where TKey : notnull => MaxPopAdsCount - uses.GetValueOrDefault(offer);

    /// <summary>
    /// Untouched offers have no entry to inspect, so fewer entries than offers already proves that
    /// one is left. With three offers and a limit of 5, two entries at 5 give true; a third at 5
    /// gives false.
    /// </summary>
    private bool AnyLeft<TKey>(Dictionary<TKey, int> uses, int offerCount)
        where TKey : notnull => uses.Count < offerCount || uses.Values.Any(used => used < MaxPopAdsCount);
}
