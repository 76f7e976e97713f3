namespace Nerovia;

/// <summary>The dock in the base: the moored ship while the market is in port, else the empty jetty and perhaps an ad.</summary>
public sealed class BlackMarketBuilding : Behaviour
{
    private static readonly AdPosition s_Ad = new("养成_强制刷出黑市", "养成");

    public required MotherBaseBuilding Building;
    public required Node HaveShip;
    public required BlackMarketRewardVideo BlackMarketRewardVideo;
    public List<BlackMarketMessage> BlackMarketMessages = [];

    private bool m_Refreshed;

    private static BlackMarket Market => UserData.Instance.UserWorld.BlackMarket;

    /// <summary>Shows the market as the record has it.</summary>
    public void Refresh()
    {
        bool inPort = Market.IsShow;
        Building.Picture.Enabled = !inPort;
        HaveShip.Active = inPort;
        Building.Collider.Enabled = inPort && !Building.IsUnderConstruction;
        BlackMarketMessages.ForEach(message => message.PickAnimation());
        var spot = BlackMarketRewardVideo.Node;
        spot.Active =
            !inPort
            && !Market.IsFirstOpen
            && Market.CanShowAd
            && UserData.Instance.UserWorld.DailyReset.IsHasCount(PopAdsStyle.BlackMarketRefresh);
        if (spot.Active)
            AnalyzeData.EventGameButtonShow(s_Ad);
    }

    protected override void OnUpdate()
    {
        if (m_Refreshed)
            return;
        m_Refreshed = true;
        Refresh();
    }
}

/// <summary>The market's sign: on sale while the ship is in, and idle or off by how likely it is to come.</summary>
public sealed class BlackMarketMessage : Behaviour
{
    private const int OffFrom = 75;

    public required Animator MarketMessage;

    public void PickAnimation()
    {
        var market = UserData.Instance.UserWorld.BlackMarket;
        MarketMessage.Play(
            market.IsShow ? "Sale"
            : market.NextProbability < OffFrom ? "Idle"
            : "Off"
        );
    }

    protected override void OnCreate() => PickAnimation();
}

/// <summary>The spot beside the empty jetty that calls the ship in for a video.</summary>
public sealed class BlackMarketRewardVideo : Behaviour, IPointerClick
{
    public required BlackMarketBuilding BlackMarketBuilding;
    public required PointerCollider Collider;

    public void OnPointerClick(PointerEvent e)
    {
        if (MotherBaseBuilding.CanClick && SpawnQuad.Instance.CanControl)
            Dialog.OpenDialog<BlackMarketRefreshAdDialog>(callback: dialog =>
                dialog.BlackMarketBuilding = BlackMarketBuilding
            );
    }
}

/// <summary>Offers to call the ship in for a video, a few times a day.</summary>
public sealed class BlackMarketRefreshAdDialog : Dialog
{
    private const int Placement = 2;
    private static readonly AdPosition s_Ad = new("养成_强制刷出黑市", "养成");

    public required Button Refuse;
    public required Button Play;
    public required Text Times;
    public Action? OnClickButton;
    public BlackMarketBuilding? BlackMarketBuilding;
    public required PurchaseItem NoAdBtn;

    protected override void Init(object? userData)
    {
        var daily = UserData.Instance.UserWorld.DailyReset;
        Times.Value = $"{daily.GetBlackMarketRemainingTime()}/{daily.MaxPopAdsCount}";
        Refuse.OnClick = () => Close();
        Play.OnClick = () => Close(PlayVideo);
        RemoveAdsButton.Bind(NoAdBtn);
    }

    protected override void OnDispose() => RemoveAdsButton.Dispose(NoAdBtn);

    private void Close(Action? then = null)
    {
        Dispose();
        then?.Invoke();
        OnClickButton?.Invoke();
    }

    private void PlayVideo()
    {
        var building = BlackMarketBuilding;
        RewardAdOffer.Show(
            s_Ad,
            Placement,
            _ =>
            {
                var player = UserData.Instance;
                player.UserWorld.DailyReset.CostBlackMarketCount();
                player.UserWorld.BlackMarket.NextProbability = 100;
                player.UserWorld.HandleBlackMarket();
                if (building.Exists())
                    building.Refresh();
            }
        );
    }
}
