namespace Nerovia.Engine;

/// <summary>
/// Words in a rect. It wraps, and shrinks rather than spill over; it follows the language and
/// <see cref="Fonts.Style"/> by itself.
/// </summary>
public class Text : Graphic, IPreferredSize
{
    private readonly TextBlock m_Block = new(keepsPainting: true);
    private LocalText m_Value;

    /// <summary>What <see cref="SetValue"/> last gave, which shows in place of the value while the count is not -1.</summary>
    private char[] m_Characters = [];
    private int m_CharacterCount = -1;
    private int m_CharacterEdits;

    /// <summary>Takes and gives a plain string as well.</summary>
    [MainValue]
    public LocalText Value
    {
        get
        {
            if (m_CharacterCount >= 0)
                (m_Value, m_CharacterCount) = (new string(m_Characters, 0, m_CharacterCount), -1);
            return m_Value;
        }
        set => (m_Value, m_CharacterCount) = (value, -1);
    }

    public float FontSize = 36;
    public Align Align = Align.Center;
    public bool Wrap = true;
    public bool BestFit = true;

    /// <summary>The smallest that <see cref="BestFit"/> may make it.</summary>
    public float MinFontSize = 20;
    public float LineSpacing = 1;

    /// <summary>Off shows tags as they are, for what a player typed.</summary>
    public bool RichText = true;

    /// <summary>The width of a rim around the letters.</summary>
    public float Outline;
    public Color OutlineColor = Palette.Ink;

    /// <summary>The offset of a shadow; zero for none.</summary>
    public Vector2 Shadow;
    public Color ShadowColor = Palette.Ink;

    /// <summary>How many characters show, for typing a text out without its lines shifting.</summary>
    public int VisibleCharacters = int.MaxValue;

    /// <summary>A style that the player's choice does not change.</summary>
    public FontStyle? Font;

    public Text() => Color = Palette.Paper;

    /// <summary>The value without its tags.</summary>
    public string PlainText => RichText ? Engine.RichText.Strip(Value) : Value.Value;

    /// <summary>The characters that the player sees, tags aside.</summary>
    public int CharacterCount => Block.Layout.Characters.Count;

    /// <summary>The width of its longest line at full size, unwrapped.</summary>
    public float PreferredWidth => Block.Measure(float.PositiveInfinity).X;

    /// <summary>Its height at full size and the rect's present width.</summary>
    public float PreferredHeight => Block.Measure(Wrap ? Node.Rect.Bounds.Width : float.PositiveInfinity).Y;

    /// <summary>Whether it spills out of its rect even after fitting.</summary>
    public bool Overflows => !Arrange().FitsIn(Node.Rect.Size);

    /// <summary>Where its words lie in its rect once fitted, as they are painted: the lines' bounds, aligned.</summary>
    public Rect WordsBounds
    {
        get
        {
            var layout = Arrange();
            var box = Node.Rect.Bounds;
            var shares = Align.Shares();
            float widest = 0;
            foreach (var line in layout.Lines)
                widest = MathF.Max(widest, line.Width);
            float height = MathF.Max(0, layout.Size.Y - (TextLayout.LineHeight - 1) * layout.FontSize);
            float top = box.YMax - (box.Height - layout.Size.Y) * shares.Y;
            return new(box.X + (box.Width - widest) * shares.X, top - height, widest, height);
        }
    }

    protected override bool CatchesPointerByDefault => Node.GetEnabled<IPointerClick>() != null;

    private TextBlock Block =>
        m_CharacterCount < 0
            ? m_Block.Set(new(m_Value, RichText, Font ?? Fonts.Style, FontSize, LineSpacing))
            : m_Block.Set(
                new("", RichText, Font ?? Fonts.Style, FontSize, LineSpacing, m_CharacterEdits),
                m_Characters.AsSpan(0, m_CharacterCount)
            );

    /// <summary>
    /// Sets the value from characters, for a text that changes several times a second: they are kept in a buffer of
    /// the text's own, and the string is made only if <see cref="Value"/> is read.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> characters)
    {
        if (m_CharacterCount >= 0 && characters.SequenceEqual(m_Characters.AsSpan(0, m_CharacterCount)))
            return;
        if (characters.Length > m_Characters.Length)
            m_Characters = new char[characters.Length * 2];
        characters.CopyTo(m_Characters);
        m_CharacterCount = characters.Length;
        m_CharacterEdits++;
    }

    /// <summary>
    /// Makes room for laying out up to this many characters, and for taking them from <see cref="SetValue"/>, which a text
    /// would otherwise make as it is first given a longer value: for one made ahead that is to show its first words in
    /// mid-battle.
    /// </summary>
    public void KeepRoomFor(int characters)
    {
        m_Block.Layout.KeepRoomFor(characters);
        if (characters > m_Characters.Length)
            Array.Resize(ref m_Characters, characters);
    }

    float IPreferredSize.Preferred(Axis axis) => axis == Axis.Horizontal ? PreferredWidth : PreferredHeight;

    internal TextLayout Arrange() => Block.Arrange(Node.Rect.Size, Wrap, BestFit ? MinFontSize : FontSize);

    protected override void Draw(DrawList list, Shading shading)
    {
        var layout = Arrange();
        var rect = Node.Rect.Bounds;
        var reach = Rect.Around(rect.Center, Vector2.Max(rect.Size, layout.Size) * 2);
        if (!reach.Transformed(Node.WorldMatrix * list.View).Overlaps(list.Clip))
            return;

        var paint = new TextPaint(
            layout.Changes,
            GlyphAtlas.Starts,
            Screen.Viewport,
            Node.WorldMatrix * list.View,
            list.Clip,
            rect,
            Align,
            VisibleCharacters,
            (Color, shading.Tint, Outline, OutlineColor, Shadow, ShadowColor)
        );
        var painted = layout.Painted!;
        if (painted.TryAdd(list, paint))
            return;
        int first = list.QuadCount;
        var painter = new TextPainter(list, layout, Node.WorldMatrix);
        var fading = shading.Tint * Color.White.WithAlpha(Color.A);
        if (Shadow != Vector2.Zero)
            painter.Paint(rect, Align, VisibleCharacters, new(ShadowColor, fading, Outline, Shadow, Face: false));
        if (Outline > 0)
            painter.Paint(rect, Align, VisibleCharacters, new(OutlineColor, fading, Outline, default, Face: false));
        painter.Paint(rect, Align, VisibleCharacters, new(Color, shading.Tint, 0, default, Face: true));
        painted.Keep(list, first, paint);
    }
}
