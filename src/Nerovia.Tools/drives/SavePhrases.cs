namespace Nerovia.Tools;

/// <summary>Phrases that prepare a player's save and pass the login screen with it.</summary>
internal static class SavePhrases
{
    /// <summary>A save has been begun that the login screen does not know of yet.</summary>
    private static readonly RuntimeLocal<bool> s_IsPrepared = new(() => false);

    static SavePhrases() => Runtime.Stopped += () => s_IsPrepared.Value = false;

    private static UserData Player => UserData.Instance;

    /// <summary>A player who has seen the opening.</summary>
    [Verb("begin a save")]
    private static void Begin()
    {
        AwaitLoginScreen();
        Player.Activate().PlayerId = UserLoginData.Instance.LoginId;
        Player.HasSawOpening = s_IsPrepared.Value = true;
        // Today's attendance is taken and the desktop edition's page declined, so that the phone does not open at the
        // base; shops.drive takes the attendance afresh, and finish-phone.drive lets the page open.
        Player.UserWorld.Application<Wallet>().LastAttendanceTime = ServerComponent.NetworkTime;
        Player.UserWorld.Application<SteamAdvertising>().DonNotPopUpAgain = true;
    }

    [Verb("begin a save past the escape")]
    private static void BeginPastTheEscape()
    {
        Begin();
        Player.AnalyzeData.Enable = true;
        Player.AnalyzeData.EventKey(Counters.EscapePrison, true);
    }

    [Verb("begin a save with a base")]
    private static void BeginWithABase()
    {
        BeginPastTheEscape();
        GiveWin(LevelIds.First);
        Player.AnalyzeData.EventKey(Counters.HasMotherBase, true);
        foreach (var area in UserData.FoundingAreas)
            Player.EnableArea(area);
        Player.ConstructionComplete(MotherBaseBuildingType.WareHouse);
    }

    /// <summary>
    /// About what a player has who has won each earlier main level once in gold and spent the takings: each first win
    /// pays what a real one pays, with the blood and brains of its kills up to the caps and what its fallen drop, and
    /// runs its first-win events, and each raid (a limited-time level) that was open is won once too. After each win the
    /// smugglers' ship may call, and the camp builds, raises its buildings and improves what it can. The store's
    /// upgrades are then bought as by a player who spent on them too.
    /// </summary>
    [Verb("begin a save that has reached level {levelId}")]
    public static void BeginAt(int levelId)
    {
        const int UpgradesPerLevel = 6;
        BeginWithABase();
        int order = Level(levelId).Order;
        var earlier = Databases
            .Chapters.AllLevels.Where(level => level.Order < order)
            .Where(level =>
                level.LevelType is LevelType.Main or LevelType.Boss or LevelType.Story or LevelType.TimeLimit
            )
            .OrderBy(level => level.Order)
            .ThenBy(level => level.Id)
            .ToList();
        GiveZombie(Constant.DefaultZombieUnitId, (int)Math.Sqrt(order));
        var market = Player.UserWorld.BlackMarket;
        foreach (var level in earlier)
        {
            // Going to battle sends the ship away; a win may bring it back.
            market.LeavePort();
            var loot = Loot.Of(level);
            var (blood, brain) = loot.Kills();
            Player.AddCurrency(CurrencyType.Blood, blood);
            Player.AddCurrency(CurrencyType.Brain, brain);
            loot.Drops.ForEach(reward => GoalComponent.InvokeReward(reward));
            int zombieLevel = (int)Math.Sqrt(order - level.Order - 1);
            // A raid's zombie joins the roster only: the team is the main line's, as the scripted player fields it.
            if (level.IsLimitedTime)
                PayFirstWin(level, zombieLevel, joinsTeam: false);
            else
            {
                PayFirstWin(level, zombieLevel, joinsTeam: true);
                GiveWin(level.Id);
            }
            if (Player.MotherBaseAreaEnableList.Contains(MotherBaseAreaSwitchType.BlackMarket))
                Player.UserWorld.HandleBlackMarket();
            Camp.BuildAndImprove();
        }
        for (int i = 0; i < order * UpgradesPerLevel && Shopping.CheapestUpgrade(affordable: false) is { } upgrade; i++)
            Player.Upgrade(upgrade.Id);
        // The map is barred until the blood building stands, which every player past that level has built.
        if (earlier.Any(level => level.NeedsBloodBuilding))
            Player.ConstructionComplete(MotherBaseBuildingType.Blood);
        // Nor is the first limited-time level news to such a player.
        Player.HasArisingLimitLevel |= earlier.Any(level =>
            level.UnlockLevel.Any(id => Databases.Chapters.FindLevelDataConfig(id)?.IsLimitedTime == true)
        );
        EnterChapter(LevelIds.ChapterOf(levelId));
    }

    /// <summary>
    /// What a first gold win pays, as the battle's spoils pay it: every stage's rewards, the level's own and its main
    /// goals', and then the first-win events, which open parts of the camp. A zombie comes at the level that it has
    /// trained to since, and joins the team where <paramref name="joinsTeam"/> says so; a skill takes a free button. A
    /// limited-time level pays so at every win.
    /// </summary>
    private static void PayFirstWin(LevelDataConfig level, int zombieLevel, bool joinsTeam)
    {
        for (int stage = LevelDataConfig.StageCount - 1; stage >= LevelStage.Gold; stage--)
            level.Stage(stage)?.GoalRewards.ForEach(Pay);
        level.GoalRewards.ForEach(Pay);
        foreach (var goal in level.Goals.Where(goal => goal.LevelGoalType == LevelGoalType.Main))
        {
            if (Player.HasCompleteGoal(goal.Id))
                continue;
            goal.SuccessfulResult.Select(result => result.Para).OfType<GoalReward>().ToList().ForEach(Pay);
            Player.CompleteGoal(goal.Id);
        }
        // Those that play a scene are its stories, which count as told.
        foreach (var instant in level.OnLevelFirstCompleteEvents.OfType<InstantEvent>())
            instant.Invoke(new EventStage(Player, Game.GetFrameworkComponent<HUDComponent>())).MoveNext();

        void Pay(GoalReward reward)
        {
            if (reward is { Type: GoalRewardType.UnlockZombie, Para: int zombie })
                GiveZombie(zombie, zombieLevel, joinsTeam);
            else if (reward is { Type: GoalRewardType.Skill, Para: int skill })
                GiveSkill(skill);
            else
                GoalComponent.InvokeReward(reward);
        }
    }

    /// <summary>The earlier chapters' stories are told, so the map opens on this chapter, with its own stories begun.</summary>
    private static void EnterChapter(int chapter)
    {
        // The festival is no chapter of the campaign: it is never entered.
        if (chapter == 0 || Databases.Chapters.ChapterStories.ElementAtOrDefault(chapter) is not { Enable: true })
            return;
        foreach (var story in Databases.Chapters.ChapterStories.Take(chapter).SelectMany(told => told.MainStories))
        {
            Player.UnlockMainStory(story.Id);
            Player.MainStoryDetails[story.Id].IsComplete = true;
        }
        Databases.Chapters.ChapterStories[chapter].MainStories.ForEach(story => Player.UnlockMainStory(story.Id));
        Player.CurrentChapterIndex = chapter;
    }

    /// <summary>Also beyond the currency's maximum.</summary>
    [Verb("give {amount} of {currency}")]
    private static void GiveCurrency(double amount, CurrencyType currency) =>
        Player.AddCurrencyWithOutMaxValue(currency, amount);

    /// <summary>It also joins the team, as the scripted player would have it.</summary>
    [Verb("give zombie {unitId}")]
    [Verb("give zombie {unitId} at level {level}")]
    private static void GiveZombie(int unitId, int level = 0) => GiveZombie(unitId, level, joinsTeam: true);

    private static void GiveZombie(int unitId, int level, bool joinsTeam)
    {
        Drive.Expect(Databases.Units.FindUnit(unitId) is not null, $"there is no unit {unitId}");
        Player.UnlockZombie(unitId);
        Player.ZombieDetailDic[unitId].Level = level;
        if (!joinsTeam)
            return;
        var team = Player.GetSelectTeam();
        if (Shopping.PlaceFor(unitId) is >= 0 and int place)
            team.UnitIds[place] = unitId;
        if (Game.MainHUD.Exists())
            Game.MainHUD.Team.RefreshTeam(team);
    }

    /// <summary>It also takes a free skill button.</summary>
    [Verb("give skill {skillId}")]
    private static void GiveSkill(int skillId)
    {
        Player.UnlockSkill(skillId);
        var equipped = Player.EquipCharacterSkill;
        if (equipped.SkillA == EquipCharacterSkill.None)
            equipped.SetSkillA(skillId);
        else if (equipped.SkillB == EquipCharacterSkill.None)
            equipped.SetSkillB(skillId);
    }

    [Verb("give upgrade {upgradeId} at level {level}")]
    private static void GiveUpgrade(int upgradeId, int level)
    {
        Player.UnlockUpgrade(upgradeId);
        while (Player.GetUpgradeLevel(upgradeId) < level)
            Player.Upgrade(upgradeId);
        Player.Update();
    }

    /// <summary>A gold win that unlocks the next levels; the level's stories count as told, and nothing is paid.</summary>
    [Verb("give a win of level {levelId}")]
    private static void GiveWin(int levelId)
    {
        var level = Level(levelId);
        Player.CompleteLevel(level, 1, LevelStage.Gold);
        SkipStories(levelId);
    }

    [Verb("skip the stories of level {levelId}")]
    public static void SkipStories(int levelId)
    {
        foreach (var time in Enum.GetValues<TriggerTime>())
            Player.LevelEventCompleteTrigger(levelId, time);
    }

    /// <summary>Writes a save that has been begun to the file in which the login screen looks for it.</summary>
    [Verb("store the save")]
    private static void Store()
    {
        AwaitLoginScreen();
        if (s_IsPrepared.Value)
            Game.CenterControl.SaveGame();
        s_IsPrepared.Value = false;
    }

    /// <summary>
    /// Stores the save that has been begun, damaged as a disk or an editor may damage it, and in a way that the game
    /// still loads without a fault: the login brings its values into range, and play goes on from a record that no
    /// drive prepared.
    /// </summary>
    [Verb("damage the save")]
    private static void Damage()
    {
        const int Tries = 1000;
        Store();
        string account = UserLoginData.Instance.LoginId;
        byte[] file = File.ReadAllBytes(Game.Save.PathOf(account));
        var random = new Random((int)Host.NextSeed());
        for (int i = 0; i < Tries; i++)
        {
            var (damaged, what) = SaveMutations.Damaged(file, random);
            bool loads = false;
            if (Drive.Unlogged(() => loads = Loads(damaged)) && loads)
            {
                Drive.Expect(Game.Save.WriteFile(account, damaged), "the damaged save was not written");
                Console.WriteLine($"  the save: {what}");
                return;
            }
        }
        throw new DriveFailure($"the game loaded none of {Tries} damaged saves");

        static bool Loads(byte[] damaged)
        {
            try
            {
                SaveFile.Decode<UserData>(new MemoryStream(damaged), SaveMigration.Apply);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    /// <summary>From anywhere, the login screen included. It returns when the loading screen has opened on the level.</summary>
    [Verb("start level {levelId}")]
    [Verb("start level {levelId} in {mode} mode")]
    public static void StartLevel(int levelId, string mode = SceneTypes.Normal) => Enter(() => Level(levelId), mode);

    /// <summary>Starts a <see cref="TrialLevel"/> as "start level" would one of the campaign.</summary>
    [Verb("start trial {address}")]
    internal static void StartTrial(string address) =>
        Enter(() => Assets.Load<TrialLevel>(address).Level, SceneTypes.Normal);

    private static void Enter(Func<LevelDataConfig> level, string mode)
    {
        bool started = false;
        Drive.Step();
        if (!Game.MainHUD.Exists())
            LogInUnseen(Start);
        else if (CenterControlComponent.IsInLevel)
            Game.Goal.EndLevel(Start);
        else
            Game.HUD.Loading.Show(LoadingStageType.Game, StartFromBaseOrMap);
        Drive.WaitUntil(() => started && IsLoaded());

        void StartFromBaseOrMap()
        {
            if (Game.MainHUD.LevelMapButton.Node.Active)
                Game.LevelManager.LeaveMotherBase();
            Start();
        }

        void Start()
        {
            Game.CenterControl.Map.SetLevelMapVisible(false);
            Game.LevelManager.StartLevel(level(), null, mode);
            started = true;
        }
    }

    [Condition("the loading is over")]
    private static bool IsLoaded() => Game.IsLaunched && Game.MainHUD.Exists() && !Game.HUD.Loading.Curtain.Active;

    private static void LogInUnseen(Action arrive)
    {
        if (!s_IsPrepared.Value && Game.CenterControl.LoadUserData(AccountId()) is null)
            BeginPastTheEscape();
        Store();
        AwaitLoginScreen().Agree.IsOn = true;
        AwaitLoginScreen().Node.Destroy();
        Game.HUD.Loading.Show(
            LoadingStageType.Game,
            () => Game.CenterControl.Login(Game.CenterControl.LoadUserData(UserLoginData.Instance.LoginId)!, arrive)
        );
    }

    private static string AccountId()
    {
        AwaitLoginScreen();
        return UserLoginData.Instance.LoginId;
    }

    private static LandScene AwaitLoginScreen()
    {
        Drive.WaitUntil(() => Game.IsLaunched && Game.Splash.IsHide && Scenes.Find<LandScene>() is not null);
        return Scenes.Find<LandScene>()!;
    }

    private static LevelDataConfig Level(int id) =>
        Assets.LoadAll<LevelDataConfig>().Find(level => level.Id == id)
        ?? throw new DriveFailure($"there is no level {id}");
}
