using System.Collections.Frozen;

namespace Nerovia;

/// <summary>A building that stands in the base. A tap opens its window.</summary>
public sealed class MotherBaseBuilding : Behaviour, IPointerClick, IContentChecked
{
    private static readonly Color s_Unfinished = new(67 / 255f, 67 / 255f, 67 / 255f, 179 / 255f);

    private static readonly FrozenDictionary<MotherBaseBuildingType, Action<object>> s_Windows = new Dictionary<
        MotherBaseBuildingType,
        Action<object>
    >
    {
        [MotherBaseBuildingType.Blood] = type => Windows.OpenWindowsAsync<BloodBuildingWindow>(null, type),
        [MotherBaseBuildingType.Brain] = type => Windows.OpenWindowsAsync<BrainBuildingWindow>(null, type),
        [MotherBaseBuildingType.Energy] = type => Windows.OpenWindowsAsync<EnergyBuildingWindow>(null, type),
        [MotherBaseBuildingType.UpgradeZombie] = type =>
            Windows.OpenWindowsAsync<UpgradeZombieBuildingWindow>(null, type),
        [MotherBaseBuildingType.WareHouse] = type => Windows.OpenWindowsAsync<WareHouseBuildingWindow>(null, type),
        [MotherBaseBuildingType.BlackMarket] = type =>
        {
            // The market opens only while the ship is in; without it the jetty says when to look again.
            if (UserData.Instance.UserWorld.BlackMarket.IsShow)
                Windows.OpenWindowsAsync<BlackMarketBuildingWindow>(null, type);
            else
                TipDialog.Show(TipType.Tip, "[BlackMarketBuilding.NoShip]".Localized());
        },
        [MotherBaseBuildingType.DrawIdea] = type => Windows.OpenWindowsAsync<DrawIdeaBuildingWindow>(null, type),
    }.ToFrozenDictionary();

    /// <summary>Opens the window of a building's kind, as a tap on the building does.</summary>
    public static void OpenWindow(MotherBaseBuildingType type) => s_Windows[type](type);

    private bool m_IsUnderConstruction;

    public required MotherBaseBuildingType BuildingType;

    /// <summary>Shown while the player can pay for its next level.</summary>
    public required Node UpgradeSign;
    public required SpriteRenderer Picture;
    public required PointerCollider Collider;

    /// <summary>Its moving parts, which come last.</summary>
    public Node? Machinery;

    static MotherBaseBuilding() => Runtime.Stopped += () => CanClick = true;

    /// <summary>Off while something has the stage: no plot or building then takes a tap.</summary>
    public static bool CanClick
    {
        get => s_CanClick.Value;
        set => s_CanClick.Value = value;
    }

    private static readonly RuntimeLocal<bool> s_CanClick = new(() => true);

    /// <summary>While it is going up it is a grey shape that takes no tap.</summary>
    public bool IsUnderConstruction
    {
        get => m_IsUnderConstruction;
        set
        {
            m_IsUnderConstruction = value;
            (Collider.Enabled, Picture.Color) = (!value, value ? s_Unfinished : Color.White);
            Machinery?.Active = !value;
            RefreshUpgradeSign();
            Node.Get<BlackMarketBuilding>()?.Refresh();
        }
    }

    public void RefreshUpgradeSign() =>
        UpgradeSign.Active =
            !IsUnderConstruction
            && UserData.Instance.GetNextBuildingUpgrade(BuildingType) is { } next
            && next.UpgradeCurrencyCost.TrueForAll(UserData.Instance.CanAfford);

    public void OnPointerClick(PointerEvent e)
    {
        if (CanClick && SpawnQuad.Instance.CanControl)
            s_Windows[BuildingType](BuildingType);
    }

    void IContentChecked.Check(ContentCheck check) =>
        check.Require(s_Windows.ContainsKey(BuildingType), $"the building {BuildingType} has no window to open");

    protected override void OnEnable() => RefreshUpgradeSign();
}
