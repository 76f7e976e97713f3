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

    /// <summary>Shown while something is missing.</summary>
    public required Node Tip;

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
