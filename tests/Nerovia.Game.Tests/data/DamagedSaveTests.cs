using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Nerovia.Tests;

/// <summary>
/// Saves damaged in every way that a disk, a killed process or a meddling player can: each time the game is started
/// through the real login screen, says so once, and keeps every byte that it could not use. A load is held to what the
/// process allocates, so no other test runs beside them.
/// </summary>
[CollectionDefinition(nameof(DamagedSaveTests), DisableParallelization = true)]
[Collection(nameof(DamagedSaveTests))]
public sealed partial class DamagedSaveTests : UiTest
{
    private const string Outside = "outside";

    public DamagedSaveTests()
        : base(withGameContent: true) => Boot();

    private static UserData Player => UserData.Instance;
    private static string Id => UserLoginData.Instance.LoginId;
    private static string SavePath => Game.Save.PathOf(Id);

    public static TheoryData<string> Damages() => [.. s_Damages.Keys];

    private static readonly Dictionary<string, Func<byte[], byte[]>> s_Damages = new Dictionary<
        string,
        Func<byte[], byte[]>
    >
    {
        ["empty"] = _ => [],
        ["header only"] = file => file[..SaveFile.HeaderLength],
        ["signature and length flipped"] = file => Flip(Flip(file, 0), 13),
        ["length flipped"] = file => Flip(file, 14),
        ["gzip trailer flipped"] = file => Flip(file, file.Length - 6),
        ["gzip header flipped"] = file => Flip(file, SaveFile.HeaderLength),
        ["gzip bomb"] = _ => SaveFile.WithHeader(GZipUtil.Compress(new byte[256 << 20])),
        ["huge array"] = _ => SaveFile.WithHeader(GZipUtil.Compress(EndlessNulls())),
        ["deep nesting"] = _ => SaveFile.WithHeader(GZipUtil.Compress(Nested(100_000))),
        ["renamed member"] = file => InPlain(file, plain => Rename(plain, "Teams", "Teamz")),
        ["missing member"] = file => InPlain(file, plain => Rename(plain, "UserWorld", "UserWorle")),
        ["null collection"] = _ => SaveFile.WithHeader(GZipUtil.Compress(RecordWriter.Write(Without()))),
        ["empty teams"] = _ => SaveFile.WithHeader(GZipUtil.Compress(RecordWriter.Write(WithoutTeams()))),
    }
        .Concat(
            Enumerable
                .Range(1, 9)
                .Select(tenth =>
                    KeyValuePair.Create<string, Func<byte[], byte[]>>(
                        $"cut at {tenth}0%",
                        file => file[..(file.Length * tenth / 10)]
                    )
                )
        )
        .ToDictionary();

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSaveIsKeptAsideAndANewGameBegins(string damage)
    {
        byte[] good = SaveGood();
        byte[] bad = s_Damages[damage](good);
        File.WriteAllBytes(SavePath, bad);
        var clock = OwnTime.StartNew();
        long allocated = GC.GetTotalAllocatedBytes();

        StartAgainAndLogIn();

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
        Assert.InRange(GC.GetTotalAllocatedBytes() - allocated, 0, 2L << 30);
        Assert.Single(Shown<MessageBox>());
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".damaged"));
        Assert.Null(Player.PlayerName);
        Assert.True(Game.Save.SaveGame());
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".damaged"));
        TakeErrors();
    }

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
            ["a stack of items below nothing"] = (
                record => record.Item.Add(new Item(3, -5)),
                _ => !Player.Item.Exists(stack => stack.Count <= 0)
            ),
            ["a ship in port that pays the player to buy"] = (
                record =>
                {
                    var market = record.UserWorld.BlackMarket;
                    (market.IsShow, market.Discount, market.NextProbability) = (true, -0.5f, int.MaxValue);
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
                {
                    var day = record.UserWorld.Application<DailyQuest>();
                    day.LastTaskRefreshTime = ServerComponent.NetworkTime;
                    var paid = new SerializableReward(GoalReward.GetGoalReward(CurrencyType.Money, 1));
                    day.Quests =
                    [
                        new KeyQuest { Key = "never", Status = (QuestStatus)7 },
                        new KeyQuest
                        {
                            Key = "never",
                            Status = (QuestStatus)(-1),
                            QuestRewards = [paid],
                        },
                    ];
                },
                _ =>
                    Player
                        .UserWorld.Application<DailyQuest>()
                        .Quests.Select(quest => quest.Status)
                        .SequenceEqual([QuestStatus.NotComplete, QuestStatus.Claim])
            ),
            ["remembered rewards in a currency and of a soul that are none"] = (
                record =>
                {
                    var day = record.UserWorld.Application<DailyQuest>();
                    day.LastTaskRefreshTime = ServerComponent.NetworkTime;
                    var money = new SerializableReward(GoalReward.GetGoalReward(CurrencyType.Money, 1));
                    day.Quests =
                    [
                        new KeyQuest
                        {
                            Key = "never",
                            Status = QuestStatus.Claim,
                            QuestRewards =
                            [
                                money,
                                new(new GoalReward(GoalRewardType.Currency, new CurrencyReward((CurrencyType)99, 5))),
                                new(
                                    new GoalReward(
                                        GoalRewardType.SoulFragment,
                                        new SoulFragmentReward((DrawIdeaPerson)9, 3)
                                    )
                                ),
                            ],
                        },
                    ];
                },
                _ =>
                    Player.UserWorld.Application<DailyQuest>().Quests.Single().QuestRewards
                        is [{ Para: CurrencyReward }, { Para: null }, { Para: null }] rewards
                    && RewardPayment.Describe(rewards.Select(reward => reward.GetRewardDesc())).Length > 0
            ),
            ["wares paid in a currency and in fragments of a soul that are none"] = (
                record =>
                {
                    var market = record.UserWorld.BlackMarket;
                    (market.IsShow, market.Discount) = (true, 1);
                    market.Supplies = [Ware(price: 40, stock: 5), Ware(price: 40, stock: 5)];
                    ((MarketGeneralItem)market.Supplies[1]).CostCurrencyType = (CurrencyType)99;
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
                    var (memorial, collection) = (MemorialDay(), Trophied());
                    var achievements = record.UserWorld.Application<Achievement>();
                    achievements.MemorialDayDic[memorial.Guid] = memorial.Convert((AchievementType)5);
                    var trophyless = collection.Convert(AchievementType.Collection);
                    trophyless.TrophyType = (AchievementTrophyType)7;
                    achievements.CollectionBaseDic[collection.Guid] = trophyless;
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
                    foreach (string id in row.SubItem)
                        achievements.WeaponPictorialBookDic[int.Parse(id)] = new WeaponPictorialBookItem
                        {
                            Id = int.Parse(id),
                            Status = (PictorialBookItemStatus)9,
                        };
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
                    comics.ChallengeLevelDic[1] = new ChallengeLevelState(ChallengeLevelStyle.EndLess)
                    {
                        LevelStyle = (ChallengeLevelStyle)4,
                    };
                    record.UserWorld.DailyReset.LastResetTime = ServerComponent.NetworkTime;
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
                    foreach (var soul in Enum.GetValues<DrawIdeaPerson>())
                        record.SoulResearchs[soul] = new SoulResearchData { IsUnLock = true };
                    record.CurrentUnLockDrawPerson = (DrawIdeaPerson)(-1);
                },
                // Every line is open, and the next soul, which is none, is kept so at the next login.
                _ => Player.CurrentUnLockDrawPerson == (DrawIdeaPerson)Enum.GetValues<DrawIdeaPerson>().Length
            ),
            ["a hundred thousand quests"] = (
                record =>
                {
                    var quests = record.UserWorld.Application<DailyQuest>();
                    quests.Quests = [.. Enumerable.Repeat(new KeyQuest { Key = "Login" }, 100_006)];
                },
                _ => Player.UserWorld.Application<DailyQuest>().Quests.Count == DailyQuest.DrawnCount + 1
            ),
        };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutOfRangeCostsOnlyThatValueAndTheFileIsKeptAsItWas(string value)
    {
        byte[] bad = SaveChanged(s_OutOfRange[value].Spoil);
        var clock = OwnTime.StartNew();

        var logged = Logged(StartAgainAndLogIn);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
        Assert.Equal("Kept", Player.PlayerName);
        Assert.True(s_OutOfRange[value].InRange(Player));
        Assert.Contains("out of range", Assert.Single(Shown<MessageBox>()).Content.Value.Value);
        Assert.Single(logged, line => line.Contains("out of range"));
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".damaged"));

        Assert.True(Game.Save.SaveGame());
        StartAgainAndLogIn();
        Assert.Empty(Shown<MessageBox>());
        Assert.Single(Directory.GetFiles(Game.Save.DirPath, "*.damaged*"));
    }

    [Fact]
    public void AFileOutOfRangeIsKeptOnceHoweverOftenTheGameStartsOnIt()
    {
        byte[] bad = SaveChanged(s_OutOfRange["endless diamonds"].Spoil);

        // The login screen reads the file for the player's name, and the player closes the game there.
        for (int start = 0; start < 3; start++)
        {
            Restart();
            Boot();
            Assert.Single(Shown<MessageBox>());
        }
        StartAgainAndLogIn();

        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Game.Save.DirPath, "*.damaged*"))));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(8, 5)]
    public void ASaveOfALaterVersionIsNeitherReadNorReplaced(int offset, int bit)
    {
        byte[] later = Flip(SaveGood(), offset, bit);
        File.WriteAllBytes(SavePath, later);

        StartAgainAndLogIn();

        Assert.Contains("newer version", Assert.Single(Shown<MessageBox>()).Content.Value.Value);
        Player.PlayerName = "Would overwrite";
        Assert.False(Game.Save.SaveGame());
        Assert.Equal(later, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(Game.Save.DirPath, "*.damaged"));
        TakeErrors();
    }

    [Fact]
    public void AHeaderThatClaimsAnOlderVersionLosesNothing()
    {
        // Twenty-one with one bit lost: the steps from five on would make their members anew.
        Player.TagList.Add("kept");
        Player.AlreadyPurchaseItems.Add("bought");
        byte[] older = Flip(SaveGood(), 8, 4);
        File.WriteAllBytes(SavePath, older);

        StartAgainAndLogIn();

        Assert.Equal(
            ("Kept", "kept", "bought"),
            (Player.PlayerName, Player.TagList.Single(), Player.AlreadyPurchaseItems.Single())
        );
        Assert.Empty(Shown<MessageBox>());
    }

    [Fact]
    public void ADirectoryInPlaceOfTheSaveIsMovedAsideWhole()
    {
        SaveGood();
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);
        File.WriteAllText(Path.Combine(SavePath, "inside"), "kept");

        StartAgainAndLogIn();

        Assert.Single(Shown<MessageBox>());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath + ".damaged", "inside")));
        Assert.True(Game.Save.SaveGame());
        TakeErrors();
    }

    [Fact]
    public void NoLinkInTheSaveFolderLeadsAWriteOutsideIt()
    {
        SaveGood();
        string outside = Path.Combine(Host.DataDirectory, "..", Outside);
        File.WriteAllText(outside, "not a save");
        File.Delete(SavePath);
        File.CreateSymbolicLink(SavePath, outside);
        File.CreateSymbolicLink(SavePath + ".tmp", outside);

        StartAgainAndLogIn();
        Player.PlayerName = "Written";
        Assert.True(Game.Save.SaveGame());

        Assert.Single(Shown<MessageBox>());
        Assert.Equal("not a save", File.ReadAllText(outside));
        Assert.Equal("Written", Game.Save.LoadUserData(Id)!.PlayerName);
        Assert.False(Path.Exists(SavePath + ".tmp"));
        Assert.NotNull(new FileInfo(SavePath + ".damaged").LinkTarget);
        TakeErrors();
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("directory")]
    [InlineData("damaged")]
    public void WithoutItsAccountFileThePlayerStillFindsTheSave(string damage)
    {
        SaveGood();
        string account = Game.Save.PathOf(UserLoginData.FileName);
        File.Delete(account);
        if (damage == "directory")
            Directory.CreateDirectory(account);
        else if (damage == "damaged")
            File.WriteAllText(account, "garbage");

        StartAgainAndLogIn();

        Assert.Equal("Kept", Player.PlayerName);
        TakeErrors();
    }

    [Theory]
    [InlineData("ro")]
    [InlineData("full")]
    public void ASaveFolderThatTakesNoWritesIsToldOnceAndKeepsTheSave(string trouble)
    {
        // A small disk of its own is made by mounting one, which only a privileged Linux user may.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return;
        byte[] good = SaveGood();
        string folder = Game.Save.DirPath.TrimEnd('/');
        Directory.Move(folder, folder + ".real");
        Directory.CreateDirectory(folder);
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder))
        {
            Directory.Delete(folder);
            Directory.Move(folder + ".real", folder);
            return;
        }
        try
        {
            foreach (string file in Directory.GetFiles(folder + ".real"))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            if (trouble == "ro")
                Mount(folder, "remount,ro");
            else
                Fill(folder);

            StartAgainAndLogIn();
            Player.PlayerName = "Not written";
            Assert.False(Game.Save.SaveGame());
            Assert.False(Game.Save.SaveGame());

            Assert.Single(Shown<MessageBox>());
            Assert.Equal(good, File.ReadAllBytes(SavePath));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Game.CenterControl.CanSave = false;
            Run("umount", folder);
        }
        TakeErrors();
    }

    private static void Boot()
    {
        Scenes.Load("Boot");
        StepUntil(() => Game.IsLaunched && Game.Splash.IsHide);
    }

    private static byte[] SaveGood()
    {
        (Player.PlayerId, Player.HasSawOpening, Player.PlayerName) = (Id, true, "Kept");
        Player.Activate();
        Assert.True(Game.Save.SaveGame());
        return File.ReadAllBytes(SavePath);
    }

    /// <summary>Saves a good record and puts in its place a copy with <paramref name="change"/> made, written as it stands.</summary>
    private static byte[] SaveChanged(Action<UserData> change)
    {
        SaveGood();
        var record = Copy();
        change(record);
        byte[] file = SaveFile.WithHeader(GZipUtil.Compress(RecordWriter.Write(record)));
        File.WriteAllBytes(SavePath, file);
        return file;
    }

    private static List<T> Shown<T>()
        where T : Behaviour => [.. Scenes.FindAll<T>().Where(found => found.Node.ActiveInHierarchy)];

    private void StartAgainAndLogIn()
    {
        Restart();
        Boot();
        var screen = Scenes.Find<LandScene>()!;
        screen.Agree.IsOn = true;
        screen.Enter.Click();
        StepUntil(() => Game.CenterControl.CanSave && !Game.HUD.Loading.IsInLoading, seconds: 30);
    }

    private static byte[] Flip(byte[] file, int at, int bit = 0)
    {
        byte[] flipped = [.. file];
        flipped[at] ^= (byte)(1 << bit);
        return flipped;
    }

    private static byte[] InPlain(byte[] file, Func<byte[], byte[]> change) =>
        SaveFile.WithHeader(GZipUtil.Compress(change(GZipUtil.Decompress(file[SaveFile.HeaderLength..], 1 << 30))));

    private static byte[] Rename(byte[] plain, string from, string to)
    {
        byte[] name = [(byte)from.Length, .. Encoding.UTF8.GetBytes(from)];
        int at = plain.AsSpan().IndexOf(name);
        Assert.True(at > 0, $"No member {from}.");
        byte[] renamed = [.. plain];
        Encoding.UTF8.GetBytes(to).CopyTo(renamed, at + 1);
        return renamed;
    }

    private static AchievementConfigBase MemorialDay() =>
        Databases.Get<AchievementDatabase>().AchievementConfigBases[0];

    /// <summary>An achievement whose trophy is not the first, which a trophy that is none could be taken for.</summary>
    private static AchievementConfigBase Trophied() =>
        Databases
            .Get<CollectionDatabase>()
            .CollectionConfigBases.First(row => row.TrophyType != AchievementTrophyType.Bronze);

    private static PictorialBookCollectionConfigBase WeaponSet() =>
        Databases.Get<PictorialBookDatabase>().GetRows(PictorialBookType.Weapon)[0];

    private static MarketItem Ware(long price, long stock) =>
        new MarketGeneralItem
        {
            ItemId = 60,
            Price = price,
            BuyLimit = stock,
            CostCurrencyType = CurrencyType.Money,
        };

    private static UserData Copy() => SaveFile.Decode<UserData>(new MemoryStream(SaveFile.Encode(Player)));

    private static UserData Without()
    {
        var record = Copy();
        record.CompleteLevelDetailDic = null!;
        return record;
    }

    private static UserData WithoutTeams()
    {
        var record = Copy();
        record.Teams.Clear();
        return record;
    }

    private static byte[] Nested(int depth)
    {
        var record = Copy();
        var reward = new SerializableReward(GoalReward.GetGoalReward(CurrencyType.Money, 1));
        for (int i = 0; i < depth; i++)
            reward = new SerializableReward(new GoalReward(GoalRewardType.Item, reward));
        record.UserWorld.Application<DailyQuest>().Quests.Add(new KeyQuest { Key = "deep", QuestRewards = [reward] });
        return RecordWriter.Write(record);
    }

    /// <summary>A record whose list of tags claims two thousand million nulls in a few bytes.</summary>
    private static byte[] EndlessNulls()
    {
        const int Length = 2_000_000_000;
        const string Strings = "[[System.String, mscorlib]]";
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        object[] parts =
        [
            .. (object[])[(byte)0, 1, -1, 1, 0],
            .. (object[])[(byte)12, 2, "Nerovia"],
            .. (object[])[(byte)5, 1, "Nerovia.UserData", 1, "TagList", (byte)2, 2],
            .. (object[])[(byte)4, 3, "System.Collections.Generic.HashSet`1" + Strings, 1, "Elements", (byte)6],
            .. (object[])[(byte)17, 4, Length, (byte)14, Length, (byte)11],
        ];
        foreach (object part in parts)
            if (part is string text)
                writer.Write(text);
            else
                writer.Write(part is byte single ? [single] : BitConverter.GetBytes((int)part));
        return stream.ToArray();
    }

    private static void Mount(string folder, string options) =>
        Assert.True(Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder), "The disk could not be mounted.");

    private static void Fill(string folder)
    {
        try
        {
            using var filler = File.OpenWrite(Path.Combine(folder, "filler"));
            filler.Write(new byte[1 << 20]);
        }
        catch (IOException) { }
    }

    private static bool Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
