namespace Nerovia;

/// <summary>One row of the ship's wares, with a list of its own.</summary>
public sealed class BlackMarketShelf(UserData player, IEnumerable<MarketItem> items, Action? onBuyAction)
{
    /// <summary>The player who shops at the ship, handed to the shelf's slots.</summary>
    public UserData Player => player;
    public List<MarketItem> MarketItems { get; } = [.. items];
    public Action? OnBuyAction => onBuyAction;
}

/// <summary>The ship's window: its supplies on the first shelf, its goods four to a shelf below, and what money buys now.</summary>
public sealed class BlackMarketBuildingWindow : BuildingWindow
{
    public required BlackMarketScrollView BlackMarketScrollView;
    public required Text Discount;

    private BlackMarket Market => Player.UserWorld.BlackMarket;

    public void RefreshTextInfo()
    {
        Money.Value = Player.GetCurrencyValue(CurrencyType.Money).ToString("##,##0");
        Discount.Value = "[BlackMarketBuildingWindow.71e56fab81819cc7b1c47868ec6c77f3]".Localized(
            (Market.Discount * 10).ToString("F1")
        );
    }

    public void OnBuyItem() => RefreshTextInfo();

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        List<BlackMarketShelf> shelves = [new(Player, Market.Supplies, OnBuyItem)];
        shelves.AddRange(
            Market.Goods.Chunk(BlackMarket.ShelfSize).Select(goods => new BlackMarketShelf(Player, goods, OnBuyItem))
        );
        BlackMarketScrollView.UpdateData(shelves);
        RefreshTextInfo();
    }

    protected override void OnHide(object? userData)
    {
        base.OnHide(userData);
        Game.CenterControl.MotherBaseController?.RefreshMaterialShow();
    }
}

public sealed class BlackMarketScrollView : RecyclingList<BlackMarketShelf>;

/// <summary>A shelf of the ship. A cell that scrolls back into view is filled anew, slot by slot.</summary>
public sealed class BlackMarketCell : ListCell<BlackMarketShelf>
{
    public List<BlackMarketItemSlot> ItemSlots { get; } = [];

    public required Template SlotPrefab;

    public override void Initialize()
    {
        while (ItemSlots.Count < BlackMarket.ShelfSize)
            ItemSlots.Add(SlotPrefab.Instantiate<BlackMarketItemSlot>(Node));
    }

    public override void UpdateContent(BlackMarketShelf shelf)
    {
        foreach (var (index, slot) in ItemSlots.Index())
        {
            slot.Node.Active = index < shelf.MarketItems.Count;
            if (!slot.Node.Active)
                continue;
            (slot.Player, slot.OnBuyAction) = (shelf.Player, shelf.OnBuyAction);
            slot.UpdateData(shelf.MarketItems[index]);
        }
    }
}

/// <summary>One ware: its stock, or a tag when the player has it already or none is left.</summary>
public sealed class BlackMarketItemSlot : UIObject<MarketItem>
{
    public required Image Icon;
    public required Text BuyLimit;
    public required Button DetailBtn;
    public required Node AlreadySellTag;
    public required Node AlreadySoldOutTag;
    public Action? OnBuyAction;

    /// <summary>The player who shops, handed over with the shelf.</summary>
    public UserData Player = null!;

    public override void Init(MarketItem value, object? userData = null)
    {
        base.Init(value, userData);
        Refresh();
    }

    public override void UpdateData(MarketItem value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Refresh();
    }

    /// <summary>Sets every part of the slot, so that nothing of the ware that it showed before is left on it.</summary>
    public void Refresh()
    {
        var item = Value;
        Icon.Sprite = Databases.Items.FindItemConfig(item.ItemId)?.Icon;
        DetailBtn.OnClick = null;
        // Plans that went into their building are owned in it.
        bool owned = Player.HasItem(item.ItemId) || Player.HasBuiltWith(item.ItemId);
        AlreadySellTag.Active = owned;
        AlreadySoldOutTag.Active = !owned && item.BuyLimit <= 0;
        BuyLimit.Value = owned || item.BuyLimit <= 0 ? "" : $"{item.BuyLimit}";
        if (!owned && item.BuyLimit > 0)
            DetailBtn.OnClick = () =>
                Dialog.OpenDialog<BlackMarketItemDetailDialog>(
                    item,
                    dialog => dialog.OnDisposeCallback += Refresh + OnBuyAction
                );
    }
}

/// <summary>Prices a count of one ware, and sells it when the player has the stock's worth of its payment.</summary>
public sealed class BlackMarketItemDetailDialog : Dialog<MarketItem>
{
    private static readonly Sound s_Step = "event:/UI/UISound_SubBtn";
    private static readonly Sound s_Buy = "event:/UI/UISound_IronBtn";
    private static readonly Sound s_PickUp = "event:/UI/UISound_PickUpWoodBoard";
    private static readonly Sound s_PutDown = "event:/UI/UISound_PutDownWoodBoard";

    public required Image Icon;
    public required Text Name;
    public required Text Stock;
    public required Text Source;
    public required Text Desc;
    public required Image MoneyIcon;
    public required Text MoneyText;
    public required Image PriceIcon;
    public required Text PriceText;
    public required Button Buy;
    public required Button Back;
    public required InputField BuyCountInputField;
    public required Button Minus;
    public required Button Plus;

    public long BuyCount { get; private set; } = 1;
    public long BuyPrice { get; private set; }

    private MarketItem MarketItem => Data;
    private BlackMarket Market => Player.UserWorld.BlackMarket;

    public void ClampBuyCount() => BuyCount = Math.Max(1, Math.Min(BuyCount, MarketItem.BuyLimit));

    public void CalcItemPrice()
    {
        BuyPrice = Market.GetPrice(MarketItem, (int)BuyCount);
        PriceText.Value = BuyPrice.ToString("##,##0");
        BuyCountInputField.SetWithoutNotify($"{BuyCount}");
    }

    protected override void Init() => Back.OnClick = Hide;

    protected override void OnOpen()
    {
        BuyCount = 1;
        Minus.OnClick = () => Step(-1);
        Plus.OnClick = () => Step(+1);
        BuyCountInputField.OnEndEdit = Typed;
        if (Databases.Items.FindItemConfig(MarketItem.ItemId) is { } item)
        {
            (Icon.Sprite, Name.Value, Desc.Value) = (item.Icon, item.Name, item.Desc);
            Stock.Value = $"{MarketItem.BuyLimit}";
            Source.Value = "[BlackMarketItemDetailDialog.136bf96e6a71f340e075ea5d1d806f6d]".Localized(
                item.Source.ToString()
            );
            (MoneyIcon.Sprite, PriceIcon.Sprite) = (MarketItem.GetIcon(), MarketItem.GetIcon());
            MoneyText.Value = MarketItem.GetStock().ToString("##,##0");
            CalcItemPrice();
            Buy.OnClick = () => TryBuy(item);
        }
        s_PickUp.Play();
    }

    protected override void OnHide() => s_PutDown.Play();

    private void Step(int by)
    {
        BuyCount += by;
        ClampBuyCount();
        CalcItemPrice();
        s_Step.Play();
    }

    private void Typed(string text)
    {
        if (long.TryParse(text, out long count))
        {
            BuyCount = count;
            ClampBuyCount();
            CalcItemPrice();
        }
        else
            BuyCountInputField.SetWithoutNotify($"{BuyCount}");
    }

    private void TryBuy(ItemConfig item)
    {
        s_Buy.Play();
        if (MarketItem.BuyLimit < BuyCount || MarketItem.BuyLimit <= 0)
        {
            TipDialog.Show(
                TipType.Warning,
                "[BlackMarketItemDetailDialog.d10bff45e62b1ebc3d123e9f56162b26]".Localized()
            );
            return;
        }
        if (!MarketItem.CanAfford(BuyPrice))
        {
            TipDialog.Show(
                TipType.Tip,
                "[BlackMarketItemDetailDialog.b80fcbfa1dac799a7424bc9cea311958]".Localized(MarketItem.GetLabel())
            );
            return;
        }
        // Paid before it is handed over, so that a delivery that saves cannot give the ware away.
        Market.TryPay(MarketItem, (int)BuyCount);
        if (item is MaterialExchangeItemConfig exchange)
            PopUpRewardTip.CreateTip(
                Hud.Main.Node,
                exchange.ExchangeCurrencyType,
                (long)(exchange.ExchangeRatio * BuyCount)
            );
        else
        {
            item.OnGet(null);
            Player.ClaimItem(new Item(item.Id, (int)BuyCount), onContinue: null);
        }
        Game.CenterControl.SaveGame();
        Hide();
    }
}
