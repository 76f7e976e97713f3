/*
 * Walks a node tree depth first and paints each enabled graphic into the DrawList. Group state and
 * shading travel down as copies, so a node's changes reach only its descendants. View, mask and
 * clip live on the shared list instead, and must be undone before the node returns.
 */
namespace Nerovia.Engine;

/// <summary>What a graphic inherits from the groups and controls above it.</summary>
/// <param name="White">How far its pictures are mixed to white.</param>
public readonly record struct Shading(Color Tint, float White);

/// <summary>Paints a tree of UI: parents before children, children in order.</summary>
internal static class UiPainter
{
    /// <summary>
    /// Starts from the parent's state because the walk applies the root's own group; counting it
    /// here too would square its alpha.
    /// </summary>
    public static void Paint(DrawList list, Node root) =>
        Paint(list, root, CanvasGroup.StateOf(root.Parent), new Shading(Color.White, 0));

    private static void Paint(DrawList list, Node node, GroupState groups, Shading shading)
    {
        var view = list.View;
        groups = groups.Within(node);
        node.GetEnabled<Control>()?.ApplyLook(list, ref shading);
        var graphic = node.GetEnabled<Graphic>();
        var mask = node.GetEnabled<Mask>();

        // Zero alpha skips only this picture: a group further down with IgnoreParentGroups can
        // still show its own.
        if (graphic != null && groups.Alpha > 0 && mask is not { ShowGraphic: false })
            graphic.Paint(list, shading with { Tint = shading.Tint.WithAlpha(groups.Alpha) });

        if (mask == null)
            PaintChildren(list, node, groups, shading);
        else if (graphic is Image { Sprite: { } shape } image && shape != Sprite.White)
        {
            list.BeginMask();
            image.PaintShape(list, Color.White, 0);
            list.EndMask();
            PaintChildren(list, node, groups, shading);
            list.PopMask();
        }
        else
        {
            list.PushClip(node.Rect.Bounds.Transformed(node.WorldMatrix * list.View));
            PaintChildren(list, node, groups, shading);
            list.PopClip();
        }
        list.View = view;
    }

    /// <summary>
    /// Leaves out a nested canvas, which takes its own turn in Canvas.DrawAll by its Order.
    /// </summary>
    private static void PaintChildren(DrawList list, Node node, GroupState groups, Shading shading)
    {
        for (int i = 0; i < node.Children.Count; i++)
            if (node.Children[i] is { Active: true } child && child.GetEnabled<Canvas>() == null)
                Paint(list, child, groups, shading);
    }
}
