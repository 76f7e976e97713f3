namespace Nerovia.Tools;

/// <summary>
/// What a player does with a win's takings at the camp, on the record alone: builds every opened plot that can be paid
/// for; once every plot stands, raises the buildings, the cheapest level first, as far as the materials go; then buys
/// the cheapest upgrades that the buildings list, within what their levels allow. When the smugglers' ship is in, it
/// buys the plans that an opened plot needs and the crates of materials that the camp runs short of.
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
        if (BuyPlans() | BuyMaterials())
            BuildPlots();
        while (CheapestRaise() is { } type)
        {
            Player.GetNextBuildingUpgrade(type)!.UpgradeCurrencyCost.ForEach(Player.Afford);
            Player.UpgradeBuilding(type);
        }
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

    /// <summary>
    /// Buys from the ship in port the crates of materials that the camp runs short of: for the opened plots still to be
    /// built, or once all stand, for the cheapest next level of a building. True when it bought any.
    /// </summary>
    private static bool BuyMaterials()
    {
        var market = Player.UserWorld.BlackMarket;
        if (!market.IsShow || !Player.IsBuildingConstructionComplete(MotherBaseBuildingType.BlackMarket))
            return false;
        var wanted = PutBy();
        if (s_Plots.All(plot => Player.IsBuildingConstructionComplete(plot.Building)))
            Raises().FirstOrDefault().Costs?.ForEach(cost => wanted[cost.Type] = cost.Count);
        bool bought = false;
        foreach (var good in market.Supplies)
        {
            if (
                Databases.Items.FindItemConfig(good.ItemId)
                is not MaterialExchangeItemConfig { ExchangeCurrencyType: var type } crate
            )
                continue;
            while (Player.GetCurrencyValue(type) < wanted.GetValueOrDefault(type) && market.TryPay(good, 1))
            {
                Player.AddCurrency(type, crate.ExchangeRatio);
                bought = true;
            }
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

    /// <summary>
    /// The standing building whose next level costs least, in all its materials together, among those that can be paid
    /// for; null when there is none, or while a plot of the camp still waits to be built, since a new building opens more
    /// than a higher one. The dock is left as it is: its window is its wares.
    /// </summary>
    private static MotherBaseBuildingType? CheapestRaise() =>
        s_Plots.All(plot => Player.IsBuildingConstructionComplete(plot.Building))
            ? Raises()
                .Where(raise => raise.Costs.TrueForAll(Player.CanAfford))
                .Select(raise => (MotherBaseBuildingType?)raise.Building)
                .FirstOrDefault()
            : null;

    /// <summary>The next level of each standing building but the dock, the cheapest first, in all its materials together.</summary>
    private static IEnumerable<(MotherBaseBuildingType Building, List<CurrencyReward> Costs)> Raises() =>
        s_Plots
            .Where(plot => plot.Building != MotherBaseBuildingType.BlackMarket)
            .Select(plot => (plot.Building, Player.GetNextBuildingUpgrade(plot.Building)?.UpgradeCurrencyCost))
            .Where(raise => raise.UpgradeCurrencyCost is not null)
            .Select(raise => (raise.Building, Costs: raise.UpgradeCurrencyCost!))
            .OrderBy(raise => raise.Costs.Sum(cost => cost.Count));

    /// <summary>What the opened plots that still wait to be built cost together.</summary>
    private static Dictionary<CurrencyType, double> PutBy() =>
        s_Plots
            .Where(plot =>
                Player.MotherBaseAreaEnableList.Contains(plot.Area)
                && !Player.IsBuildingConstructionComplete(plot.Building)
            )
            .SelectMany(plot =>
                Databases.Buildings.Tables.GetValueOrDefault(plot.Building)?.ConstructionCurrencyCost ?? []
            )
            .GroupBy(cost => cost.Type)
            .ToDictionary(costs => costs.Key, costs => costs.Sum(cost => (double)cost.Count));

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
