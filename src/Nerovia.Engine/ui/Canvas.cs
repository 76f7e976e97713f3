using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// The root of a tree of UI that covers the screen. Below it a node's <see cref="Node.Position"/> is its screen
/// position. A canvas inside another only lifts its own subtree to another <see cref="Order"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<Canvas> ShownCanvases => s_State.Value.ShownCanvases;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Canvas> ShownCanvases = [];
    }

    /// <summary>Higher is in front; among equals, the one enabled last.</summary>
    [MainValue]
    public int Order;

    /// <summary>
    /// Whether the canvas paints the whole screen opaque while it is shown, as the splash does: the world and the
    /// canvases behind it are then not drawn, and a frame that shows none of their art does not wait for its painting.
    /// </summary>
    public bool Covers;

    /// <summary>The enabled canvases, back to front.</summary>
    public static IReadOnlyList<Canvas> Shown
    {
        get
        {
            ShownCanvases.SortStably(static canvas => canvas.Order);
            return ShownCanvases;
        }
    }

    /// <summary>Whether a shown canvas covers the screen, so that the world behind it need not be drawn.</summary>
    internal static bool ScreenIsCovered => ShownCanvases.Exists(static canvas => canvas.Covers);

    internal static void DrawAll(DrawList list)
    {
        var canvases = Shown;
        int front = canvases.Count - 1;
        while (front > 0 && !canvases[front].Covers)
            front--;
        for (int i = Math.Max(front, 0); i < canvases.Count; i++)
            UiPainter.Paint(list, canvases[i].Node);
    }

    protected override void OnCreate()
    {
        if (Node.Parent?.GetInParents<Canvas>() != null)
            return;
        Node.Rect.AnchorMin = Node.Rect.AnchorMax = Vector2.Zero;
        Node.Rect.SizeDelta = Screen.Size;
        Node.Position = (Screen.Size * Node.Rect.Pivot).WithZ();
    }

    protected override void OnEnable() => ShownCanvases.Add(this);

    protected override void OnDisable() => ShownCanvases.Remove(this);
}

/// <summary>Fades, locks or lets the pointer through everything at and below its node.</summary>
public sealed class CanvasGroup : Behaviour
{
    [MainValue]
    public float Alpha = 1;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>What all the groups over a node, its own included, make of it.</summary>
    internal static GroupState StateOf(Node? node) =>
        node == null ? GroupState.Open : StateOf(node.Parent).Within(node);
}

internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState Open = new(1, true, true);

    public GroupState Within(Node node)
    {
        if (node.GetEnabled<CanvasGroup>() is not { } group)
            return this;
        var outer = group.IgnoreParentGroups ? Open : this;
        return new(
            outer.Alpha * group.Alpha,
            outer.Interactable && group.Interactable,
            outer.BlocksRaycasts && group.BlocksRaycasts
        );
    }
}

/// <summary>
/// Shows its node's descendants only inside the node's rect, or inside the shape of the node's sprite if it has one.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the node's own picture is seen too.</summary>
    public bool ShowGraphic = true;
}
