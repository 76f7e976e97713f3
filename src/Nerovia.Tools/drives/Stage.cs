namespace Nerovia.Tools;

/// <summary>Finds the things that a drive names.</summary>
public static class Stage
{
    public static IEnumerable<Node> ActiveNodes =>
        Scenes.Loaded.SelectMany(scene => scene.Roots).SelectMany(ActiveUnder);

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
        var scope =
            slash < 0 ? ActiveNodes : FindAll(path[..slash]).SelectMany(node => ActiveUnder(node).Skip(1)).Distinct();
        string name = path[(slash + 1)..];
        if (name.StartsWith('"'))
            return Saying(Script.Unquote(name), scope);
        return scope.Where(node =>
            node.Name == name || node.Behaviours.Any(behaviour => behaviour.GetType().Name == name)
        );
    }

    /// <summary>The words on the node itself, without their tags.</summary>
    public static string? TextOf(Node node) => node.Get<Text>() is { Enabled: true } text ? text.PlainText : null;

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
            if (heedGroups && outer.Get<CanvasGroup>() is { Enabled: true } group)
            {
                if (group.Alpha <= 0)
                    return false;
                heedGroups = !group.IgnoreParentGroups;
            }
            if (outer.Get<Mask>() is { Enabled: true } && !outer.ScreenRect().Overlaps(area))
                return false;
            canvases.AddRange(outer.Behaviours.OfType<Canvas>());
        }
        bool painted = canvases.Count == 0 || canvases.Exists(canvas => canvas.Enabled);
        return painted && node.WorldMatrix.GetDeterminant() != 0 && Screen.Bounds.Overlaps(area);
    }

    /// <summary>A text that ends or begins with "..." matches any that has the rest of it.</summary>
    private static IEnumerable<Node> Saying(string words, IEnumerable<Node> scope)
    {
        string part = words.Replace("...", "");
        return scope.Where(node => TextOf(node) is { } text && (part == words ? text == words : text.Contains(part)));
    }

    internal static Behaviour? FindBehaviour(Type type) =>
        ActiveNodes.SelectMany(node => node.Behaviours).FirstOrDefault(type.IsInstanceOfType);

    private static IEnumerable<Node> ActiveUnder(Node node) =>
        node.Active ? node.Children.SelectMany(ActiveUnder).Prepend(node) : [];
}
