namespace Nerovia.Tools;

/// <summary>Something that answers the pointer, and a point of the screen at which it does.</summary>
internal sealed record Widget(Node Node, Vector2 Position);

/// <summary>Finds everything that would answer the pointer now: widgets, signs, buildings, a tutorial's hole.</summary>
internal static class LiveWidgets
{
    /// <summary>The corner is for a backdrop, whose middle is under its dialog.</summary>
    private static readonly Vector2[] s_Aims = [new(0.5f), new(0.03f)];

    public static List<Widget> Find()
    {
        List<Widget> found = [];
        foreach (var root in Scenes.Loaded.SelectMany(scene => scene.Roots))
            Collect(root, found);
        return found;
    }

    /// <summary>The one whose name comes first among the names.</summary>
    public static Widget? Named(List<Widget> live, params string[] names) =>
        names
            .Select(name => live.FindLast(widget => widget.Node.Name == name))
            .FirstOrDefault(found => found is not null);

    private static void Collect(Node node, List<Widget> found)
    {
        if (!node.Active)
            return;
        if (node.Behaviours.Any(Listens) && PointOn(node) is { } position)
            found.Add(new(node, position));
        foreach (var child in node.Children)
            Collect(child, found);
    }

    private static bool Listens(Behaviour behaviour) =>
        behaviour
            is (IPointerClick or IPointerDown or IDraggable)
                and { Enabled: true }
                and not Control { IsUsable: false };

    private static Vector2? PointOn(Node node)
    {
        var area = Stage.ScreenArea(node);
        foreach (var aim in s_Aims)
            if (area.Min + area.Size * aim is var point && Pointer.HitTop(point)?.IsWithin(node) == true)
                return point;
        return null;
    }
}
