using System.Text.Json;

namespace Nerovia;

public enum Orientation
{
    Vertical = 1,
    Horizontal = 2,
}

/// <summary>A class of the native layer, whose static methods are called by name with text and number arguments.</summary>
public interface INativeClass
{
    void CallStatic(string methodName, params object[] args);
}

/// <summary>
/// The older way to the ads: static methods of the native ad manager, which shows splash, video, interstitial and
/// banner ads itself and answers with JSON messages to the object named <see cref="CorvaleAdsPuppet"/>.
/// </summary>
public sealed class CorvaleAdsManager
{
    public const string JavaClassName = "nerovia.ads.NativeAdsManager";
    public const string JavaClassStaticMethod_IniSdk = "init";
    public const string JavaClassStaticMethod_ShowSplashAd = "showSplashAd";
    public const string JavaClassStaticMethod_ShowRewardAd = "showRewardAd";
    public const string JavaClassStaticMethod_ShowInterstitialAd = "showInterstitialAd";
    public const string JavaClassStaticMethod_ShowBannerAd = "showBannerAd";
    public const string JavaClassStaticMethod_HideBannerAd = "hideBannerAd";
    public const string JavaClassStaticMethod_ShowFullScreenVideo = "showFullScreenVideo";

    private readonly INativeClass? m_Jc = Device.GetCurrentActivity().FindClass(JavaClassName);

    public void Init(AdsPlatform platform, string appId) => Call(JavaClassStaticMethod_IniSdk, $"{platform}", appId);

    public void ShowSplashAd(string splashId, string title, string desc, Orientation orientation) =>
        Call(JavaClassStaticMethod_ShowSplashAd, splashId, title, desc, (int)orientation);

    public void ShowRewardAd(string cpPlaceId, int orientation)
    {
        Log.Info("Manager ShowRewardAd" + cpPlaceId);
        Call(JavaClassStaticMethod_ShowRewardAd, cpPlaceId, orientation);
    }

    public void ShowInterstitialAd(string cpPlaceId)
    {
        Log.Info("Manager ShowInterstitialAd" + cpPlaceId);
        Call(JavaClassStaticMethod_ShowInterstitialAd, cpPlaceId);
    }

    public void ShowBannerAd(string cpPlaceId, int width, int height, BannerLayout layout) =>
        Call(JavaClassStaticMethod_ShowBannerAd, cpPlaceId, width, height, (int)layout);

    public void HideBannerAd() => Call(JavaClassStaticMethod_HideBannerAd);

    public void ShowFullScreenVideo(string cpPlaceId, Orientation orientation) =>
        Call(JavaClassStaticMethod_ShowFullScreenVideo, cpPlaceId, (int)orientation);

    private void Call(string method, params object[] args)
    {
        if (m_Jc is null)
            Log.Error($"The ad manager cannot be asked to {method}: the native class handle is null.");
        else
            m_Jc.CallStatic(method, args);
    }
}

/// <summary>The older ads' front door. Until <see cref="Init"/> there is no manager, and every request is ignored.</summary>
public static class CorvaleAdsSDK
{
    private static readonly RuntimeLocal<CorvaleAdsManager?> s_Manager = new(() => null);

    static CorvaleAdsSDK() => Runtime.Stopped += () => s_Manager.Value = null;

    private static ref CorvaleAdsManager? Manager => ref s_Manager.Value;

    public static void Init(AdsPlatform platform, string appId)
    {
        _ = CorvaleAdsPuppet.GetInstance;
        Manager ??= new CorvaleAdsManager();
        Manager.Init(platform, appId);
    }

    public static void ShowSplashAd(string splashId, string title, string desc, Orientation orientation) =>
        Manager?.ShowSplashAd(splashId, title, desc, orientation);

    public static void ShowRewardAd(string cpCustomId) => Manager?.ShowRewardAd(cpCustomId, (int)Orientation.Vertical);

    public static void ShowInterstitialAd(string cpCustomId) => Manager?.ShowInterstitialAd(cpCustomId);

    public static void ShowBanner(string cpCustomId, int width, int height, BannerLayout layout) =>
        Manager?.ShowBannerAd(cpCustomId, width, height, layout);

    public static void HideBanner() => Manager?.HideBannerAd();

    public static void ShowFullScreenVideo(string cpPlaceId, Orientation orientation) =>
        Manager?.ShowFullScreenVideo(cpPlaceId, orientation);
}

/// <summary>What the native ad manager reports, each with the first of its parameters when that is a text.</summary>
public static class CorvaleAdsCallback
{
    private static readonly RuntimeLocal<Callbacks> s_Callbacks = new(() => new());

    static CorvaleAdsCallback() => Runtime.Stopped += () => s_Callbacks.Value = new();

    public static ref Action<string?>? RewardVerifyCompleteCallback => ref s_Callbacks.Value.RewardVerifyComplete;
    public static ref Action<string?>? RewardVideoFailedCallback => ref s_Callbacks.Value.RewardVideoFailed;
    public static ref Action<string?>? RewardVideoErrorCallback => ref s_Callbacks.Value.RewardVideoError;
    public static ref Action<string?>? InterstitialShowCallback => ref s_Callbacks.Value.InterstitialShow;

    private sealed class Callbacks
    {
        public Action<string?>? RewardVerifyComplete;
        public Action<string?>? RewardVideoFailed;
        public Action<string?>? RewardVideoError;
        public Action<string?>? InterstitialShow;
    }
}

/// <summary>The object that the native ad manager sends its answers to, by this name, on the main thread.</summary>
public sealed class CorvaleAdsPuppet : Behaviour
{
    /// <summary>A longer message is not the manager's.</summary>
    private const int MaxMessageLength = 16 * 1024;

    /// <summary>The one in the scenes, which is made when there is none.</summary>
    public static CorvaleAdsPuppet GetInstance =>
        Scenes.FindNode(nameof(CorvaleAdsPuppet))?.Get<CorvaleAdsPuppet>() is { } puppet && puppet.Exists()
            ? puppet
            : new Node(nameof(CorvaleAdsPuppet)).Add<CorvaleAdsPuppet>();

    /// <summary>Routes one answer, {"methodName": ..., "paramList": [...]}, to its callback. Anything else is dropped.</summary>
    public void OnJavaCallback(string message)
    {
        Log.Info(message.Length > MaxMessageLength ? message[..MaxMessageLength] : message);
        if (message.Length > MaxMessageLength)
        {
            Log.Warning($"An ad manager's message of {message.Length} characters was dropped.");
            return;
        }
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(message);
        }
        catch (JsonException e)
        {
            Log.Warning("An ad manager's message is not JSON: " + e.Message);
            return;
        }
        using (json)
            Route(json.RootElement);
    }

    private static void Route(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("methodName", out var name))
            return;
        string methodName = name.ValueKind == JsonValueKind.String ? name.GetString()! : name.GetRawText();
        Log.Info(methodName);
        JsonElement? list = null;
        if (root.TryGetProperty("paramList", out var parameters))
        {
            if (parameters.ValueKind == JsonValueKind.Array)
            {
                list = parameters;
                Log.Info("参数数量" + parameters.GetArrayLength());
            }
            else
                Log.Info("没有参数");
        }
        var callback = methodName switch
        {
            "RewardVerifyComplete" => CorvaleAdsCallback.RewardVerifyCompleteCallback,
            "InterstitialShow" => CorvaleAdsCallback.InterstitialShowCallback,
            "RewardVideoError" => CorvaleAdsCallback.RewardVideoErrorCallback,
            "RewardVideoFailed" => CorvaleAdsCallback.RewardVideoFailedCallback,
            _ => null,
        };
        if (callback is null || list is not { } items || items.GetArrayLength() == 0)
            return;
        var first = items[0];
        Log.Guard(() => callback(first.ValueKind == JsonValueKind.String ? first.GetString() : null));
    }
}

/// <summary>One network of a mix of ad networks, with the share of the ads that it shows.</summary>
public sealed class SingleAdConfig
{
    public string AdName = "";
    public int Rate;
    public string AppId = "";
    public string AppKey = "";
    public string RewardVideoId = "";
    public Dictionary<string, string> ExtraConfig = [];
}

/// <summary>The networks of a mix of ad networks.</summary>
public sealed class CorvaleAdConfig : Asset
{
    public List<SingleAdConfig> AllAdConfigs = [];
}

/// <summary>
/// The testers' panel of the older ads: it starts them, and asks for each kind of ad with the testers' placements.
/// The last answer is written under the buttons.
/// </summary>
public sealed class Demo : Behaviour
{
    private const string RewardPlace = "demo-reward";
    private const string LobbyPlace = "demo-lobby";
    private const string DeathPlace = "demo-death";
    private const string BannerPlace = "demo-banner";
    private const string VideoPlace = "demo-video";
    private const int BannerWidth = 400;
    private const int BannerHeight = 100;

    public required Text DebugText;
    public required Button RewardAd;
    public required Button LobbyInterstitial;
    public required Button DeathInterstitial;
    public required Button TopBanner;
    public required Button BottomBanner;
    public required Button HideBanners;
    public required Button FullScreenVideo;
    public required Button Close;

    /// <summary>The testers' way to the panel: a button of the debug console in a test build.</summary>
    public static void AddDebugButton() =>
        Game.Debugger.AddDebugButton(
            "旧版广告",
            () =>
            {
                CorvaleAdsSDK.Init(AdsPlatform.Upsdk, AdConfig.Instance(Game.MarketPlatform)?.AppId ?? "desktop");
                Assets.Load<Template>(nameof(Demo)).Instantiate<Demo>(null);
            }
        );

    protected override void OnStart()
    {
        CorvaleAdsCallback.InterstitialShowCallback = placeId =>
        {
            Log.Info(placeId + "InterstitialShowCallback");
            Show("InterstitialShowCallback");
        };
        CorvaleAdsCallback.RewardVerifyCompleteCallback = _ =>
        {
            Log.Info("RewardVerifyCompleteCallback");
            Show("RewardVerifyCompleteCallback");
        };
        RewardAd.OnClick = () => CorvaleAdsSDK.ShowRewardAd(RewardPlace);
        LobbyInterstitial.OnClick = () => CorvaleAdsSDK.ShowInterstitialAd(LobbyPlace);
        DeathInterstitial.OnClick = () => CorvaleAdsSDK.ShowInterstitialAd(DeathPlace);
        TopBanner.OnClick = () => CorvaleAdsSDK.ShowBanner(BannerPlace, BannerWidth, BannerHeight, BannerLayout.Top);
        BottomBanner.OnClick = () =>
            CorvaleAdsSDK.ShowBanner(BannerPlace, BannerWidth, BannerHeight, BannerLayout.Bottom);
        HideBanners.OnClick = CorvaleAdsSDK.HideBanner;
        FullScreenVideo.OnClick = () => CorvaleAdsSDK.ShowFullScreenVideo(VideoPlace, Orientation.Horizontal);
        Close.OnClick = Node.Destroy;
    }

    // The answer may come after the panel has been closed.
    private void Show(string text)
    {
        if (DebugText.Exists())
            DebugText.Value = text;
    }
}
