/*
 * Tops up a zombie's experience with bottles and buys its next level. InitUpgradePanel wires the
 * two buttons, and UpdateUpgradePanel redraws the tab from the zombie and the player's balances
 * after each change. A bottle goes from OfferBottle, which asks, to UseBottle, which spends it. A
 * level goes from TryLevelUp, which names the reason for a refusal, to BuyLevel, which pays and
 * opens the result dialog.
 */
namespace Nerovia;

// The tab on which experience is topped up and a level is bought.
public sealed partial class UnitProfileDialog
{
    private const float FillSeconds = 0.3f;

    /// <summary>The red mark on the tab.</summary>
    public required Node UpgradeTip;
    public required Text Inspiration;
    public required Text Stardust;
    public required Text UpgradeLevel;
    public required UnitStatTable UpgradeStats;
    public required Text NextLevelLabel;
    public required Text UnlockInfo;
    public required Image ExpFill;
    public required Text ExpText;
    public required Button AddExp;

    /// <summary>Says where experience comes from, until the cost takes its place.</summary>
    public required Node ExpTip;
    public required Node CostTip;
    public required Text InspirationCost;
    public required Text StardustCost;
    public required Button LevelUp;

    private static void Refuse(string key) => TipDialog.Show(TipType.Tip, key.Localized());

    private void ShowCost(Text text, CurrencyType currency, int cost)
    {
        // A currency that costs nothing is hidden with its whole parent node, so each cost text
        // needs a parent of its own.
        text.Node.Parent!.Active = cost != 0;
        text.Value = $"{cost}";
        text.Color = Player.CanAfford(currency, cost) ? Palette.Paper : Palette.Blood;
    }

    private void InitUpgradePanel()
    {
        UpgradeTip.Active = Zombie.CanUpgrade;
        AddExp.OnClick = OfferBottle;
        LevelUp.OnClick = TryLevelUp;
    }

    private void UpdateUpgradePanel()
    {
        int level = Zombie.Level;
        // This is the fixed limit of the game. The player's own limit is a stat that only
        // TryLevelUp checks, so the button can be visible and still refuse.
        bool atTop = level >= NumericalSetup.ZombieMaxLevel;
        UpgradeTip.Active = Zombie.CanUpgrade;
        UpdateInspiration();
        UpgradeLevel.Value = atTop
            ? "[UnitProfileDialog.23d2055f5a22d7fd2de3034a747f2341]".Localized(level)
            : "[UnitProfileDialog.f1ce11be52a8d6f885b14f5cdde33314]".Localized(level, level + 1);
        // At the top there is no next level, so the level is compared with itself.
        UpgradeStats.Show(Data, level, atTop ? level : level + 1);
        // Takes the first stage in list order above the level, so it is the nearest only if the
        // list ascends: with stages at 5 and 10, a level 5 zombie gets 10.
        ShowNextUnlock(Data.UpgradeConfigs.Find(stage => stage.Level > level));
        ShowExperience();

        var cost = Zombie.GetUpgradeCost();
        ShowCost(InspirationCost, CurrencyType.Inspiration, cost.Inspiration);
        ShowCost(StardustCost, CurrencyType.Stardust, cost.Stardust);
        // Experience has to be full before the cost matters: 40 of 100 shows the tip, 100 of 100
        // shows the cost, and at the top neither is shown.
        ExpTip.Active = !atTop && Zombie.CurrentExp < Zombie.NeededExp;
        CostTip.Active = !atTop && !ExpTip.Active;
        LevelUp.Node.Active = !atTop;
    }

    private void UpdateInspiration()
    {
        Inspiration.Value = Utility.Math.GetDoubleString(Player.GetCurrencyValue(CurrencyType.Inspiration));
        Stardust.Value = Utility.Math.GetDoubleString(Player.GetCurrencyValue(CurrencyType.Stardust));
    }

    private void ShowNextUnlock(UpgradeConfig? stage)
    {
        NextLevelLabel.Value = stage is null
            ? "[UnitProfileDialog.d81bb206a889656035b929cd8bb1ef10]".Localized()
            : "[UnitProfileDialog.baffb41577bc1a81be477d7fb106825b]".Localized(stage.Level);
        UnlockInfo.Value = stage?.Desc ?? "[UnitProfileDialog.c9a663b9185172c722b71e38741886c4]".Localized();
    }

    private void ShowExperience()
    {
        // Stops a fill still under way, so that two tweens don't pull the same bar to different
        // amounts.
        ExpFill.KillTweens();
        // The cast comes before the division to keep the fraction: 50 of 200 fills a quarter.
        // Experience beyond the need is clamped to a full bar.
        ExpFill.TweenFill(Maths.Clamp01((float)Zombie.CurrentExp / Zombie.NeededExp), FillSeconds);
        ExpText.Value = $"{Zombie.CurrentExp}/{Zombie.NeededExp}";
        int bottles = Player.GetItemCount(Constant.ExpBottleId);
        (AddExp.Label, AddExp.Interactable) = ($"{bottles}", bottles > 0 && Zombie.TakesExp);
    }

    private void OfferBottle()
    {
        if (!Zombie.TakesExp)
            return;
        if (Zombie.CurrentExp >= Zombie.NeededExp)
            Refuse("[UnitProfileDialog.ExpIsFullCantUse]");
        else
            TipDialog.Show(
                TipType.Tip,
                "[UnitProfileDialog.EnsureUseExpBottle]".Localized(),
                new BtnItem("[UnitProfileDialog.EnsureUseExpBottle.Confirm]".Localized(), UseBottle),
                new BtnItem("[UnitProfileDialog.EnsureUseExpBottle.Cancel]".Localized())
            );
    }

    /// <summary>
    /// UseItem stands last in the test because it takes the bottle: when an earlier check fails, it
    /// isn't called and no bottle is lost.
    /// </summary>
    private void UseBottle()
    {
        // Asked twice, the second yes may find the zombie filled by the first.
        if (!Zombie.TakesExp || Zombie.CurrentExp >= Zombie.NeededExp || !Player.UseItem(Constant.ExpBottleId, 1))
            return;
        Databases.Items.FindItemConfig(Constant.ExpBottleId)!.OnUse(Data.UnitId, null);
        UpdateUpgradePanel();
    }

    /// <summary>
    /// The order decides which reason the player reads: missing experience first, then the player's
    /// level limit, then whatever else CanUpgrade rejects. A limit of 20 already refuses a zombie
    /// at level 20.
    /// </summary>
    private void TryLevelUp()
    {
        if (Zombie.CurrentExp < Zombie.NeededExp)
            Refuse("[UnitProfileDialog.eeb085f0904c767c84a8184cdf3b70de]");
        else if (Player.GetStatValue(StatType.ZombieMaxLevel) <= Zombie.Level)
            Refuse("[UnitProfileDialog.5463660912dd7fa57da828aeb7b73d4e]");
        else if (!Zombie.CanUpgrade)
            Refuse("[UnitProfileDialog.6fa77c503cd0546b2caef33dde0f97d4]");
        else
            BuyLevel();
    }

    private void BuyLevel()
    {
        // The old level and its cost must be read before UpgradeZombie, which moves the zombie on;
        // afterwards they would describe the next purchase.
        int before = Zombie.Level;
        var cost = Zombie.GetUpgradeCost();
        Player.UpgradeZombie(Data.UnitId);
        Player.Afford(CurrencyType.Inspiration, cost.Inspiration);
        Player.Afford(CurrencyType.Stardust, cost.Stardust);
        AnalyzeData.EventBuffLevelUp("Zombie", Data.UnitId, Data.Name, Zombie.Level);
        UpdateUpgradePanel();
        // Asked after the level has risen, so that skins opened by the new level are counted and
        // can be shown in the dialog.
        var skins = Player.CheckZombieHasSkinCanUnLock(Data.UnitId);
        OpenDialog<ZombieUpGradeShowDialog>(new ZombieUpGradeShowData(before, Data.WornSprite(), Data.UnitId, skins));
    }
}
