using System.Collections.Immutable;

namespace Nerovia;

/// <summary>An amount of one currency for a video, five times a day for each currency.</summary>
public sealed class MaterialRewardAdDialog : RewardAdDialog
{
    public required Image Icon;
    public required Text RewardText;
    public required RewardItemSlot RewardItemSlot;
    public required Text Times;

    private CurrencyReward? m_Reward;

    protected override void Init(object? userData)
    {
        if (userData is not GoalReward { Para: CurrencyReward reward } row)
        {
            Log.Error($"{nameof(MaterialRewardAdDialog)} needs a currency reward, not '{userData}'.");
            Dispose();
            return;
        }
        base.Init(userData);
        m_Reward = reward;
        Icon.Sprite = Game.Resource.GetCurrencyTypeRewardIcon(reward.Type);
        Icon.SetNativeSize();
        RewardText.Value = "[MaterialRewardAdDialog.e971ac1ecca4a035e8749c4e98543f65]".Localized(
            EnumLabel.GetCurrencyTypeLabel(reward.Type),
            Utility.Math.GetDoubleString(reward.Count)
        );
        RewardItemSlot.Init(row);
        Times.Value = RewardAdOffer.UsesLeft(Daily.GetMaterialAdsRemainingTime(reward.Type));
    }

    protected override void OnPlay()
    {
        var (type, count) = m_Reward!;
        // The base's offer and the counter's button share the day's uses: the other may have spent the last.
        if (!Daily.IsMaterialHasCount(type))
        {
            TipDialog.Show(TipType.Warning, "[MaterialRewardAdDialog.NoUsesLeft]".Localized());
            return;
        }
        var from = RewardItemSlot.Node.ToScreenMatrix().Translation;
        PlayAndClose(
            new AdPosition("资源_" + type, "资源"),
            _ =>
            {
                // The use is spent before the pay saves, so that the same file holds both.
                Daily.CostMaterialAdsCount(type);
                PopUpRewardTip.CreateTip(from, type, count);
                Game.MainHUD.Offers.RefreshCurrencyUisAdd();
            }
        );
    }
}

/// <summary>The base's timed offer of a currency, picked among those that still have a use today.</summary>
public sealed class MaterialAdButton : OfferButton
{
    private static readonly ImmutableArray<CurrencyType> s_Candidates =
    [
        CurrencyType.BuildingMaterial,
        CurrencyType.BiologicalMaterial,
        CurrencyType.Blood,
        CurrencyType.Brain,
        CurrencyType.Money,
        CurrencyType.Stardust,
    ];

    public required Image Icon;
    public required Text Value;

    public MaterialAdUISlot? MaterialAdUiSlot;

    public CurrencyType Currency { get; private set; }
    public long Amount { get; private set; }

    /// <summary>
    /// The currencies that may be offered now: a use is left today and the store has room. The offer is not made when
    /// there are none.
    /// </summary>
    public static List<CurrencyType> Candidates()
    {
        var daily = UserData.Instance.UserWorld.DailyReset;
        return [.. s_Candidates.Where(currency => daily.IsMaterialHasCount(currency) && AmountOf(currency) > 0)];
    }

    /// <summary>A video's worth of a currency, but no more than its store can still take.</summary>
    public static long AmountOf(CurrencyType currency) =>
        UserData.Instance.FittingAmount(currency, UserData.Instance.GetCurrencyAdsValue(currency));

    public static int PlacementOf(CurrencyType currency) =>
        currency switch
        {
            CurrencyType.Blood => 4,
            CurrencyType.Brain => 7,
            CurrencyType.Money => 12,
            CurrencyType.BiologicalMaterial => 9,
            CurrencyType.BuildingMaterial => 10,
            CurrencyType.Stardust => 11,
            _ => 0,
        };

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Candidates() is not { Count: > 0 } candidates)
            return;
        Currency = candidates.GetRandom();
        Amount = AmountOf(Currency);
        Icon.Sprite = Game.Resource.GetCurrencyTypeAdIcon(Currency);
        Value.Value = "x" + Utility.Math.GetDoubleString(Amount);
        OnClick = Open;
        AnalyzeData.EventGameButtonShow(new AdPosition("资源_" + Currency, "资源"));
    }

    private void Open() =>
        Dialog.OpenDialog<MaterialRewardAdDialog>(
            GoalReward.GetGoalReward(Currency, Amount),
            dialog =>
            {
                dialog.RewardVideoIndex = PlacementOf(Currency);
                dialog.OnClickButton = () =>
                {
                    MaterialAdUiSlot?.Hide();
                    Game.MainHUD.Offers.RefreshCurrencyUisAdd();
                };
            }
        );
}

public sealed class MaterialAdUISlot : OfferSlot<MaterialAdButton>;
