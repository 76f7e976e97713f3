namespace Nerovia.Tests;

public sealed class WorldTests : RecordTest
{
    [Fact]
    public void TheShipComesFirstThenStaysAwayAndIsAlwaysFullyStocked()
    {
        var market = World.BlackMarket;
        for (int roll = 0; roll < 300; roll++)
        {
            int chance = market.NextProbability;
            World.HandleBlackMarket();
            Assert.True(market.IsShow ? chance > 0 : chance < 100);
            Assert.Equal(market.IsShow ? 0 : Math.Max(chance + 10, 20), market.NextProbability);
            Assert.Equal(
                market.IsShow ? (4, 4) : (0, 0),
                (market.Supplies.Count, market.Goods.DistinctBy(good => good.ItemId).Count())
            );
            if (!market.IsShow)
                continue;
            var yields = market.Supplies.Select(good =>
                (Databases.Items.FindItemConfig(good.ItemId) as MaterialExchangeItemConfig)?.ExchangeCurrencyType
            );
            Assert.All(BlackMarket.Materials, material => Assert.Contains(material, yields));
            Assert.True(
                market.Supplies.Count(good => good is MarketGeneralItem { CostCurrencyType: CurrencyType.Money }) >= 2
            );
        }
    }

    [Fact]
    public void ASaleNeedsStockAndMoneyAndSellingOutRaisesPrices()
    {
        var market = World.BlackMarket;
        var good = new MarketGeneralItem
        {
            BuyLimit = 3,
            Price = 100,
            CostCurrencyType = CurrencyType.Money,
        };
        market.Discount = 0.61f;
        Player.AddCurrency(CurrencyType.Money, 182);
        Assert.False(market.TryPay(good, 3));
        Player.AddCurrency(CurrencyType.Money, 818);
        Assert.False(market.TryPay(good, 4));

        Assert.True(market.TryPay(good, 3));
        Assert.Equal((817, 0), (Player.GetCurrencyValue(CurrencyType.Money), good.BuyLimit));
        Assert.InRange(market.Discount, 0.625f, 0.635f);
    }

    [Fact]
    public void ADayCoolsTheTopicsAndLetsResidentsChatAgain()
    {
        var feed = World.Application<SocialNetwork>();
        Assert.Equal([45, 44, 43, 42, 41, 40], feed.HomeBlogList);
        var story = new Trending { Id = 1, Heat = 5000 };
        feed.AddTrending(story, withNew: true);
        Player.AddFreePerson(0, default, 1, ChatPersonStyle.Human);
        Player.MotherBaseFreePersonChatDic[0].HasChatting = true;

        World.ModifyDateTime(TimeSpan.FromDays(1));

        Assert.Equal(new DateTime(2036, 6, 2), World.DateTime);
        Assert.Equal(10, feed.TrendingList.DistinctBy(topic => topic.Id).Count());
        Assert.Equal(feed.TrendingList.OrderByDescending(topic => topic.Heat), feed.TrendingList);
        Assert.True(feed.TrendingList[0] is { Id: 1, IsNew: false, Heat: > 4800 and <= 4900 });
        Assert.False(Player.MotherBaseFreePersonChatDic[0].HasChatting);
    }

    [Fact]
    public void APostCountsOneLikeHoweverOftenItIsLikedAndTakenBack()
    {
        var feed = World.Application<SocialNetwork>();
        var post = feed.BlogDic[SocialNetwork.FirstPosts[0]];
        long likes = post.LikeCount;

        for (int tap = 0; tap < 10; tap++)
            feed.ToggleLike(post);
        feed.ToggleLike(feed.BlogDic[SocialNetwork.FirstPosts[1]]);

        Assert.Equal((likes, false), (post.LikeCount, post.IsLike));
        Assert.DoesNotContain(post.Id, feed.HomeBlogList);
        Assert.Equal(2, Player.AnalyzeData.GetInt(Counters.Like));
    }

    [Fact]
    public void AnUploadCarriesTheSetUpAndIsRemembered()
    {
        LeaderBoardUploadData? sent = null;
        LeaderBoard.Uploading += upload => sent = upload;
        Player.EquipCharacterSkill.SetSkillB(1);
        Player.EquipCharacterSkill.SetSkillA(1);

        Player.Upgrade(0);

        Assert.Equal(
            ("Upgrade LeaderBoard", "1", 1),
            (sent!.LeaderBoardName, sent.Score, sent.BattleConfig.AbilitySkillLevel)
        );
        Assert.Equal([1, -1], sent.BattleConfig.SkillConfig);
        Assert.Equal("1", Player.AnalyzeData.StringValue[sent.LeaderBoardName].Value);
    }

    /// <summary>
    /// An upgrade bought in mid-battle set every stat from a new list of them (304 bytes), summed the levels with their
    /// enumerator boxed (40) and sent a set-up with new lists of the team and the skills (80): what is left is the upload
    /// and its set-up at the new level (the request that sends it is the server's).
    /// </summary>
    [Fact]
    public void AnUpgradeBoughtAgainMakesLittleBesidesItsUpload()
    {
        List<LeaderBoardUploadData> sent = [];
        LeaderBoard.Uploading += sent.Add;
        BytesOfAnUpgrade();
        sent.Capacity = 16;
        // The fewest of three: a level may unlock another upgrade and tell the player.
        Assert.InRange(Math.Min(Math.Min(BytesOfAnUpgrade(), BytesOfAnUpgrade()), BytesOfAnUpgrade()), 0, 150);
        var (first, last) = (sent[0].BattleConfig, sent[^1].BattleConfig);
        Assert.Equal((1, 4), (first.AbilitySkillLevel, last.AbilitySkillLevel));
        Assert.Same(first.TeamConfig, last.TeamConfig);
        Assert.Same(first.SkillConfig, last.SkillConfig);
    }

    /// <summary>
    /// An upgrade bought in a battle sent a score and a set-up made for it, 96 bytes: a level's start makes two of each
    /// ahead, and each is handed out once, so that what hears a score keeps it as its own, with what it was sent with.
    /// </summary>
    [Fact]
    public void UpgradesBoughtInABattleSendScoresMadeAsTheLevelStarted()
    {
        List<LeaderBoardUploadData> sent = new(16);
        LeaderBoard.Uploading += sent.Add;
        BytesOfAnUpgrade();
        long plain = Math.Min(BytesOfAnUpgrade(), BytesOfAnUpgrade());
        Player.UserWorld.Application<LeaderBoard>().ReadySpares();
        long[] readied = [BytesOfAnUpgrade(), BytesOfAnUpgrade(), BytesOfAnUpgrade()];

        Assert.Equal([plain - 96, plain - 96, plain], readied);
        Assert.Equal(sent.Count, sent.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(
            sent.Count,
            sent.Select(score => score.BattleConfig).Distinct(ReferenceEqualityComparer.Instance).Count()
        );
        Assert.Equal([1, 2, 3, 4, 5, 6], sent.Select(score => score.BattleConfig.AbilitySkillLevel));
        Assert.Equal(["1", "2", "3", "4", "5", "6"], sent.Select(score => score.Score));
    }

    /// <summary>What buying the first upgrade once more makes on this thread.</summary>
    private long BytesOfAnUpgrade()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Player.Upgrade(0);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
