namespace Nerovia.Engine;

/// <summary>Places its node's active children, in order, from the top left.</summary>
public abstract class LayoutGroup : Layout, IPreferredSize
{
    /// <summary>Left and right (x), top and bottom (y).</summary>
    public Vector2 Padding;

    /// <summary>Where the children gather when there is room to spare.</summary>
    public Align Align = Align.Center;

    public float Preferred(Axis axis) => ContentSize(FindItems(), axis) + 2 * Padding[(int)axis];

    private protected abstract float ContentSize(List<Node> items, Axis axis);

    private protected abstract void Arrange(List<Node> items, Axis axis);

    private protected sealed override void Arrange(Axis axis) => Arrange(FindItems(), axis);

    private protected float Room(Axis axis) => SizeOf(Node, axis) - 2 * Padding[(int)axis];

    /// <summary>Where content of some size starts, from the left or top edge.</summary>
    private protected float Start(Axis axis, float size) =>
        Padding[(int)axis] + (Room(axis) - size) * Align.Shares()[(int)axis];

    private protected void Place(Node item, Axis axis, float start, float size)
    {
        Resize(item, axis, size);
        var (bounds, pivot) = (Node.Rect.Bounds, item.Rect.Pivot);
        float wanted =
            axis == Axis.Horizontal ? bounds.X + start + size * pivot.X : bounds.YMax - start - size * (1 - pivot.Y);
        item.Rect.AnchoredPosition += Step(axis, wanted - item.LocalPosition[(int)axis]);
    }

    private List<Node> FindItems()
    {
        var items = SharedItems;
        items.Clear();
        for (int i = 0; i < Node.Children.Count; i++)
            if (Node.Children[i] is { Active: true } child && child.GetEnabled<LayoutElement>() is not { Ignore: true })
                items.Add(child);
        return items;
    }
}

/// <summary>
/// A row or a column. Children keep their size, except that one whose anchors stretch fills the line's breadth, or
/// takes a share of the length left over.
/// </summary>
public abstract class LineLayout(Axis along) : LayoutGroup
{
    [MainValue]
    public float Spacing;

    /// <summary>Makes every child as wide as the column, or as high as the row.</summary>
    public bool Stretch;

    private protected override float ContentSize(List<Node> items, Axis axis)
    {
        float total = 0;
        foreach (var item in items)
            total = axis == along ? total + OwnSize(item, axis) : MathF.Max(total, OwnSize(item, axis));
        return axis == along ? total + Spacing * Math.Max(0, items.Count - 1) : total;
    }

    private protected override void Arrange(List<Node> items, Axis axis)
    {
        if (axis == along)
        {
            ArrangeAlong(items);
            return;
        }
        foreach (var item in items)
        {
            float size = Stretch || Stretches(item, axis) ? Room(axis) : OwnSize(item, axis);
            Place(item, axis, Start(axis, size), size);
        }
    }

    private void ArrangeAlong(List<Node> items)
    {
        float shares = 0;
        foreach (var item in items)
            shares += ShareOf(item);
        float used = ContentSize(items, along);
        float spare = shares > 0 ? MathF.Max(0, Room(along) - used) : 0;
        float next = Start(along, used + spare);
        foreach (var item in items)
        {
            float size = OwnSize(item, along) + (spare > 0 ? spare * ShareOf(item) / shares : 0);
            Place(item, along, next, size);
            next += size + Spacing;
        }
    }

    private float ShareOf(Node item) =>
        item.GetEnabled<LayoutElement>() is { Flexible: > 0 } element ? element.Flexible
        : Stretches(item, along) ? 1
        : 0;

    private float OwnSize(Node item, Axis axis)
    {
        var element = item.GetEnabled<LayoutElement>();
        return (axis == Axis.Horizontal ? element?.PreferredWidth : element?.PreferredHeight)
            ?? (Stretches(item, axis) || axis == along && element?.Flexible > 0 ? 0 : SizeOf(item, axis));
    }
}

public sealed class HorizontalLayout() : LineLayout(Axis.Horizontal);

public sealed class VerticalLayout() : LineLayout(Axis.Vertical);

/// <summary>Equal cells, filled row by row.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(100);
    public Vector2 Spacing;

    /// <summary>0 means as many as fit.</summary>
    public int Columns;

    public GridLayout() => Align = Align.Top;

    private int ColumnCount =>
        Columns > 0
            ? Columns
            : Math.Max(1, (int)((Room(Axis.Horizontal) + Spacing.X + 1e-3f) / (CellSize.X + Spacing.X)));

    private protected override float ContentSize(List<Node> items, Axis axis)
    {
        int cells = axis == Axis.Horizontal ? ColumnCount : (items.Count + ColumnCount - 1) / ColumnCount;
        return MathF.Max(0, cells * (CellSize + Spacing)[(int)axis] - Spacing[(int)axis]);
    }

    private protected override void Arrange(List<Node> items, Axis axis)
    {
        int columns = ColumnCount;
        float start = Start(axis, ContentSize(items, axis));
        for (int i = 0; i < items.Count; i++)
        {
            int cell = axis == Axis.Horizontal ? i % columns : i / columns;
            Place(items[i], axis, start + cell * (CellSize + Spacing)[(int)axis], CellSize[(int)axis]);
        }
    }
}
