namespace Nerovia.Tools;

/// <summary>
/// Words that a player sees crowded by something else on the screen: other words, or a button's face that is not
/// theirs. The UI is walked in the order that it is painted, so that what a picture painted later hides whole, as the
/// phone's app hides its desktop or a window the HUD behind it, is left out, and so is what a mask cuts away. Words
/// inside a button or card are the button's own and never count. A turned thing is taken by the box that bounds it on
/// the screen, so a sheet that shakes as its stamp lands crowds its own words until it is still again.
/// </summary>
public static class Crowding
{
    /// <summary>How far two things must reach into each other, across and down, in the screen's pixels.</summary>
    private const float Reach = 3;

    /// <summary>Words at least this opaque have settled; fainter ones are fading in or out.</summary>
    private const float Settled = 0.95f;

    /// <summary>A picture at least this opaque hides what lies under it whole, or puts it out of play, as a shade does.</summary>
    private const float Shading = 0.5f;

    private enum Kind
    {
        Words,
        Face,
        Cover,
    }

    /// <param name="Order">Its place in the painting.</param>
    private readonly record struct Painted(Node Node, Kind Kind, Rect Area, int Order);

    public static List<string> Find()
    {
        List<Painted> painted = [];
        // The testers' overlay, which only a test build shows, is left out.
        foreach (var canvas in Canvas.Shown.Where(canvas => canvas.Node.Get<DebugComponent>() is null).ToList())
            Walk(canvas.Node, 1, Screen.Bounds, painted);

        var seen = painted.Where(thing => thing.Kind != Kind.Cover && !HiddenLater(thing, painted)).ToList();
        List<string> crowded = [];
        for (int i = 0; i < seen.Count; i++)
        for (int j = i + 1; j < seen.Count; j++)
            if (Crowd(seen[i], seen[j]) is var (words, other) && !CoveredBetween(words, other, painted))
                crowded.Add($"the words of {words.Node} lie under {other.Node}");
        return crowded;
    }

    private static void Walk(Node node, float alpha, Rect clip, List<Painted> painted)
    {
        if (node.GetEnabled<CanvasGroup>() is { } group)
            alpha = (group.IgnoreParentGroups ? 1 : alpha) * group.Alpha;
        if (alpha <= 0 || node.WorldMatrix.GetDeterminant() == 0)
            return;
        var mask = node.HasRect ? node.GetEnabled<Mask>() : null;
        var area = node.HasRect ? node.ScreenRect() : default;
        if (node.HasRect && mask is not { ShowGraphic: false })
            switch (node.GetEnabled<Graphic>())
            {
                case Text text when text.Color.A * alpha >= Settled && text.PlainText.Trim() != "":
                    Add(painted, new(node, Kind.Words, text.WordsBounds.Transformed(node.ToScreenMatrix()), 0), clip);
                    break;
                case Image { Sprite: not null } image when image.Color.A * alpha >= Shading:
                    // A shade, as a dialog's backdrop or a lesson's, hides what it covers whole and crowds nothing.
                    if (node.GetEnabled<Button>() is not null && image.Color.A * alpha >= Settled)
                        Add(painted, new(node, Kind.Face, area, 0), clip);
                    Add(painted, new(node, Kind.Cover, area, 0), clip);
                    break;
            }
        if (mask is not null)
            clip = clip.Intersection(area);
        foreach (var child in node.Children)
            if (child.Active && child.GetEnabled<Canvas>() is null)
                Walk(child, alpha, clip, painted);
    }

    private static void Add(List<Painted> painted, Painted thing, Rect clip)
    {
        var area = thing.Area.Intersection(clip);
        if (area is { Width: > 0, Height: > 0 })
            painted.Add(thing with { Area = area, Order = painted.Count });
    }

    /// <summary>
    /// Whether a picture painted after it, and not its own, covers it whole: an opaque one, or a button's, as the dim
    /// backdrop of a dialog, which puts all behind it out of play.
    /// </summary>
    private static bool HiddenLater(Painted thing, List<Painted> painted)
    {
        for (int i = thing.Order + 1; i < painted.Count; i++)
            if (
                painted[i] is { Kind: Kind.Cover or Kind.Face } cover
                && !thing.Node.IsWithin(cover.Node)
                && Contains(cover.Area, thing.Area)
            )
                return true;
        return false;
    }

    /// <summary>
    /// Whether where the two meet, the earlier lies under an opaque picture that the later is painted on or after, as a
    /// window that covers part of the HUD.
    /// </summary>
    private static bool CoveredBetween(Painted a, Painted b, List<Painted> painted)
    {
        var meeting = a.Area.Intersection(b.Area);
        for (int i = a.Order + 1; i <= b.Order; i++)
            if (
                painted[i] is { Kind: Kind.Cover } cover
                && !a.Node.IsWithin(cover.Node)
                && Contains(cover.Area, meeting)
            )
                return true;
        return false;
    }

    /// <summary>
    /// The words and what is painted over them, if the two are neither one the other's nor apart: other words, or the
    /// face of a button. Words painted over a button's edge are still read, as a tip beside the finger is.
    /// </summary>
    private static (Painted Words, Painted Other)? Crowd(Painted under, Painted over)
    {
        if (under.Kind != Kind.Words || over.Kind == Kind.Cover)
            return null;
        if (under.Node.IsWithin(over.Node) || over.Node.IsWithin(under.Node))
            return null;
        if (under.Area.Intersection(over.Area) is not { Width: >= Reach, Height: >= Reach })
            return null;
        // Tips shown again and again where a tap is held read as one.
        if (over.Kind == Kind.Words && Stage.TextOf(under.Node) == Stage.TextOf(over.Node))
            return null;
        return (under, over);
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.X <= inner.X + 0.5f
        && outer.Y <= inner.Y + 0.5f
        && outer.XMax >= inner.XMax - 0.5f
        && outer.YMax >= inner.YMax - 0.5f;
}
