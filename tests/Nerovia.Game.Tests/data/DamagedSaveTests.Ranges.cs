/*
 * Spoils one part of a saved record at a time and checks that logging in brings it back into range
 * without losing the rest. A table pairs each case's name with an action that spoils the record
 * before it is saved and a check on the player that the login loaded. One theory runs all the
 * cases: it saves, restarts, logs in, and then looks at the message, the log and the kept file. It
 * ends with a second save and login, which must find nothing more to repair. The helpers at the
 * end build wares, quests and rows for the table.
 */
namespace Nerovia.Tests;

// Values out of their range, as an editor sets them or a damaged file holds them, through the real login screen.
public sealed partial class DamagedSaveTests
{
    /// <summary>
    /// Hands out only the names; the theory looks up the two delegates by name. A value ends at a
    /// limit or at a default: 1e308 diamonds at the ceiling, a balance of negative infinity at 0, a
    /// discount that is no number at 1. The team name is cut by whole letters: its pattern has
    /// three letters but four chars, as the last is a surrogate pair, so LongestName / 3 repeats
    /// are left and no pair is split.
    /// </summary>
    public static TheoryData<string> OutOfRange() => [.. s_OutOfRange.Keys];

    /// <summary>A value as an edited or damaged file holds it, and whether the loaded record has it in range.</summary>
    private static readonly Dictionary<string, (Action<UserData> Spoil, Func<UserData, bool> InRange)> s_OutOfRange =
        new()
        {
            ["not a number"] = (
                record => record.UserWorld.AlertValue = float.NaN,
                _ => Player.UserWorld.AlertValue == 0
            ),
            ["endless diamonds"] = (
                record => record.GetCurrency(CurrencyType.Diamond).Value = 1e308,
                _ =>
                    Player.CanAfford(CurrencyType.Diamond, CurrencyRange.Ceiling)
                    && !Player.CanAfford(CurrencyType.Diamond, CurrencyRange.Ceiling + 1)
            ),
            ["negative balance"] = (
                record => record.GetCurrency(CurrencyType.Money).Value = double.NegativeInfinity,
                _ => Player.GetCurrencyValue(CurrencyType.Money) == 0
            ),
            ["day counters far below 0"] = (
                record =>
                {
                    // Today's, which the day's reset leaves as they are.
                    record.UserWorld.DailyReset.LastResetTime = ServerComponent.NetworkTime;
                    // With both counts back at 0, the remaining tries must be exactly
                    // DefaultMaxPopAdsCount and not a number raised by the negative count.
                    record.UserWorld.DailyReset.Count["limit"] = -1_000_000;
                    record.UserWorld.DailyReset.DailySurpriseLimitLevelRewardCount = -1_000_000;
                },
                _ =>
                    Player.UserWorld.DailyReset is { DailySurpriseLimitLevelRewardCount: 0 } daily
                    && daily.Count["limit"] == 0
                    && daily.GetLimitLevelRemainingTime() == DailyReset.DefaultMaxPopAdsCount
            ),
            ["endless unread posts"] = (
                record => record.UserWorld.Application<SocialNetwork>().Notification = int.MaxValue,
                _ => Player.UserWorld.Application<SocialNetwork>().Notification == RecordCheck.MaxElements
            ),
            ["the calendar at the end of time"] = (
                record => record.UserWorld.DateTime = DateTime.MaxValue,
                _ => Player.UserWorld.DateTime == UserWorldRange.LastDate
            ),
            ["attendance before its first day"] = (
                record => record.UserWorld.Application<Wallet>().LastDay = -5,
                _ => Player.UserWorld.Application<Wallet>().LastDay == 0
            ),
            ["a team's name of six thousand letters"] = (
                record => record.Teams[2].Name = string.Concat(Enumerable.Repeat("僵尸🧟", 2_000)),
                _ => Player.Teams[2].Name == string.Concat(Enumerable.Repeat("僵尸🧟", Team.LongestName / 3))
            ),
            ["a team that holds one zombie twice"] = (
                record =>
                    record.Teams[1].UnitIds = [
                        .. Enumerable.Repeat(FirstZombie, 3),
                        .. Enumerable.Repeat(Team.EmptySlot, 3),
                    ],
                _ => Player.Teams[1].UnitIds.SequenceEqual([FirstZombie, .. Enumerable.Repeat(Team.EmptySlot, 5)])
            ),
            ["teams that hold zombies the player does not own, or that no zombie is"] = (
                record =>
                {
                    // Before the escape a team may hold lent zombies, so whether the player owns
                    // them can only be tested on a record that is past it.
                    PastTheEscape(record);
                    // A real zombie, but not one of the player's: only this slot is emptied, and
                    // the first zombie beside it stays.
                    record.Teams[0].UnitIds[1] = Rows.Unit("brute");
                    // None of these ids is a zombie. They include a repeat, negative numbers and
                    // both ends of the int range, and all six slots must come back empty.
                    record.Teams[2].UnitIds = [99_999, -7, int.MaxValue, 99_999, int.MinValue, 0];
                },
                _ =>
                    Player.Teams[0].UnitIds.SequenceEqual([FirstZombie, .. Enumerable.Repeat(Team.EmptySlot, 5)])
                    && Player.Teams[2].UnitIds.TrueForAll(id => id == Team.EmptySlot)
            ),
            ["no team"] = (
                record =>
                {
                    PastTheEscape(record);
                    // With no team at all, the login has to make three again, named by their
                    // numbers, and put the first zombie into the first slot of the first team.
                    // Code that reads Teams[0] would fail on an empty list.
                    record.Teams.Clear();
                },
                _ =>
                    Player
                        .Teams.Select(team => (team.Name, team.UnitIds[0]))
                        .SequenceEqual([
                            (TeamName(1), FirstZombie),
                            (TeamName(2), Team.EmptySlot),
                            (TeamName(3), Team.EmptySlot),
                        ])
            ),
            ["five teams, the fifth selected"] = (
                record =>
                {
                    // Two teams join the usual three, and the list must be cut back to TeamCount.
                    record.Teams.AddRange([new Team { Name = "4" }, new Team { Name = "5" }]);
                    // Index 4 is valid for the five teams but not for the shortened list, so the
                    // selection has to move to the last team that remains, TeamCount - 1.
                    record.SelectTeamIndex = 4;
                },
                _ => Player is { Teams.Count: UserData.TeamCount, SelectTeamIndex: UserData.TeamCount - 1 }
            ),
            ["a stack of items below nothing"] = (
                record => record.Item.Add(new Item(3, -5)),
                _ => !Player.Item.Exists(stack => stack.Count <= 0)
            ),
            ["lifetime tallies far below nothing"] = (
                record =>
                {
                    // The check goes through GetHonorLevel, because the tally is used to look up a
                    // level: the lookup must give a level whose Exp is not negative.
                    record.AnalyzeData.IntValue[Counters.HonorLevel] = new() { Value = -1_000_000 };
                    // The lowest int is the extreme case, as negating it overflows; it must come
                    // back as 0.
                    record.AnalyzeData.IntValue[Counters.KillEnemy] = new() { Value = int.MinValue };
                },
                _ =>
                    NumericalSetup.GetHonorLevel(Player.AnalyzeData.GetInt(Counters.HonorLevel)).Exp >= 0
                    && Player.AnalyzeData.GetInt(Counters.KillEnemy) == 0
            ),
            ["a ship in port that pays the player to buy"] = (
                record =>
                {
                    // Discount and probability are both outside their limits: -0.5 must become
                    // BestDiscount, and int.MaxValue must become 100.
                    var market = record.UserWorld.BlackMarket;
                    (market.IsShow, market.Discount, market.NextProbability) = (true, -0.5f, int.MaxValue);
                    // The first ware's price is sound, so only the discount could turn its cost
                    // negative, and five of it must cost more than 0. The second has a negative
                    // price of its own and must cost exactly 0. The limit of 4,294,967,297 on the
                    // goods below must come back as int.MaxValue.
                    market.Supplies = [Ware(price: 40, stock: 5), Ware(price: -40, stock: 5)];
                    // A count that a purchase cuts to 32 bits would buy one and deliver four thousand million.
                    market.Goods = [Ware(price: 40, stock: 1L << 32 | 1)];
                },
                _ =>
                    Player.UserWorld.BlackMarket is { Discount: BlackMarket.BestDiscount, NextProbability: 100 } market
                    && market.GetPrice(market.Supplies[0], 5) > 0
                    && market.GetPrice(market.Supplies[1], 5) == 0
                    && market.Goods[0].BuyLimit == int.MaxValue
            ),
            ["a ship in port whose prices are no number"] = (
                record =>
                    (record.UserWorld.BlackMarket.IsShow, record.UserWorld.BlackMarket.Discount) = (true, float.NaN),
                _ => Player.UserWorld.BlackMarket.Discount == 1
            ),
            ["quests of a status that is none"] = (
                record =>
                    TodaysQuests(
                        record,
                        new KeyQuest { Key = "never", Status = (QuestStatus)7 },
                        new KeyQuest
                        {
                            Key = "never",
                            Status = (QuestStatus)(-1),
                            QuestRewards = [PaidMoney()],
                        }
                    ),
                _ =>
                    Player
                        .UserWorld.Application<DailyQuest>()
                        .Quests.Select(quest => quest.Status)
                        .SequenceEqual([QuestStatus.NotComplete, QuestStatus.Claim])
            ),
            ["remembered rewards in a currency and of a soul that are none"] = (
                record =>
                    TodaysQuests(
                        record,
                        new KeyQuest
                        {
                            Key = "never",
                            Status = QuestStatus.Claim,
                            QuestRewards =
                            [
                                PaidMoney(),
                                new(new GoalReward(GoalRewardType.Currency, new CurrencyReward((CurrencyType)99, 5))),
                                new(
                                    new GoalReward(
                                        GoalRewardType.SoulFragment,
                                        new SoulFragmentReward((DrawIdeaPerson)9, 3)
                                    )
                                ),
                            ],
                        }
                    ),
                _ =>
                    Player.UserWorld.Application<DailyQuest>().Quests.Single().QuestRewards
                        is [{ Para: CurrencyReward }, { Para: null }, { Para: null }] rewards
                    && RewardPayment.Describe(rewards.Select(reward => reward.GetRewardDesc())).Length > 0
            ),
            ["wares paid in a currency and in fragments of a soul that are none"] = (
                record =>
                {
                    // The discount is set to 1, a value in range, so that the currency and the
                    // soul are the only things wrong with this market.
                    var market = record.UserWorld.BlackMarket;
                    (market.IsShow, market.Discount) = (true, 1);
                    // The two wares are alike until the next line gives the second a currency of
                    // 99. The list must come back with one ware paid in money, so the bad one is
                    // dropped and not offered for another currency.
                    market.Supplies = [Ware(price: 40, stock: 5), Ware(price: 40, stock: 5)];
                    ((MarketGeneralItem)market.Supplies[1]).CostCurrencyType = (CurrencyType)99;
                    // The only ware here pays out fragments of soul 9. It is dropped too, which
                    // leaves the list empty but not null.
                    market.Goods =
                    [
                        new MarketSoulFragmentItem
                        {
                            ItemId = 60,
                            Price = 1,
                            BuyLimit = 1,
                            FragmentType = (DrawIdeaPerson)9,
                        },
                    ];
                },
                _ =>
                    Player.UserWorld.BlackMarket
                        is { Supplies: [MarketGeneralItem { CostCurrencyType: CurrencyType.Money }], Goods: [] }
            ),
            ["achievements of a family and of a trophy that are none"] = (
                record =>
                {
                    // Both rows come from the game's databases, so a repair can find the right
                    // values again by their Guid.
                    var (memorial, collection) = (MemorialDay(), Trophied());
                    var achievements = record.UserWorld.Application<Achievement>();
                    // Converted to family 5, which does not exist. The loaded entry must have its
                    // Config again, found under the same Guid.
                    achievements.MemorialDayDic[memorial.Guid] = memorial.Convert((AchievementType)5);
                    var trophyless = collection.Convert(AchievementType.Collection);
                    // Here the family is right and only the trophy is wrong, so the two faults are
                    // tested apart.
                    trophyless.TrophyType = (AchievementTrophyType)7;
                    achievements.CollectionBaseDic[collection.Guid] = trophyless;
                    // The same spoiled object also stands in the recent list, which has to be
                    // repaired as well as the dictionary. The check reads this list and expects
                    // the row's own trophy and an icon.
                    achievements.RecentlyMemorials = [trophyless];
                },
                _ =>
                    Player.UserWorld.Application<Achievement>() is var achievements
                    && achievements.MemorialDayDic[MemorialDay().Guid].Config is not null
                    && achievements.RecentlyMemorials.Single() is AchievementBase recent
                    && recent.TrophyType == Trophied().TrophyType
                    && recent.GetIcon() is not null
            ),
            ["pictorial book entries and sets of a status that is none"] = (
                record =>
                {
                    var achievements = record.UserWorld.Application<Achievement>();
                    var row = WeaponSet();
                    // Each weapon of the set gets an entry of status 9, so the set is fully
                    // represented in the book. The entries only have to lose that status; the
                    // check does not say which one they get.
                    foreach (string id in row.SubItem)
                        achievements.WeaponPictorialBookDic[int.Parse(id)] = new WeaponPictorialBookItem
                        {
                            Id = int.Parse(id),
                            Status = (PictorialBookItemStatus)9,
                        };
                    // The set itself is spoiled in the same way, but here the result is fixed: it
                    // must come back as Complete.
                    var set = row.Convert();
                    set.Status = (PictorialBookItemStatus)9;
                    achievements.WeaponPictorialBookCollections[row.Id] = set;
                },
                _ =>
                    Player.UserWorld.Application<Achievement>() is var achievements
                    && achievements.WeaponPictorialBookDic.Values.All(entry =>
                        entry.Status != (PictorialBookItemStatus)9
                    )
                    && achievements.WeaponPictorialBookCollections[WeaponSet().Id].Status
                        == PictorialBookItemStatus.Complete
            ),
            ["a challenge and a day's challenge reward of a kind that is none"] = (
                record =>
                {
                    var comics = record.UserWorld.Application<DMComics>();
                    // The initializer runs after the constructor, so the state is made as EndLess
                    // and then given style 4. The login must bring EndLess back.
                    comics.ChallengeLevelDic[1] = new ChallengeLevelState(ChallengeLevelStyle.EndLess)
                    {
                        LevelStyle = (ChallengeLevelStyle)4,
                    };
                    // Dated today so that the day's reset leaves the entry below in place until it
                    // is checked.
                    record.UserWorld.DailyReset.LastResetTime = ServerComponent.NetworkTime;
                    // Here the unknown style is a key and not a value. The entry must not count as
                    // a notification, so the number is expected to be 0.
                    record.UserWorld.DailyReset.DmComicDailies[(ChallengeLevelStyle)4] = new DMComicDaily();
                },
                _ =>
                    Player.UserWorld.Application<DMComics>().ChallengeLevelDic[1].LevelStyle
                        == ChallengeLevelStyle.EndLess
                    && Player.UserWorld.Application<DMComics>().NotificationCount() == 0
            ),
            ["a soul to open next that is none"] = (
                record =>
                {
                    // With every soul unlocked there is none left to open next, so the login
                    // cannot repair the -1 by picking some soul that is still closed.
                    foreach (var soul in Enum.GetValues<DrawIdeaPerson>())
                        record.SoulResearchs[soul] = new SoulResearchData { IsUnLock = true };
                    record.CurrentUnLockDrawPerson = (DrawIdeaPerson)(-1);
                },
                // Every line is open, and the next soul, which is none, is kept so at the next login.
                _ => Player.CurrentUnLockDrawPerson == (DrawIdeaPerson)Enum.GetValues<DrawIdeaPerson>().Length
            ),
            ["research fed past its end, and fragments below none"] = (
                record =>
                {
                    // One value lies far above the range and one below it. Each is moved to its
                    // nearer end: 1e9 becomes Steps and -7 becomes 0, and both entries stay in
                    // their order.
                    record.SoulResearchs[DrawIdeaPerson.Girl] = new SoulResearchData
                    {
                        IsUnLock = true,
                        researchDatas = [new() { ResearchValue = 1e9f }, new() { ResearchValue = -7 }],
                    };
                    // Fragments are a balance of their own, apart from the research, and must come
                    // back as 0.
                    record.DrawIdeaFragments[DrawIdeaPerson.Girl] = -50;
                },
                _ =>
                    Player
                        .SoulResearchs[DrawIdeaPerson.Girl]
                        .researchDatas.Select(entry => entry.ResearchValue)
                        .SequenceEqual([UpgradeResearchFragmentItem.Steps, 0])
                    && Player.DrawIdeaFragments[DrawIdeaPerson.Girl] == 0
            ),
            ["a hundred thousand quests"] = (
                record =>
                {
                    var quests = record.UserWorld.Application<DailyQuest>();
                    // Repeat puts the same quest object into the list 100,006 times, but the file
                    // has to hold that many entries. After the login just DrawnCount + 1 may be
                    // left.
                    quests.Quests = [.. Enumerable.Repeat(new KeyQuest { Key = "Login" }, 100_006)];
                },
                _ => Player.UserWorld.Application<DailyQuest>().Quests.Count == DailyQuest.DrawnCount + 1
            ),
        };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutOfRangeCostsOnlyThatValueAndTheFileIsKeptAsItWas(string value)
    {
        // The bytes of the spoiled file are held on to, for comparison with the copy that the
        // login sets aside.
        byte[] bad = SaveChanged(s_OutOfRange[value].Spoil);
        // Started after the spoiled save is written, so that only the restart and the login are
        // timed.
        var clock = OwnTime.StartNew();

        var logged = Logged(StartAgainAndLogIn);

        // A limit on time, since a value such as the last possible date or a huge list could keep
        // the login busy without ever failing.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
        // The name stands for the rest of the record: the login must repair the old record and not
        // begin a new one.
        Assert.Equal("Kept", Player.PlayerName);
        Assert.True(s_OutOfRange[value].InRange(Player));
        // Single makes this strict: the player is told once, in one box, and the next line asks
        // the same of the log.
        Assert.Contains("out of range", Assert.Single(Shown<MessageBox>()).Content.Value.Value);
        Assert.Single(logged, line => line.Contains("out of range"));
        // The file set aside must equal the spoiled one byte for byte, so that nothing is lost if
        // the repair discards something.
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".damaged"));

        // Writes the repaired record, so the next login reads values that are already in range.
        Assert.True(Game.Save.SaveGame());
        StartAgainAndLogIn();
        // No message this time: a repaired value must itself count as in range, or the player
        // would be warned at every login.
        Assert.Empty(Shown<MessageBox>());
        // The pattern also matches names with something after .damaged, so a second copy under
        // another name would be found too.
        Assert.Single(Directory.GetFiles(Game.Save.DirPath, "*.damaged*"));
    }

    /// <summary>
    /// Any row will do here, as the check only needs the entry to find its Config again.
    /// </summary>
    private static AchievementConfigBase MemorialDay() =>
        Databases.Get<AchievementDatabase>().AchievementConfigBases[0];

    /// <summary>An achievement whose trophy is not the first, which a trophy that is none could be taken for.</summary>
    private static AchievementConfigBase Trophied() =>
        Databases
            .Get<CollectionDatabase>()
            .CollectionConfigBases.First(row => row.TrophyType != AchievementTrophyType.Bronze);

    /// <summary>
    /// The first set of the weapon book; its SubItem holds the weapon ids as text, which is why the
    /// case above parses them.
    /// </summary>
    private static PictorialBookCollectionConfigBase WeaponSet() =>
        Databases.Get<PictorialBookDatabase>().GetRows(PictorialBookType.Weapon)[0];

    /// <summary>
    /// Everything but price and stock is the same and valid, so a case spoils only what it passes
    /// in or changes afterwards. Stock is a long because one case needs a number beyond 32 bits.
    /// </summary>
    private static MarketItem Ware(long price, long stock) =>
        new MarketGeneralItem
        {
            ItemId = 60,
            Price = price,
            BuyLimit = stock,
            CostCurrencyType = CurrencyType.Money,
        };

    /// <summary>Today's quests, as drawn this day, so that the login keeps them.</summary>
    private static void TodaysQuests(UserData record, params QuestBase[] quests)
    {
        // Changes the quest application inside the record it is given, so it must run before that
        // record is saved.
        var day = record.UserWorld.Application<DailyQuest>();
        day.LastTaskRefreshTime = ServerComponent.NetworkTime;
        day.Quests = [.. quests];
    }

    /// <summary>
    /// One unit of money, a reward that is valid. Next to spoiled rewards it shows that the sound
    /// one in the same list keeps its content.
    /// </summary>
    private static SerializableReward PaidMoney() => new(GoalReward.GetGoalReward(CurrencyType.Money, 1));

    /// <summary>The escape, whose level lends its team zombies that the player does not own, and fields the team anew.</summary>
    private static void PastTheEscape(UserData record)
    {
        record.AnalyzeData.Enable = true;
        record.AnalyzeData.EventKey(Counters.EscapePrison, true);
    }
}
