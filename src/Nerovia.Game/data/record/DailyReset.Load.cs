namespace Nerovia;

public sealed partial class DailyReset : IFillsMissingMembers
{
    /// <summary>The members that came after the first build and do not start at 0; the counters do.</summary>
    public void FillMissingMember(string name)
    {
        switch (name)
        {
            case nameof(RemainFreeDiamondClaimCount):
                RemainFreeDiamondClaimCount = FreeDiamondClaims;
                break;
            case nameof(MaxPopAdsCount):
                MaxPopAdsCount = DefaultMaxPopAdsCount;
                break;
            case nameof(DailySurpriseCanGetDoubleAttendanceReward):
                DailySurpriseCanGetDoubleAttendanceReward = true;
                break;
        }
    }

    /// <summary>No more uses of the day than it has, and none below 0.</summary>
    private sealed class Range : StoredRange<DailyReset>
    {
        protected override void Confine(DailyReset daily, Confiner at)
        {
            daily.MaxPopAdsCount = at.Number(daily.MaxPopAdsCount, 0, DailyReset.DefaultMaxPopAdsCount);
            int uses = daily.MaxPopAdsCount;
            daily.RemainFreeDiamondClaimCount = at.Number(daily.RemainFreeDiamondClaimCount, 0, FreeDiamondClaims);
            at.Counts(daily.Count, 0, int.MaxValue);
            at.Counts(daily.DailySurpriseMaterialRewardCount, 0, uses);
            daily.DailySurpriseLimitLevelRewardCount = at.Number(daily.DailySurpriseLimitLevelRewardCount, 0, uses);
            at.Counts(daily.DailySurpriseCombatEnhancementRewardCount, 0, uses);
            daily.DailySurpriseBlackMarketRefreshCount = at.Number(daily.DailySurpriseBlackMarketRefreshCount, 0, uses);
            at.Counts(daily.DailySurpriseItemProductRewardCount, 0, uses);
            daily.DailySurpriseDrawIdeaResetCdCount = at.Number(daily.DailySurpriseDrawIdeaResetCdCount, 0, uses);
            daily.DailySurpriseRewardVideoAdCount = at.Number(daily.DailySurpriseRewardVideoAdCount, 0, int.MaxValue);
            at.Counts(daily.DailySurpriseCombatEnhancementSpecialRewardCount, 0, uses);
            // A day's reward of a kind of challenge that is none could never be claimed, and kept the app's badge lit.
            at.NamedKeys(daily.DmComicDailies);
        }
    }
}
