namespace Nerovia.Tools;

/// <summary>
/// What a player does with a win's takings at the camp, on the record alone, as the scripted campaign player does
/// through the windows: builds every opened plot that can be paid for, then buys the cheapest upgrades that the
/// standing buildings list, within what their levels allow. Plans that only the smugglers' ship sells are bought when
/// it is in with them and an opened plot needs them.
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

    private static UserData Player => UserData.Instance;

    public static void BuildAndImprove()
    {
        BuildPlots();
        if (BuyPlans())
            BuildPlots();
        while (CheapestUpgrade() is { } upgrade)
        {
            Player.Afford(upgrade.CostCurrencyType, CostOf(upgrade));
            Player.Upgrade(upgrade.Id);
        }
    }

    /// <summary>One line of what the camp holds: the caps and the fight's stats, the buildings, the upgrades and the purse.</summary>
    [Verb("print the camp")]
    public static void Print()
    {
        var buildings = Player
            .MotherBaseBuildingLevelDic.OrderBy(pair => pair.Key)
            .Select(pair => $"{pair.Key} {pair.Value}");
        var upgrades = Player
            .UpgradeTypeTotalLevel.OrderBy(pair => pair.Key)
            .Select(pair => $"{pair.Key} {pair.Value}");
        StatType[] stats =
        [
            StatType.BloodMaxLimit,
            StatType.BrainMaxLimit,
            StatType.EnergyMaxLimit,
            StatType.InitialEnergy,
            StatType.EnergyIncreasePerSecond,
            StatType.ZombieHealth,
        ];
        CurrencyType[] purse =
        [
            CurrencyType.Money,
            CurrencyType.BuildingMaterial,
            CurrencyType.BiologicalMaterial,
            CurrencyType.Blood,
            CurrencyType.Brain,
        ];
        Console.WriteLine(
            $"camp: {string.Join(", ", stats.Select(stat => $"{stat} {Player.GetStatValue(stat):0.##}"))}; "
                + $"buildings {string.Join(", ", buildings)}; upgrades {string.Join(", ", upgrades)}; "
                + $"{string.Join(", ", purse.Select(type => $"{type} {Player.GetCurrencyValue(type):0}"))}; "
                + $"zombies {Player.ZombieDetailDic.Count}"
        );
    }

    private static void BuildPlots()
    {
        foreach (var (area, type) in s_Plots)
            if (Player.MotherBaseAreaEnableList.Contains(area))
                TryBuild(type);
    }

    /// <summary>Buys from the ship in port the plans that an opened plot waits for; true when it bought any.</summary>
    private static bool BuyPlans()
    {
        var market = Player.UserWorld.BlackMarket;
        if (!market.IsShow || !Player.IsBuildingConstructionComplete(MotherBaseBuildingType.BlackMarket))
            return false;
        var wanted = s_Plots
            .Where(plot =>
                Player.MotherBaseAreaEnableList.Contains(plot.Area)
                && !Player.IsBuildingConstructionComplete(plot.Building)
            )
            .SelectMany(plot => Databases.Buildings.Tables.GetValueOrDefault(plot.Building)?.ItemRequires ?? [])
            .Select(need => need.Id)
            .Where(id => !Player.HasItem(id))
            .ToHashSet();
        bool bought = false;
        foreach (var good in market.Goods.Where(good => wanted.Contains(good.ItemId) && good.BuyLimit > 0))
        {
            if (!market.TryPay(good, 1))
                continue;
            Player.ClaimItem(good.ItemId, 1);
            bought = true;
        }
        return bought;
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
            instant.Invoke(new EventStage(Player, Game.GetFrameworkComponent<HUDComponent>())).MoveNext();
        Player.ConstructionComplete(type);
        Player.AnalyzeData.EventKey(Counters.UnlockBuilding, 1);
        Player.AnalyzeData.AddHonor(Honor.NewBuilding);
    }

    /// <summary>The cheapest affordable level that a standing building lists; null when there is none.</summary>
    private static UpgradeEffectConfig? CheapestUpgrade() =>
        Enum.GetValues<MotherBaseBuildingType>()
            // The ship's window is its wares.
            .Where(type => type != MotherBaseBuildingType.BlackMarket && Player.IsBuildingConstructionComplete(type))
            .SelectMany(type => BuildingWindow.Offers(Player, type))
            .Where(offer => Player.GetUpgradeLevel(offer.Upgrade.Id) < Math.Min(offer.Cap, offer.Upgrade.MaxLevel))
            .Select(offer => offer.Upgrade)
            .Where(upgrade => Player.CanAfford(upgrade.CostCurrencyType, CostOf(upgrade)))
            .MinBy(CostOf);

    private static double CostOf(UpgradeEffectConfig upgrade) => upgrade.GetCost(Player.GetUpgradeLevel(upgrade.Id));
}
