namespace Nerovia;

// The offers that the HUD's right-hand column makes on timers: in the base a currency or limited levels, in battle a bonus.
public sealed partial class SceneComponent
{
    private const float FirstBaseOffer = 30;
    private const float BaseOfferInterval = 90;
    private const float BaseRetryInterval = 30;
    private const float BattleOfferInterval = 60;
    private const int LimitLevelChance = 7;
    private static readonly Vector2 s_OfferSize = new(145, 255);

    private readonly Dictionary<string, float> m_TimeSince = [];
    private readonly Dictionary<string, List<UISlotBase>> m_UiSlotDic = new() { [MotherBase] = [], [BattleScene] = [] };

    /// <summary>The time of the next offer in the base, measured in that place's time.</summary>
    public float NextAdShowTime { get; private set; } = FirstBaseOffer;

    public float NextBattleSceneAdShowTime { get; private set; }

    /// <summary>The time spent in a place since it, or the map, was last entered.</summary>
    public float TimeSince(string place) => m_TimeSince.GetValueOrDefault(place);

    public void ResetAllTime()
    {
        foreach (string place in m_TimeSince.Keys)
            m_TimeSince[place] = 0;
        NextAdShowTime = FirstBaseOffer;
        NextBattleSceneAdShowTime = 0;
        ShowBattleSceneAdList.Clear();
    }

    /// <summary>False when the offer is not made: no use is left today, or nothing could be offered.</summary>
    public bool ShowMaterialRewardAd(Action<UISlotBase>? onCreate = null) =>
        UserData.Instance.UserWorld.DailyReset.IsHasCount(PopAdsStyle.Material)
        && MaterialAdButton.Candidates().Count > 0
        && ShowOffer<MaterialAdButton, MaterialAdUISlot>(
            "UI/MaterialAdButton",
            (button, slot) => button.MaterialAdUiSlot = slot,
            onCreate
        );

    public bool ShowRefreshLimitLevelAd(Action<UISlotBase>? onCreate = null) =>
        UserData.Instance.UserWorld.DailyReset.IsHasCount(PopAdsStyle.LimitLevel)
        && ShowOffer<RefreshLimitLevelAdButton, RefreshLimitLevelAdUISlot>(
            "UI/RefreshLimitLevelAdButton",
            (button, slot) => button.RefreshLimitLevelAdUiSlot = slot,
            onCreate
        );

    public bool ShowCombatEnhancementAd(Action<UISlotBase>? onCreate = null) =>
        UserData.Instance.UserWorld.DailyReset.IsHasCount(PopAdsStyle.CombatEnhancement)
        && ShowBattleSceneAdList.Count < Enum.GetValues<CombatSpecialType>().Length + 3
        && CombatEnhancementAdButton.HasCandidate()
        && ShowOffer<CombatEnhancementAdButton, CombatEnhancementAdUISlot>(
            "UI/CombatEnhancementAdButton",
            (button, slot) => button.CombatEnhancementAdUiSlot = slot,
            onCreate
        );

    protected override void OnUpdate()
    {
        if (CurrentScene == "")
            return;
        float t = m_TimeSince[CurrentScene] =
            TimeSince(CurrentScene) + (CurrentScene == BattleScene ? TimeSystem.DeltaTime : Time.DeltaTime);
        if (!UserData.HasInstance || !Player.MotherBaseAreaEnableList.Contains(MotherBaseAreaSwitchType.LeaderBuilding))
            return;
        var place = m_UiSlotDic[CurrentScene];
        if (CurrentScene == MotherBase && t > NextAdShowTime)
        {
            bool made =
                Utility.Random.GetRandom(LimitLevelChance) == 0 && Player.UnlockLimitLevelDic.Count > 0
                    ? ShowRefreshLimitLevelAd(place.Add)
                    : ShowMaterialRewardAd(place.Add);
            NextAdShowTime = t + (made ? BaseOfferInterval : BaseRetryInterval);
        }
        // After a battle the map goes on in its name, but a bonus there could not be taken.
        else if (CurrentScene == BattleScene && CenterControlComponent.IsInLevel && t > NextBattleSceneAdShowTime)
        {
            ShowCombatEnhancementAd(place.Add);
            NextBattleSceneAdShowTime = t + BattleOfferInterval;
        }
    }

    private void HideOffers(string place)
    {
        var slots = m_UiSlotDic[place];
        foreach (var slot in slots.ToList())
            if (slot.Exists())
                slot.Hide();
        slots.Clear();
    }

    /// <summary>Loads the button, and shows it in a new slot of the right-hand column once it is there.</summary>
    private static bool ShowOffer<TButton, TSlot>(
        string address,
        Action<TButton, TSlot> link,
        Action<UISlotBase>? onCreate
    )
        where TButton : OfferButton
        where TSlot : OfferSlot<TButton>
    {
        Assets
            .LoadAsync<Template>(address)
            .Then(template =>
                Hud.RightTip.RequireSlot<TSlot>(
                        Utility.Random.GetGuid(),
                        place =>
                        {
                            var button = template.Instantiate<TButton>(place);
                            var slot = place.GetOrAdd<TSlot>();
                            place.Rect.SizeDelta = s_OfferSize;
                            slot.Value = button;
                            link(button, slot);
                            onCreate?.Invoke(slot);
                            return slot;
                        }
                    )
                    ?.Show()
            );
        return true;
    }
}
