namespace Nerovia;

/// <summary>An object of the running level: a root's name, or a path whose first name is not compared.</summary>
public class SceneObjectPath
{
    [MainValue]
    public required string Value;

    public Node? GetSceneObject() => Find(Game.LevelManager.CurrentMap?.Roots ?? []);

    /// <summary>The first root under which the rest of the path leads somewhere wins.</summary>
    public Node? Find(IEnumerable<Node> roots) =>
        Value.Split('/', 2) is [_, var rest]
            ? roots.Select(root => root.Find(rest.TrimStart('/'))).FirstOrDefault(found => found is not null)
            : roots.FirstOrDefault(root => root.Name == Value);
}

public sealed class SceneObjectComponentPath<T> : SceneObjectPath
    where T : Behaviour
{
    public T? GetSceneObjectComponent() => GetSceneObject()?.Get<T>();
}

/// <summary>A behaviour in any loaded scene, by the name of its object.</summary>
public abstract class SceneObject
{
    [MainValue]
    public required string Key;
}

public abstract class SceneObjectBase<T> : SceneObject
    where T : Behaviour
{
    public T? Value => Scenes.FindAll<T>().FirstOrDefault(found => found.Node.Name == Key);
}
