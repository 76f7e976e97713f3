namespace Nerovia.Engine;

// The transform is flat: x and y go through the parents' matrices, while z only adds up and orders the drawing.
public sealed partial class Node
{
    private Vector3 m_LocalPosition;
    private Vector2 m_Scale = Vector2.One;
    private float m_Rotation;
    private RectTransform? m_Rect;
    private Matrix3x2 m_WorldMatrix;
    private float m_WorldZ;
    private bool m_Moved = true;

    public bool HasRect => m_Rect is not null;

    /// <summary>The node's UI rectangle. A node that has none gets one that fills its parent.</summary>
    public RectTransform Rect
    {
        get
        {
            if (m_Rect is null)
            {
                m_Rect = new RectTransform(this);
                MarkMoved();
            }
            return m_Rect;
        }
    }

    /// <summary>The position in the parent's space; for a UI node, that of its pivot.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            Settle();
            return m_LocalPosition;
        }
        set
        {
            m_Rect?.AnchoredPosition += value.XY() - LocalPosition.XY();
            Change(ref m_LocalPosition, value);
        }
    }

    /// <summary>Degrees counter-clockwise, relative to the parent.</summary>
    public float Rotation
    {
        get => m_Rotation;
        set => Change(ref m_Rotation, value);
    }

    public Vector2 Scale
    {
        get => m_Scale;
        set => Change(ref m_Scale, value);
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            Settle();
            return m_WorldMatrix;
        }
    }

    /// <summary>The position in the world.</summary>
    public Vector3 Position
    {
        get
        {
            Settle();
            return new Vector3(m_WorldMatrix.Translation, m_WorldZ);
        }
        set =>
            LocalPosition = Parent is null
                ? value
                : new Vector3(Parent.ToLocal(value.XY()), value.Z - Parent.Position.Z);
    }

    public float WorldRotation => m_Rotation + (Parent?.WorldRotation ?? 0);
    public Vector2 WorldScale => m_Scale * (Parent?.WorldScale ?? Vector2.One);

    public Vector2 ToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>A world point in this node's space; zero when the node is scaled to nothing.</summary>
    public Vector2 ToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : default;

    internal void Change<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        MarkMoved();
    }

    internal void Settle()
    {
        if (!m_Moved)
            return;
        m_Moved = false;
        Parent?.Settle();
        if (m_Rect is not null)
            m_LocalPosition = new Vector3(m_Rect.Place(Parent?.m_Rect?.Bounds ?? default), m_LocalPosition.Z);
        var local = Matrix3x2.CreateScale(m_Scale);
        if (m_Rotation != 0)
            local *= Matrix3x2.CreateRotation(m_Rotation * Maths.DegToRad);
        local.Translation = m_LocalPosition.XY();
        m_WorldMatrix = Parent is null ? local : local * Parent.m_WorldMatrix;
        m_WorldZ = m_LocalPosition.Z + (Parent?.m_WorldZ ?? 0);
    }

    // A settled node has only settled ancestors, so a moved one has only moved descendants and the walk can stop there.
    private void MarkMoved()
    {
        if (m_Moved)
            return;
        m_Moved = true;
        foreach (var child in m_Children)
            child.MarkMoved();
    }
}
