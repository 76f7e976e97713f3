using System.Globalization;

namespace Nerovia;

/// <summary>The New Year exchange: goods for the rice balls that the festival pays.</summary>
public sealed class NewYearActivityWindow : Windows
{
    public const string UpdateNewYearCoinGlutinousRiceBall = "UpdateNewYearCoinGlutinousRiceBall";

    public required Text CoinValue;
    public required Template NewYearExchangeItem;
    public required Node ExchangeGoodsGroup;
    public required Button Root;
    public required Button Close;

    protected override void OnInit()
    {
        RegisterUIMessageReceiver(UpdateNewYearCoinGlutinousRiceBall, _ => RefreshCoinGlutinousRiceBall());
        Root.OnClick = CloseWindows<NewYearActivityWindow>;
        Close.OnClick = CloseWindows<NewYearActivityWindow>;
        foreach (var good in Databases.Get<ActivityExchangeDatabase>().NewYearExchangeGoods)
        {
            var item = NewYearExchangeItem.Instantiate(ExchangeGoodsGroup).Require<NewYearExchangeItem>();
            item.Player = Player;
            item.Init(good);
        }
        ExchangeGoodsGroup.Rect.SizeDelta = BlindBoxPanel.GridSize(ExchangeGoodsGroup.Children.Count);
    }

    /// <summary>The balance, and the goods as owned or not: a box may have given a skin since the window was last shown.</summary>
    protected override void OnShow(object? userData)
    {
        RefreshCoinGlutinousRiceBall();
        foreach (var item in ExchangeGoodsGroup.GetAllInChildren<NewYearExchangeItem>())
            item.Init(item.Value);
    }

    /// <summary>Counts up from 0 to the balance.</summary>
    public void RefreshCoinGlutinousRiceBall()
    {
        Tweens.Kill(this);
        long balance = (long)Player.GetCurrencyValue(CurrencyType.GlutinousRiceBall);
        Tweens.Count(
            this,
            0,
            balance,
            1,
            value => CoinValue.Value = value.ToString("##,##0", CultureInfo.InvariantCulture)
        );
    }
}

/// <summary>A good of the New Year exchange, on a festive card unless it is a skin.</summary>
public sealed class NewYearExchangeItem : BlindBoxCoinItem
{
    public required Sprite NormalBg;
    public required Sprite CollectionBg;
    public required Node Title;
    public required Image Background;

    public override void Init(CoinExchangeConfig good, object? userData = null)
    {
        base.Init(good, userData);
        bool skin = good.GoalReward.Para is ZombieSkinReward;
        Background.Sprite = skin ? NormalBg : CollectionBg;
        Title.Active = skin;
    }

    protected override void Open(CoinExchangeConfig good) =>
        Dialog.OpenDialog<NewYearCoinBuyDialog>(good, dialog => dialog.OnCallBack = () => Init(good));
}

/// <summary>Buys a good of the New Year exchange, as many as the rice balls pay for.</summary>
public sealed class NewYearCoinBuyDialog : Dialog
{
    public required Text RewardName;
    public required Text RewardDesc;
    public required Text RewardCost;
    public required Image RewardIcon;
    public required Node GetInputValue;
    public required Button BuyBtn;
    public required Button CloseBtn;
    public Action? OnCallBack;

    public long BuyCount = 1;
    public long BuyPrice;
    public long m_MaxCanBuy = 1;

    private CoinExchangeConfig? m_Good;

    protected override void Init(object? userData)
    {
        CloseBtn.OnClick = Hide;
        if (userData is not CoinExchangeConfig good)
            return;
        m_Good = good;
        RewardDesc.Value = good.Desc;
        double balance = Player.GetCurrencyValue(good.Cost.Type);
        m_MaxCanBuy = Math.Max(1, good.Cost.Count > 0 ? (long)(balance / good.Cost.Count) : 1);
        ClampBuyCount();
        CalcItemPrice(good.Cost.Count);
        RewardIcon.Sprite = BlindBoxRewardLook.Picture(good.GoalReward) ?? RewardIcon.Sprite;
        RewardName.Value = BlindBoxRewardLook.Line(good.GoalReward);
        // A skin or an item is had once: no count to choose.
        GetInputValue.Active = good.GoalReward.Para is CurrencyReward or SoulFragmentReward;
        GetInputValue.Find("Reduce")!.Require<Button>().OnClick = () => Step(-1);
        GetInputValue.Find("Add")!.Require<Button>().OnClick = () => Step(1);
        BuyBtn.OnClick = Buy;
    }

    public void ClampBuyCount() => BuyCount = Math.Max(1, Math.Min(BuyCount, m_MaxCanBuy));

    public void CalcItemPrice(long price)
    {
        BuyPrice = (long)MathF.Ceiling((float)price * BuyCount);
        RewardCost.Value = BuyPrice.ToString("##,##0", CultureInfo.InvariantCulture);
        GetInputValue.Find("Bg/InputValue")!.Require<Text>().Value = $"{BuyCount}";
    }

    private void Step(int by)
    {
        BuyCount += by;
        ClampBuyCount();
        CalcItemPrice(m_Good!.Cost.Count);
    }

    private void Buy()
    {
        if (m_Good is not { } good)
            return;
        var player = Player;
        // A box may have given a skin since the window listed it: the row now shows it owned, and nothing is paid.
        if (BlindBoxRewardLook.IsOwned(player, good.GoalReward))
        {
            BuyBtn.OnClick = null;
            OnCallBack?.Invoke();
            Hide();
            return;
        }
        if (!player.CanAfford(good.Cost.Type, BuyPrice))
        {
            TipDialog.ShowShortOf(good.Cost.Type);
            return;
        }
        BuyBtn.OnClick = null;
        player.Afford(good.Cost.Type, BuyPrice);
        BlindBoxCoinBuyDialog.OpenGetRewardDialog(good.GoalReward, RewardIcon.Sprite, BuyCount);
        for (long i = 0; i < BuyCount; i++)
            GoalComponent.InvokeReward(good.GoalReward);
        Game.CenterControl.SaveGame();
        SendUIMessage(NewYearActivityWindow.UpdateNewYearCoinGlutinousRiceBall);
        OnCallBack?.Invoke();
        Hide();
    }
}
