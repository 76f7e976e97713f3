/*
 * Loses a level and checks the one offer on the sheet that follows. What is offered depends on the
 * day's counters, which each test fills before the loss: a material or the essence at
 * MaxPopAdsCount is spent and cannot come up. LoseWithTheSheetUp removes the ads first, so a click
 * on the offer pays without a video to sit through.
 */
namespace Nerovia.Tests;

public sealed class DefeatOfferTests : LevelTest
{
    private const string Stages = "GoldStage: 60\nSliverStage: 100\nCopperStage: 200";

    private static DailyReset Daily => Player.UserWorld.DailyReset;

    /// <summary>Loses the level, with videos for free, and waits for the sheet of offers that the loss brings.</summary>
    private Node LoseWithTheSheetUp()
    {
        Game.Ads.RemoveAds();
        Start();
        Game.Goal.BattleFailed("");
        StepUntil(() => Shown<LevelFailedHelpDialog>().Count == 1);
        // Gives the sheet time to settle, since its height is measured by a caller.
        StepSeconds(2);
        return Shown<LevelFailedHelpDialog>()[0].Node.Find("Sheet")!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEssenceOfferPaysOneBottleShowsWhatCameAndTheSheetClosesUpAfterIt(bool essenceLeft)
    {
        WriteLevel(Stages);
        // Every material is spent for today, so only the essence can be offered, or nothing at all.
        foreach (var currency in AdsRandomShow.CurrencyCandidates())
            Daily.DailySurpriseMaterialRewardCount[currency] = Daily.MaxPopAdsCount;
        if (!essenceLeft)
            Daily.DailySurpriseItemProductRewardCount[ReferenceConstant.ExpBottleProductGuid] = Daily.MaxPopAdsCount;
        var sheet = LoseWithTheSheetUp();
        var offer = sheet.Find("AdsRandomShow")!.Require<AdsRandomShow>();
        float withOffer = sheet.Rect.Size.Y;

        if (!essenceLeft)
        {
            // With both kinds spent the offer stays hidden, and there is nothing to click.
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
        // The sheet must lose at least the offer's height, give or take one unit: from 500 with an
        // offer of 100 it has to end below 401.
        Assert.True(sheet.Rect.Size.Y < withOffer - offer.Node.Rect.Size.Y + 1);
        Assert.Equal(1, Daily.DailySurpriseItemProductRewardCount[ReferenceConstant.ExpBottleProductGuid]);
    }

    /// <summary>Every file that the pay of the currency's video writes holds the day's use that it spent.</summary>
    [Fact]
    public void TheCurrencyOfferSavesItsPayWithTheUseItSpends()
    {
        WriteLevel(Stages);
        // With the essence spent, the offer has to be a currency, so CurrencyOffer is set.
        Daily.DailySurpriseItemProductRewardCount[ReferenceConstant.ExpBottleProductGuid] = Daily.MaxPopAdsCount;
        var offer = LoseWithTheSheetUp().Find("AdsRandomShow")!.Require<AdsRandomShow>();
        var (type, count) = offer.CurrencyOffer!;
        double held = Player.GetCurrencyValue(type);
        List<UserData> files = [];
        // Each file is decoded as it is written, so the list holds what reached the disk and not
        // the live record. The handler is added before the click to miss none.
        Game.Save.Written += (_, file) => files.Add(SaveFile.Decode<UserData>(new MemoryStream(file))!);

        Click(offer.OnClickBtn);
        StepSeconds(1);

        // The check below looks only at files that hold the pay, and would pass on none at all.
        Assert.Contains(files, file => file.GetCurrencyValue(type) >= held + count);
        Assert.All(
            files.Where(file => file.GetCurrencyValue(type) >= held + count),
            file => Assert.Equal(Daily.MaxPopAdsCount - 1, file.UserWorld.DailyReset.GetMaterialAdsRemainingTime(type))
        );
    }
}
