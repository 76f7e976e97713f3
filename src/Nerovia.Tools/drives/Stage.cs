namespace Nerovia.Tools;

/// <summary>Finds the things that a drive names.</summary>
public static class Stage
{
    public static IEnumerable<Node> ActiveNodes => FindActive(Roots, _ => true);

    private static IEnumerable<Node> Roots => Scenes.Loaded.SelectMany(scene => scene.Roots);

    /// <summary>
    /// The active nodes that a path names. It gives the node's name, after the names of any of its ancestors in order:
    /// <c>TipDialog/Ok</c>. A step may be a behaviour's class in place of a name, and <c>Card[2]</c> is the third match.
    /// The last step may be a quoted text that the node shows.
    /// </summary>
    public static IEnumerable<Node> FindAll(string path)
    {
        if (
            path.EndsWith(']')
            && path.LastIndexOf('[') is > 0 and var open
            && int.TryParse(path[(open + 1)..^1], out int index)
        )
            return FindAll(path[..open]).Skip(index).Take(1);
        int slash = path.LastIndexOf('/', path.EndsWith('"') ? path.IndexOf('"') : path.Length - 1);
        var scope = slash < 0 ? Roots : FindAll(path[..slash]).SelectMany(node => node.Children);
        string name = path[(slash + 1)..];
        return FindActive(scope, name.StartsWith('"') ? Saying(Script.Unquote(name)) : Named(name)).Distinct();
    }

    /// <summary>The words on the node itself, without their tags.</summary>
    public static string? TextOf(Node node) => node.GetEnabled<Text>()?.PlainText;

    /// <summary>Where the node is on the screen: its rect, its collider, or else just its position.</summary>
    public static Rect ScreenArea(Node node)
    {
        if (node.HasRect)
            return node.ScreenRect();
        var area = node.Get<PointerCollider>() is { } collider ? Rect.Around(collider.Offset, collider.Size) : default;
        return area.Transformed(node.ToScreenMatrix());
    }

    /// <summary>Whether a player could see it if nothing lay over it.</summary>
    public static bool IsShown(Node node)
    {
        var area = ScreenArea(node);
        List<Canvas> canvases = [];
        bool heedGroups = true;
        for (var outer = node; outer is not null; outer = outer.Parent)
        {
            if (heedGroups && outer.GetEnabled<CanvasGroup>() is { } group)
            {
                if (group.Alpha <= 0)
                    return false;
                heedGroups = !group.IgnoreParentGroups;
            }
            if (outer.GetEnabled<Mask>() is not null && !outer.ScreenRect().Overlaps(area))
                return false;
            canvases.AddRange(outer.Behaviours.OfType<Canvas>());
        }
        bool painted = canvases.Count == 0 || canvases.Exists(canvas => canvas.Enabled);
        return painted && node.WorldMatrix.GetDeterminant() != 0 && Screen.Bounds.Overlaps(area);
    }

    /// <summary>A text that ends or begins with "..." matches any that has the rest of it.</summary>
    private static Predicate<Node> Saying(string words)
    {
        string part = words.Replace("...", "");
        return node => TextOf(node) is { } text && (part == words ? text == words : text.Contains(part));
    }

    private static Predicate<Node> Named(string name)
    {
        var type = Types.Find(name, typeof(Behaviour));
        Predicate<Behaviour> isOfType = behaviour => behaviour.GetType() == type;
        return node => node.Name == name || type is not null && FindOn(node, isOfType) is not null;
    }

    internal static Behaviour? FindBehaviour(Type type)
    {
        Predicate<Behaviour> fits = type.IsInstanceOfType;
        return FindActive(Roots, node => FindOn(node, fits) is not null) is [var first, ..]
            ? FindOn(first, fits)
            : null;
    }

    // A drive searches the whole scene several times a frame, so these two allocate nothing per node.
    private static Behaviour? FindOn(Node node, Predicate<Behaviour> match)
    {
        for (int i = 0; i < node.Behaviours.Count; i++)
            if (match(node.Behaviours[i]))
                return node.Behaviours[i];
        return null;
    }

    private static List<Node> FindActive(IEnumerable<Node> roots, Predicate<Node> match)
    {
        List<Node> found = [];
        foreach (var root in roots)
            Visit(root);
        return found;

        void Visit(Node node)
        {
            if (!node.Active)
                return;
            if (match(node))
                found.Add(node);
            for (int i = 0; i < node.Children.Count; i++)
                Visit(node.Children[i]);
        }
    }
}
