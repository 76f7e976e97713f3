namespace Nerovia.Tools;

/// <summary>How the scripted player spends: always on the cheapest thing there is.</summary>
internal static class Shopping
{
    private static UserData Player => UserData.Instance;

    public static UpgradeEffectConfig? CheapestUpgrade(bool affordable) =>
        Databases
            .Upgrades.UpgradeEffectConfigs.Where(row => row.UpgradeType is UpgradeType.Ability or UpgradeType.Physique)
            .Where(row => Player.IsUnlockUpgrade(row.Id) && Player.GetUpgradeLevel(row.Id) < row.MaxLevel)
            .Where(row => !affordable || Player.CanAfford(row.CostCurrencyType, CostOf(row)))
            .MinBy(CostOf);

    private static double CostOf(UpgradeEffectConfig row) => row.GetCost(Player.GetUpgradeLevel(row.Id));
}
