/*
 * Makes each kind of claim and decodes every file that the save writes meanwhile, as if the game
 * had stopped just after that file. Prepare sets the player up and returns two functions: Pay
 * makes the claim and returns its gains by currency, and IsClaimed reads from a decoded record
 * whether the claim is spent. The theory then compares the two in each file. The order matters:
 * balances, preparation, first encoding, subscription and only then the claim.
 */
namespace Nerovia.Tests;

/// <summary>
/// A claim cut short at any moment, before its first file reaches the disk or after any of them, leaves it whole or not
/// begun: a claim that is half paid is lost. What reached the disk last holds it whole.
/// </summary>
public sealed class ClaimTests : GameTest
{
    private static UserData Player => UserData.Instance;

    /// <summary>
    /// Each name picks a case in Prepare. The exchange is its default case, so a new name needs a
    /// case of its own or it runs as the exchange.
    /// </summary>
    public static TheoryData<string> Claims =>
        ["time away", "daily quest", "trophy", "attendance", "exchange", "material video"];

    [Theory]
    [MemberData(nameof(Claims))]
    public void ACutAnywhereInAClaimLeavesItWholeOrNotBegun(string claim)
    {
        // Read before Prepare, so a preparation must not add to a currency that its claim pays, or
        // the untouched record could already count as paid.
        var before = Enum.GetValues<CurrencyType>().ToDictionary(type => type, Player.GetCurrencyValue);
        var (pay, isClaimed) = Prepare(claim);
        // The record as it stands before the claim takes the place of a cut that comes before the
        // first file.
        List<byte[]> files = [SaveFile.Encode(Player)];
        // Subscribed after Prepare, so that saves made by the preparation are left out.
        Game.Save.Written += (_, file) => files.Add(file);
        var gains = pay();
        // Saves made in the frames after the claim have to be caught too.
        StepSeconds(2);

        // With no gains, zero paid would equal the full count, and a claim marked but unpaid would
        // pass.
        Assert.NotEmpty(gains);
        var cuts = files.Select(file => SaveFile.Decode<UserData>(new MemoryStream(file))!).ToList();
        // Paid counts the currencies that have risen by at least their gain. For a claim of two
        // currencies, (false, 0) and (true, 2) pass, while (true, 1) and (false, 2) fail.
        var states = cuts.Select(cut =>
            (
                Claimed: isClaimed(cut),
                Paid: gains.Count(gain => cut.GetCurrencyValue(gain.Key) >= before[gain.Key] + gain.Value)
            )
        );
        Assert.All(states, state => Assert.True(state == (false, 0) || state == (true, gains.Count), $"{state}"));
        // Without this, a claim that is never saved would pass, as all its files would say not
        // begun.
        Assert.Equal((true, gains.Count), states.Last());
    }

    private (Func<Dictionary<CurrencyType, long>> Pay, Func<UserData, bool> IsClaimed) Prepare(string claim)
    {
        var node = Game.MainHUD.Node;
        switch (claim)
        {
            case "time away":
                Player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
                (Player.StatValueDic[StatType.BloodMaxLimit], Player.StatValueDic[StatType.BrainMaxLimit]) = (
                    1000,
                    300
                );
                // One value is both the last save and the mark to compare with: a file with a
                // later stamp counts as claimed. The first encoding comes after the offer is
                // shown, so showing it must leave the stamp alone.
                var stamp = Player.LastSaveTime = ServerComponent.NetworkTime;
                Clock.Pass(TimeSpan.FromHours(1.5));
                Game.CenterControl.Offline.HandleOfflineReward().Start();
                StepSeconds(0.5f);
                var offer = Assert.Single(Shown<OfflineRewardAdDialog>());
                return (
                    () =>
                    {
                        offer.Claim.Click();
                        return Gains(OfflineRewardAdDialog.GetRewards(TimeSpan.FromHours(1.5)).Select(Reward));
                    },
                    cut => cut.LastSaveTime > stamp
                );
            case "daily quest":
                var quests = Player.UserWorld.Application<DailyQuest>();
                quests.Refresh();
                var quest = quests.Quests[1];
                (quest.Status, quest.IsGrandPrize) = (QuestStatus.Complete, true);
                // The quest is claimed first, and the rewards that this returns are then paid. The
                // cut looks the quest up by the same index, so the list must not be renewed in
                // between.
                return (
                    () => Gains(PayAt(node, quest.Claim())),
                    cut => cut.UserWorld.Application<DailyQuest>().Quests[1].Status == QuestStatus.Claim
                );
            case "trophy":
                var book = Player.UserWorld.Application<Achievement>();
                book.GenerateData();
                // More than one currency reward is wanted, so that a cut between two payments can
                // show as half paid. An entry without a Config compares null with 1, which is
                // false, and is passed over.
                var (key, entry) = book.MemorialDayDic.First(pair =>
                    pair.Value.Config?.RewardList.Count(reward => reward.Para is CurrencyReward) > 1
                );
                entry.Status = AchievementStatus.Complete;
                return (
                    () => Gains(PayAt(node, Achievement.Claim(entry))),
                    cut =>
                        cut.UserWorld.Application<Achievement>().MemorialDayDic[key].Status == AchievementStatus.Claim
                );
            case "attendance":
                var wallet = Player.UserWorld.Application<Wallet>();
                wallet.LastAttendanceTime = ServerComponent.NetworkTime.AddDays(-1);
                return (
                    () =>
                    {
                        Assert.True(wallet.TryClaim(1));
                        // Here the claim is followed by a save asked for by the test itself.
                        Game.CenterControl.SaveGame();
                        return Gains(wallet.Days[0].GoalRewards);
                    },
                    cut => cut.UserWorld.Application<Wallet>().LastDay == 1
                );
            case "material video":
                var material = GoalReward.GetGoalReward(CurrencyType.Stardust, 5);
                // The uses left today are the mark: a file with fewer of them counts as claimed.
                int uses = Player.UserWorld.DailyReset.GetMaterialAdsRemainingTime(CurrencyType.Stardust);
                return (
                    () =>
                    {
                        Open<MaterialRewardAdDialog>(material).Play.Click();
                        // Long enough for the video to reach its end, where it pays.
                        StepSeconds(10);
                        return Gains([material]);
                    },
                    cut => cut.UserWorld.DailyReset.GetMaterialAdsRemainingTime(CurrencyType.Stardust) < uses
                );
            default:
                var product = Databases.Get<WalletDatabase>().ExchangeCoins[0];
                // The price is given first so that the purchase can go through, and the balance is
                // read after that. A file holding less than this balance has paid the price.
                Player.AddCurrency(product.Cost.Type, product.Cost.Count);
                long held = (long)Player.GetCurrencyValue(product.Cost.Type);
                return (
                    () =>
                    {
                        Assert.True(ExchangeItem.Purchase(product));
                        return Gains(product.GoalRewards);
                    },
                    cut => cut.GetCurrencyValue(product.Cost.Type) < held
                );
        }
    }

    private static List<GoalReward> PayAt(Node from, List<GoalReward> rewards)
    {
        RewardPayment.PayAt(from, rewards);
        return rewards;
    }

    private static GoalReward Reward(CurrencyReward currency) =>
        GoalReward.GetGoalReward(currency.Type, currency.Count);

    /// <summary>
    /// Adds the rewards up by currency, so 5 and 3 of one kind make a single gain of 8. Rewards
    /// that are not currency are skipped, and so are counts of zero, which the old balance would
    /// meet without any payment.
    /// </summary>
    private static Dictionary<CurrencyType, long> Gains(IEnumerable<GoalReward> rewards) =>
        rewards
            .Select(reward => reward.Para)
            .OfType<CurrencyReward>()
            .Where(currency => currency.Count > 0)
            .GroupBy(currency => currency.Type)
            .ToDictionary(group => group.Key, group => group.Sum(currency => currency.Count));
}
