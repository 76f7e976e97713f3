/*
 * Fills the dialog with what the player should know about a level before starting it. ShowBriefing
 * draws what is the same in both modes and adds enemy previews without clearing earlier ones, so
 * Init runs it once. Refresh draws what depends on IsHardMode, on opening and again after each
 * mode switch, and ends with ChangeRewardItemShow, which rebuilds the reward row from the best win
 * so far. EnemyPreview fills one enemy entry from the unit and weapon databases.
 */
namespace Nerovia;

// What the dialog tells about its level.
public sealed partial class LevelDialog
{
    private const int MaxPreviews = 3;
    /// <summary>
    /// Used for a ThreatValue of 0, so such a level reads as 17: 100 / 600 * 100 = 16.7, rounded by
    /// the F0 format.
    /// </summary>
    private const int UnratedThreat = 100;

    /// <summary>The threat value that reads as 100.</summary>
    private const float FullThreat = 600;
    private const float ModeFadeSeconds = 0.5f;

    public required Text Title;
    public required Image Landscape;
    public required Dictionary<AreaType, Sprite> Landscapes;
    public required Image Thumbnail;
    public required Text Type;
    public required Text Threat;
    public required Text Desc;
    public required Text Tip;
    public required Text MainGoal;
    public required Text BranchGoal;
    public required Text FailedGoal;
    public required Node Enemies;
    public required Template EnemyPrefab;
    public required Node Reward;
    public required Template RewardPrefab;
    public required Node NoReward;

    public required Image Background;
    public required Color HardModeTint;
    public required CanvasGroup HardModeRibbonCanvasGroup;
    public required Sprite NormalAttackSprite;
    public required Sprite HardAttackSprite;

    /// <summary>The icon of the mode switch in normal mode, in hard mode, and while it is locked.</summary>
    public required List<Sprite> ModeIcons;

    /// <summary>Shows a text with the row that it stands in, or hides the row when there is nothing to say.</summary>
    private static void ShowRow(Text text, string value) =>
        (text.Value, text.Node.Active) = (value, !string.IsNullOrWhiteSpace(value));

    private void ShowBriefing()
    {
        Title.Value = Data.Name;
        Landscape.Sprite = Landscapes[Data.AreaType];
        Thumbnail.Sprite = Data.Thumbnail;
        Type.Value = "[LevelDialog.2577aa8a035933c6fb80286a860ab2b1]".Localized(
            EnumLabel.GetAreaTypeLabel(Data.AreaType),
            EnumLabel.GetAreaSizeLabel(Data.AreaSize)
        );
        ShowRow(Desc, Data.Desc);
        ShowRow(Tip, Data.Tip);
        ShowRow(MainGoal, Data.MainGoalDesc);
        ShowRow(FailedGoal, Data.FailedGoalDesc);
        // Empty lines are dropped before the bullets are added, so "a\n\nb" becomes two bullets.
        // An empty text yields no entries and joins to an empty string, for which ShowRow hides
        // the row.
        string[] branches = Data.BranchGoalDesc.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        ShowRow(BranchGoal, string.Join('\n', branches.Select(line => "* " + line)));
        foreach (var enemy in Data.EnemyInfoConfigs.Take(MaxPreviews))
            EnemyPrefab.Instantiate<EnemyPreview>(Enemies).Init(enemy);
    }

    /// <summary>Draws everything that depends on the mode.</summary>
    private void Refresh()
    {
        AnalyzeData.EventGameUIButtonClick(
            "地图Button",
            "关卡",
            ("buttonid", Data.Id),
            ("buttonidremarks", Data.Order)
        );
        // Switching back within half a second would otherwise leave two tweens driving the same
        // colour towards different ends.
        Background.KillTweens();
        Background.TweenColor(IsHardMode ? HardModeTint : Color.White, ModeFadeSeconds);
        HardModeRibbonCanvasGroup.KillTweens();
        HardModeRibbonCanvasGroup.TweenAlpha(IsHardMode ? 1 : 0, ModeFadeSeconds);

        int threat = Data.ThreatValue == 0 ? UnratedThreat : Data.ThreatValue;
        // FullThreat is a float, which keeps the division from truncating: 300 gives 50, where
        // whole numbers would give 0.
        Threat.Value = IsHardMode ? "???" : $"{threat / FullThreat * 100:F0}";
        Attack.Image!.Sprite = IsHardMode ? HardAttackSprite : NormalAttackSprite;
        SwitchMode.Label =
            IsHardMode || !IsHardModeUnlocked
                ? "[LevelDialog.HardMode]".Localized()
                : "[LevelDialog.NormalMode]".Localized();
        SwitchMode.Icon = !IsHardModeUnlocked ? ModeIcons[^1] : ModeIcons[IsHardMode ? 1 : 0];
        ChangeRewardItemShow();
    }

    private void ChangeRewardItemShow()
    {
        // Hard mode counts as cleared once the best stage lies below Gold, normal mode after any
        // win. Without a win the comparison with null is false, so once-only rewards stay listed.
        bool cleared = IsHardMode ? BestWin?.Stage < LevelStage.Gold : BestWin is not null;
        var previews = IsHardMode ? Data.HardRewardPreview : Data.RewardPreview;
        // The cut to three comes before the filter: of four previews with the first already
        // earned, the second and third are shown and the fourth is not.
        var open = previews.Take(MaxPreviews).Where(preview => !(preview.OnlyOnce && cleared)).ToList();
        Reward.DestroyChildren();
        foreach (var preview in open)
        {
            var view = RewardPrefab.Instantiate<RewardItemSlot>(Reward);
            view.Init(preview.GoalReward);
            view.SetLabelActive(false);
            view.Node.Find("FirstPassReward")!.Active = preview.OnlyOnce;
        }
        NoReward.Active = open.Count == 0;
    }
}

/// <summary>A kind of defender and what it carries.</summary>
public sealed class EnemyPreview : UIObject<EnemyInfoConfig>
{
    public required Image Unit;
    public required Node UnKnow;
    public required Image Weapon;
    public required Node Boss;

    public override void Init(EnemyInfoConfig value, object? userData = null)
    {
        base.Init(value, userData);
        Unit.Sprite = Databases.Units.FindUnit(value.UnitId)?.Sprite;
        // Read back from the image, so it covers both an id that the database does not know and a
        // unit without a picture.
        UnKnow.Active = Unit.Sprite is null;
        Weapon.Sprite = Databases.Weapons.FindWeapon(value.WeaponId)?.Sprite;
        Boss.Active = value.IsDangerous;
    }
}
