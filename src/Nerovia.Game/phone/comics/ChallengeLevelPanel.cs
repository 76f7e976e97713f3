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
        var row = Databases.Get<ChallengeLevelDatabase>().FindLevelDataConfig(id);
        if (row is not null)
        {
            LevelName.Value = row.LevelConfig.Name;
            if (row.LevelConfig.Thumbnail is { } picture)
                LevelImage.Sprite = picture;
        }
        // A saved challenge whose level the tables no longer have has no page to open.
        bool open = continueDay > 0 && row is not null;
        OpenBtn.Interactable = open;
        OpenBtn.OnClick = open
            ? () =>
            {
                challengeLevelPanel.Node.Active = true;
                challengeLevelPanel.RefreshUI(id, continueDay, style, RewardIcon);
                PhoneSounds.Tap.Play();
            }
            : null;
        var daily = challengeLevelPanel.Daily.DmComicDailies.GetValueOrDefault(style);
        RewardIcon.Node.Active = daily is not null;
        if (daily is not null)
            RewardIcon.Sprite = Art.FindSprite(ChallengeLevelPanel.RewardSprite(daily.HasGetReward ? 2 : 1));
    }
}

/// <summary>
/// The page of a challenge: its comic, its days left, the best result and today's reward, and the start. The level's
/// callbacks outlive the page, so they are handed the level, its style, and the HUD and player of the phone that
/// started it.
/// </summary>
public sealed class ChallengeLevelPanel : Behaviour
{
    public const int NormalEnergy = 300;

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

    private int m_LevelId;
    private ChallengeLevelStyle m_Style;
    private int m_ContinueDays;
    private LevelDataConfig? m_LevelDataConfig;
    private Image? m_ItemIcon;

    /// <summary>The comics app whose page it is, which hands itself over as it shows.</summary>
    public DMComicsPanel App { get; set; } = null!;

    internal DailyReset Daily => App.Player.UserWorld.DailyReset;

    private ChallengeLevelState? FocusState =>
        App.Player.UserWorld.Application<DMComics>().ChallengeLevelDic.GetValueOrDefault(m_LevelId);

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
        (m_LevelId, m_Style) = (levelId, style);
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
        var row = Databases.Get<ChallengeLevelDatabase>().FindLevelDataConfig(m_LevelId)!;
        m_LevelDataConfig = row.LevelConfig;
        LevelName.Value = row.LevelConfig.Name;
        LavelDays1.Value = LavelDays2.Value = $"{m_ContinueDays}";
        if (row.LevelConfig.Thumbnail is { } picture)
            LevelImage.Sprite = picture;
        (Author.Value, LevelStyleDesc.Value, Title.Value) = (row.Author, row.StyleDesc, row.Title);
        (LevelDesc.Value, ComicDesc.Value, ProgressDesc.Value) = (row.LevelConfig.Desc, row.Desc, row.ProgressDesc);
        if (FocusState is { } state)
            LevelProgress.Value = GetStyleUnit(state.ChallengeProgress.Progress ?? "", m_Style);
    }

    private void StartLevel()
    {
        var (level, levelId, style) = (m_LevelDataConfig, m_LevelId, m_Style);
        if (level is null)
            return;
        PhoneSounds.Tap.Play();
        // The page was shown before the challenge's turn ended: its run would be scored on a board that has closed.
        if (App.GetContinueDayForLevelID(levelId) == 0)
        {
            Node.Active = false;
            App.GetSeverData();
            return;
        }
        // The phone goes away as the level starts: the level's callbacks keep its HUD and player.
        var run = new ChallengeRun(App.Phone.Hud, App.Player, levelId, style);
        Game.HUD.Loading.Show(
            LoadingStageType.Map,
            () =>
            {
                Game.LevelManager.LeavePhoneAndStart();
                Windows.CloseWindows<SmartPhoneWindow>();
                run.Hud.SetStoreBtnUseState(false);
                var callbacks = new StartLevelEvent
                {
                    OnBeforeStart = run.BeforeStart,
                    OnLoadComplete = run.LoadComplete,
                    OnLevelComplete = run.Complete,
                    OnLevelFailed = run.Failed,
                };
                Game.LevelManager.StartLevel(level, callbacks, SceneTypes.Challenge);
            }
        );
    }

    private void ClaimDailyReward()
    {
        if (Daily.DmComicDailies.GetValueOrDefault(m_Style) is not { HasGetReward: false } daily)
            return;
        daily.HasGetReward = true;
        RewardBtn.Node.Require<Image>().Sprite = Art.FindSprite(RewardSprite(5));
        m_ItemIcon?.Sprite = Art.FindSprite(RewardSprite(2));
        if (Databases.Get<ChallengeLevelDatabase>().DmComicDailyReward is not { } reward)
            return;
        Dialog.OpenDialog<NewRewardDialog>(
            App.Phone.LauncherRoot,
            new NewRewardData(reward.Icon, reward.Name, reward.Desc)
        );
        foreach (var goal in reward.GoalRewards.Where(goal => goal is not null))
            GoalComponent.InvokeReward(goal);
        Game.CenterControl.SaveGame();
    }

    /// <summary>One challenge being played, on the HUD and for the player of the phone that started it.</summary>
    private sealed record ChallengeRun(Main Hud, UserData Player, int LevelId, ChallengeLevelStyle Style)
    {
        private DMComics Comics => Player.UserWorld.Application<DMComics>();

        public void BeforeStart()
        {
            if (Style == ChallengeLevelStyle.Normal)
                TimeSystem.Pause();
            // A run left by a restart, or with the game closed, is not scored: this one counts its waves from 0.
            if (Style == ChallengeLevelStyle.EndLess)
                State?.CurrentProgress = 0;
        }

        public void LoadComplete()
        {
            if (Style == ChallengeLevelStyle.EndLess)
                EndLessChallengeLevelInit();
            else
                NormalChallengeLevelInit();
            // The first challenge of a style on a day unlocks the style's daily reward.
            Player.UserWorld.DailyReset.DmComicDailies.TryAdd(Style, new DMComicDaily());
        }

        /// <summary>A race against the clock puts a win on its board; an endless run, its end however it came.</summary>
        public void Complete() => End(scored: Style == ChallengeLevelStyle.Normal);

        public void Failed() => End(scored: Style == ChallengeLevelStyle.EndLess);

        private void End(bool scored)
        {
            bool endless = Style == ChallengeLevelStyle.EndLess;
            if (endless)
                EndLessChallengeLevelEnd();
            else
                NormalChallengeLevelEnd();
            if (scored && endless)
                CheckNeedUpdateEndlessLeaderBoard();
            else if (scored)
                CheckNeedUpdateNormalLeaderBoard();
        }

        private void EndLessChallengeLevelInit()
        {
            Hud.Missions.EndLessShowInformation.Active = true;
            Hud.Missions.SetEndLessTextActive(true, false);
        }

        /// <summary>A race against the clock, which waits for Start, on a fixed budget of energy.</summary>
        private void NormalChallengeLevelInit()
        {
            TimeSystem.Pause();
            Hud.StartChallengeButton.Node.Active = true;
            var energy = Player.GetCurrency(CurrencyType.Energy);
            (energy.MaxLimitValue, energy.Value) = (NormalEnergy, NormalEnergy);
            energy.Modify(0);
            Player.EnergyIncreasePerSecond = 0;
            Hud.Skills.CheckHasChangeEnergySkill(Player);
        }

        private void CheckNeedUpdateNormalLeaderBoard()
        {
            if (State is { } state && Challenges.RecordTime(state, Game.Goal.LevelTime))
                Upload(state);
        }

        private void CheckNeedUpdateEndlessLeaderBoard()
        {
            if (State is not { } state || !Challenges.RecordWaves(state))
                return;
            LevelSystem.LevelAnalyzeEndLessData.IsBreakHighestRecord = true;
            Upload(state);
        }

        private ChallengeLevelState? State => Comics.ChallengeLevelDic.GetValueOrDefault(LevelId);

        private void Upload(ChallengeLevelState state)
        {
            if (!string.IsNullOrEmpty(state.LeaderBoardName))
                Player
                    .UserWorld.Application<LeaderBoard>()
                    .UploadLeaderBoardData(state.LeaderBoardName, state.ChallengeProgress.Progress ?? "");
        }

        private void EndLessChallengeLevelEnd()
        {
            Hud.SetStoreBtnUseState(true);
            Hud.Missions.EndLessShowInformation.Active = false;
        }

        private void NormalChallengeLevelEnd()
        {
            TimeSystem.Resume();
            Hud.SetStoreBtnUseState(true);
            Hud.StartChallengeButton.Node.Active = false;
            Player.Update();
            Hud.Skills.SkillA.Button.Interactable = Hud.Skills.SkillB.Button.Interactable = true;
        }
    }
}
