namespace Nerovia;

/// <summary>A building's own screen: its next level, and the upgrades that its levels have opened.</summary>
public abstract class BuildingWindow : Windows
{
    /// <summary>Each level of a building lets its upgrades rise by this many.</summary>
    private const int UpgradeLevelsPerLevel = 5;

    private static readonly Sound s_Open = "event:/UI/UISound_PanelOpen";
    private static readonly Sound s_Close = "event:/UI/UISound_PanelClose";

    /// <summary>While a building's window is up, the HUD's team button steps down out of its way.</summary>
    private const float EditTeamAwayY = -425;
    private const float EditTeamSlideSeconds = 0.2f;
    private const string UpgradeButtonSprite = "button_buildingLevelUp_";

    private MotherBaseBuildingType m_MotherBaseBuildingType;

    /// <summary>
    /// The rows of the next level's costs, given up as they are filled again: the window is kept for the whole game,
    /// so what each showing made would otherwise pile up in it.
    /// </summary>
    private readonly List<AssetHandle> m_Demands = [];

    /// <summary>The building in the base that opened the window.</summary>
    public MotherBaseBuilding? MotherBaseBuilding;

    public required Text Title;
    public required Image Picture;
    public required Text Level;
    public required Text Desc;

    /// <summary>The balance that the upgrades are paid from.</summary>
    public required Text Money;

    /// <summary>The block about the next level, hidden at the top one.</summary>
    public required Node Upgrade;
    public required Text NextLevel;
    public required Text UpgradeDesc;
    public required Node CostContent;
    public required Button UpgradeButton;
    public required ScrollView ItemScrollRect;

    public required Template ItemTemplate;

    private MotherBaseBuildingConfig Config => Databases.Buildings.Tables[m_MotherBaseBuildingType];
    private int BuildingLevel => Player.MotherBaseBuildingLevelDic.GetValueOrDefault(m_MotherBaseBuildingType);

    /// <summary>Lists the opened upgrades, each capped by the levels since it opened, and the next level's under a lock.</summary>
    public void RefreshUpgradeItem()
    {
        int level = BuildingLevel;
        Money.Value = Utility.Math.GetDoubleString(Player.GetCurrencyValue(CurrencyType.Money));
        foreach (var row in ItemScrollRect.Content.Children)
            row.Active = false;
        foreach (var (upgrade, opensAt, cap) in Offers(Player, m_MotherBaseBuildingType))
        {
            var row = RowOf(upgrade);
            row.Node.Active = true;
            row.MaxLimitUpgradeLevel = cap;
            row.UpdateData(upgrade);
            row.SetIsNeedMask(opensAt > level, opensAt);
        }
    }

    /// <summary>
    /// The upgrades that a building lists at its level: each with the building level that opens it, and the level that
    /// it may reach for now, which is 0 for those of the next building level.
    /// </summary>
    public static IEnumerable<(UpgradeEffectConfig Upgrade, int OpensAt, int Cap)> Offers(
        UserData player,
        MotherBaseBuildingType type
    )
    {
        int level = player.MotherBaseBuildingLevelDic.GetValueOrDefault(type);
        var steps = Databases.Buildings.Tables[type].UpgradeConfigs.Index();
        foreach (var (index, step) in steps.Where(entry => entry.Item.Level <= level + 1))
        {
            int cap = step.Level <= level ? UpgradeLevelsPerLevel * (level - index + 1) : 0;
            var upgrades = step.UpgradeItem.Select(Databases.Upgrades.FindUpgrade).OfType<UpgradeEffectConfig>();
            foreach (var upgrade in upgrades.Where(upgrade => !upgrade.NeedHide))
                yield return (upgrade, step.Level, cap);
        }
    }

    protected override void OnInit() => UpgradeButton.OnClick = RaiseBuilding;

    protected override void OnShow(object? userData)
    {
        SlideEditTeamButton(away: true);
        s_Open.Play();
        if (userData is not MotherBaseBuildingType type || !Databases.Buildings.Tables.ContainsKey(type))
            return;
        m_MotherBaseBuildingType = type;
        // The ship has no levels to show: its window is its wares.
        if (type != MotherBaseBuildingType.BlackMarket)
            Refresh();
    }

    protected override void OnHide(object? userData)
    {
        SlideEditTeamButton(away: false);
        s_Close.Play();
        Hud.RefreshPlayerBattlePower();
    }

    private void SlideEditTeamButton(bool away)
    {
        if (!Hud.Exists())
            return;
        var hud = Hud;
        var rect = hud.EditTeamButton.Node.Rect;
        float rest = hud.EditTeamRestY ??= rect.AnchoredPosition.Y;
        Tweens.Kill(rect.Node);
        rect.TweenAnchoredY(away ? EditTeamAwayY : rest, EditTeamSlideSeconds);
    }

    private UpgradeItem RowOf(UpgradeEffectConfig upgrade)
    {
        if (ItemScrollRect.Content.Find($"{upgrade.Id}") is { } made)
            return made.Require<UpgradeItem>();
        var row = ItemTemplate.Instantiate<UpgradeItem>(ItemScrollRect.Content);
        row.Node.Name = $"{upgrade.Id}";
        row.Window = this;
        row.OnUpgrade += RefreshUpgradeItem;
        return row;
    }

    /// <summary>Fills the block of the building and its next level again, after something has changed them.</summary>
    public void Refresh()
    {
        (Title.Value, Desc.Value, Picture.Sprite) = (Config.Name, Config.Desc, Config.Icon);
        Level.Value = $"Lv.{BuildingLevel}";
        var next = Player.GetNextBuildingUpgrade(m_MotherBaseBuildingType);
        Upgrade.Active = next is not null;
        if (next is not null)
            ShowNextLevel(next);
        RefreshUpgradeItem();
        ItemScrollRect.ScrollToStart();
    }

    private void ShowNextLevel(MotherBaseBuildingUpgradeConfig next)
    {
        NextLevel.Value = $"<color=#C28850>Lv.{next.Level}</color> {Config.Name}";
        UpgradeDesc.Value = next.Desc;
        foreach (var demand in m_Demands)
            demand.Release();
        m_Demands.Clear();
        CostContent.DestroyChildren();
        foreach (var cost in next.UpgradeCurrencyCost)
            InstantiateDemand(cost);
        // It stays clickable either way, to say what is wrong.
        bool affordable = next.UpgradeCurrencyCost.TrueForAll(Player.CanAfford);
        UpgradeButton.Label = affordable
            ? "[BuildingWindow.cb9ddd2376e6713fa7fe32c1376713d2]".Localized()
            : "[BuildingWindow.f001143c7f351d5c20e6d2784983e47d]".Localized();
        UpgradeButton.Image!.Sprite =
            Art.FindSprite(UpgradeButtonSprite + (affordable ? "Normal" : "Disable")) ?? UpgradeButton.Image.Sprite;
    }

    /// <summary>A cost with the currency's own icon, which appears when its template has loaded.</summary>
    private void InstantiateDemand(CurrencyReward cost) =>
        m_Demands.Add(
            Assets
                .InstantiateAsync(DemandItem.Address, CostContent)
                .Then(row =>
                    row.Require<DemandItem>()
                        .Init(
                            new DemandItem.Data(
                                Game.Resource.GetCurrencyTypeIcon(cost.Type),
                                "",
                                $"{Utility.Math.GetDoubleString(Player.GetCurrencyValue(cost.Type))}/{Utility.Math.GetDoubleString(cost.Count)}",
                                Player.CanAfford(cost),
                                IsItem: false
                            )
                        )
                )
        );

    private void RaiseBuilding()
    {
        if (Player.GetNextBuildingUpgrade(m_MotherBaseBuildingType) is not { } next)
            return;
        if (!next.UpgradeCurrencyCost.TrueForAll(Player.CanAfford))
        {
            TipDialog.Show(TipType.Tip, "[BuildingWindow.9915fcfe9df6a154686600a1318af3bf]".Localized());
            return;
        }
        next.UpgradeCurrencyCost.ForEach(Player.Afford);
        Player.UpgradeBuilding(m_MotherBaseBuildingType);
        Game.CenterControl.SaveGame();
        Game.CenterControl.Cloud.UploadSave();
        Refresh();
        // The plots' materials and every building's upgrade sign follow the payment.
        Game.CenterControl.MotherBaseController?.RefreshMaterialShow();
    }
}

public sealed class BloodBuildingWindow : BuildingWindow;

public sealed class BrainBuildingWindow : BuildingWindow;

public sealed class EnergyBuildingWindow : BuildingWindow;
