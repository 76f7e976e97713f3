namespace Nerovia.Tools;

/// <summary>
/// What a level's fallen give in a win at its gold time, all of it picked up: every unit that its scene places, every
/// prop that holds loot, and what its wave spawners send within that time. Hard mode's extras are left out, and an item
/// that drops by chance counts when it is likelier than not to drop. Besides their drops, the humans who fall give
/// blood for the health that the zombies bit off them and brains for their deaths.
/// </summary>
internal sealed class Loot
{
    private const string HardModeRoot = "HardMode";

    private readonly Dictionary<CurrencyType, double> m_Currencies = [];
    private readonly List<int> m_Items = [];

    /// <summary>How many of each human fall, by the unit's id; a spawner's waves make fractions.</summary>
    public Dictionary<int, double> Fallen { get; } = [];

    /// <summary>What the fallen and the props drop, as rewards.</summary>
    public List<GoalReward> Drops =>
        [
            .. m_Currencies
                .Where(pair => (long)pair.Value > 0)
                .Select(pair => GoalReward.GetGoalReward(pair.Key, (long)pair.Value)),
            .. m_Items.Distinct().Select(id => new GoalReward(GoalRewardType.Item, id)),
        ];

    private static UserData Player => UserData.Instance;

    public static Loot Of(LevelDataConfig level)
    {
        var loot = new Loot();
        float seconds = level.GoldStage?.Time ?? 0;
        var placed = Assets
            .Load<Template>(level.Scene)
            .Prototype.Children.Where(root => root.Name != HardModeRoot)
            .SelectMany(root => root.GetAllInChildren<Behaviour>());
        foreach (var thing in placed)
        {
            switch (thing)
            {
                case DeployUnit unit:
                    loot.Add(unit.DestroyRewardDataList, unit.DestroyRewardItemList, 1);
                    if (unit is { UnitType: UnitType.Human, TeamId: Constant.HumanTeamId })
                        loot.Fall(unit.UnitId, 1);
                    break;
                case DeployUnitArea area:
                    loot.AddRows(area.UnitDeployController, 1);
                    break;
                case DeployBuilding building:
                    loot.AddRows(building.UnitDeployController, 1);
                    break;
                case DestroyRewardDataAuthoring prop:
                    loot.Add(prop.Values, [], 1);
                    break;
                case DestroyRewardItemAuthoring prop:
                    loot.Add([], prop.Values, 1);
                    break;
                case UnitSpawnObject spawner:
                    loot.AddWaves(spawner, seconds);
                    break;
            }
        }
        return loot;
    }

    /// <summary>
    /// The blood and the brains that the fallen give the player as the camp stands now: each human has its row's
    /// health, grown by the humans' strength and by the player's upgrades as the defenders keep pace, and all of it is
    /// drawn by zombies. The battle pays them within the caps.
    /// </summary>
    public (double Blood, double Brain) Kills()
    {
        int upgradeLevels = Player.UpgradeTypeTotalLevel.Values.Sum();
        double strength =
            Player.GetStatValue(StatType.HumanBasicAttributesTimes)
            * (1 + Player.GetStatValue(StatType.HumanHpStrengthen));
        double health = 0;
        double bodies = 0;
        foreach (var (id, number) in Fallen)
        {
            if (Databases.Units.FindUnit(id) is not { UnitType: UnitType.Human } row)
                continue;
            health += number * (row.Hp * strength + upgradeLevels * UpdateEntityDataSystem.HpPerLevel);
            bodies += number;
        }
        return (
            health * Player.GetStatValue(StatType.DrawBloodIncrease),
            bodies * Player.GetStatValue(StatType.DrawBrainIncrease)
        );
    }

    private void AddRows(UnitDeployController rows, double times)
    {
        foreach (var row in rows.UnitDeployConfigs)
        {
            Add(row.DestroyRewardDataList, row.DestroyRewardItemList, row.Number * times);
            if (row.TeamId == Constant.HumanTeamId)
                Fall(row.Id, row.Number * times);
        }
    }

    // Each wave is one of the groups, drawn by weight: so many waves make so many of each on average.
    private void AddWaves(UnitSpawnObject spawner, float seconds)
    {
        float wait = (spawner.SpawnIntervalRange.X + spawner.SpawnIntervalRange.Y) / 2;
        int waves = wait > 0 ? Math.Min(spawner.MaxWareCount, (int)(seconds / wait)) : spawner.MaxWareCount;
        var groups = spawner.UnitCombinationWares.FindAll(group => group is { MaxLimit: > 0, Weight: > 0 });
        double weights = groups.Sum(group => group.Weight);
        foreach (var group in groups)
            AddRows(group.UnitDeploy, waves * group.Weight / weights);
    }

    private void Add(List<DestroyRewardData> drops, List<DestroyRewardItem> chances, double times)
    {
        foreach (var drop in drops)
            m_Currencies[drop.Type] = m_Currencies.GetValueOrDefault(drop.Type) + drop.Count * times;
        m_Items.AddRange(
            chances.Where(chance => 1 - Math.Pow(1 - chance.Probability, times) > 0.5).Select(chance => chance.Id)
        );
    }

    private void Fall(int unitId, double number) => Fallen[unitId] = Fallen.GetValueOrDefault(unitId) + number;
}
