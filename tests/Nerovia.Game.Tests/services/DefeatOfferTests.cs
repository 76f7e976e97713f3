namespace Nerovia.Tests;

public sealed class DefeatOfferTests : LevelTest
{
    private static DailyReset Daily => Player.UserWorld.DailyReset;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEssenceOfferPaysOneBottleShowsWhatCameAndTheSheetClosesUpAfterIt(bool essenceLeft)
    {
        WriteLevel("GoldStage: 60\nSliverStage: 100\nCopperStage: 200");
        // Every material is spent for today, so only the essence can be offered, or nothing at all.
        foreach (var currency in AdsRandomShow.CurrencyCandidates())
            Daily.DailySurpriseMaterialRewardCount[currency] = Daily.MaxPopAdsCount;
        if (!essenceLeft)
            Daily.DailySurpriseItemProductRewardCount[ReferenceConstant.ExpBottleProductGuid] = Daily.MaxPopAdsCount;
        Game.Ads.RemoveAds();
        Start();
        Game.Goal.BattleFailed("");
        StepUntil(() => Shown<LevelFailedHelpDialog>().Count == 1);
        StepSeconds(2);
        var sheet = Shown<LevelFailedHelpDialog>()[0].Node.Find("Sheet")!;
        var offer = sheet.Find("AdsRandomShow")!.Require<AdsRandomShow>();
        float withOffer = sheet.Rect.Size.Y;

        if (!essenceLeft)
        {
            Assert.False(offer.Node.ActiveInHierarchy);
            return;
        }
        Assert.True(offer.IsItemOffer);
        Assert.Equal("icon_ad_expEssence", offer.AdsIcon.Sprite?.Name);
        int bottles = Player.GetItemCount(Constant.ExpBottleId);

        Click(offer.OnClickBtn);
        StepSeconds(1);

        Assert.Equal(bottles + 1, Player.GetItemCount(Constant.ExpBottleId));
        var shown = Assert.Single(Shown<ProductItemSlot>());
        Assert.Equal(ReferenceConstant.ExpBottleProductGuid, shown.Value.Guid);
        Assert.Equal("x1", shown.Count.Value.Value);
        Assert.False(offer.Node.ActiveInHierarchy);
        Assert.True(sheet.Rect.Size.Y < withOffer - offer.Node.Rect.Size.Y + 1);
        Assert.Equal(1, Daily.DailySurpriseItemProductRewardCount[ReferenceConstant.ExpBottleProductGuid]);
    }
}
