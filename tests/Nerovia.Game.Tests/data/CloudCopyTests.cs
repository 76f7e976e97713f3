/*
 * Boots the whole game against a local server and checks when a save is copied to the cloud. An
 * upload leaves two traces, a local copy named after the player and a file in the server's cloud
 * folder, and the tests compare both. Prepare must run before a save, because the copy's name is
 * built from the player's id.
 */
namespace Nerovia.Tests;

/// <summary>What the cloud is given: only by a build that reads it back, never less than it has, and last at quit.</summary>
public sealed class CloudCopyTests : UiTest
{
    public CloudCopyTests()
        : base(withGameContent: true) => Boot();

    private static UserData Player => UserData.Instance;
    private static string Copy => "CloudSave" + Player.PlayerId;
    private static string CloudFolder => Path.Combine(LocalServer.Folder, "cloud");

    [Fact]
    public void OnlyABuildThatReadsTheCloudWritesToItAndNeverWithLessProgress()
    {
        Prepare().CompleteLevelDetailDic[LevelIds.First] = new() { Stage = 3 };
        Game.Save.SaveGame();
        Game.CenterControl.Cloud.UploadSave();
        Step(30);
        // Thirty steps give an upload time to show itself before its absence is checked.
        Assert.False(Directory.Exists(CloudFolder) || File.Exists(Game.Save.PathOf(Copy)));

        (BuildConfiguration.Instance.SupportCloudSave, Game.CenterControl.CanSave) = (true, true);
        Game.CenterControl.Cloud.UploadSave();
        StepUntil(() => File.Exists(Game.Save.PathOf(Copy)));
        byte[] uploaded = File.ReadAllBytes(Game.Save.PathOf(Copy));

        // What a fresh game looks like after its save was set aside.
        Player.CompleteLevelDetailDic.Clear();
        Game.Save.SaveGame();
        // The record now holds fewer completed levels than the uploaded one, so the upload must
        // change neither the local copy nor the only file in the cloud.
        Game.CenterControl.Cloud.UploadSave();
        Step(30);
        Assert.Equal(uploaded, File.ReadAllBytes(Game.Save.PathOf(Copy)));
        Assert.Equal(uploaded, File.ReadAllBytes(Assert.Single(Directory.GetFiles(CloudFolder))));
    }

    [Fact]
    public void TheUploadAtQuitArrivesBeforeTheGameEnds()
    {
        BuildConfiguration.Instance.SupportCloudSave = true;
        Prepare();
        Game.Save.SaveGame();
        var screen = Scenes.Find<LandScene>()!;
        screen.Agree.IsOn = true;
        screen.Enter.Click();
        // CanSave is not set by hand here; the test waits until entering through the login screen
        // has turned it on.
        StepUntil(() => Game.CenterControl.CanSave);

        Player.PlayerName = "At quit";
        // The name is taken before the restart, since Copy reads the id of whichever player is in
        // memory.
        string copy = Copy;
        Restart();
        Boot();

        Assert.Equal("At quit", Game.Save.LoadUserData(copy)!.PlayerName);
    }

    private static void Boot()
    {
        Scenes.Load("Boot");
        StepUntil(() => Game.IsLaunched && Game.Splash.IsHide);
    }

    /// <summary>
    /// Gives the record the id of the current login and marks the opening as seen.
    /// </summary>
    private static UserData Prepare()
    {
        (Player.PlayerId, Player.HasSawOpening) = (UserLoginData.Instance.LoginId, true);
        return Player.Activate();
    }
}
