namespace Nerovia;

/// <summary>
/// The wallet: the diamonds counting up to the balance, and the ways to more of them: the exchange, attendance and,
/// on a channel that sells them, the deposit.
/// </summary>
public sealed class WalletPanel : ApplicationPanel<Wallet>
{
    public const string UpdateDiamond = "UpdateDiamond";
    private const float CountSeconds = 1;

    /// <summary>The placement of the free diamonds' video, from the phone.</summary>
    public const int FreeDiamondPlacement = 2;

    /// <summary>Where the analytics place the free diamonds of the wallet.</summary>
    public static readonly AdPosition FreeDiamondPosition = new("货币_免费钻石", "货币");

    public required Text DiamondText;
    public required Button Exchange;
    public required Button FreeButton;
    public required Button DepositDiamonds;
    public required Button Attendance;
    public required Text FreeDiamondCount;
    public required Node MainPanel;
    public required ExchangePanel ExchangePanel;
    public required AttendancePanel AttendancePanel;
    public required PurchasePanel PurchasePanel;

    public double CurrentCount;

    public override void Init()
    {
        base.Init();
        RegisterUIMessageReceiver(UpdateDiamond, _ => RefreshDiamond());
        // The day may have turned since the phone was opened; the cards follow the list of today.
        Data.UpdateData();
        ExchangePanel.UpdateData(this);
        AttendancePanel.UpdateData(this);
        DepositDiamonds.Node.Active = Purchases.IsSold;
        DepositDiamonds.OnClick = () =>
        {
            PurchasePanel.UpdateData(this);
            PurchasePanel.Node.Active = true;
        };
        Exchange.OnClick = () => ExchangePanel.Node.Active = true;
        Attendance.OnClick = () => AttendancePanel.Node.Active = true;
        // The button stays, so that a player who has used up today's claims is told why there are no more.
        FreeButton.Node.Active = true;
        FreeButton.OnClick = OnFreeButton;
        MainPanel.Find("More/ResumePurchaseBtn")?.Active = false;
    }

    public override void Show()
    {
        base.Show();
        Refresh();
        if (Player.UserWorld.DailyReset.RemainFreeDiamondClaimCount > 0)
            AnalyzeData.EventGameButtonShow(FreeDiamondPosition);
    }

    /// <summary>The video offer's own dialog while claims are left today; else a word that they are used up.</summary>
    private void OnFreeButton()
    {
        if (Player.UserWorld.DailyReset.RemainFreeDiamondClaimCount <= 0)
        {
            TipDialog.Show(TipType.Tip, "[WalletPanel.2de1abaac2aab4406daa870cc17b4e34]".Localized());
            return;
        }
        Dialog.OpenDialog<DiamondRewardAdDialog>(
            DiamondRewardAdDialog.Reward,
            dialog =>
            {
                dialog.RewardVideoIndex = FreeDiamondPlacement;
                dialog.OnReward = () =>
                {
                    Refresh();
                    Phone.Hud.Offers.RefreshGetFreeDiamondShow();
                };
            }
        );
    }

    public void Refresh()
    {
        if (!this.Exists())
            return;
        Attendance.Node.Find("ActivePoint")!.Active = Data.CanClaimAttendanceReward;
        RefreshDiamond();
        int free = Player.UserWorld.DailyReset.RemainFreeDiamondClaimCount;
        FreeDiamondCount.Value = $"{free}";
        FreeDiamondCount.Node.Parent!.Active = free > 0;
    }

    public void RefreshDiamond()
    {
        if (!this.Exists())
            return;
        Tweens.Kill(this);
        long target = (long)Player.GetCurrencyValue(CurrencyType.Diamond);
        Tweens.Count(this, (long)CurrentCount, target, CountSeconds, SetShown);
    }

    public override void OnDispose()
    {
        Tweens.Kill(this);
        PurchasePanel.Dispose();
    }

    private void SetShown(long value)
    {
        CurrentCount = value;
        DiamondText.Value = value.ToString("##,##0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Goods for diamonds, one a press, without a daily limit.</summary>
public sealed class ExchangePanel : Behaviour
{
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required ScrollView ScrollRect;
    public required Template ExchangedItem;
    public required Button Return;

    public void UpdateData(WalletPanel wallet)
    {
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
            wallet.Refresh();
        };
        ScrollRect.Content.DestroyChildren();
        foreach (var product in Databases.Get<WalletDatabase>().ExchangeCoins)
            ExchangedItem.Instantiate(ScrollRect.Content).Require<ExchangeItem>().Init(product);
    }
}

/// <summary>A good of the exchange.</summary>
public sealed class ExchangeItem : UIObject<ProductBaseConfig>
{
    public required Image Icon;
    public required Text Name;

    /// <summary>What the good holds, as "300 cash": the name alone does not say what the diamonds buy.</summary>
    public required Text Desc;
    public required Text Cost;
    public required Text Addition;
    public required Button Buy;

    public override void Init(ProductBaseConfig product, object? userData = null)
    {
        base.Init(product, userData);
        Icon.Sprite = product.Icon;
        Name.Value = product.Name;
        Desc.Value = product.Desc;
        Cost.Value = $"{product.Cost.Count}";
        Addition.Value = product.Addition;
        Addition.Node.Parent!.Active = !string.IsNullOrEmpty(product.Addition);
        Buy.OnClick = () => Purchase(product);
    }

    /// <summary>Pays and delivers one unit, or says what is short.</summary>
    public static bool Purchase(ProductBaseConfig product)
    {
        var player = UserData.Instance;
        if (!player.CanAfford(product.Cost))
        {
            TipDialog.Show(
                TipType.Tip,
                "[ExchangeItem.4109ea7ccf6b60965c87567606e6096b]".Localized(
                    EnumLabel.GetCurrencyTypeLabel(product.Cost.Type)
                )
            );
            return false;
        }
        player.Afford(product.Cost);
        product.ExecuteTransaction();
        Game.CenterControl.SaveGame();
        Dialog.OpenDialog<NewRewardDialog>(new NewRewardData(product.Icon, product.Name, product.Desc));
        return true;
    }
}
