/*
 * Turns the lower-case keys of a node's map into values on a freshly made Node. Template.Build
 * calls Apply on each node before it attaches it or builds its children, since they take the
 * node's HasRect as their underRect. Apply sets the plain properties first and goes on to the rect
 * only for UI nodes; ReadAnchors, Named and ReadMargins turn the notation into numbers for it.
 */
namespace Nerovia.Engine;

/// <summary>
/// Reads a node's own keys: active, tag, at, rotation, scale, and for UI anchor, pivot, size and margin. A UI node with
/// a size sits at its parent's centre, one without fills its parent, and the pivot follows the anchor unless given.
/// </summary>
internal static class NodePlacement
{
    private static readonly string[] s_RectKeys = ["anchor", "pivot", "size", "margin"];
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below s_RectKeys, which it
    /// spreads. "abstract" is only let through here; Template.IsAbstract reads it.
    /// </summary>
    private static readonly string[] s_Keys = ["active", "tag", "at", "rotation", "scale", "abstract", .. s_RectKeys];

    public static void Apply(Node node, ContentMap source, bool underRect, ContentReader reader)
    {
        foreach (var (key, value) in source.Entries)
            if (!TemplateSource.IsChild(key) && !TemplateSource.IsComponent(key) && !s_Keys.Contains(key))
                reader.Fault(value, $"an object has no '{key}' (it has base, {string.Join(", ", s_Keys)})");

        node.Active = Get("active", true);
        node.Tag = Get("tag", "");
        node.Rotation = Get("rotation", 0f);
        node.Scale = Get("scale", Vector2.One);
        var at = Get("at", Vector3.Zero);
        node.LocalPosition = at;
        // Any one of three things leads on to the rect: a parent with a rect, a Canvas component,
        // or a rect key of the node's own.
        if (!underRect && source[nameof(Canvas)] is null && !s_RectKeys.Any(source.Entries.ContainsKey))
            return;

        var rect = node.Rect;
        var anchors = source["anchor"] is { } anchor
            ? ReadAnchors(anchor, reader)
            : Named(source["size"] is null ? "fill" : "center")!.Value;
        (rect.AnchorMin, rect.AnchorMax) = (anchors.Min, anchors.Max);
        // Anchors pinned to a point have that point as their centre, so "top" gives the pivot
        // (0.5, 1); "fill" gives (0.5, 0.5).
        rect.Pivot = source["pivot"] is { } pivot ? ReadAnchors(pivot, reader).Center : anchors.Center;

        // The size holds on an axis that is pinned to a point, the margins on one that stretches.
        var size = Get("size", Vector2.Zero);
        var (marginMin, marginMax) = ReadMargins(source["margin"], reader);
        // A mask of 1 or 0 per axis. With "fill-top", size [200, 50], margin 8 and no "at", it is
        // (1, 0): the width 200 is ignored, and the offsets become (8, -50) and (-8, 0).
        var stretched = new Vector2(anchors.Width > 0 ? 1 : 0, anchors.Height > 0 ? 1 : 0);
        var pinnedSize = size * (Vector2.One - stretched);
        rect.SetOffsets(
            at.XY() + marginMin * stretched - pinnedSize * rect.Pivot,
            at.XY() - marginMax * stretched + pinnedSize * (Vector2.One - rect.Pivot)
        );

        // The fallback serves both for a missing key and for a value that does not read as a T.
        T Get<T>(string key, T fallback) =>
            source[key] is { } value && reader.Read(value, typeof(T)) is T result ? result : fallback;
    }

    /// <summary>
    /// Whatever is not two or four numbers is looked up as a name. After a fault the result is a
    /// zero rect, the same as "bottom-left", so that building can go on.
    /// </summary>
    private static Rect ReadAnchors(ContentValue value, ContentReader reader)
    {
        var anchors = ContentReader.Numbers(value) switch
        {
            [var x, var y] => new Rect(x, y, 0, 0),
            [var left, var bottom, var right, var top] => Rect.Between(new(left, bottom), new(right, top)),
            _ => Named((value as ContentScalar)?.Text),
        };
        if (anchors is null)
            reader.Fault(
                value,
                "expected center, top, top-left ..., fill, fill-top ..., fill-x, fill-y, or two or four fractions"
            );
        return anchors ?? default;
    }

    private static Rect? Named(string? name) =>
        name switch
        {
            "center" => new(0.5f, 0.5f, 0, 0),
            "top" => new(0.5f, 1, 0, 0),
            "bottom" => new(0.5f, 0, 0, 0),
            "left" => new(0, 0.5f, 0, 0),
            "right" => new(1, 0.5f, 0, 0),
            "top-left" => new(0, 1, 0, 0),
            "top-right" => new(1, 1, 0, 0),
            "bottom-left" => new(0, 0, 0, 0),
            "bottom-right" => new(1, 0, 0, 0),
            "fill" => new(0, 0, 1, 1),
            "fill-top" => new(0, 1, 1, 0),
            "fill-bottom" => new(0, 0, 1, 0),
            "fill-left" => new(0, 0, 0, 1),
            "fill-right" => new(1, 0, 0, 1),
            "fill-x" => new(0, 0.5f, 1, 0),
            "fill-y" => new(0.5f, 0, 0, 1),
            _ => null,
        };

    /// <summary>
    /// Four margins run left, top, right, bottom, unlike four anchors, which run left, bottom,
    /// right, top. So [10, 20, 30, 40] gives Min (10, 40) and Max (30, 20).
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ReadMargins(ContentValue? value, ContentReader reader)
    {
        // A missing margin counts as a single 0, so value is never null in the default case.
        switch (value is null ? [0] : ContentReader.Numbers(value))
        {
            case [var all]:
                return (new(all), new(all));
            case [var x, var y]:
                return (new(x, y), new(x, y));
            case [var left, var top, var right, var bottom]:
                return (new(left, bottom), new(right, top));
            default:
                reader.Fault(value!, "expected one margin, [x, y] or [left, top, right, bottom]");
                return default;
        }
    }
}
