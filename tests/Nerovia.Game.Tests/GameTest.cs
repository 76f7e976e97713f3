namespace Nerovia.Tests;

/// <summary>The real boot scene, launched, with the main HUD on screen and a fresh save record.</summary>
public abstract class GameTest : UiTest
{
    protected GameTest()
        : base(withGameContent: true) => Boot();

    /// <summary>The state of the battle being fought, or of the last one.</summary>
    protected static Battle State => Battle.Current!;

    protected static void Boot()
    {
        Scenes.Load("Boot");
        StepUntil(() => Game.IsLaunched && Scenes.Find<LandScene>() is not null);
        Scenes.Find<LandScene>()!.Node.DestroyNow();
        Game.Splash.Node.Active = false;
        UserData.Instance.Activate();
        // Today's attendance is taken and the desktop edition's page declined, or the phone would open on one of them
        // at the base.
        UserData.Instance.UserWorld.Application<Wallet>().LastAttendanceTime = ServerComponent.NetworkTime;
        UserData.Instance.UserWorld.Application<SteamAdvertising>().DonNotPopUpAgain = true;
        Game.HUD.InstantiateMainHud();
        Game.Ads.SetAdsPlatform(new RewardAdPlatform(), AdConfig.Instance(Game.MarketPlatform));
        Game.Ads.InitAds();
        StepUntil(() => Game.MainHUD.Exists());
    }

    /// <summary>Ends the game and boots it again over the same files, optionally with start-up settings.</summary>
    protected void Reboot(Dictionary<string, string>? settings = null, bool waitsForArtOverFrames = false)
    {
        Restart(settings, waitsForArtOverFrames);
        Boot();
    }

    /// <summary>The behaviours of a class that are on screen.</summary>
    protected static List<T> Shown<T>()
        where T : Behaviour => [.. Scenes.FindAll<T>().Where(found => found.Node.ActiveInHierarchy)];

    /// <summary>Opens a dialog and waits until its entrance is over.</summary>
    protected static T Open<T>(object? userData = null)
        where T : Dialog
    {
        T? opened = null;
        Dialog.OpenDialog<T>(userData, dialog => opened = dialog);
        StepSeconds(0.5f);
        return Assert.IsAssignableFrom<T>(opened);
    }

    /// <summary>Opens a window and waits until it has slid in.</summary>
    protected static T OpenWindow<T>(object? userData = null)
        where T : Windows
    {
        Windows.OpenWindowsAsync<T>(null, userData);
        StepSeconds(0.3f);
        return Assert.IsAssignableFrom<T>(Windows.Find<T>());
    }

    /// <summary>The words fit their rect, and the rect lies clear of each of the others, as on a header or a card.</summary>
    protected static void AssertClearOf(Text words, params Node[] others)
    {
        Assert.False(words.Overflows, $"{words.Node} does not fit");
        foreach (var other in others)
            Assert.False(words.Node.ScreenRect().Overlaps(other.ScreenRect()), $"{words.Node} lies under {other}");
    }

    /// <summary>Clicks the middle of a widget with the real pointer.</summary>
    protected static void Click(Behaviour widget) => Click(widget.Node.ScreenRect().Center);

    /// <summary>Clicks the one button on screen that has this label.</summary>
    protected static void ClickButton(string label) =>
        Click(Assert.Single(Shown<Button>(), button => button.Label.Value == label));
}
