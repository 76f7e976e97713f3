/*
 * Plays the mother base in the running engine: building on plots, upgrading in a building's
 * window, picking up drops and chatting with residents. A test first prepares the player's levels,
 * items and balances, then enters the base or opens a window, and steps the engine so that
 * loading, animations and layout can happen. It acts through calls or through clicks at screen
 * positions, and reads the result from the nodes shown and from the player. EnterAt is the shared
 * way in: it enables an area, loads the base and returns that area's plot.
 */
using System.Runtime.CompilerServices;

namespace Nerovia.Tests;

public sealed class BaseTests : GameTest
{
    private static UserData Player => UserData.Instance;

    [Fact]
    public void AConstructionThatLacksSomethingChangesNothingAndCanBeTriedAgain()
    {
        var plot = EnterAt(MotherBaseAreaSwitchType.BrainBuilding);
        plot.MaterialsSupplement();
        double bricks = Player.GetCurrencyValue(CurrencyType.BuildingMaterial);
        // The materials are there but the building's part is not, so the try fails; the site must
        // stay up and the bricks unspent.
        Assert.False(plot.TryConstruct());
        Assert.True(plot.Site.ActiveInHierarchy && !plot.HasClick);
        Assert.Equal(bricks, Player.GetCurrencyValue(CurrencyType.BuildingMaterial));

        Player.ClaimItem(ItemDatabase.BrainBuildingPart, 1);
        Assert.True(plot.TryConstruct());
        // The second try takes both the bricks and the part, and the plot's tip shows its
        // countdown before any step is made.
        Assert.Equal(0, Player.GetCurrencyValue(CurrencyType.BuildingMaterial));
        Assert.False(Player.HasItem(ItemDatabase.BrainBuildingPart));
        Assert.Equal("0:07", plot.Tip.PlainText);
    }

    /// <summary>A plot that cannot be built says where its lack is made good: the level that pays the plans, or the ship.</summary>
    [Theory]
    [InlineData(
        MotherBaseBuildingType.Energy,
        false,
        "Still missing: Generator Plans. Win it in “Lights Out by Ten” on the map."
    )]
    [InlineData(
        MotherBaseBuildingType.DrawIdea,
        false,
        "Still missing: Idea Machine Plans. Sold by the smugglers' ship."
    )]
    [InlineData(MotherBaseBuildingType.Energy, true, "Short of Timber, Biomass. Raid the map for more.")]
    [InlineData(MotherBaseBuildingType.Blood, true, "")]
    public void AnUnbuildablePlotSaysWhereToFindWhatItLacks(MotherBaseBuildingType type, bool hasPlans, string said)
    {
        var building = Databases.Buildings.Tables[type];
        // Whatever plans the player already holds are used up first, so that hasPlans alone
        // decides.
        building.ItemRequires.ForEach(need => Player.UseItem(need.Id, Player.GetItemCount(need.Id)));
        if (hasPlans)
            building.ItemRequires.ForEach(need => Player.ClaimItem(need.Id, need.Count));
        // Blood gets exactly its price and so lacks nothing; the others get zero. Energy without
        // plans is therefore short of currency too, yet the text names only the plans: they are
        // reported first.
        foreach (var cost in building.ConstructionCurrencyCost)
            Player.SetCurrencyValue(cost.Type, type == MotherBaseBuildingType.Blood ? cost.Count : 0);

        Assert.Equal(said, BulidingDataDialog.WhereToFind(UserData.Instance, building));
    }

    [Fact]
    public void UnloadingTheBaseDuringACountdownGivesTheControlsBack()
    {
        var plot = EnterAt(MotherBaseAreaSwitchType.BloodBuilding);
        plot.MaterialsSupplement();
        plot.TryConstruct();
        // Neither may be on during the countdown. CanClick belongs to the type and not to one
        // building, so it outlives the level, and left off it would reach into the next base.
        Assert.False(MotherBaseBuilding.CanClick || Game.MainHUD.CanvasGroup.Interactable);
        // The level ends while the countdown still runs, so its normal end cannot be what restores
        // the controls.
        Game.LevelManager.EndLevel();
        Step(2);
        Assert.True(MotherBaseBuilding.CanClick && Game.MainHUD.CanvasGroup.Interactable);
        // The interrupted construction still counts: on the next visit the building stands.
        Assert.True(EnterAt(MotherBaseAreaSwitchType.BloodBuilding).Building.Node.Active);
    }

    [Fact]
    public void EachLevelRaisesTheCapsAndUnlocksTheRowThatItPreviewed()
    {
        var levels = Databases.Buildings.Tables[MotherBaseBuildingType.Brain].UpgradeConfigs;
        Player.ConstructionComplete(MotherBaseBuildingType.Brain);
        var window = OpenWindow<BrainBuildingWindow>(MotherBaseBuildingType.Brain);
        // The rows of the first level are capped at 10; the 0 belongs to rows that are shown but
        // still locked.
        Assert.Equal([10, 0], Caps());
        Assert.True(Row(1).UnLockMask.Active);

        Click(window.UpgradeButton);
        Step(2);
        // The click without funds brings one tip. It is disposed of so that it does not lie over
        // the button for the next click.
        Assert.Single(Shown<TipDialog>()).Dispose();
        Assert.Equal([10, 0], Caps());

        // Index 1 holds the price of the second level. Exactly that is added, which is why the
        // balance ends at 0 below.
        levels[1].UpgradeCurrencyCost.ForEach(cost => Player.AddCurrencyWithOutMaxValue(cost.Type, cost.Count));
        Step();
        Click(window.UpgradeButton);
        // The first rows rise from 10 to 15, the previewed row opens at 10, and the level after it
        // is now previewed at 0.
        Assert.Equal([15, 10, 0], Caps());
        Assert.False(Row(1).UnLockMask.Active);
        Assert.Equal(0, Player.GetCurrencyValue(CurrencyType.BuildingMaterial));

        // Finds a shown row that belongs to the given level's config; the result is null if none
        // is on show.
        UpgradeItem Row(int index) =>
            Shown<UpgradeItem>().Find(row => levels[index].UpgradeItem.Contains(row.Value.Id))!;
        // Distinct keeps the order of first appearance, so rows that share a cap fold into one
        // number: 10, 10, 0 reads as [10, 0].
        int[] Caps() => [.. Shown<UpgradeItem>().Select(row => row.MaxLimitUpgradeLevel).Distinct()];
    }

    /// <summary>The next level's two costs share a row with the window's button, however large the balances grow.</summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 1_660)]
    [InlineData(4, 98_765)]
    public void TheNextLevelsCostsLieClearOfTheButton(int level, double held)
    {
        Player.ConstructionComplete(MotherBaseBuildingType.Brain);
        // The level is written directly, so no upgrade is paid for and the balances set next are
        // the ones on show.
        Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Brain] = level;
        Player.SetCurrencyValue(CurrencyType.BuildingMaterial, held);
        Player.SetCurrencyValue(CurrencyType.BiologicalMaterial, held);
        var window = OpenWindow<BrainBuildingWindow>(MotherBaseBuildingType.Brain);
        Step(2);

        var costs = Shown<DemandItem>();
        Assert.Equal(2, costs.Count);
        // The held amounts run from two to five digits, so a cost that widens with its text would
        // reach the button in the later cases.
        foreach (var cost in costs)
            AssertClearOf(cost.Demand, window.UpgradeButton.Node);
    }

    /// <summary>
    /// A building's window is kept for the whole game, and each showing fills its costs anew: the rows of the earlier
    /// showings are let go, however often it is shown.
    /// </summary>
    [Fact]
    public void ABuildingsWindowShownAgainAndAgainLetsGoOfItsEarlierCostRows()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.Brain);
        List<WeakReference> earlier = [];
        for (int showing = 0; showing < 4; showing++)
            earlier.AddRange(ShowAndClose());

        // A fifth showing stays open during the collection, so the living window itself must have
        // dropped the rows of the other four.
        OpenWindow<BrainBuildingWindow>(MotherBaseBuildingType.Brain);
        Step(2);
        Assert.Equal(2, Shown<DemandItem>().Count);
        // The first collection queues objects with finalizers, the wait lets those run, and the
        // second collection frees what they had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Four showings with two cost rows each. Without this count an empty list would pass the
        // next check.
        Assert.Equal(8, earlier.Count);
        Assert.DoesNotContain(earlier, row => row.IsAlive);

        // Apart, so that no local of the test's own holds a row.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static List<WeakReference> ShowAndClose()
        {
            OpenWindow<BrainBuildingWindow>(MotherBaseBuildingType.Brain);
            Step(2);
            // Weak references let the test ask about the nodes later without keeping them alive.
            // The list is filled at once, while the rows are still shown.
            List<WeakReference> rows = [.. Shown<DemandItem>().Select(row => new WeakReference(row.Node))];
            Windows.CloseWindows<BrainBuildingWindow>();
            StepSeconds(0.5f);
            return rows;
        }
    }

    [Theory]
    [InlineData("1/ValleyBase")]
    [InlineData("1/NewYearValleyBase")]
    [InlineData("4/LslandBase")]
    [InlineData("4/NewYearLslandBase")]
    public void EveryBaseOffersItsPlotsAndLeavesNoBlossomBehind(string address)
    {
        // All areas are enabled before the scene loads, so that no plot is held back by the
        // player's progress.
        Player.MotherBaseAreaEnableList.AddRange(Enum.GetValues<MotherBaseAreaSwitchType>());
        Scenes.Load(address);
        Scenes.Find<MotherBaseController>()!.RefreshMotherBase();
        // Gives the blossom bursts time to play out; after that none may still have child nodes.
        StepSeconds(3);
        Assert.Equal(7, Shown<MotherBaseEmptyBuilding>().Count);
        Assert.All(Shown<FlowerChange>(), burst => Assert.Empty(burst.Node.Children));
    }

    [Fact]
    public void ADroppedItemLandsAndIsGivenOnceHoweverOftenItIsTapped()
    {
        var prop = Props.Drop(Databases.Items.FindItemConfig(ItemDatabase.BrainBuildingPart)!, Vector3.Zero);
        StepSeconds(2);
        // The prop was dropped at height 0 and has to rest there or at most 0.3 below.
        Assert.InRange(prop.Node.Position.Y, -0.3f, 0);
        Click(Camera.Main!.WorldToScreen(prop.Node.Position.XY()));
        // Picks up a second time straight after the click, before the prop is gone. The count of 1
        // below shows that this gives nothing more.
        prop.PickUp();
        StepSeconds(1.6f);
        Assert.False(prop.Exists());
        Assert.Equal(1, Player.GetItemCount(ItemDatabase.BrainBuildingPart));
    }

    /// <summary>
    /// A band starts at its own value: 100 is already High, 99 is still Low, and 5 lies under both
    /// and lights nothing.
    /// </summary>
    [Theory]
    [InlineData(5, "")]
    [InlineData(99, "Low")]
    [InlineData(100, "High")]
    public void TheLighthouseShowsTheBandOfItsPower(float power, string shown)
    {
        Player.UserWorld.LighthouseOrganization.Power.CurrentValue = power;
        var tower = Make(
            """
            LightHousePowerControl: [{ Value: 100, Objects: High }, { Value: 10, Objects: Low }]
            /Low: { active: false }
            /High: { active: false }
            """
        );
        // Joins the names of all lit bands, so two lit at once would read as "LowHigh" and fail.
        Assert.Equal(shown, string.Concat(tower.Children.Where(band => band.Active).Select(band => band.Name)));
    }

    [Fact]
    public void AResidentHasOneChatADayAndEachChatOnce()
    {
        Player.AddFreePerson(0, default, 1, ChatPersonStyle.Human);
        var chats = Player.MotherBaseFreePersonChatDic[0].Guids;
        // Keeps two chats, one for each day of the loop. RemoveRange would throw if the resident
        // had fewer than two.
        chats.RemoveRange(2, chats.Count - 2);
        for (int day = 0; day < 2; day++)
        {
            Assert.True(Visit());
            Click(Camera.Main!.WorldToScreen(Shown<MotherBaseFreePerson>()[0].Node.Position.XY() + Vector2.UnitY));
            StepUntil(() => Shown<Flowchart>().Count == 1);
            Shown<Flowchart>()[0].Stop();
            // The chat was stopped right after it opened, yet it counts as today's: coming back
            // the same day offers none.
            Assert.False(Visit());
            Player.UserWorld.ModifyDateTime(TimeSpan.FromDays(1));
        }
        // A new day has begun, but both chats are used up.
        Assert.False(Visit());

        // Enters the base afresh each time, since the tip is read from the resident that this
        // visit places there.
        static bool Visit()
        {
            EnterAt(MotherBaseAreaSwitchType.BloodBuilding);
            return Assert.Single(Shown<MotherBaseFreePerson>()).CanChatTip.Active;
        }
    }

    [Fact]
    public void AChatClosesInOnTheResidentAndLeavesTheViewAsItWasFound()
    {
        Player.AddFreePerson(0, default, 1, ChatPersonStyle.Human);
        EnterAt(MotherBaseAreaSwitchType.BloodBuilding);
        var camera = SpawnQuad.Instance.VirtualCamera;
        // The size is noted before the click, for comparison both during the chat and after it. A
        // smaller size means a closer view.
        float before = camera.Size;
        Click(Camera.Main!.WorldToScreen(Shown<MotherBaseFreePerson>()[0].Node.Position.XY() + Vector2.UnitY));
        StepUntil(() => Shown<Flowchart>().Count == 1);
        Assert.True(camera.Size < before);
        Shown<Flowchart>()[0].Stop();
        // The view glides back once the chat stops, so it needs time, and the comparison allows
        // 0.01 of difference.
        StepSeconds(1);
        Assert.Equal(before, camera.Size, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResidentDoesNotChatOverATutorial(bool tutorialDuringTheGlide)
    {
        Player.AddFreePerson(0, default, 1, ChatPersonStyle.Human);
        EnterAt(MotherBaseAreaSwitchType.BloodBuilding);
        var resident = Assert.Single(Shown<MotherBaseFreePerson>());
        var tutorial = new ShowFlowChat { Flowchart = Assets.Load<Template>("TeamTutorial") };
        // The two cases differ in order. Either the tutorial already has its mask up when the
        // resident is tapped, or it starts just after the tap, while the camera is still moving
        // in.
        if (!tutorialDuringTheGlide)
        {
            Event.StartLevelEvents([tutorial]);
            StepUntil(() => Game.HUD.CommonMask.Active);
        }
        Click(Camera.Main!.WorldToScreen(resident.Node.Position.XY() + Vector2.UnitY));
        if (tutorialDuringTheGlide)
            Event.StartLevelEvents([tutorial]);
        StepSeconds(3);
        // The one flowchart is the tutorial's. The chat tip must still be lit, so the tap has not
        // used up the resident's chat for the day.
        Assert.Single(Shown<Flowchart>());
        Assert.Empty(Shown<SayDialog>());
        Assert.True(Game.HUD.CommonMask.Active && resident.CanChatTip.Active);
    }

    [Fact]
    public void TheBaseLeavesOutTheCardsAndTheEnergyThatOnlyABattleUses()
    {
        var hud = Game.MainHUD;
        // Both are switched on first; otherwise the check at the end could pass without the base
        // having hidden anything.
        hud.Team.Node.Active = hud.CurrencyUis[0].Node.Active = true;
        Game.LevelManager.EnterMotherBase();
        StepSeconds(2);
        Assert.False(hud.Team.Node.Active || hud.CurrencyUis[0].Node.Active);
    }

    /// <summary>
    /// The area is enabled before the base is entered, and two seconds pass before the plot is
    /// looked up. Each call enters the base again, so use the plot it returns and not one from an
    /// earlier visit. The area must have a plot, or the caller gets null.
    /// </summary>
    private static MotherBaseEmptyBuilding EnterAt(MotherBaseAreaSwitchType area)
    {
        Player.EnableArea(area);
        Game.LevelManager.EnterMotherBase();
        StepSeconds(2);
        return Game.CenterControl.MotherBaseController!.FindPlot(area)!;
    }
}
