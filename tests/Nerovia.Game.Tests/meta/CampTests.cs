/*
 * Drives the camp's windows as a player would: soul research, the black market, upgrade permits,
 * the warehouse shelves and the concept game. Each test sets up the player's buildings, fragments,
 * items or market stock first, because the windows are filled from them on opening. It then
 * clicks, holds or types, steps the engine until dialogs and bars have caught up, and compares the
 * window with the player's data. The helpers at the end hold the click paths that several tests
 * share, and they expect their window or dialog to be open where they do not open it themselves.
 */
namespace Nerovia.Tests;

public sealed class CampTests : GameTest
{
    private static UserData Player => UserData.Instance;

    [Fact]
    public void EachResearchEntryShowsItsOwnProgressAndAHeldButtonPaysUntilItIsDone()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.UpgradeZombie);
        Player.ConstructionComplete(MotherBaseBuildingType.DrawIdea);
        // The unit is taken away so that its return proves the finished research granted it.
        Player.ZombieDetailDic.Remove(Rows.Unit("sage"));
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 250);
        var girl = Player.SoulResearchs[DrawIdeaPerson.Girl];
        girl.IsUnLock = true;
        // Data exists for the first two entries only; the third has none and must read 0.
        girl.researchDatas.AddRange([new() { ResearchValue = 100 }, new() { ResearchValue = 7 }]);
        var window = OpenWindow<UpgradeZombieBuildingWindow>(MotherBaseBuildingType.UpgradeZombie);
        Click(window.ResearchCenterBtn);
        Step(2);

        var entries = Shown<UpgradeResearchFragmentItem>();
        Assert.Equal([100f, 7f, 0f], entries.Select(entry => entry.Data.ResearchValue));
        var first = entries[0];
        Press(first.ResearchBtn.Node.ScreenRect().Center);
        StepSeconds(0.2f);
        // A button held for 0.2 seconds has not paid yet.
        Assert.Equal(250, Player.DrawIdeaFragments[DrawIdeaPerson.Girl]);
        StepSeconds(5);
        Release();
        Step();

        // The entry started at 100 and ends at 300, so 200 of the 250 fragments are spent and 50
        // are left, although the button was held on.
        Assert.Equal(300f, first.Data.ResearchValue);
        Assert.True(first.Data.IsUnLock && first.CompleteIcon.Active);
        Assert.Equal(50, Player.DrawIdeaFragments[DrawIdeaPerson.Girl]);
        Assert.True(Player.ZombieDetailDic.ContainsKey(Rows.Unit("sage")));
        Assert.Equal("300/300", first.SliderText.PlainText);
        // The neighbouring entry keeps its 7: holding one button feeds one entry.
        Assert.Equal(7f, entries[1].Data.ResearchValue);
    }

    /// <summary>The game may be closed, and saved, while the bar of an opening line fills.</summary>
    [Fact]
    public void AGameSavedWhileALineOpensOffersTheNextSoulAfterwards()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.UpgradeZombie);
        Player.ConstructionComplete(MotherBaseBuildingType.DrawIdea);
        // Each soul gets exactly the opening price, so a paid opening leaves 0, and the Witch can
        // be offered next.
        Player.AddSoulFragments(DrawIdeaPerson.Girl, UpgradeResearchCenterLogic.OpeningPrice);
        Player.AddSoulFragments(DrawIdeaPerson.Witch, UpgradeResearchCenterLogic.OpeningPrice);
        var window = OpenWindow<UpgradeZombieBuildingWindow>(MotherBaseBuildingType.UpgradeZombie);
        Click(window.ResearchCenterBtn);
        Step(2);
        var page = Shown<UpgradeResearchCenterLogic>().Single();
        Click(page.StartResearchBtn);
        // A single step, so the save falls while the bar is still filling.
        Step();
        Game.CenterControl.SaveGame();

        // Reads the save back as separate data. The open line, the payment and the next soul must
        // all be in it already; if one waited for the bar, a game closed now would load half an
        // opening.
        var saved = Game.Save.LoadUserData(Player.PlayerId)!;
        Assert.True(saved.SoulResearchs[DrawIdeaPerson.Girl].IsUnLock);
        Assert.Equal(0, saved.DrawIdeaFragments[DrawIdeaPerson.Girl]);
        Assert.Equal(DrawIdeaPerson.Witch, saved.CurrentUnLockDrawPerson);
        // Lets the bar finish: its end must not move the offer on a second time, and the button
        // returns for the Witch.
        StepSeconds(3);
        Assert.Equal(DrawIdeaPerson.Witch, Player.CurrentUnLockDrawPerson);
        Assert.True(page.StartResearchBtn.Node.ActiveInHierarchy);
    }

    /// <summary>An older build named the next soul only once the bar was full, so such a save names an open line.</summary>
    [Fact]
    public void ASaveThatNamesAnOpenLineAsTheNextOffersTheSoulAfterIt()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.UpgradeZombie);
        Player.ConstructionComplete(MotherBaseBuildingType.DrawIdea);
        // Adds no fragments, but comes before the Girl's research is looked up on the next line.
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 0);
        Player.SoulResearchs[DrawIdeaPerson.Girl].IsUnLock = true;
        Player.AddSoulFragments(DrawIdeaPerson.Witch, UpgradeResearchCenterLogic.OpeningPrice);
        // Puts the save into the odd state: the soul named as next is one whose line is already
        // open.
        Player.CurrentUnLockDrawPerson = DrawIdeaPerson.Girl;
        var window = OpenWindow<UpgradeZombieBuildingWindow>(MotherBaseBuildingType.UpgradeZombie);
        Click(window.ResearchCenterBtn);
        Step(2);
        var page = Shown<UpgradeResearchCenterLogic>().Single();
        Click(page.StartResearchBtn);
        StepSeconds(3);

        // The click opened the Witch's line and not the Girl's again; her price is spent and the
        // Robot is now next.
        Assert.True(Player.SoulResearchs[DrawIdeaPerson.Witch].IsUnLock);
        Assert.Equal(
            (0, DrawIdeaPerson.Robot),
            (Player.DrawIdeaFragments[DrawIdeaPerson.Witch], Player.CurrentUnLockDrawPerson)
        );
    }

    [Fact]
    public void ATapFeedsOneFragmentAndNothingWithoutFragments()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.DrawIdea);
        // One fragment for two taps: the first raises the value to 1, the second finds nothing to
        // spend and must not push the stock below 0.
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 1);
        Player.SoulResearchs[DrawIdeaPerson.Girl].IsUnLock = true;
        var entry = TapTheFirstResearchTwice();
        Assert.Equal(1f, entry.Data.ResearchValue);
        Assert.Equal(0, Player.DrawIdeaFragments[DrawIdeaPerson.Girl]);
    }

    /// <summary>An entry that a damaged save left full but not done, or between two steps, pays out at the next tap.</summary>
    [Theory]
    [InlineData(UpgradeResearchFragmentItem.Steps)]
    [InlineData(UpgradeResearchFragmentItem.Steps - 0.5f)]
    public void AnEntryAtItsEndPaysOutAtTheNextTap(float value)
    {
        Player.ConstructionComplete(MotherBaseBuildingType.DrawIdea);
        Player.ZombieDetailDic.Remove(Rows.Unit("sage"));
        // Three fragments and two taps leave 2 in both cases. One tap finishes the entry for a
        // single fragment, even when its value is already full, and the other costs nothing.
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 3);
        Player.SoulResearchs[DrawIdeaPerson.Girl].IsUnLock = true;
        Player.SoulResearchs[DrawIdeaPerson.Girl].researchDatas.Add(new() { ResearchValue = value });
        var entry = TapTheFirstResearchTwice();

        Assert.True(entry.Data.IsUnLock && Player.ZombieDetailDic.ContainsKey(Rows.Unit("sage")));
        Assert.Equal(2, Player.DrawIdeaFragments[DrawIdeaPerson.Girl]);
    }

    [Fact]
    public void AShelfCellShowsNothingOfTheWareThatItShowedBefore()
    {
        var market = Player.UserWorld.BlackMarket;
        MarketItem Ware(int item, long stock) =>
            new MarketGeneralItem
            {
                ItemId = item,
                BuyLimit = stock,
                Price = 10,
                CostCurrencyType = CurrencyType.Money,
            };
        (market.IsShow, market.Discount) = (true, 1);
        // The first supply has no stock left, which gives the sold-out tag.
        market.Supplies = [Ware(60, 0), Ware(61, 3)];
        // The player already owns the item that is offered among the goods, so that slot carries
        // the other tag, AlreadySellTag.
        Player.ClaimItem(10, 1);
        market.Goods = [Ware(10, 1)];
        OpenWindow<BlackMarketBuildingWindow>(MotherBaseBuildingType.BlackMarket);
        Step(2);
        // The first cell shows the supplies, the second the goods.
        var cells = Shown<BlackMarketCell>();
        var soldOut = cells[0].ItemSlots[0];
        Assert.True(soldOut.AlreadySoldOutTag.Active);
        Assert.Null(soldOut.DetailBtn.OnClick);
        Assert.True(cells[1].ItemSlots[0].AlreadySellTag.Active);

        // The same two cells are filled with other wares, without being made anew. Tags, stock and
        // click handler all have to be set again, or the old ware shows through.
        cells[0].UpdateContent(new BlackMarketShelf(Player, [Ware(61, 3)], null));
        cells[1].UpdateContent(new BlackMarketShelf(Player, [Ware(62, 2)], null));
        Assert.False(soldOut.AlreadySoldOutTag.Active || soldOut.AlreadySellTag.Active);
        Assert.Equal("3", soldOut.BuyLimit.PlainText);
        Assert.NotNull(soldOut.DetailBtn.OnClick);
        Assert.False(cells[1].ItemSlots[0].AlreadySellTag.Active);
        Assert.Equal("2", cells[1].ItemSlots[0].BuyLimit.PlainText);
    }

    /// <summary>Plans go into their building, so once it stands the ship's copy would buy nothing.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlansForABuildingThatStandsAreNotForSale(bool built)
    {
        const int Plans = 5;
        var market = Player.UserWorld.BlackMarket;
        (market.IsShow, market.Discount, market.Supplies) = (true, 1, []);
        market.Goods =
        [
            new MarketGeneralItem
            {
                ItemId = Plans,
                BuyLimit = 1,
                Price = 900,
            },
        ];
        // Plans in hand or a standing building would each affect the offer, so both are cleared
        // and built alone decides.
        Player.UseItem(Plans, Player.GetItemCount(Plans));
        Player.MotherBaseBuildingLevelDic.Remove(MotherBaseBuildingType.DrawIdea);
        if (built)
            Player.ConstructionComplete(MotherBaseBuildingType.DrawIdea);
        OpenWindow<BlackMarketBuildingWindow>(MotherBaseBuildingType.BlackMarket);
        Step(2);

        // The goods keep the second cell even though there are no supplies.
        var slot = Shown<BlackMarketCell>()[1].ItemSlots[0];
        Assert.Equal(Plans, slot.Value.ItemId);
        Assert.Equal(built, slot.AlreadySellTag.Active);
        // The tag and the missing click handler go together: a ware that is not for sale cannot be
        // opened either.
        Assert.Equal(built, slot.DetailBtn.OnClick is null);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void APermitRaisesTheChosenBuildingOnlyWhileThePlayerHasOne(int permits, int level)
    {
        Player.ConstructionComplete(MotherBaseBuildingType.Brain);
        // The permit is there when the dialog opens in both cases, so the building is listed
        // either way.
        Player.ClaimItem(Constant.BuildingUpgradeApplyId, 1);
        var dialog = Open<SelectUpgradeBuildingDialog>();
        Step(2);
        Assert.Contains(
            (MotherBaseBuildingType.Brain, Databases.Buildings.Tables[MotherBaseBuildingType.Brain]),
            SelectUpgradeBuildingDialog.Raisable(Player)
        );
        // Takes the permit away behind the open dialog. Confirming must look for it again, and
        // leave the level at 1.
        if (permits == 0)
            Player.UseItem(Constant.BuildingUpgradeApplyId, 1);
        double money = Player.GetCurrencyValue(CurrencyType.BuildingMaterial);
        RaiseWithThePermit(MotherBaseBuildingType.Brain);
        Step(2);

        Assert.Equal(level, Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Brain]);
        Assert.False(Player.HasItem(Constant.BuildingUpgradeApplyId));
        // A permit replaces the price, so the building material stays as it was.
        Assert.Equal(money, Player.GetCurrencyValue(CurrencyType.BuildingMaterial));
        // The dialog closes whether or not the building was raised.
        Assert.False(dialog.Exists());
    }

    [Fact]
    public void TheWarehouseCountsItsShelvesAgainOnceAPermitIsUsedFromIt()
    {
        // Empties the warehouse so that the permit and item 5 are the only two stacks.
        Player.Item.Clear();
        Player.ConstructionComplete(MotherBaseBuildingType.Brain);
        Player.ClaimItem(Constant.BuildingUpgradeApplyId, 1);
        Player.ClaimItem(5, 1);
        // Builds the expected text from the window's own localization key, so the test does not
        // depend on the wording of a language.
        string OnTheShelves(int stacks) =>
            "[WareHouseBuildingWindow.84c14b02c59854ec5cccc48588b06930]".Localized(stacks);
        var window = OpenWindow<WareHouseBuildingWindow>(MotherBaseBuildingType.WareHouse);
        Click(window.WarehouseBtn);
        Step(2);
        Assert.Equal(OnTheShelves(2), window.Count.Value);

        RaiseFromTheShelves(MotherBaseBuildingType.Brain);

        Assert.Equal(2, Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Brain]);
        // The count follows at once, while the shelves are still open; the clicks after this check
        // that opening them again agrees.
        Assert.Equal(OnTheShelves(1), window.Count.Value);
        Click(window.BackBtn);
        Click(window.WarehouseBtn);
        Step(2);
        Assert.Equal(OnTheShelves(1), window.Count.Value);
        Assert.Equal([5], Shown<WarehouseItemSlot>().Select(slot => slot.Value.Id));
    }

    /// <summary>The shelves lie over the warehouse's own page, whose level, caps and sign a permit can change.</summary>
    [Fact]
    public void TheWarehouseRaisedWithAPermitFromItsShelvesShowsItsNewLevel()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.WareHouse);
        // The area is enabled before the base is entered, so that the warehouse and its sign stand
        // there to be found.
        Player.EnableArea(MotherBaseAreaSwitchType.Warehouse);
        Player.ClaimItem(Constant.BuildingUpgradeApplyId, 1);
        // Sets each balance to exactly the second level's price, which lights the upgrade sign.
        Databases
            .Buildings.Tables[MotherBaseBuildingType.WareHouse]
            .UpgradeConfigs[1]
            .UpgradeCurrencyCost.ForEach(cost => Player.SetCurrencyValue(cost.Type, cost.Count));
        Game.LevelManager.EnterMotherBase();
        StepSeconds(2);
        var sign = Game
            .CenterControl.MotherBaseController!.Node.GetAllInChildren<MotherBaseBuilding>()
            .Single(building => building.BuildingType == MotherBaseBuildingType.WareHouse)
            .UpgradeSign;
        Assert.True(sign.Active);
        var window = OpenWindow<WareHouseBuildingWindow>(MotherBaseBuildingType.WareHouse);
        Click(window.WarehouseBtn);
        Step(2);
        Assert.Equal("Lv.1", window.Level.PlainText);
        Assert.Equal([10], Caps());

        RaiseFromTheShelves(MotherBaseBuildingType.WareHouse);
        // Goes back to the page that was open underneath all along. It has to show the new level
        // without the window being opened again.
        Click(window.BackBtn);

        Assert.Equal(2, Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.WareHouse]);
        Assert.Equal("Lv.2", window.Level.PlainText);
        Assert.Equal([15], Caps());
        // The balances were set for the second level's price. Once that level is reached, both the
        // window's mark and the sign in the base must be out.
        Assert.False(window.Upgrade.Active || sign.Active);

        int[] Caps() => [.. Shown<UpgradeItem>().Select(row => row.MaxLimitUpgradeLevel).Distinct()];
    }

    /// <summary>The cards stand side by side, each painted over the one before: a level must keep inside its own.</summary>
    [Fact]
    public void EachBuildingsLevelLiesInsideItsCard()
    {
        // Every building is completed, so that the list holds many cards and many level texts.
        foreach (var type in Databases.Buildings.Tables.Keys)
            Player.ConstructionComplete(type);
        Player.ClaimItem(Constant.BuildingUpgradeApplyId, 1);
        Open<SelectUpgradeBuildingDialog>();
        Step(2);

        var cards = Shown<SelectUpgradeMotherBaseBuildingProfileItem>();
        // Keeps the loop below from passing on a short or empty list.
        Assert.True(cards.Count > 4);
        foreach (var card in cards)
        {
            // The parent of the level text is measured, so the whole badge has to fit and not just
            // its letters.
            var (badge, area) = (card.Level.Node.Parent!.ScreenRect(), card.Node.ScreenRect());
            // All four edges are compared, and touching the card's edge is allowed. The message
            // names the card that fails.
            Assert.True(
                badge.X >= area.X && badge.Y >= area.Y && badge.XMax <= area.XMax && badge.YMax <= area.YMax,
                $"{card.Level.PlainText} of {card.Name.PlainText} reaches out of its card"
            );
        }
    }

    [Fact]
    public void TheFirstPullIsTripleAndAHeldButtonArmsOnlyOneTriplePull()
    {
        var logic = StartGame();
        logic.AbsorbBtnClick();
        Assert.Equal(84, logic.mProgressMove);
        Assert.Equal(6, logic.mPlayerAttack);

        StepSeconds(0.4f);
        Press(logic.GameButton.Node.ScreenRect().Center);
        // The button stays held through two rounds of the lights, and each round arrives at a
        // critical pull.
        for (int light = 0; light < 2; light++)
        {
            logic.StepLights(2.2f);
            logic.StepLights(0.7f);
            Assert.True(logic.IsCrits);
        }
        // Three times the 6 from before, once. If the second round tripled it again, this would be
        // 54.
        Assert.Equal(18, logic.mPlayerAttack);
        Release();
        // Letting go uses up the triple, and the attack is back at 6.
        Assert.Equal(6, logic.mPlayerAttack);
    }

    [Fact]
    public void ChoosingToStayGivesTheSoulBackAsItWas()
    {
        var logic = StartGame();
        logic.AbsorbBtnClick();
        logic.SetEndure(0);
        Assert.Equal(3, logic.mEnemyAttack);
        Click(logic.CloseBtn);
        StepSeconds(0.5f);
        // While the question is open the enemy's attack is set to 0 and time stands still.
        Assert.Equal(0, logic.mEnemyAttack);
        Assert.Equal(0, TimeSystem.TimeScale);
        ClickButton("[DrawIdeaConceptGameLogic.No]".Localized());
        // Staying restores the value of 3 from before the question, and time runs again.
        Assert.Equal(3, logic.mEnemyAttack);
        Assert.Equal(1, TimeSystem.TimeScale);
    }

    [Fact]
    public void TheCountStaysWithinTheStockAndAWareThePlayerCannotPayForIsNotSold()
    {
        var market = Player.UserWorld.BlackMarket;
        var ware = new MarketGeneralItem
        {
            ItemId = 62,
            BuyLimit = 3,
            Price = 333,
            CostCurrencyType = CurrencyType.Money,
        };
        (market.Supplies, market.Discount) = ([ware], 0.6f);
        var dialog = Open<BlackMarketItemDetailDialog>(ware);
        // The stock is 3, so 50 becomes 3, while 0 and -4 become 1. "lots" is not a number and
        // keeps the count before it, so it has to follow "2" in this order.
        foreach (var (typed, count) in new[] { ("50", 3L), ("0", 1L), ("-4", 1L), ("2", 2L), ("lots", 2L) })
        {
            dialog.BuyCountInputField.OnEndEdit!(typed);
            Assert.Equal(count, dialog.BuyCount);
            // The field is rewritten too, so it shows the count that will be bought and not what
            // was typed.
            Assert.Equal($"{count}", dialog.BuyCountInputField.Value);
        }
        // The count is still 2: 2 × 333 × 0.6 = 399.6, which becomes the whole price 400.
        Assert.Equal(400, dialog.BuyPrice);

        // Spends the player's whole money, so the purchase cannot be paid for.
        Player.Afford(CurrencyType.Money, (long)Player.GetCurrencyValue(CurrencyType.Money));
        Click(dialog.Buy);
        StepSeconds(0.5f);
        // A refused purchase gives one tip and leaves the stock, the player's items and the dialog
        // as they were.
        Assert.Single(Shown<TipDialog>());
        Assert.Equal(3, ware.BuyLimit);
        Assert.False(Player.HasItem(62));
        Assert.True(dialog.Exists());
    }

    /// <summary>Opens the research page of the upgrade building and taps its first entry twice.</summary>
    private UpgradeResearchFragmentItem TapTheFirstResearchTwice()
    {
        var window = OpenWindow<UpgradeZombieBuildingWindow>(MotherBaseBuildingType.UpgradeZombie);
        Click(window.ResearchCenterBtn);
        Step(2);
        // Both taps go to this one entry, which is returned so that the caller can read its data.
        // The caller must have opened the line and added the fragments beforehand.
        var entry = Shown<UpgradeResearchFragmentItem>()[0];
        Click(entry.ResearchBtn);
        Click(entry.ResearchBtn);
        return entry;
    }

    /// <summary>
    /// The order matters to callers who extend this: the player's state is set before the dialog
    /// opens, and Person and Action before InitGameLogic. The logic is returned only after that,
    /// ready for its first pull.
    /// </summary>
    private static DrawIdeaConceptGameLogic StartGame()
    {
        Player.HasPlayConceptGame = true;
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 0);
        var dialog = Open<ConceptGameDialog>();
        (dialog.Person, dialog.Action) = (DrawIdeaPerson.Girl, null);
        dialog.InitGameLogic();
        return dialog.Logic;
    }

    /// <summary>Chooses the building on the permit's list of those it can raise, and confirms.</summary>
    /// <summary>Uses the permit on the warehouse's shelves, shown, to raise a building.</summary>
    private void RaiseFromTheShelves(MotherBaseBuildingType building)
    {
        Click(Shown<WarehouseItemSlot>().Find(slot => slot.Value.Id == Constant.BuildingUpgradeApplyId)!);
        // Each click brings up the next dialog, and the half second lets it appear before its
        // button is looked for.
        StepSeconds(0.5f);
        Click(Shown<ItemDetailDialog>().Single().Use);
        StepSeconds(0.5f);
        RaiseWithThePermit(building);
        StepSeconds(0.5f);
    }

    /// <summary>
    /// The list of buildings must already be shown and include this one. The Confirm button is
    /// found by its localized text. Nothing is stepped after confirming, so the caller has to do
    /// that before checking the result.
    /// </summary>
    private void RaiseWithThePermit(MotherBaseBuildingType building)
    {
        Click(Shown<SelectUpgradeMotherBaseBuildingProfileItem>().Find(entry => entry.Value.Type == building)!);
        StepSeconds(0.5f);
        ClickButton("[SelectUpgradeMotherBaseBuildingProfileItem.Confirm]".Localized());
    }
}
