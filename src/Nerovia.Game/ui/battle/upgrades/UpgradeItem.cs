using System.Text;

namespace Nerovia;

/// <summary>One upgrade in a list: what it does now and after the next level, and the button that buys that level.</summary>
public sealed class UpgradeItem : UIObject<UpgradeEffectConfig>
{
    private const float BigNumber = 1000;
    private const float PunchSize = 0.25f;
    private const float PunchSeconds = 0.25f;

    /// <summary>More than any of the row's texts; a longer one is written into a string.</summary>
    private const int Room = 128;

    public required Image Icon;
    public required Text Title;
    public required Text Desc;
    public required Text BeforeValueText;
    public required Node Arrow;
    public required Text AfterValueText;
    public required Button UpgradeButton;
    public required Text UpgradeCostText;
    public required Image UpgradeCostIcon;
    public required Node MaxMark;

    /// <summary>Takes the place of the buy button at <see cref="MaxLimitUpgradeLevel"/>.</summary>
    public required Button CantUpgradeTipButton;
    public required Node UnLockMask;

    /// <summary>A video's worth of the cost currency, while the level cannot be paid for.</summary>
    public required Button AdsBtn;

    /// <summary>The icon's swell at each level bought, made with the row and run again at each level.</summary>
    private Tween m_Punch = null!;

    /// <summary>The level that the row may not pass for now, such as what a building's level allows.</summary>
    public int MaxLimitUpgradeLevel = int.MaxValue;

    /// <summary>Raised for each level bought, before the game is saved.</summary>
    public Action? OnUpgrade;

    /// <summary>The window that lists the row: its player buys, and its HUD shows the counters.</summary>
    public Windows Window { get; set; } = null!;

    private UserData Player => Window.Player;
    private int Level => Player.GetUpgradeLevel(Value.Id);

    public bool IsMax() => Level >= Value.MaxLevel;

    public bool IsLimit() => Level >= MaxLimitUpgradeLevel;

    public bool GetCanAfford() => Player.CanAfford(Value.CostCurrencyType, Value.GetCost(Level));

    public override void UpdateData(UpgradeEffectConfig value, object? userData = null)
    {
        base.UpdateData(value, userData);
        (Icon.Sprite, Desc.Value) = (value.Icon, value.Label);
        // Written into the texts' own characters, as the rows are shown again at every level bought, in mid-battle too.
        Span<char> title = stackalloc char[Room];
        if (title.TryWrite($"<size=32>Lv.{Level}</size> {value.Title.Value}", out int written))
            Title.SetValue(title[..written]);
        else
            Title.Value = $"<size=32>Lv.{Level}</size> {value.Title}";
        float now = Player.GetStatValue(value.StatType);
        Show(BeforeValueText, now);
        Show(AfterValueText, now + BonusAt(Level + 1) - BonusAt(Level));
        Show(UpgradeCostText, Utility.Math.GetDoubleStringBuilder(value.GetCost(Level)));
        UpgradeCostIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(value.CostCurrencyType);

        MaxMark.Active = IsMax();
        AfterValueText.Node.Active = Arrow.Active = !IsMax();
        UpgradeButton.Node.Active = !IsMax() && !IsLimit();
        CantUpgradeTipButton.Node.Active = !IsMax() && IsLimit();
        CantUpgradeTipButton.Label = "[UpgradeItem.726bfbe8dd93356d321801d35f96d2de]".Localized();
        UnLockMask.Active = false;
        RefreshCanAfford();
    }

    /// <summary>Covers the row with the level that will open it.</summary>
    public void SetIsNeedMask(bool isNeed, int level)
    {
        ShowLock(UnLockMask, isNeed, level);
        if (isNeed)
            CantUpgradeTipButton.Node.Active = UpgradeButton.Node.Active = false;
    }

    internal static void ShowLock(Node mask, bool isNeed, int level)
    {
        mask.Active = isNeed;
        mask.Find("Content")!.Require<Text>().Value = "[UpgradeItem.5e979c483587c4d135e3494c23d4585f]".Localized(level);
    }

    protected override void OnCreate()
    {
        m_Punch = Icon.Node.PunchScale(PunchSize, PunchSeconds).Stopped();
        UpgradeButton.OnClick = Buy;
        AdsBtn.OnClick = OpenAd;
        CantUpgradeTipButton.OnClick = () =>
            TipDialog.Show(TipType.Tip, "[UpgradeItem.8a8962139f797d04772cefec1521262d]".Localized());
    }

    protected override void OnUpdate() => RefreshCanAfford();

    private void RefreshCanAfford()
    {
        UpgradeButton.Interactable = Value is not null && GetCanAfford();
        AdsBtn.Node.Active =
            Value is not null
            && !IsMax()
            && !GetCanAfford()
            && Player.UserWorld.DailyReset.IsMaterialHasCount(Value.CostCurrencyType);
    }

    private void OpenAd()
    {
        var currency = Value.CostCurrencyType;
        Dialog.OpenDialog<MaterialRewardAdDialog>(
            GoalReward.GetGoalReward(currency, Player.GetCurrencyAdsValue(currency)),
            dialog =>
            {
                dialog.RewardVideoIndex = currency switch
                {
                    CurrencyType.Blood => 5,
                    CurrencyType.Brain => 8,
                    _ => 0,
                };
                dialog.OnClickButton = Window.Hud.Offers.RefreshCurrencyUisAdd;
            }
        );
    }

    private float BonusAt(int level) =>
        Value.UpgradeFormula.GetComputeValue(
            Value.ComputeType == ComputeType.Pre
                ? Databases.Variables.DefaultStatValue.GetValueOrDefault(Value.StatType)
                : 0,
            level
        );

    /// <summary>A stat in the row's own format, or in the short form from a thousand.</summary>
    private void Show(Text text, float number)
    {
        if (!(number < BigNumber))
        {
            Show(text, Utility.Math.GetDoubleStringBuilder(number));
            return;
        }
        Span<char> digits = stackalloc char[Room];
        if (number.TryFormat(digits, out int written, Value.Unit))
            text.SetValue(digits[..written]);
        else
            text.Value = number.ToString(Value.Unit);
    }

    private static void Show(Text text, StringBuilder words)
    {
        Span<char> room = stackalloc char[Room];
        if (words.Length > room.Length)
        {
            text.Value = words.ToString();
            return;
        }
        words.CopyTo(0, room, words.Length);
        text.SetValue(room[..words.Length]);
    }

    private void Buy()
    {
        if (IsMax() || !GetCanAfford())
            return;
        float cost = Value.GetCost(Level);
        Player.Afford(Value.CostCurrencyType, cost);
        Player.Upgrade(Value.Id);
        Player.AnalyzeData.EventKey(Counters.Upgrade(Value.UpgradeType), 1);
        AnalyzeData.EventBuffLevelUp(Enum.GetName(Value.UpgradeType)!, Value.Id, Value.Label, Level);
        UpdateData(Value);
        Icon.Node.KillTweens(complete: true);
        m_Punch.Rerun();
        OnUpgrade?.Invoke();
        Game.CenterControl.SaveGame();
    }
}
