/*
 * Presents a defeat and handles the ways out of it. LevelFailedDialog shows the reason and the
 * time reached, then leaves through Retreat, and OnArrived plays the level's exit events after the
 * journey. LevelFailedHelpDialog hooks in through ChildInit to add a restart: its toggles put a
 * chosen bonus in m_Bonus, and the restart button either plays a video first or restarts at once.
 * The bonus is not applied here but handed to Game.Goal just before the restart.
 */
namespace Nerovia;

public sealed record LevelFailedDialogData(
    LevelDataConfig LevelDataConfig,
    LevelSystem.AnalyzeData AnalyzeData,
    string Reason
);

/// <summary>Says why a level was lost, and leads to the base, or to the map while there is none.</summary>
public class LevelFailedDialog : ResultDialog<LevelFailedDialogData>
{
    public required RatingData RatingData;
    public required Text Reason;

    private LevelDataConfig Level => Data.LevelDataConfig;

    /// <summary>
    /// Sealed so that a derived dialog extends the setup through ChildInit, which runs first, and
    /// cannot drop the shared steps.
    /// </summary>
    protected sealed override void Init()
    {
        ChildInit();
        Announce(Level, soundOnLanding: false);
        RatingData.Init(Level, Data.AnalyzeData);
        // Must follow RatingData.Init, which sets the times that the needle is placed by.
        RatingData.ShowWhereItEnded();
        Reason.Value = Data.Reason;
        // The combined delegate runs in order: the journey is requested first, then the dialog is
        // disposed.
        Continue.OnClick = Retreat + (Action)Dispose;
    }

    protected virtual void ChildInit() { }

    private void Retreat()
    {
        if (Player.AnalyzeData.GetBool(Counters.HasMotherBase))
            Game.Goal.EndLevelAndGoToMotherBase(OnArrived);
        else
            Game.Goal.EndLevelAndGoToMap(OnArrived);
    }

    /// <summary>
    /// Both lambdas run later: the list is made inside RunExitEvents, where an exception still
    /// unlocks the HUD, and the trigger is recorded only once the events are over. If it was
    /// recorded before, the list is empty, but loose props are still claimed and the game is saved.
    /// </summary>
    private void OnArrived()
    {
        Game.Goal.HandleExitVideoAd();
        RunExitEvents(
            () =>
                Player.LevelEventHasTrigger(Level.Id, TriggerTime.OnLevelFailedExit) ? [] : Level.OnLevelFailExitEvents,
            () => Player.LevelEventCompleteTrigger(Level.Id, TriggerTime.OnLevelFailedExit)
        );
    }
}

/// <summary>A defeat that can be fought again at once, with one of three bonuses for watching a video.</summary>
public sealed class LevelFailedHelpDialog : LevelFailedDialog
{
    private const int VideoPlacement = 0;
    private const int BloodRatio = 2;
    private const float EnergyRatio = 1.5f;
    private const float CoolDownCut = 0.5f;

    /// <summary>
    /// Null while no bonus is chosen.
    /// </summary>
    private (Action Grant, string ReportedAs)? m_Bonus;

    public required Toggle DoubleBlood;
    public required Toggle DoubleEnergy;
    public required Toggle AddCdSpeed;
    public required Button RestartButton;
    public required Node AdsIcon;

    protected override void ChildInit()
    {
        Offer(DoubleBlood, GrantBlood, "血液获取翻倍");
        Offer(DoubleEnergy, GrantEnergy, "能量获取提升");
        // Faster skills help nobody who owns none.
        AddCdSpeed.Node.Active = Player.CharacterSkills.Count > 0;
        Offer(AddCdSpeed, GrantCoolDown, "技能CD加快");
        RestartButton.OnClick = () =>
        {
            // The pattern matches only a non-null bonus and copies it, so a toggle changed during
            // the video does not alter what is granted.
            if (m_Bonus is var (bonus, name))
                SeeAds(name, () => Restart(bonus));
            else
                Restart(null);
        };
    }

    private void GrantBlood()
    {
        UserDataModifySystem.BloodRatio = BloodRatio;
        MarkIncome(CurrencyType.Blood, BloodRatio);
    }

    private void GrantEnergy()
    {
        UserDataModifySystem.EnergyRatio = EnergyRatio;
        MarkIncome(CurrencyType.Energy, EnergyRatio);
    }

    private void GrantCoolDown()
    {
        Player.SetCoolDownCut(CoolDownCut);
        Game.Scene.ShowBattleSceneAdList.Add(nameof(CombatSpecialType.CdReduce));
    }

    private void MarkIncome(CurrencyType currency, float ratio)
    {
        Game.Scene.ShowBattleSceneAdList.Add(currency.ToString());
        Hud.Main.CurrencyUis[(int)currency].ShowRaisedIncome(ratio);
    }

    /// <summary>
    /// At most one bonus is held: switching a toggle on replaces the current one, switching it off
    /// clears it.
    /// </summary>
    private void Offer(Toggle toggle, Action bonus, string reportedAs) =>
        toggle.OnChanged = isOn =>
        {
            m_Bonus = isOn ? (bonus, reportedAs) : null;
            UpgradeAdsIcon();
        };

    private void UpgradeAdsIcon() => AdsIcon.Active = m_Bonus != null;

    /// <summary>
    /// No failure callback is passed, so a video that cannot play leaves this dialog open for
    /// another try or a plain restart.
    /// </summary>
    private void SeeAds(string bonusName, Action onReward) =>
        PlayVideo(VideoPlacement, new("关卡失败重新开始奖励_" + bonusName, "养成"), onReward);

    private void Restart(Action? bonus)
    {
        Dispose();
        // Set before RestartLevel, and set even when null, so that a plain restart overwrites any
        // bonus stored earlier.
        Game.Goal.OnRestartAdsReward = bonus;
        Game.Goal.RestartLevel();
    }
}
