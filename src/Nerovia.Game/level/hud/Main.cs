using System.Collections;
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// The one heads-up display, which serves the base, the chapter map and the battle alike. Its team bar, skill buttons,
/// missions, phone button and ad offers are components of their own, reached through it; the buttons that apps keep
/// on it for between levels it finds as <see cref="IOutOfBattleControls"/>.
/// </summary>
public sealed class Main : CorvaleMonoBehavior
{
    private const float ManualTweenStep = 0.03f;

    /// <summary>Room for the counts' wording, tags included; a longer one is formatted as a string.</summary>
    private const int CountsLength = 256;

    /// <summary>What the free part of the screen keeps clear below the bosses' bars.</summary>
    private const float BelowTheBars = 60;

    private static readonly ImmutableArray<CurrencyType> s_Counted =
    [
        CurrencyType.Energy,
        CurrencyType.Blood,
        CurrencyType.Brain,
    ];

    /// <summary>The counters of energy, blood and brain.</summary>
    public required List<CurrencyUI> CurrencyUis;

    /// <summary>The parent of the windows that are shown. Its image is their backdrop.</summary>
    public required Node WindowsRoot;

    /// <summary>The parent of the windows that are put away.</summary>
    public required Node StandbyRoot;

    public required CanvasGroup CanvasGroup;
    public required Text StatisticsInfo;
    public required AlertIndicator AlertIndicator;
    public required Node HeroHpHUDRoot;
    public required ChapterStoryUI ChapterStoryUi;

    /// <summary>The enemy's strength, in test builds.</summary>
    public required Text BattlePowerText;
    public required Text PlayerBattlePowerText;
    public required RightTip RightTip;
    public required TopTip TopTip;
    public required Observer Observer;

    /// <summary>The mission list, the level's clock and the marks of the goals' targets.</summary>
    public required MissionBoard Missions;

    /// <summary>The buttons of the player's skills.</summary>
    public required SkillBar Skills;

    /// <summary>The team bar.</summary>
    public required TeamBar Team;

    /// <summary>The phone button.</summary>
    public required PhoneButton Phone;

    /// <summary>The free diamonds and the counters' ad buttons.</summary>
    public required HudOffers Offers;

    public LighthouseOrganizationPowerBar? LighthouseOrganizationPowerBar { get; private set; }

    private float m_ShownPower = float.NaN;

    /// <summary>Which of the bosses' bars the view last brought into view.</summary>
    private int m_BossInView;

    /// <summary>The counts' wording in the present language.</summary>
    private readonly LocalizedFormat m_Counts = new("[Main.1c092306719a04a1f22fadacaf528094]");

    private static UserData Player => UserData.Instance;

    /// <summary>The buttons of the apps and features that are for between levels, as the blind boxes'.</summary>
    private List<IOutOfBattleControls> Controls => field ??= Node.GetAllInChildren<IOutOfBattleControls>();

    /// <summary>
    /// The part of the screen that the HUD leaves free in a battle: inside the panels along its edges, and far enough
    /// below the bosses' bars that a mark's arrow there covers no boss's name.
    /// </summary>
    public Rect FreeArea()
    {
        var free = Missions.GoalIndicatorRoot.ScreenRect();
        float top = BossBarsArea() is { } bars ? MathF.Min(free.YMax, bars.Y - BelowTheBars) : free.YMax;
        return free with { Height = MathF.Max(0, top - free.Y) };
    }

    /// <summary>
    /// Brings a boss whose bar is shown into the part of the screen that the HUD leaves free, and keeps him there: the
    /// first, or while one is kept in view, the next.
    /// </summary>
    public void BringBossIntoView()
    {
        var bars = HeroHpHUDRoot
            .Children.Where(bar => bar.ActiveInHierarchy)
            .Select(bar => bar.Get<EntityHpBar>())
            .OfType<EntityHpBar>()
            .ToList();
        if (bars.Count == 0)
            return;
        m_BossInView = SpawnQuad.Instance.IsFollowing ? (m_BossInView + 1) % bars.Count : 0;
        bars[m_BossInView].Follow();
    }

    /// <summary>What the bosses' bars take of the screen, or null while no boss has one.</summary>
    public Rect? BossBarsArea()
    {
        Rect? area = null;
        foreach (var bar in HeroHpHUDRoot.Children)
        {
            if (!bar.ActiveInHierarchy)
                continue;
            var rect = bar.ScreenRect();
            area = area is { } far
                ? Rect.Between(Vector2.Min(far.Min, rect.Min), Vector2.Max(far.Max, rect.Max))
                : rect;
        }
        return area;
    }

    public void OnUserDataLoad()
    {
        Skills.RefreshSkill();
        Skills.SetSkillActive(false);
        foreach (var (counter, currency) in CurrencyUis.Zip(s_Counted))
            counter.Init(Player.GetCurrency(currency));
        Offers.Wire();
        RefreshChapterStory();
        Phone.RefreshPhoneState();
        Controls.ForEach(controls => controls.Wire());
        RefreshEditTeamRedPoint();
        BattlePowerText.Node.Active = BuildConfiguration.Instance.BuildForTest;
        RefreshPlayerBattlePower();
        RegisterUIMessageReceiver("ChangeLanguage", _ => RefreshTexts());
    }

    /// <summary>Locks or unlocks everything on the HUD, its windows included.</summary>
    public void SetUIInteractable(bool interactable) => CanvasGroup.Interactable = interactable;

    /// <summary>A battle shows new counts several times a second, so the counts are formatted without garbage.</summary>
    public void RefreshStatisticsData(int zombieCount, int humanCount, int deadCount)
    {
        Span<char> counts = stackalloc char[CountsLength];
        if (m_Counts.TryWrite(counts, out int length, zombieCount, humanCount, deadCount))
            StatisticsInfo.SetValue(counts[..length]);
        else
            StatisticsInfo.Value = "[Main.1c092306719a04a1f22fadacaf528094]".Localized(
                zombieCount,
                humanCount,
                deadCount
            );
    }

    public void HideDoubleRewardBadges() => CurrencyUis.ForEach(counter => counter.SetDoubleRewardActive(false));

    public void RefreshAlert() =>
        AlertIndicator.UpdateData(World.Default!.GetSystem<AlertSystem>().AlertStatus?.Value ?? 0);

    public void RefreshChapterStory() => ChapterStoryUi.Refresh();

    public void RefreshPlayerBattlePower()
    {
        if (CenterControlComponent.IsInLevel)
            return;
        m_ShownPower = EntityBattlePowerSystem.GetPlayerBattlePower();
        PlayerBattlePowerText.Value = "[Main.PlayerBattlePower]".Localized(m_ShownPower);
    }

    /// <summary>Shows the humans' resistance below the chapter's stories for as long as it is organised.</summary>
    public void CheckLightHousePowerBar()
    {
        var lighthouse = Player.UserWorld.LighthouseOrganization;
        if (lighthouse.Active)
        {
            LighthouseOrganizationPowerBar ??= Assets
                .Load<Template>("UI/LightHouseProgress")
                .Instantiate<LighthouseOrganizationPowerBar>(ChapterStoryUi.Node);
            LighthouseOrganizationPowerBar.Init(lighthouse);
            return;
        }
        LighthouseOrganizationPowerBar?.Dispose();
        LighthouseOrganizationPowerBar = null;
    }

    protected override void OnCreate()
    {
        WireButtons();
        Missions.DestroyAllMission();
        CheckHasNewVersion();
        Game.HUD.StartRoutine(TickManualTweens());
    }

    protected override void OnUpdate()
    {
        WindowsRoot.Active = WindowsRoot.Children.Count > 0;
        PointAtWhatUnlocks();
        // Whatever raised the power between battles, a story's gift included, shows at once.
        if (!CenterControlComponent.IsInLevel && EntityBattlePowerSystem.GetPlayerBattlePower() != m_ShownPower)
            RefreshPlayerBattlePower();
    }

    private static void CheckHasNewVersion() =>
        Game.Server.GetVersionCode(
            "getTheLatestVersionCode",
            version => Game.Server.OnlineVersion = version,
            onFailed: null
        );

    /// <summary>The clock of the tweens that must run on while engine time stands still.</summary>
    private static IEnumerator TickManualTweens()
    {
        var pause = Wait.RealSeconds(ManualTweenStep);
        while (true)
        {
            Tweens.StepManual(ManualTweenStep);
            yield return pause;
        }
    }

    private void RefreshTexts()
    {
        Team.RefreshSelectUnit();
        RefreshPlayerBattlePower();
        Team.TeamName.Value = TeamNames.Shown(Player.GetSelectTeam());
        if (Game.Goal.LevelDataConfig is null)
            return;
        Missions.RefreshLevelName();
        Missions.RefreshMission();
        RefreshStatisticsData(LevelSystem.ZombieCount, LevelSystem.HumanCount, LevelSystem.DeadCount);
    }

    // The buttons that lead away from the HUD.

    private static readonly Sound s_OpenMap = "event:/UI/UISound_OpenMap";
    private static readonly Sound s_EnterBase = "event:/UI/UISound_EnterMotherBase";

    /// <summary>Opens the upgrades.</summary>
    public required Button StoreButton;
    public required Button EditTeamButton;

    /// <summary>What keeps the HUD locked past the end of the story that began it, as a call does until it is over.</summary>
    internal HashSet<object> StoryHolders { get; } = [];

    /// <summary>The steps of stories that locked the HUD and are over, kept for the next story.</summary>
    internal Stack<LockedStory> SpareStoryLocks { get; } = [];

    /// <summary>Where <see cref="EditTeamButton"/> rests, taken before a building's window first slides it away.</summary>
    internal float? EditTeamRestY { get; set; }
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

    public void RefreshEditTeamRedPoint() =>
        EditTeamRedPoint.Active = Player.ZombieDetailDic.Values.Any(zombie => zombie.IsNew || zombie.CanUpgrade);

    /// <summary>
    /// Bars, for the length of a level, what only makes sense between levels, and puts away the windows that its
    /// buttons open: one left up over the map as a level began would otherwise stay over its battle, where the team
    /// could be changed, or the phone's apps begin another level over it.
    /// </summary>
    public void SetOutOfBattleControls(bool usable)
    {
        EditTeamButton.Interactable = usable;
        LevelMapButton.Node.Active &= usable;
        Phone.Button.Node.Active = usable;
        if (!usable)
        {
            Windows.CloseIfShown<EditTeamWindow>();
            Phone.PutAway();
        }
        Controls.ForEach(controls => controls.Refresh(usable));
    }

    public void SwitchGameSpeed()
    {
        TimeSystem.GameSpeed = TimeSystem.GameSpeed == 1 ? 2 : 1;
        RefreshGameSpeed();
    }

    public void RefreshGameSpeed() => SwitchGameSpeedBtn.Label = $"{TimeSystem.GameSpeed} ×";

    /// <summary>True when the map is barred until the blood building stands; the player is then sent to its plot.</summary>
    public bool ProcessLockEvent()
    {
        const MotherBaseAreaSwitchType Area = MotherBaseAreaSwitchType.BloodBuilding;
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

    // A locked HUD points at what unlocks it.

    private const double PointSeconds = 2;
    private double m_LastPointed = double.NegativeInfinity;

    /// <summary>The phone rings and the rest of the HUD waits for the call: only the phone takes a tap.</summary>
    public bool IsWaitingForTheCall =>
        !CanvasGroup.Interactable
        && Phone.Animator.Current == PhoneButton.CallState
        && Phone.Group.IgnoreParentGroups
        && Phone.Button.Interactable
        && Phone.Button.Node.ActiveInHierarchy;

    /// <summary>A tap on a button that the ringing phone holds locked says to answer it, and nudges the phone.</summary>
    private void PointAtWhatUnlocks()
    {
        if (
            !Input.WasReleased(Key.MouseLeft)
            || !IsWaitingForTheCall
            || Pointer.HitTop(Input.Pointer) is not { } hit
            || !hit.IsWithin(Node)
            || hit.IsWithin(Phone.Button.Node)
            || hit.GetInParents<Button>() is null
            || Time.RealTime - m_LastPointed < PointSeconds
        )
            return;
        m_LastPointed = Time.RealTime;
        Game.Toast.MakeText("[Main.AnswerThePhone]".Localized());
        Phone.Button.Node.PunchScale(0.3f, 0.5f);
    }
}
