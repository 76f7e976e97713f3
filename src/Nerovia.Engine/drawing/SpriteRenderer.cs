namespace Nerovia.Engine;

/// <summary>A sprite or a running flipbook in the world, with its pivot at the node.</summary>
public class SpriteRenderer : Renderer
{
    private SpriteOrFlipbook m_Shown;

    public Color Color = Color.White;

    /// <summary>How far it is mixed to white, 0..1.</summary>
    public float White;
    public bool FlipX;
    public Material? Material;

    /// <summary>Stretches it to this size in world units; a sprite's border keeps its thickness.</summary>
    public Vector2? Size;

    [MainValue]
    public Sprite? Sprite
    {
        get => m_Shown.At(Time.Now);
        set => m_Shown.Show(value);
    }

    /// <summary>Plays from its first frame when set and whenever the renderer is enabled, until a sprite is set.</summary>
    public Flipbook? Flipbook
    {
        get => m_Shown.Flipbook;
        set => m_Shown.Play(value, Time.Now);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    /// <summary>The upright box around it in the world.</summary>
    public Rect Bounds => LocalRect(Sprite).Transformed(Matrix);

    private Matrix3x2 Matrix => FlipX ? Matrix3x2.CreateScale(-1, 1) * Node.WorldMatrix : Node.WorldMatrix;

    public override void Draw(DrawList list)
    {
        if (Sprite is not { } sprite || Color.A <= 0 || !Bounds.Transformed(list.View).Overlaps(list.Clip))
            return;
        list.Material = Material;
        // Borders are measured in logical pixels, so the mesh is made in those.
        var pixels = LocalRect(sprite).Transformed(Matrix3x2.CreateScale(sprite.PixelsPerUnit));
        var toWorld = Matrix3x2.CreateScale(1 / sprite.PixelsPerUnit) * Matrix;
        new ImageMesh(list, sprite, toWorld, Color, White).Add(pixels, FillMethod.FromLeft, amount: 1);
        list.Material = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Shown.Restart(Time.Now);
    }

    private Rect LocalRect(Sprite? sprite)
    {
        var size = Size ?? sprite?.WorldSize ?? default;
        return new Rect(-(sprite?.Pivot ?? default) * size, size);
    }
}
