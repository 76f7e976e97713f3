namespace Nerovia.Tools;

/// <summary>
/// A text or control that the template places beyond the panel that holds it, where it reads as fallen off or hangs over
/// its neighbours. Pictures may stand out on purpose (badges, glows, a figure over its plate), and so may anything by
/// a sticker's outline; a node without a picture only groups its children. Only what the template fixes is measured:
/// a rect that a layout or a scroll view moves or sizes is not known before it runs.
/// </summary>
public sealed class LayoutRule : ContentRule
{
    /// <summary>How far a rect may stand out before it is a fault, in pixels: a label stuck over the edge.</summary>
    private const float Slack = 8;

    public override void Check(ContentCheck check)
    {
        foreach (var file in Assets.Files.Where(file => file.DeclaredType is null))
            if (file.Load() is Template { IsAbstract: false } template && template.Prototype is { HasRect: true } root)
                Visit(check, root, Place(root, Screen.Bounds));
    }

    /// <summary>Checks the children of a node whose rect is known, and goes on into those whose rect is known too.</summary>
    private static void Visit(ContentCheck check, Node node, Rect rect)
    {
        if (node.Behaviours.Any(part => part is ScrollView or Scroller or Mask))
            return;
        bool arranges = node.Behaviours.Any(part => part is LayoutGroup);
        bool isPanel = node.Behaviours.Any(part => part is Image);
        foreach (var child in node.Children)
        {
            if (!child.HasRect || arranges && !Ignored(child) || child.Behaviours.Any(part => part is SizeToContent))
                continue;
            var placed = Place(child, rect);
            check.Require(
                child,
                !isPanel
                    || !Matters(child)
                    || placed.X >= rect.X - Slack
                        && placed.Y >= rect.Y - Slack
                        && placed.XMax <= rect.XMax + Slack
                        && placed.YMax <= rect.YMax + Slack,
                $"'{child.Name}' is laid out beyond its parent's rect: {Describe(placed, rect)}"
            );
            Visit(check, child, placed);
        }
    }

    /// <summary>What can be read or clicked; a picture may stand out of its parent on purpose, as a badge or a glow.</summary>
    private static bool Matters(Node child) => child.Behaviours.Any(part => part is Control or Text);

    private static bool Ignored(Node child) => child.Behaviours.OfType<LayoutElement>().Any(element => element.Ignore);

    /// <summary>The rect within its parent's, worked out as the layout does it.</summary>
    private static Rect Place(Node node, Rect parent)
    {
        var own = node.Rect;
        var anchorBox = parent.Size * (own.AnchorMax - own.AnchorMin);
        var size = anchorBox + own.SizeDelta;
        var pivot = parent.Min + parent.Size * own.AnchorMin + anchorBox * own.Pivot + own.AnchoredPosition;
        return new(pivot - size * own.Pivot, size);
    }

    private static string Describe(Rect child, Rect parent)
    {
        List<string> sides = [];
        if (child.X < parent.X - Slack)
            sides.Add($"{parent.X - child.X:0} px past the left");
        if (child.XMax > parent.XMax + Slack)
            sides.Add($"{child.XMax - parent.XMax:0} px past the right");
        if (child.YMax > parent.YMax + Slack)
            sides.Add($"{child.YMax - parent.YMax:0} px past the top");
        if (child.Y < parent.Y - Slack)
            sides.Add($"{parent.Y - child.Y:0} px past the bottom");
        return string.Join(", ", sides);
    }
}
