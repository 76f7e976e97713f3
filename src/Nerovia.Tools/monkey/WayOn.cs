namespace Nerovia.Tools;

/// <summary>The proof that the game is not stuck: backing out of everything leads to the base or a running battle.</summary>
internal static class WayOn
{
    private const float PatienceSeconds = 150;
    private const float GlanceSeconds = 0.25f;
    private const int QuietGlances = 4;

    /// <summary>The names of the widgets that lead on or back, the most willing first.</summary>
    public static readonly string[] Exits =
    [
        "Skip",
        "Continue",
        "CloseBackground",
        "Close",
        // A bought blind box: the closed box, the skip, the drawn reward and the summary.
        "ShowPanel",
        "JumpBtn",
        "ResultPanel",
        "ShowAllRewardPanel",
        "ExitButton",
        "Exit",
        "ReturnButton",
        "BackBtn",
        // A challenge waits, paused, for its start.
        "StartChallengeButton",
        "PrimaryButton",
        // A dialog that a tap anywhere closes, as the list of what a purchase delivered.
        "Backdrop",
    ];

    /// <summary>The monkey's proof, from wherever a drive has led.</summary>
    [Verb("find the way on")]
    private static void Prove() => Drive.Expect(Find(), "the way on led out of the game");

    /// <summary>False when the way led out of the game, as it does after deleting the player's data.</summary>
    public static bool Find()
    {
        double deadline = Time.RealTime + PatienceSeconds;
        string? last = null;
        for (int quiet = 0; quiet < QuietGlances && !Runtime.QuitRequested; Glance())
        {
            string? obstacle = Obstacle();
            if (Drive.Options.Verbose && obstacle is not null && obstacle != last)
                Console.WriteLine($"  in the way at {Time.RealTime:0.00} s: {obstacle}");
            last = obstacle;
            quiet = obstacle is null ? quiet + 1 : 0;
            Drive.Expect(obstacle is null || Time.RealTime < deadline, $"the game is stuck: {obstacle}");
            if (obstacle is not null && Game.IsLaunched)
                BackOut();
        }
        return !Runtime.QuitRequested;
    }

    /// <summary>
    /// While the game waits for a server, frames go at the game's own pace: stepped as fast as they are made, the
    /// patience would run out before the server had had a second of real time to answer or to time out.
    /// </summary>
    private static void Glance()
    {
        if (WebRequest.IsAskingOverNetwork)
            Drive.WaitInRealTime(GlanceSeconds);
        else
            Drive.Wait(GlanceSeconds);
    }

    private static void BackOut()
    {
        if (Game.MainHUD.Exists() && Interruptions.Answer())
            return;
        var live = LiveWidgets.Find();
        string login = Scenes.Find<LandScene>() is { Agree.IsOn: true } ? "Enter" : "Agree";
        // A store's build asks for consent over the login screen, before anything is kept; a player who plays on agrees.
        string[] ways = [nameof(PlayerDataGetRequestDialog.AgreeBtn), login, .. Exits, nameof(Main.MotherBaseButton)];
        if ((Answer(live) ?? LiveWidgets.Named(live, ways)) is { } way)
            Hand.Click(way.Position);
    }

    /// <summary>The first answer of a message box, which stands over everything, the login screen too, until answered.</summary>
    private static Widget? Answer(List<Widget> live) =>
        live.Find(widget => widget.Node.GetInParents<MessageBox>() is { } box && widget.Node.IsWithin(box.DialogBtn));

    /// <summary>What keeps the player from playing on; null when nothing does.</summary>
    private static string? Obstacle()
    {
        if (!Game.IsLaunched || !Game.MainHUD.Exists())
            return "the game has not been entered";
        if (Game.HUD.Loading.Curtain.Active)
            return "the loading screen is up";
        if (StoryPhrases.IsPlaying() && !CenterControlComponent.IsLevelStart)
            return $"a story goes on: {StoryPhrases.Playing()}";
        if (Interruptions.Pending is { } pending)
            return pending;
        if (new Target(nameof(Main.MenuButton)).Reach() is null)
            return Drive.Observed;
        if (!SpawnQuad.Instance.CanControl)
            return "the view cannot be moved";
        if (Game.CenterControl.Map.LevelScene is { Node.Active: true })
            return "the chapter map is shown";
        return CenterControlComponent.IsInLevel ? ObstacleInBattle() : ObstacleAtTheBase();
    }

    private static string? ObstacleInBattle() =>
        !CenterControlComponent.IsLevelStart || World.Default is null ? "the battle does not run"
        : TimeSystem.TimeScale == 0 ? "the battle is paused"
        : null;

    private static string? ObstacleAtTheBase() =>
        !Game.CenterControl.MotherBaseController.Exists() || World.Default is not null ? "this is not the base"
        : !MotherBaseBuilding.CanClick ? "the buildings take no taps"
        : new Target(nameof(Main.LevelMapButton)).Reach() is null ? Drive.Observed
        : null;
}
