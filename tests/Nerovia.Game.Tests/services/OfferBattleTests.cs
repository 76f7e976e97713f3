namespace Nerovia.Tests;

public sealed class OfferBattleTests : LevelTest
{
    private const string Victims =
        "/Victim: { Place: B, DeployUnit: 0 }\n/Other: { Place: A, DeployUnit: 0 }\n/Far: { Place: Z, DeployUnit: 0 }";

    private static DailyReset Daily => Player.UserWorld.DailyReset;

    [Fact]
    public void DoubleBloodDoublesWhatTheSameFightDrawsAndEndsWithTheLevel()
    {
        WriteLevel("", Victims);
        double plain = BloodOfAFight(boosted: false);
        Leave();
        double doubled = BloodOfAFight(boosted: true);

        Assert.True(plain > 0);
        Assert.Equal(2 * plain, doubled, 3);
        Leave();
        Assert.Equal(1, UserDataModifySystem.BloodRatio);
        Assert.False(Game.MainHUD.CurrencyUis[1].DoubleReward.Active);
    }

    [Fact]
    public void TheBattleOffersOnlyWhatIsLeftAndNoButtonWhenNothingIs()
    {
        WriteLevel("", Victims);
        foreach (var currency in (CurrencyType[])[CurrencyType.Blood, CurrencyType.Brain, CurrencyType.Energy])
            Daily.DailySurpriseCombatEnhancementRewardCount[currency] = Daily.MaxPopAdsCount;
        Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Start();
        StepSeconds(1);
        var offer = Assert.Single(Shown<CombatEnhancementAdButton>());
        Assert.Equal((CombatSpecialType.CdReduce, 0), (offer.Offer, offer.RewardVideoIndex));

        // Taken in this battle, the last kind is not offered again, though the day would allow it.
        CombatEnhancementAdDialog.Grant(CombatSpecialType.CdReduce);
        Assert.Equal(0.5f, Player.GetStatValue(StatType.SkillColdDown));
        Assert.False(Game.Scene.ShowCombatEnhancementAd());
        StepSeconds(61);
        Assert.Empty(Scenes.FindAll<CombatEnhancementAdButton>());

        // A grant that lands once the level is over still counts, but changes nothing.
        Leave();
        Assert.Equal(1, Player.GetStatValue(StatType.SkillColdDown));
        Daily.DailySurpriseCombatEnhancementRewardCount.Clear();
        CombatEnhancementAdDialog.Grant(CurrencyType.Blood);
        Assert.Equal(1, UserDataModifySystem.BloodRatio);
        Assert.Equal(Daily.MaxPopAdsCount - 1, Daily.GetCombatEnhancementAdsRemainingTime(CurrencyType.Blood));
        Assert.Contains("Blood", Game.Scene.ShowBattleSceneAdList);

        // Nor is a bonus offered between battles, where it could not be taken.
        StepSeconds(61);
        Assert.Empty(Scenes.FindAll<CombatEnhancementAdButton>());
    }

    /// <summary>The blood that one zombie draws in two seconds against the same people, from the same start.</summary>
    private static double BloodOfAFight(bool boosted)
    {
        Start();
        Player.BloodIncreasePerSecond = 0;
        Player.SetCurrencyValue(CurrencyType.Blood, 0);
        if (boosted)
            CombatEnhancementAdDialog.Grant(CurrencyType.Blood);
        var victim = Battle.Get<LocalToWorld>(EntityOf("Victim")).Position;
        Zombie(victim.X + 0.6f, victim.Y);
        StepSeconds(3);
        return Player.GetCurrencyValue(CurrencyType.Blood);
    }
}
