namespace Nerovia.Engine;

/// <summary>How scrolling feels, the same for every kind of list.</summary>
internal static class ScrollFeel
{
    /// <summary>Canvas units for one notch of the wheel.</summary>
    public const float WheelStep = 120;

    /// <summary>The share of a fling's speed that is left after a frame.</summary>
    public const float Glide = 0.955f;

    /// <summary>The share of the way back from beyond an end, or to a page, that is covered in a frame.</summary>
    public const float Spring = 0.2f;

    /// <summary>The weight of the latest frame in a drag's speed.</summary>
    public const float SpeedSmoothing = 0.4f;

    /// <summary>In canvas units a frame; anything slower stands still.</summary>
    public const float Rest = 0.2f;

    private const float MostOverpull = 260;

    /// <summary>How far the content follows a pull beyond its end.</summary>
    public static float Resist(float pull) => pull * MostOverpull / (MathF.Abs(pull) + 2 * MostOverpull);

    public static Axis AxisOf(PointerEvent e)
    {
        var moved = Vector2.Abs(e.Position - e.PressPosition);
        return moved.X > moved.Y ? Axis.Horizontal : Axis.Vertical;
    }
}

/// <summary>Lets the player drag, fling and wheel a content rect about inside its parent, which should be a mask.</summary>
public class ScrollView : Behaviour, IPointerArea, IDraggable, IPointerWheel
{
    private const float ShortestThumb = 0.1f;

    private Vector2 m_GrabOffset;
    private Vector2 m_LastPosition;
    private Vector2 m_Speed;
    private Vector2 m_Reported = new(float.NaN);

    /// <summary>Raised with the new <see cref="NormalizedPosition"/> in a frame in which the content moved.</summary>
    public Action<Vector2>? OnChanged;

    public required Node Content;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Inertia = true;

    /// <summary>Shows which part is in view, across its parent's rect; hidden while everything is.</summary>
    public Node? Thumb;

    public Node Viewport => Content.Parent!;

    public bool IsDragging { get; private set; }

    /// <summary>(0, 0) shows the content's bottom left and (1, 1) its top right.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var range = Range();
            var position = Content.Rect.AnchoredPosition;
            return new Vector2(
                Maths.InverseLerp(range.XMax, range.X, position.X),
                1 - Maths.InverseLerp(range.Y, range.YMax, position.Y)
            );
        }
        set
        {
            // A copy of the view gets the position of its content from the content's own rect.
            if (!IsCreated)
                return;
            Layout.Rebuild(Node);
            StopMovement();
            var range = Range();
            MoveTo(range.Max - range.Size * Vector2.Clamp(value, Vector2.Zero, Vector2.One));
        }
    }

    private Vector2 FreeAxes => new(Horizontal ? 1 : 0, Vertical ? 1 : 0);

    public void ScrollToStart() => NormalizedPosition = Vector2.UnitY;

    public void ScrollToEnd() => NormalizedPosition = Vector2.UnitX;

    public void StopMovement() => m_Speed = default;

    public virtual bool WantsDrag(PointerEvent e) => ScrollFeel.AxisOf(e) == Axis.Horizontal ? Horizontal : Vertical;

    public virtual void OnBeginDrag(PointerEvent e)
    {
        IsDragging = true;
        m_GrabOffset = Content.Rect.AnchoredPosition - Viewport.ScreenToLocal(e.PressPosition);
        StopMovement();
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!IsDragging)
            return;
        var wanted = Viewport.ScreenToLocal(e.Position) + m_GrabOffset;
        var allowed = Confine(wanted);
        MoveTo(allowed + new Vector2(ScrollFeel.Resist(wanted.X - allowed.X), ScrollFeel.Resist(wanted.Y - allowed.Y)));
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        IsDragging = false;
        if (!Inertia)
            StopMovement();
    }

    public virtual void OnWheel(PointerEvent e)
    {
        var notches = Vertical ? new Vector2(e.Wheel.X, -e.Wheel.Y) : new Vector2(e.Wheel.X + e.Wheel.Y, 0);
        StopMovement();
        MoveTo(Confine(Content.Rect.AnchoredPosition + notches * ScrollFeel.WheelStep));
    }

    protected override void OnLateUpdate()
    {
        if (IsDragging)
            m_Speed = Vector2.Lerp(m_Speed, Content.Rect.AnchoredPosition - m_LastPosition, ScrollFeel.SpeedSmoothing);
        else
            Coast();
        m_LastPosition = Content.Rect.AnchoredPosition;
        ShowThumb();
        if (m_LastPosition == m_Reported)
            return;
        m_Reported = m_LastPosition;
        OnChanged?.Invoke(NormalizedPosition);
    }

    protected override void OnDisable() => (IsDragging, m_Speed) = (false, default);

    private void Coast()
    {
        if (m_Speed.Length() < ScrollFeel.Rest || Input.WasPressed(Key.MouseLeft))
            StopMovement();
        var position = Content.Rect.AnchoredPosition + m_Speed;
        var overshoot = (position - Confine(position)) * FreeAxes;
        bool inside = overshoot.Length() < ScrollFeel.Rest;
        m_Speed *= inside ? ScrollFeel.Glide : 1 - 2 * ScrollFeel.Spring;
        MoveTo(inside ? Confine(position) : position - overshoot * ScrollFeel.Spring);
    }

    private void MoveTo(Vector2 position)
    {
        var present = Content.Rect.AnchoredPosition;
        Content.Rect.AnchoredPosition = new Vector2(
            Horizontal ? position.X : present.X,
            Vertical ? position.Y : present.Y
        );
    }

    private Vector2 Confine(Vector2 position)
    {
        var range = Range();
        return Vector2.Clamp(position, range.Min, range.Max);
    }

    /// <summary>The anchored positions at which the content covers the view. Content too small rests by its pivot.</summary>
    private Rect Range()
    {
        var (content, view) = (Content.Rect, Viewport.Rect.Bounds);
        var size = Vector2.Max(content.Size * Content.Scale, view.Size);
        var anchor = view.Min + view.Size * Vector2.Lerp(content.AnchorMin, content.AnchorMax, content.Pivot);
        return new Rect(view.Max - size * (Vector2.One - content.Pivot) - anchor, size - view.Size);
    }

    private void ShowThumb()
    {
        if (Thumb == null)
            return;
        int axis = (int)(Vertical ? Axis.Vertical : Axis.Horizontal);
        float share = MathF.Max(ShortestThumb, Viewport.Rect.Size[axis] / Content.Rect.Size[axis]);
        Thumb.Active = share < 1;
        if (!Thumb.Active)
            return;
        var (min, max) = (Vector2.Zero, Vector2.One);
        min[axis] = NormalizedPosition[axis] * (1 - share);
        max[axis] = min[axis] + share;
        (Thumb.Rect.AnchorMin, Thumb.Rect.AnchorMax) = (min, max);
    }
}
