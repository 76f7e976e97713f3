namespace Nerovia.Tools;

/// <summary>
/// What a player does with a win's takings at the camp, on the record alone: builds every opened plot that can be paid
/// for, as the scripted campaign player does through the plots. The buildings' upgrades are left to the drives that
/// buy them, as the humans' strength and the battle drives are set for the upgrades that a prepared save gives.
/// </summary>
internal static class Camp
{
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

    public static void Build()
    {
        foreach (var (area, type) in s_Plots)
            if (Player.MotherBaseAreaEnableList.Contains(area))
                TryBuild(type);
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
}
