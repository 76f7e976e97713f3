namespace Nerovia;

/// <summary>Says what a plot can hold and what that costs, and builds it when the player has it all.</summary>
public sealed class BulidingDataDialog : Dialog<MotherBaseEmptyBuilding>
{
    public const string NormalSprite = "base_build_Normal";
    public const string DisableSprite = "base_build_Disable";
    private static readonly Color s_NormalText = Color.FromBytes(247, 241, 222);
    private static readonly Color s_NormalOutline = Color.FromBytes(169, 74, 69);
    private static readonly Color s_DisableText = Color.FromBytes(216, 210, 203);
    private static readonly Color s_DisableOutline = Color.FromBytes(77, 74, 68);

    public required Text BuildingName;
    public required Image Picture;
    public required Text Desc;
    public required Node ProgressContent;
    public required Button ConstructBtn;

    /// <summary>Shown while something is missing, and says where to find it.</summary>
    public required Node Tip;

    /// <summary>The plot's building, and the plot's way to build it.</summary>
    public MotherBaseBuilding? DlgBuilding;
    public Func<bool>? DlgTryConstruct;

    /// <summary>Set once the dialog has begun to close: a tap that lands during the closing builds nothing.</summary>
    private bool m_HasDestroy;

    /// <summary>
    /// Where to find the first thing that a building still lacks: the campaign level that pays a missing item, or the
    /// item's own source; for currencies alone, which they are. Empty when nothing is lacking.
    /// </summary>
    public static string WhereToFind(UserData player, MotherBaseBuildingConfig building)
    {
        foreach (var need in building.ItemRequires)
            if (!player.CanUse(need.Id) && Databases.Items.FindItemConfig(need.Id) is { } item)
                return "[BulidingDataDialog.MissingItem]".Localized(item.Name.Value, SourceOf(item));
        var lacking = building.ConstructionCurrencyCost.Where(cost => !player.CanAfford(cost)).ToList();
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
        (DlgBuilding, DlgTryConstruct) = (Data.Building, Data.TryConstruct);
        ConstructBtn.OnClick = Construct;
        InstantiateBuildingCanvasDate();
    }

    public override void Hide()
    {
        m_HasDestroy = true;
        base.Hide();
    }

    private void InstantiateBuildingCanvasDate()
    {
        ConstructBtn.Interactable = false;
        if (DlgBuilding is null || !Databases.Buildings.Tables.TryGetValue(DlgBuilding.BuildingType, out var config))
            return;
        (BuildingName.Value, Desc.Value, Picture.Sprite) = (config.Name, config.Desc, config.Icon);
        var demands = Demand.ToConstruct(config);
        demands.ForEach(demand => InstantiateDemand(ProgressContent, demand));
        bool enough = demands.TrueForAll(demand => demand.IsEnough);
        ShowConstructButton(enough);
        Tip.Active = !enough;
        if (Tip.Active && WhereToFind(Player, config) is { Length: > 0 } where)
            Tip.Require<Text>().Value = where;
    }

    private void ShowConstructButton(bool enough)
    {
        ConstructBtn.Interactable = enough;
        ConstructBtn.Image!.Sprite = Art.FindSprite(enough ? NormalSprite : DisableSprite) ?? ConstructBtn.Image.Sprite;
        var text = ConstructBtn.Node.Find("Text")!.Require<Text>();
        (text.Color, text.OutlineColor) = enough ? (s_NormalText, s_NormalOutline) : (s_DisableText, s_DisableOutline);
    }

    /// <summary>A row that appears when its template has loaded, and goes with the dialog.</summary>
    private void InstantiateDemand(Node content, Demand demand) =>
        AddReleaseDependency(
            Assets
                .InstantiateAsync(SquareDemandItem.Address, content)
                .Then(row =>
                    row.Require<SquareDemandItem>()
                        .Init(new SquareDemandItem.Data(demand.Icon, demand.Amounts, demand.IsEnough, demand.IsItem))
                )
        );

    private void Construct()
    {
        if (m_HasDestroy)
            return;
        Hide();
        DlgTryConstruct?.Invoke();
        // The plots' materials show what is left, whether or not this one was built.
        Game.CenterControl.MotherBaseController?.RefreshMaterialShow();
    }
}
