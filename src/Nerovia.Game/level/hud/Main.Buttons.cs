/*
 * Handles taps on the HUD's buttons and switches those buttons on or off. WireButtons ties each
 * button to its handler, so it has to run before a tap does anything. Store and team taps toggle a
 * window, while map and base taps play a sound and hand the change of place to the loading screen.
 * Other code can bar or hide buttons through the public setters, and the map also stays shut while
 * ProcessLockEvent returns true.
 */
namespace Nerovia;

// The buttons that lead away from the HUD.
public sealed partial class Main
{
    private static readonly Sound s_OpenMap = "event:/UI/UISound_OpenMap";
    private static readonly Sound s_EnterBase = "event:/UI/UISound_EnterMotherBase";

    /// <summary>Opens the upgrades.</summary>
    public required Button StoreButton;
    public required Button EditTeamButton;
    public required Node EditTeamRedPoint;
    public required Button LevelMapButton;
    public required Button MotherBaseButton;
    public required Button MenuButton;
    public required Button SwitchGameSpeedBtn;

    /// <summary>Shown while a challenge waits, paused, for the player to begin it.</summary>
    public required Button StartChallengeButton;

    public void OpenMenu() => Dialog.OpenDialog<SettingDialog>();

    public void SetStoreBtnUseState(bool isCanUse) => StoreButton.Interactable = isCanUse;

    public void SetEditTeamBtnActive(bool active)
    {
        EditTeamButton.Node.Active = active;
        if (active)
            RefreshEditTeamRedPoint();
    }

    /// <summary>
    /// Computed only when called, so a change to a zombie's IsNew or CanUpgrade shows after the
    /// next call. One matching zombie is enough, and an empty collection hides the point.
    /// </summary>
    public void RefreshEditTeamRedPoint() =>
        EditTeamRedPoint.Active = Player.ZombieDetailDic.Values.Any(zombie => zombie.IsNew || zombie.CanUpgrade);

    /// <summary>Bars, for the length of a level, what only makes sense between levels.</summary>
    public void SetOutOfBattleControls(bool usable)
    {
        EditTeamButton.Interactable = usable;
        // The &= can only hide: false turns the button off, while true leaves a hidden button
        // hidden.
        LevelMapButton.Node.Active &= usable;
        Phone.Button.Node.Active = usable;
        Shops.Refresh(usable);
    }

    public void SwitchGameSpeed()
    {
        // Speed 1 becomes 2, and any other value falls back to 1.
        TimeSystem.GameSpeed = TimeSystem.GameSpeed == 1 ? 2 : 1;
        RefreshGameSpeed();
    }

    public void RefreshGameSpeed() => SwitchGameSpeedBtn.Label = $"{TimeSystem.GameSpeed} ×";

    /// <summary>True when the map is barred until the blood building stands; the player is then sent to its plot.</summary>
    public bool ProcessLockEvent()
    {
        const MotherBaseAreaSwitchType Area = MotherBaseAreaSwitchType.BloodBuilding;
        // Any one of these lets the player through: no unlocked level needs the building, there is
        // no base controller or plot, or the building is complete and not under construction. &&
        // binds tighter than ||, so a completed building under construction again still bars the
        // map.
        if (
            !Databases.Chapters.AllLevels.Any(level =>
                level.NeedsBloodBuilding && Player.UnlockLevelIds.Contains(level.Id)
            )
            || Game.CenterControl.MotherBaseController is not { } home
            || home.FindPlot(Area) is not { } plot
            || Player.IsBuildingConstructionComplete(MotherBaseBuildingType.Blood) && !plot.Building.IsUnderConstruction
        )
            return false;
        TipDialog.Show(TipType.Tip, "[Main.b1c329891addf5ba6d9c44425905d2a2]".Localized(), SendToPlot);
        return true;

        void SendToPlot()
        {
            plot.MaterialsSupplement();
            plot.Open();
        }
    }

    private static void ToggleWindow<T>()
        where T : Windows
    {
        if (Windows.IsActive<T>())
            Windows.CloseWindows<T>();
        else
            Windows.OpenWindowsAsync<T>();
    }

    private void WireButtons()
    {
        StoreButton.OnClick = ToggleWindow<StoreWindow>;
        Phone.ResetSmartPhoneWindowClickListener();
        EditTeamButton.OnClick = ToggleWindow<EditTeamWindow>;
        LevelMapButton.OnClick = GoToMap;
        MotherBaseButton.OnClick = GoToBase;
        MenuButton.OnClick = OpenMenu;
        SwitchGameSpeedBtn.OnClick = SwitchGameSpeed;
        StartChallengeButton.OnClick = StartChallenge;
    }

    private void StartChallenge()
    {
        TimeSystem.Resume();
        StartChallengeButton.Node.Active = false;
    }

    private void GoToMap()
    {
        // Checked before the sound and the loading screen, so a barred tap yields only the tip.
        if (ProcessLockEvent())
            return;
        s_OpenMap.Play();
        Game.HUD.Loading.Show(LoadingStageType.MotherBase, () => Game.LevelManager.LeaveMotherBase());
    }

    private static void GoToBase()
    {
        s_EnterBase.Play();
        Game.HUD.Loading.Show(
            LoadingStageType.Map,
            () =>
            {
                Game.CenterControl.Map.SetLevelMapVisible(false);
                Game.LevelManager.EnterMotherBase();
            }
        );
    }
}
