using Nerovia.Ecs;

namespace Nerovia.Engine;

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>Knows how large it would like its node to be. Widths are settled before heights are asked for.</summary>
public interface IPreferredSize
{
    float Preferred(Axis axis);
}

/// <summary>Sizes its own node or places its children. All of them run at the end of every frame.</summary>
public abstract class Layout : Behaviour
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static ref List<Layout> EnabledLayouts => ref s_State.Value.EnabledLayouts;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public List<Layout> EnabledLayouts = [];

        /// <summary>
        /// The children that the group being run places, in one list that every group shares: groups run one at a
        /// time, and a row that is first shown in mid-battle, as a goal's on the mission list, then finds room made by
        /// those shown before it instead of making its own.
        /// </summary>
        public readonly List<Node> Items = [];
    }

    private protected static List<Node> SharedItems => s_State.Value.Items;

    private int m_Depth;

    /// <summary>Lays out a subtree at once, for code that needs the result in this frame.</summary>
    public static void Rebuild(Node root) => Run([.. root.GetAllInChildren<Layout>().Where(layout => layout.Enabled)]);

    internal static void Update() => Run(EnabledLayouts);

    /// <summary>Sets the node's own size. Descendants have been measured already.</summary>
    private protected virtual void Measure(Axis axis) { }

    /// <summary>Places the children. Ancestors have been arranged already.</summary>
    private protected virtual void Arrange(Axis axis) { }

    private protected static float SizeOf(Node node, Axis axis) => node.Rect.Size[(int)axis];

    private protected static bool Stretches(Node node, Axis axis) =>
        node.Rect.AnchorMin[(int)axis] != node.Rect.AnchorMax[(int)axis];

    private protected static void Resize(Node node, Axis axis, float size) =>
        node.Rect.SizeDelta += Step(axis, size - SizeOf(node, axis));

    /// <summary>A distance along an axis; nothing for a rounding error, so that a settled layout stands still.</summary>
    private protected static Vector2 Step(Axis axis, float distance) =>
        MathF.Abs(distance) < 0.01f ? default : distance * (axis == Axis.Horizontal ? Vector2.UnitX : Vector2.UnitY);

    protected override void OnEnable() => EnabledLayouts.Add(this);

    protected override void OnDisable() => EnabledLayouts.Remove(this);

    private static void Run(List<Layout> layouts)
    {
        foreach (var layout in layouts)
            layout.m_Depth = layout.Node.Depth;
        layouts.SortStably(static layout => layout.m_Depth);
        for (var axis = Axis.Horizontal; axis <= Axis.Vertical; axis++)
        {
            for (int i = layouts.Count - 1; i >= 0; i--)
                layouts[i].Measure(axis);
            foreach (var layout in layouts)
                layout.Arrange(axis);
        }
    }
}

public enum Fit
{
    Height,
    Width,
    Both,
}

/// <summary>Makes its node as large as the node's layout, text or image would like. It grows away from its pivot.</summary>
public sealed class SizeToContent : Layout
{
    [MainValue]
    public Fit Fit;
    public Vector2 Min;
    public Vector2 Max = Vector2.PositiveInfinity;

    private protected override void Measure(Axis axis)
    {
        if (Fit == (axis == Axis.Horizontal ? Fit.Height : Fit.Width))
            return;
        if (Stretches(Node, axis))
            PinToPivot((int)axis);
        if ((Node.GetEnabled<LayoutGroup>() ?? Node.GetEnabled<IPreferredSize>()) is { } content)
            Resize(Node, axis, MathF.Max(Min[(int)axis], MathF.Min(content.Preferred(axis), Max[(int)axis])));
    }

    /// <summary>A size that followed the parent's could not also follow the content's.</summary>
    private void PinToPivot(int axis)
    {
        var rect = Node.Rect;
        var (min, max) = (rect.AnchorMin, rect.AnchorMax);
        min[axis] = max[axis] = float.Lerp(min[axis], max[axis], rect.Pivot[axis]);
        (rect.AnchorMin, rect.AnchorMax) = (min, max);
    }
}

/// <summary>Tells the layout of its node's parent to treat the node specially. Without one, a child keeps its size.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The layout leaves it alone, as for a background or a badge.</summary>
    public bool Ignore;

    /// <summary>Its share of the room left over along a row or column.</summary>
    public float Flexible;
    public float? PreferredWidth;
    public float? PreferredHeight;
}
