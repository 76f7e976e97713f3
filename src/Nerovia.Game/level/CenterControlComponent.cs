namespace Nerovia;

/// <summary>
/// Runs the game from the login screen on: entering it, saving it, making its units and framing its battles. The phone,
/// the offline income, the chapter map and the cloud copy are components of their own beside it, reached through it.
/// </summary>
public sealed partial class CenterControlComponent
{
    private const string TitleMusic = "event:/BGM/Music_BattleMusic";

    /// <summary>How long a closing game waits for its last upload.</summary>
    private static readonly TimeSpan s_QuitPatience = TimeSpan.FromSeconds(3);

    public required SmartPhone Phone;
    public required OfflineIncome Offline;
    public required ChapterMap Map;
    public required CloudCopy Cloud;

    private MotherBaseController? m_MotherBaseController;

    /// <summary>Null while the player is not in the base.</summary>
    public MotherBaseController? MotherBaseController
    {
        get => m_MotherBaseController.Exists() ? m_MotherBaseController : null;
        set => m_MotherBaseController = value;
    }

    /// <summary>A record has been loaded and the game entered, so there is something worth saving.</summary>
    public bool CanSave { get; set; }

    /// <summary>The slot of the team bar whose zombie a tap deploys.</summary>
    public UnitSlot? SelectUnitSlot { get; set; }

    public static void ShowZombieExpFullDialog(int zombieId) => Dialog.OpenDialog<ZombieExpFullTipDialog>(zombieId);

    public static void OnABTestSuccessCallBack(string message) => Log.Debug(message);

    /// <summary>For a host whose back key ends the game. The desktop has the window's own button instead.</summary>
    public static void ExitDetection()
    {
        if (Input.WasPressed(Key.Escape))
            Runtime.Quit();
    }

    public override Task Launcher()
    {
        if (ChannelSetting.Instance.BuildSetting is { } channel)
            Log.Debug("渠道：" + channel.ChannelName);
        // The app rows are a table of each language, so the badges must be keyed by the new rows.
        Game.Localization.RegisterOnLanguageChangedCallback(_ =>
        {
            if (UserData.HasInstance)
                Phone.LoadSmartPhoneApplicationData(UserData.Instance);
        });
        if (Game.Config.IsLoaded)
        {
            LoadResource();
            LoadMainMenu();
        }
        return Task.CompletedTask;
    }

    /// <summary>A player's record as the game may show it, with what the tables lack made good.</summary>
    public UserData? LoadUserData(string fileName) => Game.Save.LoadUserData(fileName)?.KeepToTheTables();

    public void SaveGame() => Game.Save.SaveGame();

    /// <summary>Losing the focus is the desktop's pause: the time away is counted from here.</summary>
    protected override void OnFocus(bool focused)
    {
        if (!CanSave || !UserData.HasInstance)
            return;
        var player = UserData.Instance;
        if (!focused && ServerComponent.HasSynchronizeWebTime)
            player.LastSaveTime = DayStamp.Later(player.LastSaveTime, ServerComponent.NetworkTime);
        else if (focused && !IsInLevel)
            Offline.Offer();
    }

    protected override void OnQuit()
    {
        if (!CanSave)
            return;
        SaveGame();
        Cloud.UploadSave();
        WebRequest.Finish(s_QuitPatience);
        var player = UserData.Instance;
        LogPoint.RecordLogOutLog(
            " ",
            LogPoint.GetChannelId(),
            player.PlayerId,
            player.PlayerName ?? "",
            " ",
            " ",
            " ",
            $"{player.GetGameLength():F1}"
        );
    }

    /// <summary>Bakes the tables that battles read, so that the first battle does not stall on them.</summary>
    private static void LoadResource()
    {
        ReadOnlySpriteData.Bake();
        ReadOnlyParticleData.Bake();
    }

    /// <summary>The title screen, which the splash gives way to.</summary>
    public const string MainMenu = "Opening_Hero/Open_HeroCanvas";

    private static void LoadMainMenu() =>
        Assets
            .InstantiateAsync(MainMenu)
            .Then(screen =>
            {
                screen.Require<LandScene>().OnLand += screen.Destroy;
                Game.Resono.StartEvent(TitleMusic);
                Game.Splash.HideSplash();
            });
}
