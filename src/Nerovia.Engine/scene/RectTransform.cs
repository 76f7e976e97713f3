namespace Nerovia.Engine;

/// <summary>
/// A UI node's rectangle, y up. The anchors mark a box inside the parent's rectangle, as fractions of it; this
/// rectangle is that box grown by <see cref="SizeDelta"/> around the pivot and moved by <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : IDestroyable
{
    private Vector2 m_AnchorMin;
    private Vector2 m_AnchorMax = Vector2.One;
    private Vector2 m_Pivot = new(0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta;
    private Vector2 m_Size;

    internal RectTransform(Node node) => Node = node;

    public Node Node { get; }
    public bool IsDestroyed => Node.IsDestroyed;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Node.Change(ref m_AnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Node.Change(ref m_AnchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Node.Change(ref m_Pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Node.Change(ref m_AnchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Node.Change(ref m_SizeDelta, value);
    }

    /// <summary>The actual size, whatever the anchors.</summary>
    public Vector2 Size
    {
        get
        {
            Node.Settle();
            return m_Size;
        }
        set =>
            SizeDelta =
                value
                - (Node.Parent is { HasRect: true } parent ? parent.Rect.Size : default) * (m_AnchorMax - m_AnchorMin);
    }

    /// <summary>The bottom-left corner, measured from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>The top-right corner, measured from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => OffsetMin + m_SizeDelta;
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>
    /// The rectangle in the node's own space, where the pivot is the origin. Margins that pass each other leave it empty,
    /// at the pivot: a viewport squeezed below nothing, as a list folded up to its heading, then shows none of its rows.
    /// </summary>
    public Rect Bounds
    {
        get
        {
            var size = Vector2.Max(Size, Vector2.Zero);
            return new(-size * m_Pivot, size);
        }
    }

    /// <summary>The box between the bottom-left and top-right corners in the world.</summary>
    public Rect WorldBounds => Rect.Between(Node.ToWorld(Bounds.Min), Node.ToWorld(Bounds.Max));

    public bool ContainsWorld(Vector2 point) =>
        Matrix3x2.Invert(Node.WorldMatrix, out var inverse) && Bounds.Contains(Vector2.Transform(point, inverse));

    public void SetOffsets(Vector2 min, Vector2 max)
    {
        SizeDelta = max - min;
        AnchoredPosition = min + (max - min) * m_Pivot;
    }

    public void CopyFrom(RectTransform other)
    {
        (AnchorMin, AnchorMax, Pivot) = (other.AnchorMin, other.AnchorMax, other.Pivot);
        (AnchoredPosition, SizeDelta) = (other.AnchoredPosition, other.SizeDelta);
    }

    /// <summary>Works out the size inside the parent's bounds and returns where the pivot lies in them.</summary>
    internal Vector2 Place(Rect parent)
    {
        var anchorBox = parent.Size * (m_AnchorMax - m_AnchorMin);
        m_Size = anchorBox + m_SizeDelta;
        return parent.Min + parent.Size * m_AnchorMin + anchorBox * m_Pivot + m_AnchoredPosition;
    }
}
