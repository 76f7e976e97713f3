using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>An ordered set of root nodes that is loaded and unloaded as one.</summary>
public sealed class Scene : IDestroyable
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Node> Roots => RootList;

    internal List<Node> RootList { get; } = [];

    public IEnumerable<Node> Nodes => RootList.SelectMany(root => root.SelfAndDescendants());

    /// <summary>Follows a path that begins with a root's name.</summary>
    public Node? Find(string path)
    {
        string[] parts = path.Split('/', 2);
        return RootList
            .Where(root => root.Name == parts[0])
            .Select(root => parts.Length == 1 ? root : root.Find(parts[1]))
            .FirstOrDefault(found => found is not null);
    }

    /// <summary>
    /// Makes room for this many more roots than the scene has, for an owner that sets its things aside as roots in frames
    /// that must not allocate: it makes the room when it makes the things.
    /// </summary>
    public void KeepRoomForRoots(int more) => RootList.EnsureCapacity(RootList.Count + more);

    /// <summary>Makes a node a root of this scene, so that it goes when the scene does.</summary>
    public void Adopt(Node node)
    {
        node.Attach(null, this);
        node.RefreshActivity();
    }

    /// <summary>Destroys every node of the scene at once.</summary>
    public void Unload()
    {
        foreach (var root in RootList.ToArray())
            root.DestroyNow();
        IsDestroyed = true;
        Scenes.Forget(this);
    }
}

/// <summary>The loaded scenes. Loading always adds one; nodes made without a parent live in the persistent scene.</summary>
public static class Scenes
{
    private static readonly RuntimeLocal<List<Scene>> s_Loaded = new(() => [new(nameof(Persistent))]);

    public static Scene Persistent => LoadedScenes[0];
    public static IReadOnlyList<Scene> Loaded => LoadedScenes;

    private static List<Scene> LoadedScenes => s_Loaded.Value;

    /// <summary>Loads an object tree whose top-level children become the roots of a new scene.</summary>
    /// <exception cref="ContentException">There is no such tree.</exception>
    public static Scene Load(string address) => Load(Assets.Load<Template>(address));

    public static Scene Load(Template template)
    {
        var scene = new Scene(template.Name);
        var roots = template.Build(inUi: false).Children.ToArray();
        LoadedScenes.Add(scene);
        foreach (var root in roots)
            root.Attach(null, scene);
        Node.RefreshActivity(roots);
        Behaviours.Ready(scene.Nodes, LoadedScenes.Where(other => other != scene).SelectMany(other => other.Nodes));
        return scene;
    }

    /// <summary>Loads the scene in a later frame; releasing the handle unloads it.</summary>
    public static AssetHandle<Scene> LoadAsync(string address) => new(() => Load(address), scene => scene.Unload());

    /// <summary>
    /// The first behaviour of that type in any scene, inactive ones included. A story asks for one in mid-battle, so it
    /// walks the nodes, in file order, without allocating.
    /// </summary>
    public static T? Find<T>()
        where T : class
    {
        foreach (var scene in LoadedScenes)
        foreach (var root in scene.RootList)
            if (root.GetInChildren<T>() is { } found)
                return found;
        return null;
    }

    public static IEnumerable<T> FindAll<T>()
        where T : class =>
        LoadedScenes.SelectMany(scene => scene.Nodes).SelectMany(node => node.Behaviours.OfType<T>());

    /// <summary>Whether a behaviour of that type is on a node that is active in any scene; it allocates nothing.</summary>
    public static bool AnyActive<T>()
        where T : class
    {
        foreach (var scene in LoadedScenes)
        foreach (var root in scene.RootList)
            if (root.HasActive<T>())
                return true;
        return false;
    }

    /// <summary>The first node in any scene whose path ends in <paramref name="path"/>.</summary>
    public static Node? FindNode(string path) =>
        LoadedScenes
            .Select(scene => scene.Find(path))
            .Concat(LoadedScenes.SelectMany(scene => scene.Roots).Select(root => root.FindDescendant(path)))
            .FirstOrDefault(found => found is not null);

    internal static void Broadcast(Action<Behaviour> notify)
    {
        foreach (var behaviour in FindAll<Behaviour>().ToArray())
            if (behaviour.Node.ActiveInHierarchy)
                notify(behaviour);
    }

    internal static void Forget(Scene scene)
    {
        if (scene == Persistent)
            LoadedScenes[0] = new Scene(nameof(Persistent));
        else
            LoadedScenes.Remove(scene);
    }

    internal static void UnloadAll()
    {
        foreach (var scene in Enumerable.Reverse(LoadedScenes).ToArray())
            scene.Unload();
        Node.DestroyDoomed();
    }
}
