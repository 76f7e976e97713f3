namespace Nerovia;

/// <summary>One row of the buildings that a permit of the player's can raise.</summary>
public sealed class SelectUpgradeMotherBaseItem(
    UserData player,
    IEnumerable<(MotherBaseBuildingType, MotherBaseBuildingConfig)> buildings,
    Action onConfirm
)
{
    public UserData Player => player;
    public List<(MotherBaseBuildingType Type, MotherBaseBuildingConfig Config)> MotherBaseBuildingConfigs { get; } =
    [.. buildings];
    public Action OnConfirm => onConfirm;
}

/// <summary>The built buildings that can still rise, of which the player picks one to raise for a permit.</summary>
public sealed class SelectUpgradeBuildingDialog : Dialog
{
    public required Button ReturnBtn;
    public required SelectUpgradeMotherBaseScrollView SelectUpgradeMotherBaseScrollView;

    /// <summary>The buildings that are built and below their top level, in the table's order.</summary>
    public static List<(MotherBaseBuildingType, MotherBaseBuildingConfig)> Raisable(UserData player) =>
        [
            .. Databases
                .Buildings.Tables.Where(entry =>
                    player.IsBuildingConstructionComplete(entry.Key)
                    && player.GetNextBuildingUpgrade(entry.Key) is not null
                )
                .Select(entry => (entry.Key, entry.Value)),
        ];

    protected override void Init(object? userData)
    {
        ReturnBtn.OnClick = Dispose;
        SelectUpgradeMotherBaseScrollView.UpdateData(
            Raisable(Player)
                .Chunk(BlackMarket.ShelfSize)
                .Select(row => new SelectUpgradeMotherBaseItem(Player, row, Dispose))
        );
    }
}

public sealed class SelectUpgradeMotherBaseScrollView : RecyclingList<SelectUpgradeMotherBaseItem>;

public sealed class SelectUpgradeMotherBaseCell : ListCell<SelectUpgradeMotherBaseItem>
{
    public List<SelectUpgradeMotherBaseBuildingProfileItem> SelectUpgradeMotherBaseBuildingProfileItems { get; } = [];

    public required Template SlotPrefab;

    public override void Initialize()
    {
        while (SelectUpgradeMotherBaseBuildingProfileItems.Count < BlackMarket.ShelfSize)
            SelectUpgradeMotherBaseBuildingProfileItems.Add(
                SlotPrefab.Instantiate<SelectUpgradeMotherBaseBuildingProfileItem>(Node)
            );
    }

    public override void UpdateContent(SelectUpgradeMotherBaseItem row)
    {
        foreach (var (index, entry) in SelectUpgradeMotherBaseBuildingProfileItems.Index())
        {
            entry.Node.Active = index < row.MotherBaseBuildingConfigs.Count;
            if (!entry.Node.Active)
                continue;
            (entry.Player, entry.OnConfirm) = (row.Player, row.OnConfirm);
            entry.Init(row.MotherBaseBuildingConfigs[index]);
        }
    }
}

/// <summary>A building to raise: a tap asks first, and a yes spends one permit on it.</summary>
public sealed class SelectUpgradeMotherBaseBuildingProfileItem
    : UIObject<(MotherBaseBuildingType Type, MotherBaseBuildingConfig Config)>
{
    public required Image Icon;
    public required Text Name;
    public required Text Level;
    public required Button Button;
    public Action? OnConfirm;

    /// <summary>The player whose permit raises the building, handed over with the row.</summary>
    public UserData Player = null!;

    public override void Init(
        (MotherBaseBuildingType Type, MotherBaseBuildingConfig Config) value,
        object? userData = null
    )
    {
        base.Init(value, userData);
        Icon.Sprite = value.Config.BuildTexture ?? value.Config.Icon;
        Name.Value = value.Config.Name;
        Button.OnClick = null;
        if (Player.MotherBaseBuildingLevelDic.TryGetValue(value.Type, out int level))
        {
            Level.Value = $"Lv.{level}";
            Button.OnClick = Ask;
        }
    }

    private void Ask() =>
        TipDialog.Show(
            TipType.Tip,
            "[SelectUpgradeMotherBaseBuildingProfileItem.EnsureContent]".Localized(Value.Config.Name.ToString()),
            new BtnItem("[SelectUpgradeMotherBaseBuildingProfileItem.Confirm]".Localized(), Confirm),
            new BtnItem("[SelectUpgradeMotherBaseBuildingProfileItem.Cancel]".Localized())
        );

    private void Confirm()
    {
        var player = Player;
        if (player.GetNextBuildingUpgrade(Value.Type) is not null && player.UseItem(Constant.BuildingUpgradeApplyId, 1))
        {
            player.UpgradeBuilding(Value.Type);
            // The building's sign now weighs the costs of the level after this one.
            Game.CenterControl.MotherBaseController?.RefreshMaterialShow();
        }
        OnConfirm?.Invoke();
    }
}
