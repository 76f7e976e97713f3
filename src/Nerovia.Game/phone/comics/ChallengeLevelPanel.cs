namespace Nerovia;

/// <summary>A challenge on the comics app's list: its name, days left and today's reward.</summary>
public sealed class ChallengeLevelItem : Behaviour
{
    public required Text LevelName;
    public required Text LevelDays;
    public required Button OpenBtn;
    public required Image LevelImage;
    public required Image RewardIcon;

    public void Init(int id, int continueDay, ChallengeLevelPanel challengeLevelPanel, ChallengeLevelStyle style)
    {
        LevelDays.Value = $"{continueDay}";
        if (Databases.Get<ChallengeLevelDatabase>().FindLevelDataConfig(id) is { } row)
        {
            LevelName.Value = row.LevelConfig.Name;
            if (row.LevelConfig.Thumbnail is { } picture)
                LevelImage.Sprite = picture;
        }
        OpenBtn.Interactable = continueDay > 0;
        OpenBtn.OnClick =
            continueDay > 0
                ? () =>
                {
                    challengeLevelPanel.Node.Active = true;
                    challengeLevelPanel.RefreshUI(id, continueDay, style, RewardIcon);
                    PhoneSounds.Tap.Play();
                }
                : null;
        var daily = UserData.Instance.UserWorld.DailyReset.DmComicDailies.GetValueOrDefault(style);
        RewardIcon.Node.Active = daily is not null;
        if (daily is not null)
            RewardIcon.Sprite = Art.FindSprite(ChallengeLevelPanel.RewardSprite(daily.HasGetReward ? 2 : 1));
    }
}

/// <summary>
/// The page of a challenge: its comic, its days left, the best result and today's reward, and the start. The level's
/// callbacks outlive the page, so they read only the static focus and the game's services.
/// </summary>
public sealed class ChallengeLevelPanel : Behaviour
{
    public const int NormalEnergy = 300;
    private static readonly RuntimeLocal<Focus> s_Focus = new(() => new());

    private static ref int NowFocusLevelId => ref s_Focus.Value.NowFocusLevelId;
    private static ref ChallengeLevelStyle FocusStyle => ref s_Focus.Value.FocusStyle;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class Focus
    {
        public int NowFocusLevelId;
        public ChallengeLevelStyle FocusStyle;
    }

    public required Button ReturnBtn;
    public required Button StartLevelBtn;
    public required Image LevelImage;
    public required Text LavelDays1;
    public required Text LavelDays2;
    public required Text LevelName;
    public required Text Author;
    public required Text LevelStyleDesc;
    public required Text Title;
    public required Text ComicDesc;
    public required Text LevelDesc;
    public required Text LevelProgress;
    public required Text ProgressDesc;
    public required Button RewardBtn;

    private int m_ContinueDays;
    private LevelDataConfig? m_LevelDataConfig;
    private Image? m_ItemIcon;

    private static DailyReset Daily => UserData.Instance.UserWorld.DailyReset;

    private static ChallengeLevelState? FocusState => StateOf(NowFocusLevelId);

    public static string RewardSprite(int digit) => $"icon_comic_dailyReward{digit}";

    /// <summary>The best result as the page shows it; a Normal challenge not yet won shows a placeholder.</summary>
    public static string GetStyleUnit(string content, ChallengeLevelStyle style)
    {
        int value = int.TryParse(content, out int number) ? number : 0;
        return style switch
        {
            ChallengeLevelStyle.EndLess => "[ChallengeLevelPanel.ecc32a68aa07fd1825ad772dccfd1b7e]".Localized(value),
            ChallengeLevelStyle.Normal when content == LeaderBoard.NoTime => LeaderBoard.Unknown,
            ChallengeLevelStyle.Normal => $"{value / 1000f}s",
            _ => content,
        };
    }

    public void RefreshUI(int levelId, int continueDay, ChallengeLevelStyle style, Image itemImage)
    {
        (m_ContinueDays, m_ItemIcon) = (continueDay, itemImage);
        (NowFocusLevelId, FocusStyle) = (levelId, style);
        UpdateAllUi();
        ReturnBtn.OnClick = () =>
        {
            Node.Active = false;
            PhoneSounds.Return.Play();
        };
        StartLevelBtn.OnClick = StartLevel;
        var daily = Daily.DmComicDailies.GetValueOrDefault(style);
        RewardBtn.Node.Require<Image>().Sprite = Art.FindSprite(
            RewardSprite(
                daily is null ? 3
                : daily.HasGetReward ? 5
                : 4
            )
        );
        RewardBtn.OnClick = ClaimDailyReward;
    }

    public void UpdateAllUi()
    {
        var row = Databases.Get<ChallengeLevelDatabase>().FindLevelDataConfig(NowFocusLevelId)!;
        m_LevelDataConfig = row.LevelConfig;
        LevelName.Value = row.LevelConfig.Name;
        LavelDays1.Value = LavelDays2.Value = $"{m_ContinueDays}";
        if (row.LevelConfig.Thumbnail is { } picture)
            LevelImage.Sprite = picture;
        (Author.Value, LevelStyleDesc.Value, Title.Value) = (row.Author, row.StyleDesc, row.Title);
        (LevelDesc.Value, ComicDesc.Value, ProgressDesc.Value) = (row.LevelConfig.Desc, row.Desc, row.ProgressDesc);
        if (FocusState is { } state)
            LevelProgress.Value = GetStyleUnit(state.ChallengeProgress.Progress ?? "", FocusStyle);
    }

    private void StartLevel()
    {
        var level = m_LevelDataConfig;
        if (level is null)
            return;
        PhoneSounds.Tap.Play();
        Game.HUD.Loading.Show(
            LoadingStageType.Map,
            () =>
            {
                Game.LevelManager.LeavePhoneAndStart();
                Windows.CloseWindows<SmartPhoneWindow>();
                Game.MainHUD.SetStoreBtnUseState(false);
                var callbacks = new StartLevelEvent
                {
                    OnBeforeStart = LevelBeforeStart,
                    OnLoadComplete = LevelLoadComplete,
                    OnLevelComplete = LevelComplete,
                    OnLevelFailed = LevelFailed,
                };
                Game.LevelManager.StartLevel(level, callbacks, SceneTypes.Challenge);
            }
        );
    }

    private void ClaimDailyReward()
    {
        if (Daily.DmComicDailies.GetValueOrDefault(FocusStyle) is not { HasGetReward: false } daily)
            return;
        daily.HasGetReward = true;
        RewardBtn.Node.Require<Image>().Sprite = Art.FindSprite(RewardSprite(5));
        m_ItemIcon?.Sprite = Art.FindSprite(RewardSprite(2));
        if (Databases.Get<ChallengeLevelDatabase>().DmComicDailyReward is not { } reward)
            return;
        Dialog.OpenDialog<NewRewardDialog>(
            Game.CenterControl.Phone.SmartPhoneWindow?.LauncherRoot ?? Game.HUD.DialogRoot,
            new NewRewardData(reward.Icon, reward.Name, reward.Desc)
        );
        foreach (var goal in reward.GoalRewards.Where(goal => goal is not null))
            GoalComponent.InvokeReward(goal);
        Game.CenterControl.SaveGame();
    }

    private static void LevelBeforeStart()
    {
        if (FocusStyle == ChallengeLevelStyle.Normal)
            TimeSystem.Pause();
    }

    private static void LevelLoadComplete()
    {
        if (FocusStyle == ChallengeLevelStyle.EndLess)
            EndLessChallengeLevelInit();
        else
            NormalChallengeLevelInit();
        CheckIsFirstChallenge(FocusStyle);
    }

    private static void EndLessChallengeLevelInit()
    {
        Game.MainHUD.Missions.EndLessShowInformation.Active = true;
        Game.MainHUD.Missions.SetEndLessTextActive(true, false);
    }

    /// <summary>A race against the clock, which waits for Start, on a fixed budget of energy.</summary>
    private static void NormalChallengeLevelInit()
    {
        var player = UserData.Instance;
        TimeSystem.Pause();
        var hud = Game.MainHUD;
        hud.StartChallengeButton.Node.Active = true;
        var energy = player.GetCurrency(CurrencyType.Energy);
        (energy.MaxLimitValue, energy.Value) = (NormalEnergy, NormalEnergy);
        energy.Modify(0);
        player.EnergyIncreasePerSecond = 0;
        hud.Skills.CheckHasChangeEnergySkill(player);
    }

    /// <summary>The first challenge of a style on a day unlocks the style's daily reward.</summary>
    private static void CheckIsFirstChallenge(ChallengeLevelStyle style) =>
        Daily.DmComicDailies.TryAdd(style, new DMComicDaily());

    private static void LevelComplete()
    {
        if (FocusStyle == ChallengeLevelStyle.EndLess)
        {
            EndLessChallengeLevelEnd();
            return;
        }
        NormalChallengeLevelEnd();
        CheckNeedUpdateNormalLeaderBoard(NowFocusLevelId);
    }

    private static void LevelFailed()
    {
        if (FocusStyle == ChallengeLevelStyle.Normal)
        {
            NormalChallengeLevelEnd();
            return;
        }
        EndLessChallengeLevelEnd();
        CheckNeedUpdateEndlessLeaderBoard(NowFocusLevelId);
    }

    private static void CheckNeedUpdateNormalLeaderBoard(int levelId)
    {
        if (StateOf(levelId) is { } state && Challenges.RecordTime(state, Game.Goal.LevelTime))
            Upload(state);
    }

    private static void CheckNeedUpdateEndlessLeaderBoard(int levelId)
    {
        if (StateOf(levelId) is not { } state || !Challenges.RecordWaves(state))
            return;
        LevelSystem.LevelAnalyzeEndLessData.IsBreakHighestRecord = true;
        Upload(state);
    }

    private static ChallengeLevelState? StateOf(int levelId) =>
        UserData.Instance.UserWorld.Application<DMComics>().ChallengeLevelDic.GetValueOrDefault(levelId);

    private static void Upload(ChallengeLevelState state)
    {
        if (!string.IsNullOrEmpty(state.LeaderBoardName))
            UserData
                .Instance.UserWorld.Application<LeaderBoard>()
                .UploadLeaderBoardData(state.LeaderBoardName, state.ChallengeProgress.Progress ?? "");
    }

    private static void EndLessChallengeLevelEnd()
    {
        Game.MainHUD.SetStoreBtnUseState(true);
        Game.MainHUD.Missions.EndLessShowInformation.Active = false;
    }

    private static void NormalChallengeLevelEnd()
    {
        TimeSystem.Resume();
        Game.MainHUD.SetStoreBtnUseState(true);
        Game.MainHUD.StartChallengeButton.Node.Active = false;
        UserData.Instance.Update();
        Game.MainHUD.Skills.SkillA.Button.Interactable = Game.MainHUD.Skills.SkillB.Button.Interactable = true;
    }
}
