namespace Nerovia.Tools;

/// <summary>
/// What a level's fallen drop in a win at its gold time, all of it picked up: every unit that its scene places, every
/// prop that holds loot, and what its wave spawners send within that time. Hard mode's extras are left out, and an item
/// that drops by chance counts when it is likelier than not to drop.
/// </summary>
internal static class Loot
{
    private const string HardModeRoot = "HardMode";

    public static List<GoalReward> Of(LevelDataConfig level)
    {
        var currencies = new Dictionary<CurrencyType, double>();
        var items = new List<int>();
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
                    Add(unit.DestroyRewardDataList, unit.DestroyRewardItemList, 1);
                    break;
                case DeployUnitArea area:
                    AddRows(area.UnitDeployController, 1);
                    break;
                case DeployBuilding building:
                    AddRows(building.UnitDeployController, 1);
                    break;
                case DestroyRewardDataAuthoring prop:
                    Add(prop.Values, [], 1);
                    break;
                case DestroyRewardItemAuthoring prop:
                    Add([], prop.Values, 1);
                    break;
                case UnitSpawnObject spawner:
                    AddWaves(spawner);
                    break;
            }
        }
        return
        [
            .. currencies
                .Where(pair => (long)pair.Value > 0)
                .Select(pair => GoalReward.GetGoalReward(pair.Key, (long)pair.Value)),
            .. items.Distinct().Select(id => new GoalReward(GoalRewardType.Item, id)),
        ];

        void AddRows(UnitDeployController rows, double times)
        {
            foreach (var row in rows.UnitDeployConfigs)
                Add(row.DestroyRewardDataList, row.DestroyRewardItemList, row.Number * times);
        }

        // Each wave is one of the groups, drawn by weight: so many waves make so many of each on average.
        void AddWaves(UnitSpawnObject spawner)
        {
            float wait = (spawner.SpawnIntervalRange.X + spawner.SpawnIntervalRange.Y) / 2;
            int waves = wait > 0 ? Math.Min(spawner.MaxWareCount, (int)(seconds / wait)) : spawner.MaxWareCount;
            var groups = spawner.UnitCombinationWares.FindAll(group => group is { MaxLimit: > 0, Weight: > 0 });
            double weights = groups.Sum(group => group.Weight);
            foreach (var group in groups)
                AddRows(group.UnitDeploy, waves * group.Weight / weights);
        }

        void Add(List<DestroyRewardData> drops, List<DestroyRewardItem> chances, double times)
        {
            foreach (var drop in drops)
                currencies[drop.Type] = currencies.GetValueOrDefault(drop.Type) + drop.Count * times;
            items.AddRange(
                chances.Where(chance => 1 - Math.Pow(1 - chance.Probability, times) > 0.5).Select(chance => chance.Id)
            );
        }
    }
}
