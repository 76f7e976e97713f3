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

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(ApplicationConfigs.Where(app => app.Type != ApplicationType.None), app => app.Type);
        check.RequireUnique(ApplicationConfigs.Where(app => app.Panel is not null), app => app.Panel);
    }
}

/// <summary>
/// One app of the phone. An app that has a screen names its panel class, whose template is of the same name; the
/// shop's row has none and opens the shop's page instead. A row without either waits for its panel and is not shown.
/// </summary>
public sealed class ApplicationConfig : IContentChecked
{
    /// <summary>The setting that holds the address of the maker's shop.</summary>
    public const string ShopPageSetting = "shop-page";

    public ApplicationType Type;
    public required Sprite Icon;
    public required LocalText Name;

    /// <summary>The app's <see cref="ApplicationBasePanel"/> class.</summary>
    public string? Panel;

    public Type? PanelType => ApplicationBasePanel.Find(Panel);

    /// <summary>The address of the panel's template; null for an app without a panel.</summary>
    public string? Template => PanelType is not null && Assets.Exists(Panel!) ? Panel : null;

    /// <summary>Whether the desktop has something to open for it.</summary>
    public bool CanLaunch => Template is not null || Type == ApplicationType.CorvaleShop;

    public void Check(ContentCheck check)
    {
        if (Panel is null)
            return;
        if (PanelType is not { } type)
        {
            check.Fault($"there is no app panel class '{Panel}'");
            return;
        }
        if (!Assets.Exists(Panel))
            check.Fault($"the app panel '{Panel}' has no template of that name");
        else if (Assets.Load<Template>(Panel).Prototype.Get<ApplicationBasePanel>()?.GetType() != type)
            check.Fault($"the template '{Panel}' does not carry a {Panel}");
    }
}

/// <summary>The texts of a news pop-up.</summary>
public sealed class NewsConfig
{
    public LocalText Title;
    public LocalText Type;
    public LocalText Content;
    public LocalText ConfirmLabel;
}
