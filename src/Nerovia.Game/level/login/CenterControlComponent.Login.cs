/*
 * Takes a player's record from login to the first place shown. Login makes the record live, hooks
 * up its listeners and then has EnterGame build the HUD; the rest runs in that HUD's callback.
 * From there control goes to a caller's own arrival, to the opening film, or straight to
 * NextFlowchart, which the film also reaches when it ends. NextFlowchart picks the prologue, the
 * mother base or the base level from the record's flags. UserDataLoad must run before the player
 * arrives, since it fills the HUD from the record.
 */
namespace Nerovia;

// From a player's record to the first place that the player sees.
public sealed partial class CenterControlComponent
{
    private const float EscapeCameraSize = 11;

    /// <summary>Makes the record the live one and enters the game with it.</summary>
    /// <param name="arrive">Takes the place of the opening and of the first level or the base.</param>
    public void Login(UserData userData, Action? arrive = null)
    {
        // Comes before everything else because later steps read UserData.Instance instead of this
        // parameter, as the team bar's slots do when UserDataLoad fills them.
        userData.Activate();
        userData.StartGameTime = ServerComponent.NetworkTime;
        StartRoutine(userData.UserWorld.DailyReset.TimeCheck());
        Log.Debug(userData.PlayerId);
        // A record without a single main story gets the first story of the first chapter; one that
        // already has any is left alone.
        if (userData.MainStoryDetails.Count == 0)
            userData.UnlockMainStory(Databases.Chapters.ChapterStories[0].MainStories[0].Id);
        ListenTo(userData);
        Phone.LoadSmartPhoneApplicationData(userData);
        if (userData.Rds)
            Game.Ads.RemoveAds();
        EnterGame(userData, arrive);
        AskAgeAndName(userData);
        if (BuildConfiguration.Instance.BuildForTest)
            DebugPanel.Build();
    }

    /// <summary>On a channel that asks for them: the player's age once, and a check of a legal identity.</summary>
    public static void AskAgeAndName(UserData player)
    {
        // A missing build setting counts as a channel that asks for neither.
        var channel = ChannelSetting.Instance.BuildSetting;
        // Age 0 stands for not yet given, so the question returns at each login until another
        // value is stored.
        if (channel?.AskAge == true && player.PlayerAge == 0)
            Dialog.OpenDialog<InputAgeDialog>();
        // No stored answer is looked at here, so unlike the age this is asked at every login on
        // such a channel.
        if (channel?.AskRealName == true)
            Dialog.OpenDialog<AuthenticationDialog>(null, dialog => dialog.EnterCallBack = CheckIdentity);
    }

    /// <summary>Tells the player what the number shows; the number itself goes nowhere.</summary>
    private static void CheckIdentity(string name, string number) =>
        TipDialog.Show(
            TipType.Tip,
            (
                !AuthenticationDialog.CheckIDCard(number) ? "[AuthenticationDialog.Invalid]"
                : AuthenticationDialog.CheckAge(number) ? "[AuthenticationDialog.Adult]"
                : "[AuthenticationDialog.Minor]"
            ).Localized()
        );

    /// <summary>
    /// Ties the record's changes to quests, the interface and the leaderboard. Login calls it
    /// before EnterGame, so changes made while the game is being entered are already heard.
    /// </summary>
    private static void ListenTo(UserData player)
    {
        // Both materials feed the same counter: gaining 30 of one and 20 of the other adds 50 to
        // MatEarn.
        ReportGains(CurrencyType.BiologicalMaterial, Counters.MatEarn);
        ReportGains(CurrencyType.BuildingMaterial, Counters.MatEarn);
        ReportGains(CurrencyType.Stardust, Counters.StarDustEarn);
        ReportGains(CurrencyType.Money, Counters.MoneyEarn);
        player.SetCurrencyValueChangedAction(
            CurrencyType.Diamond,
            change => Game.Message.SendUIMessage("UpdateDiamond", change)
        );
        player.AnalyzeData.AddModifyEvent(
            Counters.HonorLevel,
            (int honor) => player.UserWorld.Application<LeaderBoard>().UploadHonor(honor)
        );
        player.OnGetItem += _ => player.AnalyzeData.EventKey(Counters.GetItems, 1);

        void ReportGains(CurrencyType currency, string questKey) =>
            player.SetCurrencyValueChangedAction(
                currency,
                change =>
                {
                    // Only gains count towards the quest: a change of 50 is reported, while
                    // spending 50 arrives as -50 and is dropped.
                    if (change > 0)
                        player.UserWorld.Application<DailyQuest>().Event(questKey, (int)change);
                }
            );
    }

    private void EnterGame(UserData userData, Action? arrive) =>
        Game.HUD.InstantiateMainHud(hud =>
        {
            // Saving is allowed only from here, once the HUD exists. CloudCopy reads the same flag
            // before it stores its local copy of an upload.
            CanSave = true;
            Map.Open();
            if (arrive is not null)
            {
                // A caller's own arrival skips NextFlowchart, which would otherwise load the
                // record into the HUD, so that is done here first.
                UserDataLoad(userData, hud);
                arrive();
            }
            else if (userData.HasSawOpening)
                NextFlowchart(userData, hud);
            else
                Assets.InstantiateAsync("Story/Opening").Then(opening => PlayOpening(opening, userData, hud));
        });

    private void PlayOpening(Node opening, UserData userData, Main hud)
    {
        Game.Resono.StartEvent(SceneComponent.CalmMusic);
        // The HUD stays hidden for the whole film; Leave shows it again before NextFlowchart fills
        // it.
        hud.Node.Active = false;
        opening.Active = true;
        var film = opening.Find("Opening")!.Require<Timeline>();
        // The escape follows the film: its load is readied while the film plays.
        if (StartsInPrologue(userData))
            Game.LevelManager.Pick(Databases.Chapters.Prologue);
        var loading = Game.HUD.Loading;
        // The way onward hangs on this event alone: the skip button merely stops the film. The
        // handler is attached before Play can run, so no stop is missed.
        film.Stopped += () =>
        {
            // Set as soon as the film stops, so that a later login with this record goes straight
            // to NextFlowchart.
            userData.HasSawOpening = true;
            loading.Show(LoadingStageType.Map, Leave);
        };
        loading.DelayHide(LoadingStageType.Game, 0.1f, Play);

        void Play()
        {
            film.Node.Find("Canvas/Skip")!.Require<Button>().OnClick += film.Stop;
            film.Play();
        }

        // Handed to the loading screen, so the opening is destroyed and the HUD brought back
        // behind it.
        void Leave()
        {
            opening.Destroy();
            hud.Node.Active = true;
            NextFlowchart(userData, hud);
        }
    }

    /// <summary>
    /// Chooses by progress: no EscapePrison flag leads to the prologue, the flag with a base leads
    /// to the mother base, and the flag without one leads to the base level. The prologue is tested
    /// first, so it wins even if a base is recorded.
    /// </summary>
    private void NextFlowchart(UserData userData, Main hud)
    {
        UserDataLoad(userData, hud);
        if (StartsInPrologue(userData))
            Start(
                Databases.Chapters.Prologue,
                new StartLevelEvent
                {
                    OnLoadComplete = () => SpawnQuad.Instance.SetVirtualCameraOrthographicSize(EscapeCameraSize),
                }
            );
        else if (HasBase(userData))
        {
            Game.LevelManager.EnterMotherBase();
            Offline.Offer();
            Game.Resono.StartEvent(SceneComponent.CalmMusic);
        }
        else
            Start(Databases.Chapters.BaseLevel, null);

        static void Start(LevelDataConfig level, StartLevelEvent? callbacks) =>
            Game.LevelManager.StartLevel(level, callbacks, SceneTypes.Normal);
    }

    private static bool StartsInPrologue(UserData player) => !player.AnalyzeData.GetBool(Counters.EscapePrison);

    /// <summary>
    /// Needs both the flag and the enabled leader building; with only one of them the player is
    /// sent to the base level.
    /// </summary>
    private static bool HasBase(UserData player) =>
        player.AnalyzeData.GetBool(Counters.HasMotherBase)
        && player.MotherBaseAreaEnableList.Contains(MotherBaseAreaSwitchType.LeaderBuilding);

    private static void UserDataLoad(UserData userData, Main hud)
    {
        userData.UserWorld.Application<Achievement>().GenerateData();
        userData.UserWorld.UpdateApplicationData();
        hud.OnUserDataLoad();
        // Fills the team bar and selects its first zombie, which needs the record to be the live
        // one already.
        hud.Team.RefreshTeam(userData.GetSelectTeam());
        userData.CheckActivityLevelOpen();
    }
}
