using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// A bonus for the rest of the battle for a video: double income of energy, blood or brain, or shorter skill cool-downs.
/// The offer is a boxed <see cref="CurrencyType"/> or <see cref="CombatSpecialType"/>.
/// </summary>
public sealed class CombatEnhancementAdDialog : RewardAdDialog
{
    public const int Doubled = 2;
    public const float CoolDownCut = 0.5f;

    public required Image Icon;
    public required Text Title;
    public required Text Desc;
    public required Text RewardText;
    public required Image CurrencyIcon;
    public required Text Times;

    private object m_Offer = CurrencyType.Energy;

    public static AdPosition PositionOf(object offer) => new($"养成_{offer}战斗获取加成", "养成");

    /// <summary>Counts the use and keeps the offer out of this battle; the bonus itself only while the level lasts.</summary>
    public static void Grant(object offer)
    {
        var daily = UserData.Instance.UserWorld.DailyReset;
        if (offer is CombatSpecialType special)
            daily.CostCombatEnhancementSpecialAdsCount(special);
        else
            daily.CostCombatEnhancementAdsCount((CurrencyType)offer);
        Game.Scene.ShowBattleSceneAdList.Add($"{offer}");
        if (!CenterControlComponent.IsInLevel)
            return;
        switch (offer)
        {
            case CurrencyType.Energy:
                UserDataModifySystem.EnergyRatio = Doubled;
                break;
            case CurrencyType.Blood:
                UserDataModifySystem.BloodRatio = Doubled;
                break;
            case CurrencyType.Brain:
                UserDataModifySystem.BrainRatio = Doubled;
                break;
            case CombatSpecialType.CdReduce:
                // Set, not added: it is undone when the battle is taken down, and a second cut does not stack.
                UserData.Instance.SetCoolDownCut(CoolDownCut);
                return;
        }
        Game.MainHUD.CurrencyUis[(int)(CurrencyType)offer].SetDoubleRewardActive(true);
    }

    protected override void Init(object? userData)
    {
        base.Init(userData);
        switch (userData)
        {
            case CurrencyType currency:
                Icon.Sprite = Game.Resource.GetCurrencyTypeRewardIcon(currency);
                CurrencyIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(currency);
                string label = EnumLabel.GetCurrencyTypeLabel(currency);
                Desc.Value = "[CombatEnhancementAdDialog.5cebd94a33591ba0ed87b3b6195603bc]".Localized(label);
                RewardText.Value = "[CombatEnhancementAdDialog.217e63f189af1f22053521d7626e6035]".Localized(
                    label,
                    Doubled
                );
                Times.Value = RewardAdOffer.UsesLeft(Daily.GetCombatEnhancementAdsRemainingTime(currency));
                break;
            case CombatSpecialType special:
                Icon.Sprite = CurrencyIcon.Sprite = Game.Resource.GetCombatSpecialAdIcon(special);
                Title.Value = EnumLabel.GetCombatSpecialTypeLabel(special) + "!";
                Desc.Value = EnumLabel.GetCombatSpecialTypeAdsDescLabel(special);
                RewardText.Value = EnumLabel.GetCombatSpecialTypeAdsRewardDescLabel(special);
                Times.Value = RewardAdOffer.UsesLeft(Daily.GetCombatEnhancementSpecialAdsRemainingTime(special));
                break;
            default:
                Log.Error(
                    $"{nameof(CombatEnhancementAdDialog)} needs a currency or a special bonus, not '{userData}'."
                );
                Dispose();
                return;
        }
        m_Offer = userData;
        Icon.SetNativeSize();
    }

    protected override void OnPlay()
    {
        if (!CenterControlComponent.IsInLevel)
            return;
        var offer = m_Offer;
        PlayAndClose(PositionOf(offer), _ => Grant(offer));
    }
}

/// <summary>The battle's timed offer of a bonus, picked among those left today and not yet taken in this battle.</summary>
public sealed class CombatEnhancementAdButton : OfferButton
{
    private static readonly ImmutableArray<CurrencyType> s_Currencies =
    [
        CurrencyType.Blood,
        CurrencyType.Brain,
        CurrencyType.Energy,
    ];

    public required Image Icon;

    public CombatEnhancementAdUISlot? CombatEnhancementAdUiSlot;

    /// <summary>The boxed offer, or null when there was none to make.</summary>
    public object? Offer { get; private set; }

    public int RewardVideoIndex { get; private set; }

    /// <summary>The currencies and the special bonuses that may be offered now.</summary>
    public static (List<CurrencyType> Currencies, List<CombatSpecialType> Specials) Candidates()
    {
        var daily = UserData.Instance.UserWorld.DailyReset;
        var taken = Game.Scene.ShowBattleSceneAdList;
        return (
            [.. s_Currencies.Where(c => daily.IsCombatEnhancementHasCount(c) && !taken.Contains($"{c}"))],
            [
                .. Enum.GetValues<CombatSpecialType>()
                    .Where(s => daily.IsCombatEnhancementSpecialHasCount(s) && !taken.Contains($"{s}")),
            ]
        );
    }

    public static bool HasCandidate() => Candidates() is { Currencies.Count: > 0 } or { Specials.Count: > 0 };

    /// <summary>Half the offers are currencies while there are both kinds; each candidate of a kind is as likely.</summary>
    public static object? Pick()
    {
        var (currencies, specials) = Candidates();
        bool currency = (currencies.Count > 0, specials.Count > 0) switch
        {
            (true, true) => Utility.Random.Probability(0.5),
            (var some, _) => some,
        };
        if (currency)
            return currencies.GetRandom();
        return specials.Count > 0 ? specials.GetRandom() : null;
    }

    public static int PlacementOf(object offer) =>
        offer switch
        {
            CurrencyType.Blood => 14,
            CurrencyType.Brain => 15,
            _ => 0,
        };

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Pick() is not { } offer)
            return;
        Offer = offer;
        RewardVideoIndex = PlacementOf(offer);
        Icon.Sprite = offer is CombatSpecialType special
            ? Game.Resource.GetCombatSpecialAdIcon(special)
            : Game.Resource.GetCurrencyTypeAdIcon((CurrencyType)offer);
        OnClick = () =>
            Dialog.OpenDialog<CombatEnhancementAdDialog>(
                offer,
                dialog =>
                {
                    dialog.OnClickButton = () => CombatEnhancementAdUiSlot?.Hide();
                    dialog.RewardVideoIndex = RewardVideoIndex;
                }
            );
        AnalyzeData.EventGameButtonShow(CombatEnhancementAdDialog.PositionOf(offer));
    }
}

public sealed class CombatEnhancementAdUISlot : OfferSlot<CombatEnhancementAdButton>;
