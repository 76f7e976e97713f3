namespace Nerovia;

/// <summary>
/// Names the store channel that the build is made for. The start-up setting "channel" plays another: a domestic store
/// also asks for consent, an age and a legal name.
/// </summary>
public sealed class ChannelSetting : Asset
{
    public NeroviaSetting? BuildSetting;

    private bool m_IsSettingApplied;

    public static ChannelSetting Instance
    {
        get
        {
            var channel = Assets.Load<ChannelSetting>(nameof(ChannelSetting));
            if (!channel.m_IsSettingApplied)
            {
                channel.m_IsSettingApplied = true;
                if (Host.Setting("channel") is { Length: > 0 } name)
                    channel.BuildSetting = NeroviaSetting.Of(name);
            }
            return channel;
        }
    }
}

/// <summary>The part of a channel's build setting that the running game reads.</summary>
public sealed class NeroviaSetting
{
    public required string ChannelName;

    /// <summary>Whether the player must accept the agreement and the privacy policy before anything is kept.</summary>
    public bool AskConsent;

    /// <summary>Whether the player is asked for an age, and for a legal name and identity number.</summary>
    public bool AskAge;
    public bool AskRealName;

    /// <summary>The setting of a channel by its name, asking what a store of its country asks.</summary>
    public static NeroviaSetting Of(string name)
    {
        bool domestic = Channel.IsDomestic(name);
        return new NeroviaSetting
        {
            ChannelName = name,
            AskConsent = domestic,
            AskAge = domestic,
            AskRealName = domestic,
        };
    }
}

/// <summary>The rules that follow from the channel's name.</summary>
public static class Channel
{
    /// <summary>A build for no store at all.</summary>
    public const string None = "None";
    public const string ForumStore = "ForumStore";
    public const string HaoYouKuaiBao = "HaoYouKuaiBao";
    public const string CorvaleAndroid = "CorvaleAndroid";
    public const string CorvaleIos = "CorvaleIos";
    public const string Oppo = "Oppo";
    public const string Vivo = "Vivo";
    public const string Mi = "Mi";
    public const string Meizu = "Meizu";
    public const string QH360 = "QH360";
    public const string Jiuyou = "Jiuyou";

    private static string? Name => ChannelSetting.Instance.BuildSetting?.ChannelName;

    public static bool IsDomestic() => IsDomestic(Name);

    public static bool IsDomestic(string? name) => name is ForumStore or HaoYouKuaiBao or CorvaleAndroid or CorvaleIos;

    /// <summary>Whether the channel sells in-app purchases.</summary>
    public static bool HasIap() =>
        Name
            is not (
                null
                or None
                or ForumStore
                or HaoYouKuaiBao
                or CorvaleIos
                or Oppo
                or Vivo
                or Mi
                or Meizu
                or QH360
                or Jiuyou
            );
}

/// <summary>The bridge to a store's native kit. A desktop has no native class to call, and says so.</summary>
public static class CorvaleMarketsManager
{
    public static void Init(MarketPlatform platform, string? appId, string appKey) =>
        Call("Init", $"{platform}", appId ?? "", appKey);

    /// <summary>
    /// The app id and key with which a store's kit starts, or null for a store without a kit. The ids are settings of
    /// the build; the stores that take no key are given one blank.
    /// </summary>
    public static (string? AppId, string AppKey)? StartingCredentials(MarketPlatform platform)
    {
        const string NoKey = " ";
        return platform switch
        {
            MarketPlatform.Vivo => (Host.Setting("vivo-app-id"), NoKey),
            MarketPlatform.Oppo => (Host.Setting("oppo-app-id"), NoKey),
            MarketPlatform.Mi => (Host.Setting("mi-app-id"), AdConfig.Instance(platform)?.AppKey ?? ""),
            MarketPlatform.MEIZU => (Host.Setting("meizu-app-id"), NoKey),
            MarketPlatform.QH360 or MarketPlatform.NGame => (null, NoKey),
            _ => null,
        };
    }

    public static void CallRequestPermission(MarketPlatform platform) => Call("CallRequestPermission", $"{platform}");

    public static void Exit() => Call("Exit");

    /// <summary>Opens the store's page of casual games.</summary>
    public static void Jump() => Call("JumpToLeisureSubject");

    private static void Call(string method, params string[] arguments)
    {
        if (Device.CurrentActivity.StoreKit is { } nativeClass)
            nativeClass(method, arguments);
        else
            Log.Error($"The store kit cannot be asked to {method}: the native class handle is null.");
    }
}
