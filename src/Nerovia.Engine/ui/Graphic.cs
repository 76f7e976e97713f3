namespace Nerovia.Engine;

/// <summary>Something painted in a node's rect. Disabling it hides it and leaves the node's children shown.</summary>
public abstract class Graphic : Behaviour
{
    private bool? m_RaycastTarget;

    public Color Color = Color.White;

    public Material? Material;

    /// <summary>Shows only outside the shape of the mask above it.</summary>
    public bool InvertMask;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    /// <summary>Whether the pointer can hit it, and so not what lies beneath.</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget ?? CatchesPointerByDefault;
        set => m_RaycastTarget = value;
    }

    protected virtual bool CatchesPointerByDefault => true;

    protected abstract void Draw(DrawList list, Shading shading);

    internal void Paint(DrawList list, Shading shading)
    {
        if (Color.A <= 0)
            return;
        (list.Material, list.InvertMask) = (Material, InvertMask);
        Draw(list, shading);
        (list.Material, list.InvertMask) = (null, false);
    }
}

/// <summary>
/// A sprite in a rect; one with a border is nine-sliced. Without a sprite it draws nothing but still catches the pointer.
/// </summary>
public class Image : Graphic, IPreferredSize
{
    private SpriteOrFlipbook m_Shown;
    private float m_FillAmount = 1;

    /// <summary>Keeps a picture's proportions inside the rect. Nine-sliced sprites and plain white always stretch.</summary>
    public bool PreserveAspect = true;

    public FillMethod Fill;

    [MainValue]
    public Sprite? Sprite
    {
        get => m_Shown.At(Time.RealTime);
        set => m_Shown.Show(value);
    }

    /// <summary>Plays from its first frame, until a sprite is set.</summary>
    public Flipbook? Flipbook
    {
        get => m_Shown.Flipbook;
        set => m_Shown.Play(value, Time.RealTime);
    }

    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = value > 0 ? MathF.Min(value, 1) : 0;
    }

    /// <summary>Shown in place of the sprite while a control is disabled.</summary>
    internal Sprite? StandIn { get; set; }

    /// <summary>Gives the rect the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } sprite)
            return;
        Node.Rect.AnchorMax = Node.Rect.AnchorMin;
        Node.Rect.SizeDelta = sprite.Size;
    }

    float IPreferredSize.Preferred(Axis axis) => Sprite?.Size[(int)axis] ?? 0;

    protected override void Draw(DrawList list, Shading shading) =>
        PaintShape(list, Color * shading.Tint, shading.White);

    internal void PaintShape(DrawList list, Color tint, float white)
    {
        var rect = Node.Rect.Bounds;
        if ((StandIn ?? Sprite) is not { } sprite || FillAmount == 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        if (!rect.Transformed(Node.WorldMatrix * list.View).Overlaps(list.Clip))
            return;
        if (PreserveAspect && sprite.Border == Vector4.Zero && sprite != Sprite.White)
        {
            var room = rect.Size / sprite.Size;
            var size = sprite.Size * MathF.Min(room.X, room.Y);
            rect = new Rect(rect.Min + (rect.Size - size) * Node.Rect.Pivot, size);
        }
        new ImageMesh(list, sprite, Node.WorldMatrix, tint, white).Add(rect, Fill, FillAmount);
    }
}
