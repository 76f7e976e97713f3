namespace Nerovia.Tools;

/// <summary>
/// What a player does with a win's takings at the camp, on the record alone, as the scripted campaign player does
/// through the windows: builds every opened plot that can be paid for, then buys the cheapest upgrades that the
/// standing buildings list, within what their levels allow, but for those that would change a fight.
/// </summary>
internal static class Camp
{
    /// <summary>The plot of each area, as the base scene places them.</summary>
    private static readonly (MotherBaseAreaSwitchType Area, MotherBaseBuildingType Building)[] s_Plots =
    [
        (MotherBaseAreaSwitchType.BloodBuilding, MotherBaseBuildingType.Blood),
        (MotherBaseAreaSwitchType.Warehouse, MotherBaseBuildingType.WareHouse),
        (MotherBaseAreaSwitchType.BrainBuilding, MotherBaseBuildingType.Brain),
        (MotherBaseAreaSwitchType.EnergyBuilding, MotherBaseBuildingType.Energy),
        (MotherBaseAreaSwitchType.BlackMarket, MotherBaseBuildingType.BlackMarket),
        (MotherBaseAreaSwitchType.UpgradeZombieBuilding, MotherBaseBuildingType.UpgradeZombie),
        (MotherBaseAreaSwitchType.DrawIdeaBuilding, MotherBaseBuildingType.DrawIdea),
    ];

    /// <summary>
    /// What the buildings could add to a fight. The battle drives are set at the strength that the store's upgrades and
    /// the zombies' levels give, so these are left to the drives that buy them.
    /// </summary>
    private static readonly StatType[] s_FightStats =
    [
        StatType.EnergyMaxLimit,
        StatType.InitialEnergy,
        StatType.EnergyIncreasePerSecond,
        StatType.ZombieHealth,
    ];

    private static UserData Player => UserData.Instance;

    public static void BuildAndImprove()
    {
        foreach (var (area, type) in s_Plots)
            if (Player.MotherBaseAreaEnableList.Contains(area))
                TryBuild(type);
        while (CheapestUpgrade() is { } upgrade)
        {
            Player.Afford(upgrade.CostCurrencyType, CostOf(upgrade));
            Player.Upgrade(upgrade.Id);
        }
    }

    private static void TryBuild(MotherBaseBuildingType type)
    {
        if (
            Player.IsBuildingConstructionComplete(type)
            || !Databases.Buildings.Tables.TryGetValue(type, out var row)
            || !row.ConstructionCurrencyCost.TrueForAll(Player.CanAfford)
            || !row.ItemRequires.TrueForAll(need => Player.CanUse(need.Id))
        )
            return;
        row.ConstructionCurrencyCost.ForEach(Player.Afford);
        row.ItemRequires.ForEach(need => Player.UseItem(need.Id, 1));
        foreach (var instant in row.OnClickConstructEvents.OfType<InstantEvent>())
            instant.Invoke().MoveNext();
        Player.ConstructionComplete(type);
        Player.AnalyzeData.EventKey(Counters.UnlockBuilding, 1);
        Player.AnalyzeData.AddHonor(Honor.NewBuilding);
    }

    /// <summary>The cheapest affordable level that a standing building lists; null when there is none.</summary>
    private static UpgradeEffectConfig? CheapestUpgrade() =>
        Enum.GetValues<MotherBaseBuildingType>()
            // The ship's window is its wares.
            .Where(type => type != MotherBaseBuildingType.BlackMarket && Player.IsBuildingConstructionComplete(type))
            .SelectMany(BuildingWindow.Offers)
            .Where(offer => Player.GetUpgradeLevel(offer.Upgrade.Id) < Math.Min(offer.Cap, offer.Upgrade.MaxLevel))
            .Select(offer => offer.Upgrade)
            .Where(upgrade => !s_FightStats.Contains(upgrade.StatType))
            .Where(upgrade => Player.CanAfford(upgrade.CostCurrencyType, CostOf(upgrade)))
            .MinBy(CostOf);

    private static double CostOf(UpgradeEffectConfig upgrade) => upgrade.GetCost(Player.GetUpgradeLevel(upgrade.Id));
}
