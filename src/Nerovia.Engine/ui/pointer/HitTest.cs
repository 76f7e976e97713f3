using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Lets the pointer hit a node of the world, within a box or a circle. The smallest z is in front.</summary>
public sealed class PointerCollider : Behaviour
{
    private static readonly RuntimeLocal<List<PointerCollider>> s_All = new(() => []);

    internal static List<PointerCollider> All => s_All.Value;

    [MainValue]
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>Above 0 it is a circle, and <see cref="Size"/> is ignored.</summary>
    public float Radius;

    public bool Contains(Vector2 worldPoint)
    {
        var local = UiNodes.Untransform(worldPoint, Node.WorldMatrix);
        return Radius > 0 ? Vector2.Distance(local, Offset) <= Radius : Rect.Around(Offset, Size).Contains(local);
    }

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);
}

/// <summary>Finds what is under a point: screen canvases, then canvases in the world, then colliders.</summary>
internal static class HitTest
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<PointerCollider> Colliders => s_State.Value.Colliders;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        /// <summary>Room for as many colliders under one point as a crowded map has, so that a frame grows nothing.</summary>
        public readonly List<PointerCollider> Colliders = new(32);
    }

    public static void Collect(Vector2 position, List<Node> hits)
    {
        hits.Clear();
        if (!Screen.Bounds.Contains(position))
            return;
        var canvases = Canvas.Shown;
        for (int i = canvases.Count - 1; i >= 0; i--)
            CollectUnder(canvases[i].Node, position, hits);

        var worldPoint = UiNodes.Untransform(position, UiNodes.WorldToScreen);
        WorldCanvas.Shown.SortStably(static canvas => canvas.Depth);
        foreach (var canvas in WorldCanvas.Shown)
            CollectUnder(canvas.Node, worldPoint, hits);

        foreach (var collider in PointerCollider.All)
            if (collider.Contains(worldPoint))
                Colliders.Add(collider);
        Colliders.SortStably(static collider => collider.Node.Position.Z);
        foreach (var collider in Colliders)
            hits.Add(collider.Node);
        Colliders.Clear();
    }

    private static void CollectUnder(Node root, Vector2 point, List<Node> hits) =>
        Collect(root, point, CanvasGroup.StateOf(root.Parent), hits);

    private static void Collect(Node node, Vector2 point, GroupState groups, List<Node> hits)
    {
        if (node.GetEnabled<Mask>() != null && !node.Rect.ContainsWorld(point))
            return;
        groups = groups.Within(node);
        for (int i = node.Children.Count - 1; i >= 0; i--)
            if (node.Children[i] is { Active: true } child && child.GetEnabled<Canvas>() == null)
                Collect(child, point, groups, hits);
        if (groups.BlocksRaycasts && CatchesPointer(node) && node.Rect.ContainsWorld(point))
            hits.Add(node);
    }

    /// <summary>A control or scroll view needs no picture of its own to be hit.</summary>
    private static bool CatchesPointer(Node node) =>
        node.GetEnabled<Graphic>()?.RaycastTarget ?? node.GetEnabled<IPointerArea>() != null;
}

/// <summary>Marks a behaviour whose node catches the pointer in its whole rect.</summary>
internal interface IPointerArea;
