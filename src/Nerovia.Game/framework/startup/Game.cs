namespace Nerovia;

/// <summary>A service of the game. It sits in the boot scene, lives as long as the game and is found by its exact type.</summary>
public abstract class CorvaleFrameworkComponent : Behaviour
{
    /// <summary>The service's start-up step. Services launch in the order of the boot scene, each after the last has ended.</summary>
    public virtual Task Launcher() => Task.CompletedTask;

    protected override void OnCreate() => Game.RegisterComponent(this);
}

/// <summary>The registry of services and the driver of start-up. Each service declares its accessor beside itself.</summary>
public sealed partial class Game : Behaviour
{
    private static readonly RuntimeLocal<OrderedDictionary<Type, CorvaleFrameworkComponent>> s_Components = new(() =>
        []
    );

    static Game() => Runtime.Stopped += () => Components.Clear();

    private static OrderedDictionary<Type, CorvaleFrameworkComponent> Components => s_Components.Value;

    public static CorvaleFrameworkComponent? GetFrameworkComponent(Type type) => Components.GetValueOrDefault(type);

    /// <summary>The service of exactly this class, for code that also runs without it.</summary>
    public static T? GetFrameworkComponent<T>()
        where T : CorvaleFrameworkComponent => (T?)GetFrameworkComponent(typeof(T));

    internal static void RegisterComponent(CorvaleFrameworkComponent component)
    {
        if (!component.Exists())
            Log.Error("Game Framework component is invalid.");
        else if (!Components.TryAdd(component.GetType(), component))
            Log.Error($"Game Framework component type '{component.GetType().FullName}' is already exist.");
    }

    private static T Service<T>()
        where T : CorvaleFrameworkComponent =>
        GetFrameworkComponent<T>() ?? throw new InvalidOperationException($"The boot scene has no {typeof(T).Name}.");

    private static async Task OnLauncher()
    {
        for (int i = 0; i < Components.Count; i++)
            await Components.GetAt(i).Value.Launcher().OnMainThread();
    }
}
