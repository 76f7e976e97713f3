using System.Collections.Immutable;

namespace Nerovia;

/// <summary>The warehouse: four material counters, and behind a button the player's items, four to a shelf.</summary>
public sealed class WareHouseBuildingWindow : BuildingWindow
{
    private static readonly ImmutableArray<CurrencyType> s_Materials =
    [
        CurrencyType.Money,
        CurrencyType.BiologicalMaterial,
        CurrencyType.BuildingMaterial,
        CurrencyType.Stardust,
    ];

    public required Button WarehouseBtn;
    public required Button BackBtn;
    public required WarehouseScrollView WarehouseScrollView;
    public required Text Count;
    public required List<MatItem> MatItems;

    private Node ItemPanel => WarehouseScrollView.Node.Parent!;

    private List<Item> Unused() => Player.Item.FindAll(stack => !stack.IsUsed());

    /// <summary>Lists the shelves and counts them anew, as the window opens and after an item is used from it.</summary>
    public void RefreshWarehouseScrollView()
    {
        var unused = Unused();
        Count.Value = "[WareHouseBuildingWindow.84c14b02c59854ec5cccc48588b06930]".Localized(unused.Count);
        WarehouseScrollView.SetUseAction(AfterUse);
        WarehouseScrollView.UpdateData(unused.Chunk(BlackMarket.ShelfSize).Select(items => new WarehouseShelf(items)));
    }

    /// <summary>A permit used from the shelves may have raised the warehouse itself, so its level is shown anew too.</summary>
    private void AfterUse()
    {
        Refresh();
        RefreshWarehouseScrollView();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        RefreshWarehouseScrollView();
        WarehouseBtn.OnClick = () => ItemPanel.Active = true;
        BackBtn.OnClick = () => ItemPanel.Active = false;
        foreach (var (counter, type) in MatItems.Zip(s_Materials))
            counter.UpdateData(Player.GetCurrency(type), type);
    }

    protected override void OnHide(object? userData)
    {
        base.OnHide(userData);
        ItemPanel.Active = false;
    }
}

/// <summary>What the warehouse's cells share: what to do once an item has been used.</summary>
public sealed class WarehouseContext
{
    public Action? OnUse;
}

public sealed class WarehouseScrollView : RecyclingList<WarehouseShelf>
{
    public WarehouseContext Context { get; } = new();

    public void SetUseAction(Action action) => Context.OnUse = action;
}

/// <summary>A shelf of the warehouse, filled anew slot by slot whenever it shows another.</summary>
public sealed class WarehouseCell : ListCell<WarehouseShelf>
{
    public List<WarehouseItemSlot> ItemSlots { get; } = [];

    public required Template SlotPrefab;

    public override void Initialize()
    {
        while (ItemSlots.Count < BlackMarket.ShelfSize)
            ItemSlots.Add(SlotPrefab.Instantiate<WarehouseItemSlot>(Node));
    }

    public override void UpdateContent(WarehouseShelf shelf)
    {
        var context = Node.GetInParents<WarehouseScrollView>()?.Context;
        foreach (var (index, slot) in ItemSlots.Index())
        {
            slot.Node.Active = index < shelf.Items.Count;
            if (!slot.Node.Active)
                continue;
            slot.OnUse = context?.OnUse;
            slot.Init(shelf.Items[index]);
        }
    }
}

/// <summary>An item's picture, which opens its detail.</summary>
public abstract class ItemSlot : UIObject<Item>
{
    public required Image Icon;
    public required Button DetailBtn;

    public override void Init(Item value, object? userData = null)
    {
        base.Init(value, userData);
        Refresh();
    }

    public override void UpdateData(Item value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Refresh();
    }

    protected virtual void Refresh() => Icon.Sprite = Databases.Items.FindItemConfig(Value.Id)?.Icon;
}

public sealed class WarehouseItemSlot : ItemSlot
{
    public required Text Count;
    public Action? OnUse;

    protected override void Refresh()
    {
        base.Refresh();
        Count.Value = $"{Value.Count}";
        var stack = Value;
        DetailBtn.OnClick = () => Dialog.OpenDialog<ItemDetailDialog>(stack, dialog => dialog.OnUse = OnUse);
    }
}

/// <summary>An item's picture, kind, source and story; one that raises a building can be used from here.</summary>
public sealed class ItemDetailDialog : Dialog<Item>
{
    public required Image Icon;
    public required Text Name;
    public required Text Type;
    public required Text Source;
    public required Text Desc;
    public required Button Use;
    public required Button Back;
    public Action? OnUse;

    public Item Item => Data;

    protected override void Init() => Back.OnClick = Hide;

    protected override void OnOpen()
    {
        Use.Node.Active = false;
        if (Databases.Items.FindItemConfig(Item.Id) is not { } item)
            return;
        (Icon.Sprite, Name.Value, Desc.Value) = (item.Icon, item.Name, item.Desc);
        Type.Value = EnumLabel.GetItemTypeLabel(item.Type);
        Source.Value = "[ItemDetailDialog.136bf96e6a71f340e075ea5d1d806f6d]".Localized(item.Source.ToString());
        Use.Node.Active = item is BuildingUpgradeItemConfig;
        Use.OnClick = () =>
        {
            item.OnUse(null, OnUse);
            Hide();
        };
    }
}
