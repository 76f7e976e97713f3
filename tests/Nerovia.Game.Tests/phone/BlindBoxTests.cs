/*
 * Checks the blind boxes from the draw to the shops around them. BlindBoxBuyDialog takes coupons
 * or diamonds and shows OpenBlindBoxDialog, which draws the rewards by weight and reveals them
 * when its panel is clicked. A skin already owned is paid back in box coins, which BlindBoxPanel
 * takes for the goods on its weekly list. Dialogs load and animate over time, so the tests step
 * the game between a click and what they expect of it, and they set the player's currencies first,
 * as these live in the shared UserData.Instance.
 */
namespace Nerovia.Tests;

public sealed class BlindBoxTests : GameTest
{
    private static UserData Player => UserData.Instance;

    /// <summary>
    /// One reward group for each weight, at a cost of 30 diamonds. The groups differ in coins (10,
    /// 20, 30…) and money (1, 2, 3…), so they can be told apart.
    /// </summary>
    private static BlindBoxConfig Box(params int[] weights) =>
        new()
        {
            Guid = "box",
            Icon = null!,
            Name = "Box",
            Cost = new CurrencyReward(CurrencyType.Diamond, 30),
            BlindBoxRewards =
            [
                .. weights.Select(
                    (weight, i) =>
                        new BlindBoxReward
                        {
                            Weight = weight,
                            BlindBoxCoin = 10 * (i + 1),
                            GoalRewards = [GoalReward.GetGoalReward(CurrencyType.Money, i + 1)],
                        }
                ),
            ],
        };

    /// <summary>
    /// Weights 0, 5, 5 add up to the bounds 0, 0, 5, 10, and a roll belongs to the first group
    /// whose upper bound it doesn't pass: 5 is still group 1, 6 is group 2. Rolls start at 1, so a
    /// group of weight 0 can't come up.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 5 }, 1, 1)]
    [InlineData(new[] { 0, 5, 5 }, 5, 1)]
    [InlineData(new[] { 0, 5, 5 }, 6, 2)]
    [InlineData(new[] { 50, 30, 20 }, 50, 0)]
    [InlineData(new[] { 50, 30, 20 }, 51, 1)]
    [InlineData(new[] { 50, 30, 20 }, 100, 2)]
    public void ADrawFallsInTheGroupOfItsWeight(int[] weights, int r, int group)
    {
        // The leading 0 is the lower bound of the first group, which makes the list one longer
        // than the weights.
        var cumulative = new List<int> { 0 };
        foreach (int weight in weights)
            cumulative.Add(cumulative[^1] + weight);

        Assert.Equal(group, OpenBlindBoxDialog.GetWeightIndex(cumulative, r));
    }

    [Fact]
    public void AnOwnedSkinIsRefundedAndOnlyTheFirstOfTwoNewOnesIsNew()
    {
        var box = Box(1);
        // The box's only group now gives a skin, so all three draws must bring the same one.
        box.BlindBoxRewards[0].GoalRewards =
        [
            new GoalReward(GoalRewardType.ZombieSkin, new ZombieSkinReward(Rows.Unit("brute"), 1)),
        ];
        Player.SetCurrencyValue(CurrencyType.BlindBoxCoin, 0);

        var drawn = OpenBlindBoxDialog.Draw(Player, box, 3);

        // The first draw unlocks the skin at once, so the two after it find it owned and each pays
        // back the group's 10 coins, 20 in all.
        Assert.Equal([true, false, false], drawn.Select(reward => reward.IsNew));
        Assert.Equal(20, Player.GetCurrencyValue(CurrencyType.BlindBoxCoin));
        Assert.True(Player.IsZombieSkinUnLock(Rows.Unit("brute"), 1));
    }

    /// <summary>
    /// Coupons pay for all the boxes or for none. With 5 or even 9 of them, ten boxes cost diamonds
    /// and the coupons stay. Ten boxes are priced as nine: 9 × 30 = 270, which leaves 730.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 4, 1000)]
    [InlineData(5, 10, 5, 1000 - 9 * 30)]
    [InlineData(9, 10, 9, 1000 - 9 * 30)]
    [InlineData(10, 10, 0, 1000)]
    public void CouponsPayOnlyWhenThereAreEnough(int coupons, int boxes, int couponsLeft, double diamondsLeft)
    {
        Player.SetCurrencyValue(CurrencyType.BlindBoxCoupon, coupons);
        Player.SetCurrencyValue(CurrencyType.Diamond, 1000);
        var dialog = Open<BlindBoxBuyDialog>(Box(1));

        Assert.True(dialog.Buy(boxes));

        Assert.Equal(couponsLeft, Player.GetCurrencyValue(CurrencyType.BlindBoxCoupon));
        Assert.Equal(diamondsLeft, Player.GetCurrencyValue(CurrencyType.Diamond));
    }

    [Fact]
    public void ABoxThatCannotBePaidForOpensNothing()
    {
        Player.SetCurrencyValue(CurrencyType.BlindBoxCoupon, 0);
        // One diamond short of the price.
        Player.SetCurrencyValue(CurrencyType.Diamond, 29);
        var dialog = Open<BlindBoxBuyDialog>(Box(1));

        Assert.False(dialog.Buy(1));
        // Gives an opening that was wrongly started the time to appear.
        StepSeconds(0.5f);

        Assert.Equal(29, Player.GetCurrencyValue(CurrencyType.Diamond));
        Assert.Empty(Shown<OpenBlindBoxDialog>());
    }

    [Fact]
    public void TwoQuickTapsOnBuyPayForOneOpeningThatStillOpens()
    {
        Player.SetCurrencyValue(CurrencyType.BlindBoxCoupon, 0);
        Player.SetCurrencyValue(CurrencyType.Diamond, 1000);
        var dialog = Open<BlindBoxBuyDialog>(Box(1));
        // Taken before the first tap, so that the second lands on the same spot whatever has
        // become of the button.
        var buy = dialog.BuyBtn.Node.ScreenRect().Center;

        // The second tap comes before the opening has loaded.
        Click(buy);
        Input.Post(InputEvent.Press(Key.MouseLeft));
        Input.Post(InputEvent.Release(Key.MouseLeft));
        Step();
        StepSeconds(1.5f);

        var opening = Assert.Single(Shown<OpenBlindBoxDialog>());
        // 1000 less a single price of 30.
        Assert.Equal(970, Player.GetCurrencyValue(CurrencyType.Diamond));
        // Paying once isn't enough: the opening must also still answer a click after the second
        // tap.
        Click(opening.ShowPanel);
        StepSeconds(1);
        Assert.Equal(1, opening.m_CurrentGrandRewardCount);
    }

    [Fact]
    public void TheClosedBoxOpensOnceAndOnlyOnceItHasLanded()
    {
        Player.SetCurrencyValue(CurrencyType.Diamond, 1000);
        var dialog = Open<BlindBoxBuyDialog>(Box(1, 1));
        dialog.Buy(10);
        // Long enough for the opening to be shown, but not for its box to land, so the click that
        // follows must be ignored.
        Step(2);
        var opening = Assert.Single(Shown<OpenBlindBoxDialog>());

        opening.ShowPanel.Click();
        Assert.Equal(0, opening.m_CurrentGrandRewardCount);
        StepSeconds(1);
        opening.ShowPanel.Click();
        // A second click on the box already opening must not reveal another reward, so the count
        // below is 1 although ten were drawn.
        opening.ShowPanel.Click();
        StepSeconds(1);

        Assert.Equal(1, opening.m_CurrentGrandRewardCount);
        Assert.Equal(10, opening.m_RewardDataList.Count);
    }

    /// <summary>
    /// A skin that a box has just given stands in the shops that were listed before it: their buy takes nothing for it,
    /// and the box shop's row shows it owned once the opening has closed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkinThatABoxHasGivenSinceTheShopWasListedIsNotSoldAgain(bool newYear)
    {
        var skin = new GoalReward(GoalRewardType.ZombieSkin, new ZombieSkinReward(Rows.Unit("brute"), 1));
        var coin = newYear ? CurrencyType.GlutinousRiceBall : CurrencyType.BlindBoxCoin;
        var good = new CoinExchangeConfig { Cost = new CurrencyReward(coin, 60), GoalReward = skin };
        Player.SetCurrencyValue(coin, 100);
        bool refreshed = false;
        Button buy;
        // The two dialogs are set up alike but are different classes, so each branch hands over
        // just its buy button and sets the same callback.
        if (newYear)
        {
            var festival = Open<NewYearCoinBuyDialog>(good);
            (buy, festival.OnCallBack) = (festival.BuyBtn, () => refreshed = true);
        }
        else
        {
            var shop = Open<BlindBoxCoinBuyDialog>(good);
            (buy, shop.OnCallBack) = (shop.BuyBtn, () => refreshed = true);
        }

        // The skin has to come after the dialog was opened. Given earlier, it would be known when
        // the good was listed, and the check at the moment of buying would go untested.
        GoalComponent.InvokeReward(skin);
        buy.Click();
        StepSeconds(0.5f);

        // The price was 60, so an untouched 100 shows that nothing was sold. The callback must run
        // even so, as it is what lets the list behind show the skin as owned.
        Assert.Equal(100, Player.GetCurrencyValue(coin));
        Assert.True(refreshed);
        Assert.Empty(Shown<NewSkinDialog>());
    }

    [Fact]
    public void TheBoxShopsRowsFollowWhatAnOpeningGave()
    {
        var hud = Game.MainHUD;
        hud.OnUserDataLoad();
        Click(Assert.Single(hud.Node.GetAllInChildren<ShopButtons>()).OpenBlindBoxBtn);
        StepUntil(() => Shown<BlindBoxPanel>() is [_], 5);
        var panel = Shown<BlindBoxPanel>()[0];
        var rows = panel.CoinProductGroup.GetAllInChildren<BlindBoxCoinItem>();
        var row = rows.First(item => item.Value.GoalReward.Para is ZombieSkinReward);
        var skin = (ZombieSkinReward)row.Value.GoalReward.Para!;
        // The row must start as not owned, or the check at the end would prove nothing.
        Assert.False(row.IsHasTip.Active);

        Player.UnLockZombieSkin(skin.ZombieId, skin.SkinId);
        // Unlocking alone doesn't redraw the rows; this message makes the panel look again at what
        // the player owns.
        Game.Message.SendUIMessage(BlindBoxPanel.UpdateBlindBoxCoin);
        Step();

        Assert.True(row.IsHasTip.Active);
        Assert.False(row.ClickBtn.Interactable);
    }

    [Fact]
    public void TheWeeklyPickHoldsForAWeekAndChangesOnMonday()
    {
        // Eight goods costing 1 to 8, so that a cost names its good.
        var database = new BlindBoxDatabase
        {
            BlindBoxCoinChangeRandomPool =
            [
                .. Enumerable
                    .Range(1, 8)
                    .Select(i => new CoinExchangeConfig
                    {
                        Cost = new CurrencyReward(CurrencyType.BlindBoxCoin, i),
                        GoalReward = GoalReward.GetGoalReward(CurrencyType.Money, i),
                    }),
            ],
        };
        long[] Pick(DateTime day) =>
            [.. BlindBoxPanel.GetRandomCoinCostSkin(database, day).Select(good => good.Cost.Count)];

        var tuesday = new DateTime(2026, 12, 1);
        Assert.Equal(4, Pick(tuesday).Length);
        // Five days after the Tuesday is Sunday, still the same week; six days after is Monday,
        // when the pick changes.
        Assert.Equal(Pick(tuesday), Pick(tuesday.AddDays(5)));
        Assert.NotEqual(Pick(tuesday), Pick(tuesday.AddDays(6)));
        // With two goods left in the pool, fewer than the usual four, the pick gives both and
        // neither fails nor repeats one.
        database.BlindBoxCoinChangeRandomPool.RemoveRange(2, 6);
        Assert.Equal(2, Pick(tuesday).Length);
    }

    /// <summary>Before a box is bought, its name is clear of the buttons on its card, whichever box it is.</summary>
    [Fact]
    public void ABoxsNameIsClearOfTheButtonsOnItsCard()
    {
        foreach (var box in BlindBoxPanel.Listed(Databases.Get<BlindBoxDatabase>()))
        {
            var dialog = Open<BlindBoxAdvanceDialog>(box);
            var name = dialog.BlindBoxInfo.Find("Name")!.Require<Text>();
            Assert.Equal($"{box.BoxName}", name.Value);
            AssertClearOf(name, dialog.BlindBoxInfo.Find("SeeContentBtn")!, dialog.BlindBoxInfo.Find("CloseBtn")!);
            // Each dialog is gone before the next opens, so the search for windows and the layout
            // concern one box at a time.
            dialog.Dispose();
            Step();
        }
    }

    /// <summary>The app's name gives way to the coins and the free diamonds beside it, however many the coins.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(400)]
    [InlineData(99_999)]
    public void TheHeadersNameFitsBesideTheCoins(long coins)
    {
        Player.SetCurrencyValue(CurrencyType.BlindBoxCoin, coins);
        var hud = Game.MainHUD;
        hud.OnUserDataLoad();
        Click(Assert.Single(hud.Node.GetAllInChildren<ShopButtons>()).OpenBlindBoxBtn);
        StepUntil(() => Shown<BlindBoxPanel>() is [_], 5);
        Step();

        var panel = Shown<BlindBoxPanel>()[0];
        var name = panel.Node.Find("TopNavigationBar/Title")!.Require<Text>();
        // Were the button hidden, being clear of it would mean nothing.
        Assert.True(panel.GetFreeDiamondBtn.Node.ActiveInHierarchy);
        AssertClearOf(name, panel.GetFreeDiamondBtn.Node);
        // The header reads from the left: name, free diamonds, coins. The button must end before
        // the coins' group begins, even when a long number widens that group.
        Assert.True(panel.GetFreeDiamondBtn.Node.ScreenRect().XMax <= panel.BlindBoxCoin.Node.Parent!.ScreenRect().X);
    }

    /// <summary>
    /// An odd last box takes a row of its own: 3 boxes need 2 rows and a height of 840, 9 need 5
    /// and 2100. No boxes give a height of 0, and the width stays 680.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 5)]
    public void TheShelfIsTwoBoxesARow(int boxes, int rows) =>
        Assert.Equal(new Vector2(680, 420 * rows), BlindBoxPanel.GridSize(boxes));
}
