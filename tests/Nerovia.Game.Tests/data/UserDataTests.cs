/*
 * Checks the rules of the player's record: balances, zombies, upgrades, tallies, buildings, skins,
 * items, wins, limited levels and rewards. The tests act on the shared Player and World over the
 * game's real tables, adding or replacing rows where they need known numbers. Effects are read
 * back from the record, from HonorExp and from the notices gathered in Posted. Relog writes and
 * reads the record and makes the copy the current one, so anything taken from Player before it
 * belongs to the old record.
 */
namespace Nerovia.Tests;

public sealed class UserDataTests : RecordTest
{
    /// <summary>
    /// A gain reports what was really added: 90 + 30 stops at 100 and reports 10. A balance already
    /// above the maximum is not cut down, so 120 + 5 stays 120 and reports 0. A loss reports what
    /// was asked: 10 - 25 stops at 0 but reports -25.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 100, 10)]
    [InlineData(120, 5, 120, 0)]
    [InlineData(120, -30, 90, -30)]
    [InlineData(10, -25, 0, -25)]
    public void GainsStopAtTheMaximumAndLossesAtZero(double start, double change, double end, double reported)
    {
        // NaN equals none of the expected reports, so a change that calls nobody fails, even where
        // 0 is expected.
        double heard = double.NaN;
        var currency = new Currency(start, 100) { OnValueChanged = applied => heard = applied };
        currency.Modify(change);
        Assert.Equal((end, reported), (currency.Value, heard));
    }

    /// <summary>A load would take the rest away again, and the player would see money lost.</summary>
    [Fact]
    public void NoGainGoesPastTheCeilingOfALoadedBalance()
    {
        double heard = double.NaN;
        var currency = new Currency(CurrencyRange.Ceiling - 10, 100) { OnValueChanged = applied => heard = applied };
        // The maximum of 100 is ignored here, but the ceiling is not: of 1630 only the last 10
        // fit, and 10 is what is reported.
        currency.ModifyWithOutMaxValue(1630);
        Assert.Equal((CurrencyRange.Ceiling, 10), (currency.Value, heard));
    }

    [Fact]
    public void ANewPlayerHasOneZombieThatCanBeRaisedAtOnce()
    {
        var zombie = Assert.Single(Player.ZombieDetailDic).Value;
        // A team has six places, and -1 marks an empty one.
        Assert.Equal([Rows.Unit("shambler"), -1, -1, -1, -1, -1], Player.GetSelectTeam().UnitIds);
        Assert.True(zombie.CanUpgrade);
        Assert.NotNull(Player.GetZombieUsingSkinSprite(zombie.Id));

        Player.UpgradeZombie(zombie.Id);
        // Experience stops at the price of the next level, 45 for level 1, so a huge gain neither
        // overflows nor raises the level by itself.
        zombie.AddExp(int.MaxValue);
        Assert.Equal((1, 45), (zombie.Level, zombie.CurrentExp));
        // At the top level neither experience nor Inspiration makes a further upgrade possible.
        zombie.Level = NumericalSetup.ZombieMaxLevel;
        zombie.AddExp(int.MaxValue);
        Player.AddCurrency(CurrencyType.Inspiration, 100);
        Assert.False(zombie.CanUpgrade);
    }

    [Fact]
    public void BuyingTheWholeTreeUnlocksEachUpgradeOnceAndRaisesItsStat()
    {
        var rows = Databases.Upgrades.UpgradeEffectConfigs.FindAll(row => row.UpgradeType != UpgradeType.Building);
        var locked = rows.FindAll(row => !Player.IsUnlockUpgrade(row.Id));
        // The search starts again after each purchase because buying one upgrade can unlock
        // others. It ends when no unlocked row is below its maximum, and every level bought must
        // change its stat.
        while (
            rows.Find(row => Player.IsUnlockUpgrade(row.Id) && Player.GetUpgradeLevel(row.Id) < row.MaxLevel)
                is { } next
        )
        {
            float before = Player.GetStatValue(next.StatType);
            Player.Upgrade(next.Id);
            Assert.NotEqual(before, Player.GetStatValue(next.StatType));
        }

        // Each row that began locked must be announced once, and the total honour comes to 5 for
        // each of them. The notices are sorted by Id while the locked rows keep the table's order,
        // so this also relies on the table being in Id order.
        Assert.Equal(locked, Posted.OfType<NewUpgradeNotice>().Select(notice => notice.Upgrade).OrderBy(row => row.Id));
        Assert.Equal(5 * locked.Count, HonorExp);
        Assert.Equal(Player.GetStatValue(StatType.EnergyMaxLimit), Player.GetCurrencyMaxValue(CurrencyType.Energy));
        var stats = Player.StatValueDic.ToList();
        // A change made straight to a stat must be gone after a login, so login has to work the
        // stats out again and not trust the saved ones.
        Player.ModifyStatValue(StatType.ZombieSpeed, 9);
        Relog();
        Assert.Equal(stats, Player.StatValueDic);
    }

    /// <summary>
    /// The first level of an upgrade, which the player may buy in mid-battle, grew the table of levels: 112 bytes for the
    /// first of a record read from its file, and 3,320 for every upgrade's. A record that has logged in has room for all.
    /// </summary>
    [Fact]
    public void TheFirstLevelOfEveryUpgradeFindsItsRoomMade()
    {
        Relog();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The building rows are included here, so there must be room for the whole table and not
        // only for the upgrades bought in the tree.
        foreach (var row in Databases.Upgrades.UpgradeEffectConfigs)
            Player.UpgradeLevelDic.Append(row.Id, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A tally written for the first time, as a first purchase of an upgrade and its first score count in mid-battle,
    /// made its value: 848 bytes for these six, with the tables' room. A level's load makes them ahead, which the
    /// record's file does not hold.
    /// </summary>
    [Fact]
    public void TalliesFirstWrittenInABattleFindTheirValuesMade()
    {
        var tallies = Player.AnalyzeData;
        byte[] file = RecordWriter.Write(Player);
        tallies.ReadySpares();
        // The spares must not reach the file, so the record's bytes are the same before and after
        // they are made.
        Assert.Equal(file, RecordWriter.Write(Player));

        // Made before the count starts, or the array's own bytes would be counted.
        UpgradeType[] groups = [UpgradeType.Ability, UpgradeType.Physique, UpgradeType.Skill, UpgradeType.Building];
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var group in groups)
            tallies.EventKey(Counters.Upgrade(group), 2);
        tallies.EventKey(LeaderBoard.UpgradeBoard, "7");
        tallies.EventKey(Counters.HasRatingApp, true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Once the spares are taken, a new tally makes its own.
        tallies.EventKey(Counters.DestroyDoor, 3);
        Assert.Equal([2, 2, 2, 2], groups.Select(group => tallies.GetInt(Counters.Upgrade(group))));
        Assert.Equal(
            (3, "7", true),
            (
                tallies.GetInt(Counters.DestroyDoor),
                tallies.StringValue[LeaderBoard.UpgradeBoard].Value,
                tallies.GetBool(Counters.HasRatingApp)
            )
        );
    }

    [Fact]
    public void ABuildingOpensItsUpgradesLevelByLevelAndStopsAtItsTop()
    {
        var rows = Databases.Buildings.Tables[MotherBaseBuildingType.Blood].UpgradeConfigs;
        // Upgrading before construction is complete must not build it.
        Player.UpgradeBuilding(MotherBaseBuildingType.Blood);
        Assert.False(Player.IsBuildingConstructionComplete(MotherBaseBuildingType.Blood));

        Player.ConstructionComplete(MotherBaseBuildingType.Blood);
        // One call for each row must leave the building at the last row's level, and a call too
        // many may not pass it. The notices name the upgrades of the rows after the first, in
        // order and without repeats.
        rows.ForEach(_ => Player.UpgradeBuilding(MotherBaseBuildingType.Blood));

        Assert.Equal(rows[^1].Level, Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Blood]);
        Assert.Equal(
            rows.Skip(1).SelectMany(row => row.UpgradeItem),
            Posted.OfType<NewUpgradeNotice>().Select(notice => notice.Upgrade.Id)
        );
    }

    [Fact]
    public void SkinsAreEarnedByLevelAndNewFreeOnesArriveAtLogin()
    {
        // Skin 8 has no condition and arrives at login, while 5 and 7 wait for levels 1 and 2.
        Write(
            "MoreUnits",
            """
            type: UnitDatabase
            Units:
              - UnitId: 19999
                Name: Test
                Hp: 1
                Skins:
                  - { SKinId: 8, SpriteSheetAnimator: zombie_shambler }
                  - { SKinId: 5, SpriteSheetAnimator: zombie_shambler, SkinGetStyle: UnLockGet, UnLockLevel: 1 }
                  - { SKinId: 7, SpriteSheetAnimator: zombie_shambler, SkinGetStyle: UnLockGet, UnLockLevel: 2 }
            """
        );
        Relog();
        Assert.Empty(Player.CheckZombieHasSkinCanUnLock(19999));

        Player.UpgradeZombie(19999);
        // The check also unlocks what it returns, so a second call at the same level finds
        // nothing.
        Assert.Equal([5], Player.CheckZombieHasSkinCanUnLock(19999));
        Assert.Empty(Player.CheckZombieHasSkinCanUnLock(19999));
        var skins = Player.GetZombieSkinData(19999)!;
        Assert.Equal([5, 8], skins.UnLockSkinList);
        // The skin in use is stored as an index into the sorted list. Skin 5 goes in ahead of 8,
        // so the index must move from 0 to 1 or the player's skin would change.
        Assert.Equal(8, skins.UnLockSkinList[skins.UsingSkinIndex]);
    }

    [Fact]
    public void UsingAnItemFailsWhenItsStackHoldsTooFew()
    {
        Player.Item = [new(12, 2), new(12, 3), new UniqueItem(4, 1)];
        // The count adds up both stacks, 2 + 3 = 5, but a use draws on one: the first holds only
        // 2, so asking for 3 fails and takes nothing.
        Assert.False(Player.UseItem(12, 3));
        Assert.Equal(5, Player.GetItemCount(12));
        Assert.True(Player.UseItem(12, 2));
        // An emptied stack leaves the list. A unique item stays after its use, still owned but no
        // longer usable.
        Assert.Equal(2, Player.Item.Count);
        Assert.True(Player.UseItem(4, 1) && Player.HasItem(4) && !Player.CanUse(4));
    }

    /// <summary>
    /// A count that a loaded record holds at the top of its range takes what is added and stays there: wrapped round
    /// below nothing, it stood as less than none, and the next login took it away whole.
    /// </summary>
    [Fact]
    public void ACountAtTheTopOfItsRangeStaysThereAsMoreComes()
    {
        Player.Item = [new(12, int.MaxValue - 1), new(12, int.MaxValue)];
        Player.DrawIdeaFragments[DrawIdeaPerson.Girl] = int.MaxValue - 1;
        Player.AnalyzeData.IntValue[Counters.KillEnemy] = new() { Value = int.MaxValue - 1 };

        // The sum over both stacks must stop at the top of the range too, not only each stack's
        // own count.
        Assert.Equal(int.MaxValue, Player.GetItemCount(12));
        Player.ClaimItem(12, 5);
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 5);
        Player.AnalyzeData.EventKey(Counters.KillEnemy, 5);

        Assert.Equal(int.MaxValue, Player.Item[0].Count);
        Assert.Equal(int.MaxValue, Player.DrawIdeaFragments[DrawIdeaPerson.Girl]);
        Assert.Equal(int.MaxValue, Player.AnalyzeData.GetInt(Counters.KillEnemy));
        Assert.True(Player.UseItem(12, 1) && Player.UseItem(12, 1));
        // Reaching the top does not freeze the tally: taking 5 away gives exactly the top less 5.
        Player.AnalyzeData.EventKey(Counters.KillEnemy, -5);
        Assert.Equal(int.MaxValue - 5, Player.AnalyzeData.GetInt(Counters.KillEnemy));
    }

    /// <summary>
    /// A lower stage is better. The honour fits 3 for a first win, 5 more for reaching stage 0 and
    /// 5 more for -3, each paid once: 2, 0, 1 gives 3 + 5 = 8, and 0, -3, -3 gives 3 + 5 + 5 = 13.
    /// The level enters the book only in the rows that reach 0 or better.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, 2, 3, false)]
    [InlineData(new[] { 0 }, 0, 8, true)]
    [InlineData(new[] { 2, 0, 1 }, 0, 8, true)]
    [InlineData(new[] { 1000, 1, 2 }, 1, 3, false)]
    [InlineData(new[] { 0, -3, -3 }, -3, 13, true)]
    public void WinsKeepTheBestStageAndPayHonourForImprovements(int[] stages, int best, int honor, bool inBook)
    {
        AddLevel(900, "Order: 7\nAddToPictorialBook: true\nUnlockLevel: [901, 902]");
        AddLevel(901);
        AddLevel(902, "LevelType: TimeLimit");
        World.Application<Achievement>().GenerateData();

        // Later wins are slower, so the best time stays 50 even when a later win has the better
        // stage: the two records are kept apart.
        for (int i = 0; i < stages.Length; i++)
            Player.CompleteLevel(Databases.Chapters.FindLevelDataConfig(900)!, totalTime: 50 + i, stages[i]);

        var result = Player.GetCompleteLevelDetail(900)!;
        Assert.Equal((best, 50f, honor, 7), (result.Stage, result.Time, HonorExp, Player.MaxLevelOrder));
        Assert.Equal(inBook, World.Application<Achievement>().HasCompletePictorialBook(PictorialBookType.Level, 900));
        // Level 901 joins the ordinary levels and 902, being time-limited, joins chapter 0's
        // limited ones. Repeated wins must not list them twice.
        Assert.Equal([0, 901], Player.UnlockLevelIds);
        Assert.Equal([902], Player.UnlockLimitLevelDic[0]);
    }

    [Fact]
    public void LimitedLevelsKeepToTheirChapterAndItsFreePointsAndExpire()
    {
        ReplaceTable(
            "ChapterDatabase",
            "ChapterConfigs: [{ Name: A }, { Name: B }, { Name: C, LimitedTimeLevelPoint: [[1, 0], [2, 0], [3, 0]] }]"
        );
        AddLevel(2900, "LevelType: TimeLimit\nExistDayNum: [3, 3]");
        AddLevel(2901, "LevelType: TimeLimit\nExistDayNum: [3, 3]");
        Player.UnlockLimitLevelDic = new() { [-1] = [2900], [2] = [2900, 2901] };

        // The days left fit this course: 3, 3 after the first refresh; 2, 2, 3 after the second,
        // which fills the last point; 1, 1, 2 after the third; then the two oldest expire and two
        // new ones take their points, leaving 1, 3, 3.
        foreach (int expected in (int[])[2, 3, 3, 3])
        {
            World.RefreshLimitLevel(2);
            Assert.Equal(
                [0, 0, expected],
                World.ChapterInfos.Select(chapter =>
                    chapter.LimitLevelInfos.DistinctBy(level => level.Position).Count()
                )
            );
        }
        Assert.Equal([1, 3, 3], World.ChapterInfos[2].LimitLevelInfos.Select(level => level.RemainDay));
    }

    [Fact]
    public void RewardsPayOnceAndScaleWithoutTouchingTheirRow()
    {
        Write(
            "Prizes",
            "type: LevelDataConfig\nId: 900\nName: Test\nGoalRewards: [3 Money, Item 20, Zombie 10007, Skill 1, 30 Witch, Exp 10007 12, Skin 10000 2]"
        );
        var rewards = Databases.Chapters.FindLevelDataConfig(900)!.GoalRewards;
        var grand = rewards[0].Clone();
        // 3 Money times 1.5 is 4.5 and pays 4. The row itself must still pay 3 afterwards, which
        // makes the 7 checked below.
        grand.Ratio(1.5f);
        GoalComponent.InvokeReward(grand);

        // ToList runs each reward just once, before the comparison. The experience and the skin
        // return false and still take effect, as the checks below show, so false does not mean
        // that nothing was given.
        Assert.Equal([true, true, true, true, true, false, false], rewards.Select(GoalComponent.InvokeReward).ToList());
        // The item, the zombie and the skill are now held, so paying them again is refused and the
        // item is announced only once.
        Assert.Equal([false, false, false], rewards[1..4].Select(GoalComponent.InvokeReward).ToList());
        Assert.Equal(
            (7, 1, 1),
            (Player.GetCurrencyValue(CurrencyType.Money), Player.GetItemCount(20), Player.GetSkillLevel(1))
        );
        Assert.Equal(
            (30, 12),
            (Player.DrawIdeaFragments[DrawIdeaPerson.Witch], Player.GetZombieDetailData(Rows.Unit("brute"))!.CurrentExp)
        );
        Assert.True(
            Player.IsZombieSkinUnLock(Rows.Unit("shambler"), 2)
                && Player.SoulResearchs.ContainsKey(DrawIdeaPerson.Witch)
        );
        Assert.Single(Posted.OfType<NewItemNotice>());
    }

    [Fact]
    public void TheCurvesGiveTheirKnownValues()
    {
        // The result is the level, the progress within it and what that level needs, which is 10
        // times its number. So 29 is 10 for level 1 and 19 of the 20 for level 2, and 100 = 10 +
        // 20 + 30 + 40 just reaches level 5.
        Assert.Equal(
            [(1, 9, 10), (2, 0, 20), (2, 19, 20), (5, 0, 50)],
            new long[] { 9, 10, 29, 100 }.Select(NumericalSetup.GetHonorLevel)
        );
        // The values fit 30 times 1.5 to the power of the level, cut to a whole number only at the
        // end: level 3 is 101.25 and gives 101, where going on from the cut 67 would give 100.
        Assert.Equal(
            [30, 45, 67, 101, 151, 227, 341, 512, 768, 1153],
            Enumerable.Range(0, 10).Select(level => NumericalSetup.CalcUpgradeZombieExp(level, 1))
        );
        // From a base of 100 the numbers fit 20 health at each odd level and 10 attack at each
        // even one: level 5 has three odd levels, 60, and two even ones, 20.
        int[] levels = [0, 1, 2, 5];
        Assert.Equal([0, 20, 20, 60], levels.Select(level => NumericalSetup.CalcZombieHpTotalUpgrade(100, level)));
        Assert.Equal([0, 0, 10, 20], levels.Select(level => NumericalSetup.CalcZombieAtkTotalUpgrade(100, level)));
        // The result fits 200 * (1.1² - 1) = 42. The tolerance is needed because 1.1f is not
        // exactly 1.1.
        Assert.Equal(42, new PowerFormula { Para = 1.1f }.GetComputeValue(200, 2), 0.001);
    }
}
