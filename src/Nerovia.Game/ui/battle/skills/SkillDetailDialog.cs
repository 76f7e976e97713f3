/*
 * Draws one skill's level, cool-down, description and price, and sells its next level. Init wires
 * the button and draws everything through UpdateData; from then on OnUpdate watches whether the
 * player can still pay. Upgrade charges the price, raises the level, reports it, redraws, tells
 * the listener in OnUpgrade and saves last.
 */
namespace Nerovia;

/// <summary>A skill's numbers, and the button that buys its next level.</summary>
public sealed class SkillDetailDialog : Dialog<CharacterSkillConfig>
{
    private static readonly Color s_Affordable = Color.FromBytes(66, 79, 81);
    private static readonly Color s_TooDear = Color.FromBytes(43, 46, 51);

    public required Image SkillIcon;
    public required Text SkillName;
    public required Text SkillLevel;
    public required Text SkillDesc;
    public required Text BeforeValueText;
    public required Button UpgradeButton;
    public required Text UpgradeCostText;
    public required Image UpgradeCostIcon;
    public required Node CantUpgradeTip;

    public Action? OnUpgrade;

    protected override void Init()
    {
        UpgradeButton.OnClick = Upgrade;
        UpdateData();
    }

    protected override void OnUpdate()
    {
        // The button's Interactable doubles as the last answer drawn, so the colours are redone
        // only when the answer flips, as when a balance grows past the price while the dialog is
        // open.
        if (Data is not null && UpgradeButton.Interactable != Player.CanUpgradeSkill(Data))
            RefreshCanAfford();
    }

    private void UpdateData()
    {
        int level = Player.GetSkillLevel(Data.Id);
        SkillIcon.Sprite = Data.Icon;
        SkillName.Value = Data.Name;
        SkillLevel.Value = $"lv.{level}";
        BeforeValueText.Value = $"{Data.GetUpgradeConfig(level)?.ColdDown}s";
        SkillDesc.Value = Data.GetDetailDesc(level);
        // The price has fractions, and the balances show their whole part: rounded up, it is the balance that pays it.
        UpgradeCostText.Value = Utility.Math.GetDoubleString(Math.Ceiling(Data.GetCost(level)));
        CantUpgradeTip.Active = Player.IsSkillMax(Data);
        // At the top level the tip takes the button's place, so the two are never shown together.
        UpgradeButton.Node.Active = !CantUpgradeTip.Active;
        RefreshCanAfford();
    }

    private void RefreshCanAfford()
    {
        bool canAfford = UpgradeButton.Interactable = Player.CanUpgradeSkill(Data);
        UpgradeCostText.Color = canAfford ? s_Affordable : s_TooDear;
        UpgradeCostIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(Data.CostCurrencyType);
        UpgradeCostIcon.Color = canAfford ? Color.White : Color.White.WithAlpha(0.5f);
    }

    private void Upgrade()
    {
        if (!Player.CanUpgradeSkill(Data))
            return;
        // The price depends on the level, so it has to be paid before UpgradeSkill: going from 3
        // to 4 costs GetCost(3). The exact amount is charged, not the rounded label.
        Player.Afford(Data.CostCurrencyType, Data.GetCost(Player.GetSkillLevel(Data.Id)));
        Player.UpgradeSkill(Data.Id);
        Player.AnalyzeData.EventKey(Counters.Upgrade(UpgradeType.Skill), 1);
        AnalyzeData.EventBuffLevelUp(nameof(UpgradeType.Skill), Data.Id, Data.Name, Player.GetSkillLevel(Data.Id));
        UpdateData();
        OnUpgrade?.Invoke();
        Game.CenterControl.SaveGame();
    }
}
