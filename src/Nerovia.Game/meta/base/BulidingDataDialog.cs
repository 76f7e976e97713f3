namespace Nerovia;

/// <summary>Says what a plot can hold and what that costs, and builds it when the player has it all.</summary>
public sealed class BulidingDataDialog : Dialog<MotherBaseEmptyBuilding>
{
    public required Text BuildingName;
    public required Image Picture;
    public required Text Desc;
    public required Node ProgressContent;
    public required Template SquareDemandItem;
    public required Button ConstructBtn;

    /// <summary>Shown while something is missing, and says where to find it.</summary>
    public required Node Tip;

    private static UserData Player => UserData.Instance;

    /// <summary>
    /// Where to find the first thing that a building still lacks: the campaign level that pays a missing item, or the
    /// item's own source; for currencies alone, which they are. Empty when nothing is lacking.
    /// </summary>
    public static string WhereToFind(MotherBaseBuildingConfig building)
    {
        foreach (var need in building.ItemRequires)
            if (!Player.CanUse(need.Id) && Databases.Items.FindItemConfig(need.Id) is { } item)
                return "[BulidingDataDialog.MissingItem]".Localized(item.Name.Value, SourceOf(item));
        var lacking = building.ConstructionCurrencyCost.Where(cost => !Player.CanAfford(cost)).ToList();
        return lacking.Count == 0
            ? ""
            : "[BulidingDataDialog.ShortOf]".Localized(
                string.Join(", ", lacking.Select(cost => EnumLabel.GetCurrencyTypeLabel(cost.Type)))
            );
    }

    private static string SourceOf(ItemConfig item) =>
        Databases
            .Chapters.AllLevels.Where(level =>
                level.GoalRewards.Exists(reward =>
                    reward is { Type: GoalRewardType.Item, Para: int id } && id == item.Id
                )
            )
            .MinBy(level => level.Order)
            is { } level
            ? "[BulidingDataDialog.WonIn]".Localized(level.Name.Value)
            : item.Source.Value;

    protected override void Init()
    {
        ConstructBtn.OnClick = Construct;
        InstantiateBuildingCanvasDate();
    }

    private void InstantiateBuildingCanvasDate()
    {
        ConstructBtn.Interactable = false;
        if (!Databases.Buildings.Tables.TryGetValue(Data.Building.BuildingType, out var config))
            return;
        (BuildingName.Value, Desc.Value, Picture.Sprite) = (config.Name, config.Desc, config.Icon);
        var demands = Demand.ToConstruct(config);
        demands.ForEach(InstantiateDemand);
        ConstructBtn.Interactable = demands.TrueForAll(demand => demand.IsEnough);
        Tip.Active = !ConstructBtn.Interactable;
        if (Tip.Active && WhereToFind(config) is { Length: > 0 } where)
            Tip.Require<Text>().Value = where;
    }

    private void InstantiateDemand(Demand demand) =>
        SquareDemandItem.Instantiate<DemandItem>(ProgressContent).Init(demand);

    private void Construct()
    {
        Hide();
        if (Data.Exists() && Data.TryConstruct())
            Game.CenterControl.MotherBaseController?.RefreshMaterialShow();
    }
}
