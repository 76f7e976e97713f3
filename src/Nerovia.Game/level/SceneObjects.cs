namespace Nerovia;

/// <summary>An object of the running level: a root's name, or a path whose first name is not compared.</summary>
public class SceneObjectPath
{
    [MainValue]
    public required string Value;

    public Node? GetSceneObject() => Find(Game.LevelManager.CurrentMap?.Roots ?? []);

    /// <summary>
    /// The first root under which the rest of the path leads somewhere wins. The path is read where it stands, as a story
    /// switches objects on in mid-battle.
    /// </summary>
    public Node? Find(IReadOnlyList<Node> roots)
    {
        int slash = Value.IndexOf('/');
        var rest = slash < 0 ? default : Value.AsSpan(slash + 1).TrimStart('/');
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var found =
                slash >= 0 ? root.Find(rest)
                : root.Name == Value ? root
                : null;
            if (found is not null)
                return found;
        }
        return null;
    }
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
