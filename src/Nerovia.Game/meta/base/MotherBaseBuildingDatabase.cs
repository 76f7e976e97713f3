namespace Nerovia;

/// <summary>The buildings of the base: what they cost, and what their levels open.</summary>
public sealed class MotherBaseBuildingDatabase : SerializedDicDatabase<MotherBaseBuildingType, MotherBaseBuildingConfig>
{
    protected internal override void Verify(ContentCheck check)
    {
        foreach (var building in Enum.GetValues<MotherBaseBuildingType>())
            check.Require(this, Tables.ContainsKey(building), $"the building {building} needs a row");
        var offered = Tables
            .Values.SelectMany(row => row.UpgradeConfigs)
            .SelectMany(level => level.UpgradeItem)
            .ToHashSet();
        foreach (
            var upgrade in Databases.Upgrades.UpgradeEffectConfigs.Where(row => row.UpgradeType == UpgradeType.Building)
        )
            check.Require(upgrade, offered.Contains(upgrade.Id), "no building offers this upgrade");
    }
}

public sealed class MotherBaseBuildingConfig : IContentChecked
{
    public required Sprite Icon;

    /// <summary>Its picture in the list of buildings to raise.</summary>
    public Sprite? BuildTexture;
    public required LocalText Name;
    public LocalText Desc;
    public List<CurrencyReward> ConstructionCurrencyCost = [];
    public List<ItemRequire> ItemRequires = [];
    public List<MotherBaseBuildingUpgradeConfig> UpgradeConfigs = [];
    public List<Event> OnClickConstructEvents = [];

    /// <summary>Never run if the game is closed while the building goes up, so only for what need not last.</summary>
    public List<Event> OnConstructCompleteEvents = [];

    public void Check(ContentCheck check)
    {
        check.RequireAscending(this, UpgradeConfigs.Select(row => row.Level), first: 1);
        foreach (int id in UpgradeConfigs.SelectMany(row => row.UpgradeItem))
            check.Require(Databases.Upgrades.FindUpgrade(id) is not null, $"there is no upgrade {id}");
        var costs = UpgradeConfigs.SelectMany(row => row.UpgradeCurrencyCost).Concat(ConstructionCurrencyCost);
        check.Require(costs.All(cost => cost.Type != CurrencyType.BlindBoxCoupon), "coupons cannot be a cost");
    }
}

/// <summary>One level of a building.</summary>
public sealed class MotherBaseBuildingUpgradeConfig
{
    public required int Level;
    public LocalText Desc;

    /// <summary>The ids of the upgrades that it opens.</summary>
    public List<int> UpgradeItem = [];
    public List<CurrencyReward> UpgradeCurrencyCost = [];
}

/// <summary>The chats of the base's residents, by their style.</summary>
public sealed class MotherBaseFreePersonChatDatabase : Database
{
    public Dictionary<ChatPersonStyle, List<MotherBaseFreePersonChatConfig>> PersonChatLibrary = [];

    private IEnumerable<MotherBaseFreePersonChatConfig> All => PersonChatLibrary.Values.SelectMany(chats => chats);

    public Template? FindPuppet(string guid) => All.FirstOrDefault(chat => chat.Guid == guid)?.Chat;

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(All, chat => chat.Guid);
        // Residents of every base stand under one parent, so no two may be given one spot.
        var spots = new Dictionary<Vector3, int>();
        foreach (var arrival in check.All<UnlockMotherBaseFreePerson>())
            check.Require(
                arrival,
                spots.TryAdd(arrival.Position, arrival.UnitId) || spots[arrival.Position] == arrival.UnitId,
                $"resident {arrival.UnitId} would stand on the spot of resident {spots.GetValueOrDefault(arrival.Position)}"
            );
    }
}

public sealed class MotherBaseFreePersonChatConfig
{
    public required string Guid;

    /// <summary>An object with a flowchart.</summary>
    public required Template Chat;
}
