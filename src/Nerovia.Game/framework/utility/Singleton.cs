using System.Reflection;

namespace Nerovia;

/// <summary>The one instance of a plain class, made on first use by any thread and dropped when the runtime stops.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>
{
    private static readonly Lock s_Lock = new();
    private static readonly RuntimeLocal<T?> s_Instance = new(() => null);

    static Singleton() => Runtime.Stopped += () => Made = null;

    private static ref T? Made => ref s_Instance.Value;

    /// <summary>The class itself may put another instance in its place, such as one read from a file.</summary>
    public static T Instance
    {
        get
        {
            if (Volatile.Read(ref Made) is { } existing)
                return existing;
            lock (s_Lock)
                return Made ??= Create();
        }
        protected set => Made = value;
    }

    public static bool HasInstance => Made is not null;

    /// <summary>Forgets the instance; the next use makes a new one.</summary>
    public virtual void Dispose() => Made = null;

    protected virtual void OnSingletonInit() { }

    private static T Create()
    {
        if (typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, []) is null)
            throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T).FullName);
        var instance = (T)Types.Create(typeof(T));
        instance.OnSingletonInit();
        return instance;
    }
}

/// <summary>
/// The one behaviour of its class: found among the active nodes, or else added to the node named after the class, which
/// is made in the persistent scene when there is none.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    private static readonly RuntimeLocal<T?> s_Instance = new(() => null);

    static MonoSingleton() => Runtime.Stopped += () => Found = null;

    private static ref T? Found => ref s_Instance.Value;

    public static T Instance
    {
        get
        {
            if (HasInstance)
                return Found!;
            string name = typeof(T).Name;
            Log.Debug("Instance Name: " + name);
            var node = Scenes.FindNode(name) ?? new Node(name);
            Found = node.Add<T>();
            Log.Debug($"Add New Singleton {node.Name} in Game!");
            return Found;
        }
    }

    /// <summary>Searches the scenes when it has to, but makes nothing.</summary>
    public static bool HasInstance => Found.Exists() || (Found = Find()) is not null;

    private static T? Find()
    {
        var live = Scenes.FindAll<T>().Where(behaviour => behaviour.Node.ActiveInHierarchy).ToList();
        if (live.Count > 1)
            Log.Error($"{typeof(T).Name}More than 1!");
        else if (live.Count == 1)
            Log.Debug("Already exist: " + live[0].Node.Name);
        return live.FirstOrDefault();
    }
}
