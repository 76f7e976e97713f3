namespace Nerovia;

/// <summary>A panel that is as high as its rows, up to a limit that its "more" button raises and lowers.</summary>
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

    private float m_TargetHeight;

    protected override void OnCreate() => More.OnClick = () => IsOpen = !IsOpen;

    protected override void OnUpdate()
    {
        Arrow.Scale = new Vector2(1, IsOpen ? -1 : 1);
        float height = Math.Min(Content.Rect.Size.Y + Frame, IsOpen ? OpenHeight : FoldedHeight);
        if (height == m_TargetHeight)
            return;
        m_TargetHeight = height;
        Node.KillTweens();
        Node.Rect.TweenSizeDelta(Node.Rect.SizeDelta with { Y = height }, ResizeSeconds);
    }
}
