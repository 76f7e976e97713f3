namespace Nerovia.Engine;

/// <summary>Words that stand in the world, such as a line of speech. All its lengths are in world units.</summary>
public sealed class WorldText : Renderer
{
    /// <summary>It is laid out in finer units, since layout rounds to whole ones.</summary>
    private const float Fineness = 64;

    private readonly TextBlock m_Block = new();

    [MainValue]
    public LocalText Value;
    public float FontSize = 0.6f;
    public Color Color = Palette.Paper;

    /// <summary>Which part of the text sits at the node's position.</summary>
    public Align Align = Align.Center;

    /// <summary>Longer lines wrap.</summary>
    public float MaxWidth = float.PositiveInfinity;
    public float Outline;
    public Color OutlineColor = Palette.Ink;

    /// <summary>Its measured size, before the node's scale.</summary>
    public Vector2 Size => Arrange().Size / Fineness;

    /// <summary>The upright box around it in the world.</summary>
    public Rect Bounds
    {
        get
        {
            var shares = Align.Shares();
            return new Rect(Size * new Vector2(-shares.X, shares.Y - 1), Size).Transformed(Node.WorldMatrix);
        }
    }

    /// <summary>
    /// Makes room for laying out up to this many characters, which the text would otherwise make at its first drawing of a
    /// longer value: for one made ahead that is to show its words in mid-battle.
    /// </summary>
    public void KeepRoomFor(int characters) => m_Block.Layout.KeepRoomFor(characters);

    public override void Draw(DrawList list)
    {
        var painter = new TextPainter(list, Arrange(), Matrix3x2.CreateScale(1 / Fineness) * Node.WorldMatrix);
        var fading = Color.White.WithAlpha(Color.A);
        if (Outline > 0)
            painter.Paint(
                default,
                Align,
                int.MaxValue,
                new(OutlineColor, fading, Outline * Fineness, default, Face: false)
            );
        painter.Paint(default, Align, int.MaxValue, new(Color, Color.White, 0, default, Face: true));
    }

    private TextLayout Arrange() =>
        m_Block
            .Set(new(Value, ReadTags: true, Fonts.Style, FontSize * Fineness, LineSpacing: 1))
            .Arrange(new Vector2(MaxWidth * Fineness, float.PositiveInfinity), wrap: true, FontSize * Fineness);
}
