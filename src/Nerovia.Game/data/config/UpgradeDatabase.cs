using System.Collections.Immutable;

namespace Nerovia;

public enum UpgradeType
{
    Ability,
    Physique,
    Skill,
    Building,
}

/// <summary>When an upgrade applies; only <see cref="Pre"/> enters the stat table.</summary>
public enum ComputeType
{
    Pre,
    Calc,
    PostProcessing,
}

/// <summary>The player's upgrades, each of which raises one stat.</summary>
public sealed class UpgradeDatabase : Database
{
    private static readonly ImmutableArray<int> s_NamedByCode =
    [
        0,
        1,
        2,
        3,
        4,
        7,
        14,
        15,
        16,
        22,
        23,
        25,
        26,
        28,
        29,
        30,
        34,
        42,
    ];

    /// <summary>An upgrade's id is its position here, in whatever order the rows are written.</summary>
    public List<UpgradeEffectConfig> UpgradeEffectConfigs = [];

    public UpgradeEffectConfig? FindUpgrade(int id) => UpgradeEffectConfigs.ElementAtOrDefault(id);

    protected internal override void Link() => UpgradeEffectConfigs = [.. UpgradeEffectConfigs.OrderBy(row => row.Id)];

    protected internal override void Verify(ContentCheck check)
    {
        if (UpgradeEffectConfigs.Where((row, position) => row.Id != position).FirstOrDefault() is { } misplaced)
            check.Fault(misplaced, "upgrade ids must run from 0 without a gap or a repeat");
        check.RequireRows(this, FindUpgrade, [.. s_NamedByCode]);
        foreach (var group in (UpgradeType[])[UpgradeType.Ability, UpgradeType.Physique, UpgradeType.Building])
            check.Require(
                this,
                UpgradeEffectConfigs.Exists(row => row.UpgradeType == group),
                $"the group {group} needs a row"
            );
        foreach (var row in UpgradeEffectConfigs.Where(row => row.UpgradeType != UpgradeType.Building))
            check.Require(
                row,
                LevelsBefore(row) >= row.UnlockLevel,
                "the upgrades before it cannot reach its UnlockLevel"
            );
    }

    private int LevelsBefore(UpgradeEffectConfig upgrade) =>
        UpgradeEffectConfigs
            .Where(row => row.UpgradeType == upgrade.UpgradeType && row.UnlockLevel < upgrade.UnlockLevel)
            .Sum(row => row.MaxLevel);
}

public sealed class UpgradeEffectConfig : IContentChecked
{
    public required int Id;
    public required Sprite Icon;
    public required StatType StatType;
    public required LocalText Title;

    /// <summary>What it does.</summary>
    public required LocalText Label;
    public UpgradeType UpgradeType;

    /// <summary>The summed level of its group at which it unlocks.</summary>
    public int UnlockLevel;
    public required int MaxLevel;

    /// <summary>What it adds at a level, given its stat's default.</summary>
    public required Formula UpgradeFormula;

    /// <summary>The number format of its values, such as F1 or P0.</summary>
    public string Unit = "";
    public bool NeedHide;
    public ComputeType ComputeType;
    public CurrencyType CostCurrencyType;
    public required Formula UpgradeCostFormula;

    /// <summary>The price of the level after the given one.</summary>
    public float GetCost(int ownedLevel) => UpgradeCostFormula.GetComputeValue(1, ownedLevel + 1);

    public void Check(ContentCheck check)
    {
        check.Require(CostCurrencyType <= CurrencyType.Money, "an upgrade costs only energy, blood, brain or money");
        check.Require(Unit is "" or ['P' or 'F' or 'N', '0' or '1' or '2'], $"'{Unit}' is not a number format");
        check.Require(MaxLevel > 0 && GetCost(0) > 0, "an upgrade needs a positive MaxLevel and cost");
    }
}
