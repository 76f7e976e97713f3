namespace Nerovia;

public enum AdsPlatform
{
    Upsdk,
    Toutiao,
    Vivo,
    Oppo,
    Mi,
    MediationSdk,
    MEIZU,
    QH360,
    NGame,
    RewardAdSdk,
}

/// <summary>The ids that one store's build has at its ad network.</summary>
public sealed class AdConfig : Asset
{
    private static readonly RuntimeLocal<AdConfig?> s_AdConfig = new(() => null);

    public AdsPlatform AdsPlatform;
    public string AppId = "";

    /// <summary>The key that a store's own kit starts with, for the stores whose kit takes one.</summary>
    public string AppKey = "";
    public string RewardVideoId = "";

    // Kept for the networks' own settings; the game shows no banner, interstitial or splash.
    public string BannerId = "";
    public string InterstitialId = "";
    public bool ShowSplash;
    public string SplashId = "";

    /// <summary>Whether each offer has a placement of its own in <see cref="VideoIdList"/>.</summary>
    public bool IsUseVideoGroup;
    public List<string> VideoIdList = [];

    static AdConfig() => Runtime.Stopped += () => s_AdConfig.Value = null;

    /// <summary>The first configuration that is found stays for the whole run.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The store shows no ads.</exception>
    public static AdConfig? Instance(MarketPlatform platform)
    {
        if (s_AdConfig.Value is not null)
            return s_AdConfig.Value;
        string address = "AdConfig/" + ResourceName(platform);
        Log.Debug($"{platform}");
        if (!Assets.Exists(address))
        {
            Log.Warning("没找到广告配置");
            return null;
        }
        Log.Debug(address);
        return s_AdConfig.Value = Assets.Load<AdConfig>(address);
    }

    public string GetVideoId(int index) =>
        IsUseVideoGroup && index < VideoIdList.Count ? VideoIdList[index] : RewardVideoId;

    private static string ResourceName(MarketPlatform platform) =>
        platform switch
        {
            MarketPlatform.None => "Desktop",
            MarketPlatform.IOS => "MediationSdk_IOS",
            MarketPlatform.AndroidDomestic or MarketPlatform.C233 or MarketPlatform.Haoyoukuaibao =>
                "MediationSdk_Android",
            MarketPlatform.Vivo => "Vivo",
            MarketPlatform.Oppo or MarketPlatform.OppoSuperCasual => "Oppo",
            MarketPlatform.AndroidForeign => "MediationSdk_AndroidForeign",
            MarketPlatform.Mi => "Mi",
            MarketPlatform.ForumStore => "RewardAdSdk_Android",
            MarketPlatform.MEIZU => "MEIZU",
            MarketPlatform.QH360 => "360",
            MarketPlatform.NGame => "Jiuyou",
            _ => throw new ArgumentOutOfRangeException(
                nameof(platform),
                platform,
                "The store has no ad configuration."
            ),
        };
}
