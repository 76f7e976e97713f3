namespace Nerovia.Tools;

/// <summary>
/// What a player does with a win's takings at the camp, on the record alone: builds every opened plot that can be paid
/// for, then buys the cheapest upgrades of the standing buildings, within what their levels allow. The scripted
/// campaign player spends the same way through the windows.
/// </summary>
internal static class Camp
{
    /// <summary>The levels of an upgrade that each level of its building allows, as the building windows count them.</summary>
    private const int UpgradeLevelsPerLevel = 5;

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

    private static UserData Player => UserData.Instance;

    public static void BuildAndImprove()
    {
        foreach (var (area, type) in s_Plots)
            if (Player.MotherBaseAreaEnableList.Contains(area))
                TryBuild(type);
        while (CheapestUpgrade() is { } upgrade)
        {
            Player.Afford(upgrade.CostCurrencyType, upgrade.GetCost(Player.GetUpgradeLevel(upgrade.Id)));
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
    }

    /// <summary>The cheapest affordable level of an upgrade that a standing building offers; null when there is none.</summary>
    private static UpgradeEffectConfig? CheapestUpgrade() =>
        s_Plots
            .Where(plot => Player.IsBuildingConstructionComplete(plot.Building))
            .SelectMany(plot => OnOffer(plot.Building))
            .Where(upgrade =>
                Player.CanAfford(upgrade.CostCurrencyType, upgrade.GetCost(Player.GetUpgradeLevel(upgrade.Id)))
            )
            .MinBy(upgrade => upgrade.GetCost(Player.GetUpgradeLevel(upgrade.Id)));

    private static IEnumerable<UpgradeEffectConfig> OnOffer(MotherBaseBuildingType type)
    {
        int level = Player.MotherBaseBuildingLevelDic.GetValueOrDefault(type);
        foreach (var (index, step) in Databases.Buildings.Tables[type].UpgradeConfigs.Index())
        {
            if (step.Level > level)
                continue;
            int cap = UpgradeLevelsPerLevel * (level - index + 1);
            foreach (
                var upgrade in step.UpgradeItem.Select(Databases.Upgrades.FindUpgrade).OfType<UpgradeEffectConfig>()
            )
                if (!upgrade.NeedHide && Player.GetUpgradeLevel(upgrade.Id) < Math.Min(cap, upgrade.MaxLevel))
                    yield return upgrade;
        }
    }
}
