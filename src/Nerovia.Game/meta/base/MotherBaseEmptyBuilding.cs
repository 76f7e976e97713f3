using System.Collections;

namespace Nerovia;

/// <summary>A plot: it shows what its building costs, takes the price, and counts down while the building goes up.</summary>
public sealed class MotherBaseEmptyBuilding : Behaviour, IPointerClick
{
    private const float ConstructionSeconds = 8;
    private const float CloseUpSize = 17.5f;

    private static readonly Sound s_Hammer = "event:/UI/UISound_MetalCollision";

    /// <summary>Whether it has locked the HUD, which it must give back even if the base is unloaded.</summary>
    private bool m_HoldsStage;

    public required MotherBaseBuilding Building;

    /// <summary>The pegged-out ground, with <see cref="NewTip"/> and <see cref="MaterialsGroup"/> on it.</summary>
    public required Node Site;

    /// <summary>Stands in for the costs until the plot is first tapped.</summary>
    public required Node NewTip;
    public required Node MaterialsGroup;
    public required Template MaterialTemplate;

    /// <summary>The scaffolding, with the countdown above it.</summary>
    public required Node Works;
    public required Text BuildingName;
    public required Text Tip;
    public required Image Fill;

    /// <summary>True while a tap is being handled, and for good once building has begun.</summary>
    public bool HasClick { get; private set; }

    private static UserData Player => UserData.Instance;
    private MotherBaseBuildingConfig? Config => Databases.Buildings.Tables.GetValueOrDefault(Building.BuildingType);

    public void OnPointerClick(PointerEvent e)
    {
        // A story that has the stage may be about to open this very plot.
        if (SpawnQuad.Instance.CanControl)
            Open();
    }

    /// <summary>What a tap does: the camera closes in and the construction dialog opens.</summary>
    public void Open()
    {
        if (!MotherBaseBuilding.CanClick || HasClick || !Node.ActiveInHierarchy)
            return;
        HasClick = true;
        Player.EmptyBaseNewTip.AddOnce(Building.BuildingType);
        UpdateUI();
        StartRoutine(Approach());
    }

    public void UpdateUI()
    {
        bool seen = Player.EmptyBaseNewTip.Contains(Building.BuildingType);
        (NewTip.Active, MaterialsGroup.Active) = (!seen, seen);
        UpdateMaterialShow();
    }

    public void UpdateMaterialShow()
    {
        MaterialsGroup.DestroyChildren();
        foreach (var demand in Config is { } config ? Demand.ToConstruct(config) : [])
        {
            var item = MaterialTemplate.Instantiate(MaterialsGroup);
            item.Find("Icon")!.Require<Image>().Sprite = demand.Icon;
            item.Find("Enough")!.Active = demand.IsEnough;
        }
    }

    /// <summary>Pays and begins to build. When anything is lacking, it changes nothing and returns false.</summary>
    public bool TryConstruct()
    {
        if (
            Config is not { } config
            || !Site.Active
            || !Demand.ToConstruct(config).TrueForAll(demand => demand.IsEnough)
        )
            return false;
        config.ConstructionCurrencyCost.ForEach(Player.Afford);
        config.ItemRequires.ForEach(item => Player.UseItem(item.Id, 1));
        Event.StartLevelEvents(config.OnClickConstructEvents);
        Player.ConstructionComplete(Building.BuildingType);
        Player.AnalyzeData.EventKey(Counters.UnlockBuilding, 1);
        Player.AnalyzeData.AddHonor(Honor.NewBuilding);
        BeginConstruction(config);
        return true;
    }

    /// <summary>Makes the player's balances up to the price; items it cannot supply.</summary>
    public void MaterialsSupplement()
    {
        foreach (var cost in Config?.ConstructionCurrencyCost.Where(cost => !Player.CanAfford(cost)) ?? [])
            Player.AddCurrency(cost.Type, cost.Count - Player.GetCurrencyValue(cost.Type));
    }

    protected override void OnEnable()
    {
        if (Player.IsBuildingConstructionComplete(Building.BuildingType))
            (Building.Node.Active, Node.Active) = (true, false);
        else
            UpdateUI();
    }

    protected override void OnDisable() => HoldStage(false);

    private IEnumerator Approach()
    {
        HoldStage(true);
        yield return SpawnQuad.Instance.CloseIn(Node.Position, CloseUpSize);
        Dialog.OpenDialog<BulidingDataDialog>(this);
        HasClick = false;
        HoldStage(false);
    }

    private void BeginConstruction(MotherBaseBuildingConfig config)
    {
        HasClick = true;
        HoldStage(true);
        (Site.Active, Works.Active, BuildingName.Value) = (false, true, config.Name);
        Building.IsUnderConstruction = true;
        Building.Node.Active = true;
        s_Hammer.Play();
        StartRoutine(UnderConstructionCo(config));
    }

    private IEnumerator UnderConstructionCo(MotherBaseBuildingConfig config)
    {
        for (float left = ConstructionSeconds - Time.DeltaTime; left > 0; left -= Time.DeltaTime)
        {
            Tip.Value = $"{(int)(left / 60)}:{(int)(left % 60):00}";
            Fill.FillAmount = left / ConstructionSeconds;
            yield return null;
        }
        Building.IsUnderConstruction = false;
        Dialog.OpenDialog<NewBuildingDialog>(config);
        Node.Active = false;
    }

    private void HoldStage(bool hold)
    {
        if (hold == m_HoldsStage)
            return;
        (m_HoldsStage, MotherBaseBuilding.CanClick) = (hold, !hold);
        if (Game.MainHUD.Exists())
            Game.MainHUD.SetUIInteractable(!hold);
    }
}
