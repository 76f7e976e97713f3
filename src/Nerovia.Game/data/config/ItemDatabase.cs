namespace Nerovia;

public enum ItemType
{
    Food,
    Blueprint,
    Collection,
    Sundry,
    Material,
}

public sealed class ItemDatabase : Database
{
    public const int EnergyBuildingPart = 3;
    public const int BrainBuildingPart = 4;

    public List<ItemConfig> ItemConfigs = [];

    public ItemConfig? FindItemConfig(int id) => ItemConfigs.Find(item => item.Id == id);

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(ItemConfigs, item => item.Id);
        check.RequireRows(
            this,
            FindItemConfig,
            EnergyBuildingPart,
            BrainBuildingPart,
            Constant.ExpBottleId,
            Constant.BuildingUpgradeApplyId
        );
    }
}

/// <summary>A thing for the inventory. A kind that does something is named by "type".</summary>
public class ItemConfig
{
    public required int Id;
    public required Sprite Icon;
    public ItemType Type;
    public required LocalText Name;
    public LocalText Desc;

    /// <summary>Tells the player where to find it.</summary>
    public LocalText Source;
    public long Price;

    /// <summary>The player can own only one.</summary>
    public bool Only = true;

    /// <summary>How it lies on the ground in a level.</summary>
    public Template? Prefab;
    public List<Event> OnPickUpEvents = [];
    public List<Event> OnGetEvents = [];

    /// <summary>What owning it does at once, beyond its <see cref="OnGetEvents"/>; a kind may add to it.</summary>
    public virtual void OnGet(object? userData) { }

    public virtual void OnUse(object? userData, Action? onUse) { }

    /// <summary>The row as a list shows it: its id, then its name.</summary>
    public string GetLabel() => $"{Id}{Name}";

    public void OnUse(Action? onUse) => OnUse(null, onUse);
}

/// <summary>Gives experience to the zombie whose id it is used on.</summary>
public sealed class ExpBottleItemConfig : ItemConfig
{
    public required int Exp;

    public override void OnUse(object? userData, Action? onUse)
    {
        if (userData is int zombieId)
            UserData.Instance.GetZombieDetailData(zombieId)?.AddExp(Exp);
    }
}

/// <summary>Raises a building of the player's choice.</summary>
public sealed class BuildingUpgradeItemConfig : ItemConfig
{
    /// <summary>Opens the choice of building; <paramref name="onUse"/> runs when it closes, whether or not one was raised.</summary>
    public override void OnUse(object? userData, Action? onUse) =>
        Dialog.OpenDialog<SelectUpgradeBuildingDialog>(callback: dialog => dialog.OnDisposeCallback += onUse);
}

/// <summary>A market good that turns into a currency when it is bought.</summary>
public sealed class MaterialExchangeItemConfig : ItemConfig
{
    public required CurrencyType ExchangeCurrencyType;
    public required float ExchangeRatio;
}

/// <summary>Items that a product delivers.</summary>
public sealed class ItemPara : IContentChecked
{
    [MainValue]
    public required int ItemId;
    public int Count = 1;

    public void Check(ContentCheck check) => check.RequireItem(this, ItemId);
}

/// <summary>An item that a building needs.</summary>
public sealed class ItemRequire : IContentChecked
{
    [MainValue]
    public required int Id;

    /// <summary>Construction always takes one.</summary>
    public int Count => 1;

    public void Check(ContentCheck check) => check.RequireItem(this, Id);
}

/// <summary>An item that a destroyed object may drop.</summary>
public struct ItemRewardData() : IContentChecked
{
    [MainValue]
    public int Id;
    public bool UseCustomPosition;
    public Vector3 CustomPosition;
    public float Probability = 1;

    public readonly void Check(ContentCheck check) =>
        check.Require(Databases.Items.FindItemConfig(Id) is not null, $"there is no item {Id}");
}
