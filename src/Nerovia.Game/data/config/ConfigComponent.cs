namespace Nerovia;

public sealed partial class Game
{
    public static ConfigComponent Config => Service<ConfigComponent>();
}

/// <summary>Loads every table at start-up. Rows hold their texts in all languages, so nothing is ever reloaded.</summary>
public sealed class ConfigComponent : CorvaleFrameworkComponent
{
    /// <summary>False when a table could not be read; the game must then not go on to its menu.</summary>
    public bool IsLoaded { get; private set; }

    public T Get<T>()
        where T : Asset => Databases.Get<T>();

    public override Task Launcher()
    {
        Log.Debug("资源加载");
        try
        {
            Databases.LoadAll();
            IsLoaded = true;
        }
        catch (ContentException error)
        {
            Log.Exception(error);
            Notices.Post(new ProblemNotice("[ConfigComponent.LoadFailed]".Localized(error.Message)));
        }
        return Task.CompletedTask;
    }
}
