namespace Nerovia;

/// <summary>The skills that the player casts in battle.</summary>
public sealed class CharacterSkillDatabase : Database
{
    /// <summary>The one skill that needs no aiming.</summary>
    public const int EnergySkillId = 3;
    public const int StarterSkillId = 1;

    private const int SkillCount = 8;

    public List<CharacterSkillConfig> Configs = [];

    public CharacterSkillConfig? GetCharacterSkillConfig(int id) => Configs.Find(skill => skill.Id == id);

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(Configs, skill => skill.Id);
        check.RequireRows(this, GetCharacterSkillConfig, StarterSkillId, EnergySkillId);
        if (Configs.Count != SkillCount)
            check.Fault(this, $"there must be {SkillCount} skills");
    }
}

[Keyed("skill", nameof(Id))]
public sealed class CharacterSkillConfig : IContentChecked
{
    public required int Id;

    /// <summary>A name by which content may give it wherever it gives a skill's id.</summary>
    public string? Key;
    public required Sprite Icon;
    public required LocalText Name;

    /// <summary>The short description, filled with the values that the next level changes.</summary>
    public required LocalText Label;

    /// <summary>The long description, filled with the level's <see cref="CharacterSkillPara.GetPara"/>.</summary>
    public required LocalText Detail;
    public required int MaxLevel;
    public CurrencyType CostCurrencyType;
    public float DefaultCostValue;
    public required Formula UpgradeCostFormula;

    /// <summary>The object that carries the skill out in battle.</summary>
    public required Template SkillLogicReference;

    /// <summary>Used at once, without aiming.</summary>
    public bool IsPromptUse;
    public required List<SkillUpgradeConfig> SkillUpgradeConfigs;

    /// <summary>The row in force at a level; null below the first.</summary>
    public SkillUpgradeConfig? GetUpgradeConfig(int level) => SkillUpgradeConfigs.FindLast(row => row.Level <= level);

    /// <summary>The price of the level after the given one.</summary>
    public float GetCost(int ownedLevel) => UpgradeCostFormula.GetComputeValue(DefaultCostValue, ownedLevel + 1);

    public string GetUpgradeDesc(int level) =>
        GetUpgradeConfig(level) is { } current
            ? Fill(Label, current.Para.Compare(GetUpgradeConfig(level + 1)!.Para))
            : "";

    /// <summary>The short description with the values of a level.</summary>
    public string GetLabel(int level) =>
        GetUpgradeConfig(level) is { } row ? Fill(Label, row.Para.Compare(row.Para)) : "";

    public string GetDetailDesc(int level) =>
        GetUpgradeConfig(level) is { } row ? Fill(Detail, row.Para.GetPara()) : "";

    public void Check(ContentCheck check)
    {
        check.RequireAscending(this, SkillUpgradeConfigs.Select(row => row.Level), first: 1);
        check.Require(
            IsPromptUse == (Id == CharacterSkillDatabase.EnergySkillId),
            "the energy skill is the only instant one"
        );
        check.Require(CostCurrencyType <= CurrencyType.Money, "a skill costs energy, blood, brain or money");
        check.Require(
            SkillUpgradeConfigs.DistinctBy(row => row.Para.GetType()).Count() == 1,
            "all levels need the same kind of Para"
        );
        // A placeholder without a value throws, and the check reports that.
        foreach (string language in LocalText.Languages)
        foreach (var row in SkillUpgradeConfigs)
        {
            Fill(Label.In(language), row.Para.Compare(row.Para));
            Fill(Detail.In(language), row.Para.GetPara());
        }
    }

    private static string Fill(string format, object[] values) =>
        string.Format(format, CharacterSkillPara.AppendColor(values));
}

/// <summary>A skill's numbers from one level on.</summary>
public sealed class SkillUpgradeConfig
{
    public required int Level;
    public required CharacterSkillPara Para;

    /// <summary>In seconds, before the player's cool-down stat.</summary>
    public required float ColdDown;
}

/// <summary>The numbers of one kind of skill.</summary>
public abstract class CharacterSkillPara
{
    /// <summary>Its values as texts, for the placeholders of the long description.</summary>
    public abstract object[] GetPara();

    /// <summary>What changes from these numbers to those, for the placeholders of the short description.</summary>
    public virtual object[] Compare(CharacterSkillPara b) => [];

    public static object[] AppendColor(object[] values) =>
        [.. values.Select(value => $"<color=#A94A45>{value}</color>")];
}
