namespace Nerovia;

public sealed partial class Game
{
    public static ConfigComponent Config => Service<ConfigComponent>();
}

/// <summary>
/// Loads the tables at start-up, and the language's own again when the language changes. Most tables are common to all
/// languages, as a row can hold its texts in each.
/// </summary>
public sealed class ConfigComponent : CorvaleFrameworkComponent
{
    private Action<Database>? m_LoadSuccessCallback;
    private List<Database> m_LocConfigs = [];

    /// <summary>False when a table could not be read; the game must then not go on to its menu.</summary>
    public bool IsLoaded { get; private set; }

    private static string LanguageSet =>
        Game.Localization.Development && BuildConfiguration.Instance.BuildForTest
            ? Databases.Development
            : Game.Localization.Language.ToString();

    /// <summary>The language's table, or else the common one.</summary>
    public T Get<T>()
        where T : Asset => Databases.Get<T>();

    /// <summary>Runs the callback each time a table of this type has been loaded.</summary>
    public void AddConfigLoadCallback<T>(Action<T> callback)
        where T : Database =>
        m_LoadSuccessCallback += table =>
        {
            if (table is T wanted)
                callback(wanted);
        };

    public override Task Launcher()
    {
        IsLoaded = LoadLocConfig() && LoadCommonConfig();
        Game.Localization.RegisterChangeLanguageFlowTask(() => Task.FromResult(LoadLocConfig()));
        return Task.CompletedTask;
    }

    private bool LoadLocConfig()
    {
        Log.Debug("资源加载");
        return TryLoad(() => m_LocConfigs = Databases.UseLanguageSet(LanguageSet));
    }

    private bool LoadCommonConfig() => TryLoad(() => Databases.LoadAll().Except(m_LocConfigs));

    private bool TryLoad(Func<IEnumerable<Database>> load)
    {
        try
        {
            foreach (var table in load())
                m_LoadSuccessCallback?.Invoke(table);
            return true;
        }
        catch (ContentException error)
        {
            Log.Exception(error);
            Notices.Post(new ProblemNotice("[ConfigComponent.LoadFailed]".Localized(error.Message)));
            return false;
        }
    }
}
