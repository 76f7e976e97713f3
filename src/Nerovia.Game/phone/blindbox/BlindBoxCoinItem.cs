namespace Nerovia;

/// <summary>A good of a coin shop. What cannot be had twice shows as owned and cannot be pressed.</summary>
public class BlindBoxCoinItem : UIObject<CoinExchangeConfig>
{
    public required Image CoverIcon;
    public required Text Name;
    public required Text ParaName;
    public required Node Cost;
    public required Node IsHasTip;
    public required Button ClickBtn;

    /// <summary>Where the good's dialog opens: the phone of the app that lists it; unless given, the HUD's dialogs.</summary>
    public Node? DialogRoot;

    /// <summary>The player who shops, handed over by the screen that lists the good.</summary>
    public UserData Player = null!;

    public override void Init(CoinExchangeConfig good, object? userData = null)
    {
        base.Init(good, userData);
        CoverIcon.Sprite = BlindBoxRewardLook.Picture(good.GoalReward) ?? CoverIcon.Sprite;
        (Name.Value, ParaName.Value) = BlindBoxRewardLook.Texts(good.GoalReward);
        bool owned = BlindBoxRewardLook.IsOwned(Player, good.GoalReward);
        IsHasTip.Active = owned;
        Cost.Active = !owned;
        Cost.Find("CostValue")!.Require<Text>().Value = Utility.Math.GetDoubleString(good.Cost.Count);
        ClickBtn.Interactable = !owned;
        ClickBtn.OnClick = () => Open(good);
    }

    protected virtual void Open(CoinExchangeConfig good) =>
        Dialog.OpenDialog<BlindBoxCoinBuyDialog>(DialogRoot, good, dialog => dialog.OnCallBack = () => Init(good));
}

/// <summary>Buys a good of the coin shop for its price; the next save writes it.</summary>
public sealed class BlindBoxCoinBuyDialog : Dialog
{
    public required Image RewardIcon;
    public required Text RewardName;
    public required Text RewardDesc;
    public required Text RewardCost;
    public required Button BuyBtn;
    public required Button CloseBtn;
    public Action? OnCallBack;

    protected override void Init(object? userData)
    {
        CloseBtn.OnClick = Hide;
        if (userData is not CoinExchangeConfig good)
            return;
        RewardDesc.Value = good.Desc;
        RewardCost.Value = Utility.Math.GetDoubleString(good.Cost.Count);
        RewardIcon.Sprite = BlindBoxRewardLook.Picture(good.GoalReward) ?? RewardIcon.Sprite;
        RewardName.Value = BlindBoxRewardLook.Line(good.GoalReward);
        BuyBtn.OnClick = () => Buy(good);
    }

    private void Buy(CoinExchangeConfig good)
    {
        var player = Player;
        if (BlindBoxRewardLook.IsOwned(player, good.GoalReward))
        {
            Owned();
            return;
        }
        if (!player.CanAfford(good.Cost))
        {
            TipDialog.ShowShortOf(good.Cost.Type);
            return;
        }
        BuyBtn.OnClick = null;
        player.Afford(good.Cost);
        OpenGetRewardDialog(good.GoalReward, RewardIcon.Sprite, 1);
        GoalComponent.InvokeReward(good.GoalReward);
        Game.CenterControl.SaveGame();
        SendUIMessage(BlindBoxPanel.UpdateBlindBoxCoin);
        OnCallBack?.Invoke();
        Hide();
    }

    /// <summary>
    /// A box may have given the good since its row was listed: the row now shows it owned, and nothing is paid.
    /// </summary>
    private void Owned()
    {
        BuyBtn.OnClick = null;
        OnCallBack?.Invoke();
        Hide();
    }

    /// <summary>The notice of what a coin shop has paid, <paramref name="units"/> times over.</summary>
    public static void OpenGetRewardDialog(GoalReward reward, Sprite? icon, long units)
    {
        var (name, _) = BlindBoxRewardLook.Texts(reward);
        switch (reward.Para)
        {
            case CurrencyReward currency:
                Dialog.OpenDialog<NewRewardDialog>(
                    new NewRewardData(icon, name, $"{name} ×{Utility.Math.GetDoubleString(currency.Count * units)}")
                );
                break;
            case SoulFragmentReward fragment:
                Dialog.OpenDialog<NewRewardDialog>(
                    new NewRewardData(icon, name, $"{name} ×{Utility.Math.GetDoubleString(fragment.Count * units)}")
                );
                break;
            case ZombieSkinReward skin:
                Dialog.OpenDialog<NewSkinDialog>(
                    new NewRewardData(icon, skin.Config?.SkinName ?? "", skin.Config?.Desc ?? "")
                );
                break;
        }
    }
}
