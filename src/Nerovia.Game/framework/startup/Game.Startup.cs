using System.Text.RegularExpressions;

namespace Nerovia;

public sealed partial class Game
{
    private bool m_Launched;

    /// <summary>Until every service has launched and the splash has gone: the frames of the first screen.</summary>
    public static bool IsBooting => !IsLaunched || Splash.Node.Active;

    /// <summary>The store channel of this run.</summary>
    public static MarketPlatform MarketPlatform =>
        OperatingSystem.IsIOS() ? MarketPlatform.IOS : BuildConfiguration.Instance.MarketPlatform;

    /// <summary>True once every service has launched and the stored settings apply.</summary>
    public static bool IsLaunched => Scenes.Find<Game>()?.m_Launched == true;

    /// <summary>The kind of connection, as the analytics name it.</summary>
    public static string GetNetwork() =>
        Device.Reachability switch
        {
            NetworkReachability.NotReachable => "无网络",
            NetworkReachability.CarrierData => "4g",
            NetworkReachability.LocalArea => "wifi",
            _ => "",
        };

    /// <summary>
    /// Reads what the launch reads: the tables on the calling thread and, beside them, the art's layout, which a table
    /// that names a drawing waits for, and the types that saves store. Nothing else may read content meanwhile, as a
    /// window opening may wait beside it. The fonts are searched and traced meanwhile on a thread of their own.
    /// </summary>
    public static void ReadContentAhead()
    {
        Fonts.Preload();
        StoredType.FindAhead();
        // The splash, and the title behind it, which shows as the splash goes; then the base's HUD, which the login makes
        // behind the curtain.
        var art = Art.OpenAhead(["Splash", CenterControlComponent.MainMenu], ["MainHUD"]);
        try
        {
            Databases.LoadAhead();
        }
        finally
        {
            art.GetAwaiter().GetResult();
        }
        BakeAhead();
    }

    /// <summary>
    /// Has another core bake the drawing and particle tables that battles read, and make what the first screens use
    /// first. Otherwise the launch bakes them on the main thread in its first frame; now it waits for them there if they
    /// are still under way. Their files are read here, where nothing else reads content, and the baking reads only what
    /// they hold. A file that cannot be read is left for the launch, which reports it.
    /// </summary>
    private static void BakeAhead()
    {
        try
        {
            _ = SpriteSheetDatabase.Load();
            _ = Assets.Load<SwarmParticleDatabase>(nameof(SwarmParticleDatabase));
        }
        catch (ContentException)
        {
            return;
        }
        // On a thread of its own: the pool's threads paint the first screens' art meanwhile, which the frames wait for.
        Task.Factory.StartNew(
                () =>
                    Log.Guard(() =>
                    {
                        _ = ReadOnlySpriteData.SpriteSheetDataArray;
                        ReadOnlyParticleData.Bake();
                        // The launch's first choice of language looks the system's up in this table, slow to make
                        // and, the first time, to search; and the texts that it then reads are unescaped one by one.
                        _ = Language.English.Code();
                        _ = Regex.Unescape(@"\n");
                        UserLoginData.WriteAhead();
                        Preferences.EncodeAhead();
                        Keyframes.PrepareAhead();
                    }),
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default
            )
            .Forget();
    }

    protected override void OnStart() => Launcher().Forget();

    private async Task Launcher()
    {
        AnalyzeData.EventGameInit(0, "打开游戏");
        Scenes.Persistent.Adopt(Node.Root);
        AnalyzeData.EventGameInit(1, "初始化sdk");
        InitLanguage();
        InitFont();
        Localization.LoadLanguageDictionary();
        InitChannelAndSdk();
        await OnLauncher().OnMainThread();
        InitSettingConfig();
        m_Launched = true;
    }

    private static void InitLanguage()
    {
        // A language that this build has no texts in, as one that a later build stored, counts as none.
        var language = Setting.GetEnum<Language>(SettingKey.Language);
        Localization.Language = Localization.SupportLanguages.Contains(language)
            ? language
            : Localization.FirstLaunchLanguage;
        Setting.SetEnum(SettingKey.Language, Localization.Language);
        Log.Info($"Init language settings complete, current language is '{Localization.Language}'.");
        Localization.RegisterOnLanguageChangedCallback(changed => Message.SendUIMessage("ChangeLanguage", changed));
    }

    private static void InitFont()
    {
        var font = Setting.GetEnum<GameFontStyle>(SettingKey.GameFont);
        GameFont.GameFont = font == GameFontStyle.Unspecified ? GameFont.DefaultSupportFont : font;
        Setting.SetEnum(SettingKey.GameFont, GameFont.GameFont);
        Log.Info($"Init gameFont settings complete, current gameFont is '{GameFont.GameFont}'.");
        GameFont.RegisterOnGameFontChangedCallback(changed => Message.SendUIMessage("ChangeGameFont", changed));
    }

    private static void InitChannelAndSdk()
    {
        var build = BuildConfiguration.Instance;
        Log.Info(build.ApplicationIdentifier);
        if (CorvaleMarketsManager.StartingCredentials(MarketPlatform) is var (appId, appKey))
            CorvaleMarketsManager.Init(MarketPlatform, appId, appKey);
        Log.Enabled = build.ShowLog;
    }

    private static void InitSettingConfig()
    {
        Resono.SetBusVolume(ResonoComponent.MusicBusPath, Setting.MusicVolume);
        Resono.SetBusVolume(ResonoComponent.SoundBusPath, Setting.SoundVolume);
        Resono.SetBusMute(ResonoComponent.MusicBusPath, Setting.GetBool(SettingKey.MusicMuted));
        Resono.SetBusMute(ResonoComponent.SoundBusPath, Setting.GetBool(SettingKey.SoundMuted));
        Device.SetVibratorEnabled(Setting.GetBool(SettingKey.Vibration, true));
    }
}
