namespace Nerovia.Engine;

// Every search includes inactive nodes.
public sealed partial class Node
{
    /// <summary>The first behaviour of that class or interface on this node.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var behaviour in m_Behaviours)
            if (behaviour is T match)
                return match;
        return null;
    }

    /// <summary>Like <see cref="Get{T}"/>, for a behaviour that counts only while it is enabled.</summary>
    public T? GetEnabled<T>()
        where T : class
    {
        foreach (var behaviour in m_Behaviours)
            if (behaviour is T match && behaviour.Enabled)
                return match;
        return null;
    }

    /// <summary>Like <see cref="Get{T}"/>, for a behaviour whose absence is a mistake in the content.</summary>
    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}.");

    public T GetOrAdd<T>()
        where T : Behaviour => Get<T>() ?? Add<T>();

    /// <summary>Looks on this node, then up through its ancestors.</summary>
    public T? GetInParents<T>()
        where T : class => Get<T>() ?? Parent?.GetInParents<T>();

    /// <summary>Looks on this node, then through its descendants in file order.</summary>
    public T? GetInChildren<T>()
        where T : class
    {
        var found = Get<T>();
        for (int i = 0; found is null && i < m_Children.Count; i++)
            found = m_Children[i].GetInChildren<T>();
        return found;
    }

    public List<T> GetAllInChildren<T>()
        where T : class => [.. SelfAndDescendants().SelectMany(node => node.m_Behaviours.OfType<T>())];

    /// <summary>
    /// Whether this node or one below it is active in the hierarchy and has a behaviour of that type: what a check made
    /// every frame asks, which walks the nodes without allocating.
    /// </summary>
    public bool HasActive<T>()
        where T : class
    {
        if (ActiveInHierarchy)
            foreach (var behaviour in m_Behaviours)
                if (behaviour is T)
                    return true;
        foreach (var child in m_Children)
            if (child.HasActive<T>())
                return true;
        return false;
    }

    /// <summary>Follows a path of child names separated by "/".</summary>
    public Node? Find(ReadOnlySpan<char> path)
    {
        int slash = path.IndexOf('/');
        var name = slash < 0 ? path : path[..slash];
        foreach (var child in m_Children)
            if (name.SequenceEqual(child.Name) && (slash < 0 ? child : child.Find(path[(slash + 1)..])) is { } found)
                return found;
        return null;
    }

    /// <summary>The shallowest descendant whose path ends in <paramref name="path"/>.</summary>
    public Node? FindDescendant(string path)
    {
        var pending = new Queue<Node>([this]);
        while (pending.TryDequeue(out var node))
        {
            if (node.Find(path) is { } found)
                return found;
            node.m_Children.ForEach(pending.Enqueue);
        }
        return null;
    }

    /// <summary>This node, then its descendants in file order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        var pending = new Stack<Node>([this]);
        while (pending.TryPop(out var node))
        {
            yield return node;
            for (int i = node.m_Children.Count - 1; i >= 0; i--)
                pending.Push(node.m_Children[i]);
        }
    }
}
