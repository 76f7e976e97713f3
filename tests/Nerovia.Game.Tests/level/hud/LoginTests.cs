/*
 * Runs the game from its boot scene through the login screen, with real save files on disk. xUnit
 * builds a new instance for each test, so each one starts from a fresh Boot. Most tests set up the
 * player with Prepare, write the save with SaveGame and then call LogIn, which needs the login
 * screen open and returns once a level is configured. Where a test restarts the game, Boot has to
 * run again before anything touches a screen.
 */
namespace Nerovia.Tests;

/// <summary>The real boot scene up to the login screen, in a build that keeps saves in the cloud.</summary>
public sealed class LoginTests : UiTest
{
    public LoginTests()
        : base(withGameContent: true) => Boot();

    private const int Prologue = 26;

    private static UserData Player => UserData.Instance;

    /// <summary>
    /// A save with the escape counted but no base resumes at 26, while one with the base counted
    /// and no escape resumes at the first level.
    /// </summary>
    [Theory]
    [InlineData(false, true, Prologue)]
    [InlineData(true, false, LevelIds.First)]
    public void ASaveResumesAtTheFirstLevelThatItHasNotPassed(bool escaped, bool hasBase, int level)
    {
        // The counters must be set before SaveGame, because the login resumes from what was saved.
        var record = Prepare();
        record.AnalyzeData.EventKey(Counters.EscapePrison, escaped);
        record.AnalyzeData.EventKey(Counters.HasMotherBase, hasBase);
        Game.CenterControl.SaveGame();
        LogIn();
        Assert.Equal(level, Game.Goal.LevelDataConfig!.Id);
        Assert.Single(Player.MainStoryDetails);
    }

    [Fact]
    public void ALostSaveComesBackAsItWasUploaded()
    {
        Prepare().PlayerName = "Sent";
        Game.CenterControl.SaveGame();
        LogIn();
        // The name changes in memory only, so finding "Sent" in the cloud copy shows that the
        // upload carried the saved state.
        Player.PlayerName = "Only in memory";
        Game.CenterControl.Cloud.UploadSave();
        string id = Player.PlayerId;
        StepUntil(() => File.Exists(Game.Save.PathOf("CloudSave" + id)));
        Assert.Equal("Sent", Game.Save.LoadUserData("CloudSave" + id)!.PlayerName);

        // Closing the game saves, so saving is switched off first; otherwise Restart could write
        // the deleted file again and the cloud would not be needed.
        Game.CenterControl.CanSave = false;
        File.Delete(Game.Save.PathOf(id));
        File.Delete(Game.Save.PathOf("CloudSave" + id));
        Restart();
        Boot();
        LogIn();
        Assert.Equal((id, "Sent"), (Player.PlayerId, Player.PlayerName));
    }

    [Fact]
    public void WithoutAnAnswerFromTheCloudNothingIsEnteredUntilARetrySucceeds()
    {
        Restart(new() { ["cloud-save-domain"] = "http://127.0.0.1:1" });
        Boot();
        Scenes.Find<LandScene>()!.OnLoginSuccess("Offline");
        // The failed connection takes real time, so each pass sleeps 5 ms, up to at least ten
        // seconds in total.
        for (int waited = 0; waited < 2000 && Scenes.Find<TipDialog>() is null; waited++, Thread.Sleep(5))
            Step();
        StepSeconds(1);
        Assert.Contains("连接云存档服务器失败", TakeWarnings());
        Assert.False(Game.MainHUD.Exists() || Game.HUD.Loading.Curtain.Active);

        // The server stays unreachable; the retry gets in because a cloud copy under this id now
        // exists locally.
        Game.Save.BinarySave("CloudSaveOffline", Prepare());
        Click(Scenes.Find<TipDialog>()!.BtnGroup.Children[0].ScreenRect().Center);
        StepUntil(() => Game.MainHUD.Exists());
    }

    [Fact]
    public void AnAccountIdThatIsNoPlainFileNameGetsNowhere()
    {
        Scenes.Find<LandScene>()!.OnLoginSuccess("../Elsewhere");
        StepSeconds(2);
        Assert.False(Game.MainHUD.Exists() || Game.HUD.Loading.IsInLoading);
    }

    [Fact]
    public void LosingTheFocusMarksTheTimeAwayAndClosingTheWindowSaves()
    {
        Prepare();
        Game.CenterControl.SaveGame();
        LogIn();
        // Clearing the time first means that only the loss of focus can account for the value
        // checked below.
        Player.LastSaveTime = default;
        Runtime.SetFocus(false);
        Assert.True(ServerComponent.HasSynchronizeWebTime);
        Assert.Equal(ServerComponent.NetworkTime, Player.LastSaveTime);

        Player.PlayerName = "Kept";
        string id = Player.PlayerId;
        Restart();
        Boot();
        Assert.Equal("Kept", Game.Save.LoadUserData(id)!.PlayerName);
    }

    /// <summary>
    /// Told to stop before the runtime has started, as a signal in the first moments of a start is, the game quits
    /// before its first frame, over the files as they were, and the start after it is told nothing.
    /// </summary>
    [Fact]
    public void AStopAskedForBeforeTheStartIsKeptAndSavesNothing()
    {
        Prepare().PlayerName = "Kept";
        Game.CenterControl.SaveGame();
        LogIn();
        string id = Player.PlayerId;
        var (host, file) = (Host.Info, Game.Save.PathOf(id));
        Runtime.Stop();
        // Read after the shutdown, so that anything saved while closing is already part of the
        // baseline.
        byte[] saved = File.ReadAllBytes(file);

        // The request comes while no runtime is running, and the next Start must still see it.
        Runtime.Quit();
        Runtime.Start(host);
        Scenes.Load("Boot");
        Assert.True(Runtime.QuitRequested);
        Runtime.Stop();
        Assert.Equal(saved, File.ReadAllBytes(file));

        Runtime.Start(host);
        Assert.False(Runtime.QuitRequested);
        Boot();
        Assert.Equal("Kept", Game.Save.LoadUserData(id)!.PlayerName);
    }

    private static void Boot()
    {
        Scenes.Load("Boot");
        StepUntil(() => Game.IsLaunched && Game.Splash.IsHide);
        BuildConfiguration.Instance.SupportCloudSave = true;
    }

    /// <summary>
    /// Gives the current player the id that the login screen will use, so that LogIn finds this
    /// save. Changes to the returned record reach the disk only through a later save.
    /// </summary>
    private static UserData Prepare()
    {
        (Player.PlayerId, Player.HasSawOpening, Player.AnalyzeData.Enable) = (
            UserLoginData.Instance.LoginId,
            true,
            true
        );
        return Player.Activate();
    }

    private static void LogIn()
    {
        var screen = Scenes.Find<LandScene>()!;
        screen.Agree.IsOn = true;
        screen.Enter.Click();
        StepUntil(() => Game.Goal.LevelDataConfig is not null);
    }
}
