/*
 * Spends the player's money at the base in a fixed order: new buildings, upgrades inside
 * buildings, store upgrades, then the team. What to buy is decided from the player's data and the
 * game's tables, while the buying is done by clicks and drags on the screen, so each step must
 * leave the base ready for the next. The clicking, settling and going home come from
 * CampaignPlayer, which calls in here before each level.
 */
using static Nerovia.Tools.CampaignPlayer;

namespace Nerovia.Tools;

/// <summary>How the scripted player spends at the base: on everything it can afford, the cheapest first.</summary>
internal static class Shopping
{
    private static UserData Player => UserData.Instance;

    public static void SpendEverything()
    {
        Build();
        ImproveBuildings();
        BuyUpgrades();
        TrainTheTeam();
        Console.WriteLine(
            $"            upgrades {string.Join(' ', Player.UpgradeTypeTotalLevel.Select(group => $"{group.Key} {group.Value}"))}; "
                + $"zombie levels {string.Join(' ', Player.ZombieDetailDic.Values.Select(zombie => zombie.Level))}"
        );
    }

    /// <summary>
    /// With affordable false the wallet is ignored, which gives the next upgrade to save for. Null
    /// means that nothing unlocked is below its top level, or within reach if affordable is true.
    /// </summary>
    public static UpgradeEffectConfig? CheapestUpgrade(bool affordable) =>
        Databases
            .Upgrades.UpgradeEffectConfigs.Where(row => row.UpgradeType is UpgradeType.Ability or UpgradeType.Physique)
            .Where(row => Player.IsUnlockUpgrade(row.Id) && Player.GetUpgradeLevel(row.Id) < row.MaxLevel)
            .Where(row => !affordable || Player.CanAfford(row.CostCurrencyType, CostOf(row)))
            .MinBy(CostOf);

    /// <summary>
    /// Where a zombie that is not in the team goes: to a free place, or to the dearest member's if it is cheaper by the
    /// head than all of them. -1 for nowhere.
    /// </summary>
    public static int PlaceFor(int unitId)
    {
        var team = Player.GetSelectTeam().UnitIds;
        if (team.Contains(unitId))
            return -1;
        if (team.Contains(Team.EmptySlot))
            return team.IndexOf(Team.EmptySlot);
        // With members at 10, 25 and 40 a head, a newcomer at 8 takes the place of the one at 40,
        // while one at 10 goes nowhere, since it must beat even the cheapest.
        int dearest = team.MaxBy(CostPerBody);
        return CostPerBody(unitId) < team.Min(CostPerBody) ? team.IndexOf(dearest) : -1;

        // A unit of 100 energy that spawns 4 counts as 25. The first upgrade row is used whatever
        // the zombie's level, and an unknown id counts as 0.
        static float CostPerBody(int id) =>
            Databases.Units.FindUnit(id) is { } unit ? unit.EnergyCost / unit.UpgradeConfigs[0].SpawnCount : 0;
    }

    /// <summary>
    /// The price follows the level held now, so it must be asked for again after each purchase.
    /// </summary>
    private static double CostOf(UpgradeEffectConfig row) => row.GetCost(Player.GetUpgradeLevel(row.Id));

    private static void Build()
    {
        foreach (
            var plot in Scenes.FindAll<MotherBaseEmptyBuilding>().Where(plot => plot.Node.ActiveInHierarchy).ToList()
        )
        {
            var type = plot.Building.BuildingType;
            var row = Databases.Buildings.Tables[type];
            // Each currency and each required item is checked on its own; one that falls short
            // leaves the plot for a later visit.
            if (
                !row.ConstructionCurrencyCost.TrueForAll(Player.CanAfford)
                || !row.ItemRequires.TrueForAll(need => Player.HasItem(need.Id))
            )
                continue;
            WorldPhrases.TapOn(plot.Node.Name);
            Click("ConstructBtn");
            // Waits for both the data and the scene, so that the next plot is not tapped while
            // this one is still changing.
            Settle(until: () => Player.IsBuildingConstructionComplete(type) && !plot.Node.ActiveInHierarchy);
        }
    }

    private static void ImproveBuildings()
    {
        foreach (
            var building in Scenes
                .FindAll<MotherBaseBuilding>()
                .Where(building => building.Node.ActiveInHierarchy)
                .ToList()
        )
        {
            // Without the ship in, a tap on the dock only says when it calls.
            if (
                !Player.IsBuildingConstructionComplete(building.BuildingType)
                || building.BuildingType == MotherBaseBuildingType.BlackMarket && !Player.UserWorld.BlackMarket.IsShow
                || building.Node.Get<PointerCollider>() is not { IsActiveAndEnabled: true }
            )
                continue;
            // A building's own lesson may have left its window open.
            GoHome();
            WorldPhrases.TapOn(building.Node.Name);
            Settle();
            // The offers are read anew after each click, as a purchase changes prices and money;
            // the loop ends when nothing shown can be bought.
            while (Scenes.FindAll<UpgradeItem>().Where(IsOnOffer).MinBy(item => CostOf(item.Value)) is { } item)
                Click($"WindowsRoot/{item.Value.Id}/UpgradeButton");
            // Closes the building's window, which would otherwise lie over the next building.
            GoHome();
        }

        static bool IsOnOffer(UpgradeItem item) =>
            item.UpgradeButton.Node.ActiveInHierarchy
            && !item.UnLockMask.Active
            && item.GetCanAfford()
            && !item.IsLimit();
    }

    private static void BuyUpgrades()
    {
        // Asked before the store is opened, so that a visit with nothing to buy costs no clicks.
        if (CheapestUpgrade(affordable: true) is null)
            return;
        Click(nameof(Main.StoreButton));
        while (CheapestUpgrade(affordable: true) is { } row)
        {
            // The cheapest row may change type from one purchase to the next, and its button is
            // looked for under its own tab.
            if (Windows.Find<StoreWindow>()?.CurrentUpgradeType != row.UpgradeType)
                Click($"{nameof(StoreWindow)}/Tabs/{row.UpgradeType}");
            Click($"{nameof(StoreWindow)}/{row.Id}/UpgradeButton");
        }
        Click($"{nameof(StoreWindow)}/ExitButton");
    }

    /// <summary>New zombies join the team, and those in it level up when they can.</summary>
    private static void TrainTheTeam()
    {
        var team = Player.GetSelectTeam();
        if (!Player.ZombieDetailDic.Values.Any(zombie => CanJoin(zombie) || CanLevelUp(zombie)))
            return;
        Click(nameof(Main.EditTeamButton));
        Settle();
        var editor = Windows.Find<EditTeamWindow>()!;
        foreach (var card in editor.Cards.Where(card => Stage.IsShown(card.Node)).ToList())
        {
            var zombie = Player.ZombieDetailDic[card.UnitDataConfig.UnitId];
            // Joining comes before levelling, because only a member of the team may level up. The
            // place is worked out for each card in turn, as an earlier drag may have filled it.
            if (CanJoin(zombie))
                Hand.Drag(
                    card.UnitProfileDragItem.Node.ScreenRect().Center,
                    editor.UnitSlots[PlaceFor(zombie.Id)].Node.ScreenRect().Center
                );
            if (CanLevelUp(zombie))
                LevelUp(card);
        }
        Click($"{nameof(EditTeamWindow)}/Close");

        bool CanJoin(ZombieDetailData zombie) => PlaceFor(zombie.Id) >= 0;

        bool CanLevelUp(ZombieDetailData zombie) => team.UnitIds.Contains(zombie.Id) && zombie.CanUpgrade;
    }

    private static void LevelUp(UnitProfileItem card)
    {
        // Hand.Click does not wait as Click does, so the screen must be at rest before the card's
        // position is read. One call buys one level, and closing the dialog uncovers the team for
        // the next card.
        Settle();
        Hand.Click(card.Node.ScreenRect().Center);
        Click("Tabs/Upgrade");
        Click("LevelUp");
        Click($"{nameof(UnitProfileDialog)}/Close");
    }
}
