namespace Nerovia;

public enum ApplicationType
{
    None,
    Quack,
    DailyQuest,
    DMComic,
    LeaderBoard,
    Achievement,
    Wallet,
    Credits,
    Store,
    CloudSave,
    BlindBox,
    CorvaleShop,
    Recommend,
    SteamAdvertising,
}

/// <summary>The phone's apps, in the order of its desktop.</summary>
public sealed class SmartPhoneDatabase : Database
{
    public List<ApplicationConfig> ApplicationConfigs = [];

    protected internal override void Verify(ContentCheck check) =>
        check.RequireUnique(ApplicationConfigs, app => app.Type);
}

public sealed class ApplicationConfig
{
    public required ApplicationType Type;
    public required Sprite Icon;
    public required LocalText Name;

    /// <summary>The app's panel.</summary>
    public Template? Prefab;
}

/// <summary>The texts of a news pop-up.</summary>
public sealed class NewsConfig
{
    public LocalText Title;
    public LocalText Type;
    public LocalText Content;
    public LocalText ConfirmLabel;
}
