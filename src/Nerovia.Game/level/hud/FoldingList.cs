namespace Nerovia;

/// <summary>
/// A panel that is as high as its rows, up to a limit that its "more" button raises. Its button also folds the panel
/// up to its heading, so that it hides nothing of what lies beneath; the next press shows the rows again.
/// </summary>
public sealed class FoldingList : Behaviour
{
    private const float ResizeSeconds = 0.2f;

    public required Node Content;
    public required Button More;
    public required Node Arrow;

    /// <summary>The height of everything but the rows.</summary>
    public required float Frame;
    public required float FoldedHeight;
    public required float OpenHeight;
    public bool IsOpen;

    /// <summary>Only the heading shows.</summary>
    public bool IsCollapsed;

    private float m_TargetHeight;

    /// <summary>The size that the panel is on its way to, which its one tween reads at every step.</summary>
    private Vector2 m_ResizeTo;

    /// <summary>Rows come and go all through a battle: each resize runs this again rather than make a tween.</summary>
    private Tween? m_Resize;

    private float FullHeight => Content.Rect.Size.Y + Frame;

    /// <summary>Folded, the rows would not all show.</summary>
    private bool Overflows => FullHeight > FoldedHeight;

    protected override void OnCreate() => More.OnClick = Press;

    /// <summary>Opens the rows that the fold hides, then folds up to the heading, then shows the rows again.</summary>
    public void Press()
    {
        if (IsCollapsed)
            (IsCollapsed, IsOpen) = (false, false);
        else if (!IsOpen && Overflows)
            IsOpen = true;
        else
            (IsCollapsed, IsOpen) = (true, false);
    }

    protected override void OnUpdate()
    {
        bool shrinks = !IsCollapsed && (IsOpen || !Overflows);
        Arrow.Scale = new Vector2(1, shrinks ? -1 : 1);
        float height = IsCollapsed ? More.Node.Rect.Size.Y : Math.Min(FullHeight, IsOpen ? OpenHeight : FoldedHeight);
        if (height == m_TargetHeight)
            return;
        m_TargetHeight = height;
        Node.KillTweens();
        m_ResizeTo = Node.Rect.SizeDelta with { Y = height };
        m_Resize =
            m_Resize?.Rerun()
            ?? Tweens.Custom(
                Node,
                ResizeSeconds,
                () => Node.Rect.SizeDelta,
                (from, t) => Node.Rect.SizeDelta = Vector2.Lerp(from, m_ResizeTo, t)
            );
    }
}
