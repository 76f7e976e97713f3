namespace Nerovia.Engine;

/// <summary>The characters of a text broken into lines. It is the same at every resolution.</summary>
internal sealed class TextLayout
{
    public const float LineHeight = 1.2f;

    /// <summary>The baseline's depth in a line, chosen so that capitals and ideographs look centred.</summary>
    private const float Ascent = 0.96f;
    private const float Tolerance = 0.01f;

    private readonly List<RichCharacter> m_Characters = [];
    private readonly List<Glyph> m_Glyphs = [];
    private readonly List<Line> m_Lines = [];
    private float m_FontSize;
    private float m_Shrink = 1;
    private bool m_SplitAWord;

    /// <summary>Characters <c>Start..End</c>, with the baseline measured down from the top of the text.</summary>
    public readonly record struct Line(int Start, int End, float Width, float Baseline);

    /// <summary>Counts the changes of the characters and of their lines, so that a painting of them can be kept.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// The quads that a text was painted with last, for a layout that keeps them, with room for as many characters as
    /// the layout has.
    /// </summary>
    public PaintedQuads? Painted { get; }

    public TextLayout(bool keepsPainting = false) => Painted = keepsPainting ? new() : null;

    public List<RichCharacter> Characters => m_Characters;
    public List<Line> Lines => m_Lines;
    public Vector2 Size { get; private set; }

    /// <summary>The font size after fitting.</summary>
    public float FontSize => m_FontSize * m_Shrink;

    /// <summary>Room for a text of up to this many characters, in one line or more, so that laying it out makes nothing.</summary>
    public void KeepRoomFor(int characters)
    {
        m_Characters.EnsureCapacity(characters);
        m_Glyphs.EnsureCapacity(characters);
        m_Lines.EnsureCapacity(1);
        Painted?.KeepRoomFor(m_Characters.Capacity);
    }

    public void SetText(ReadOnlySpan<char> text, bool readTags, FontStyle style)
    {
        Changes++;
        RichText.Parse(text, readTags, m_Characters);
        Painted?.KeepRoomFor(m_Characters.Capacity);
        m_Glyphs.Clear();
        foreach (var character in m_Characters)
            m_Glyphs.Add(Fonts.GetGlyph(character.Code < ' ' ? ' ' : character.Code, style));
    }

    public Glyph GlyphAt(int index) => m_Glyphs[index];

    public float SizeAt(int index) => (m_Characters[index].Size > 0 ? m_Characters[index].Size : m_FontSize) * m_Shrink;

    public float AdvanceAt(int index) => m_Glyphs[index].Advance * SizeAt(index);

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> and returns its size.</summary>
    public Vector2 Arrange(float fontSize, float lineSpacing, float width, float shrink = 1)
    {
        Changes++;
        (m_FontSize, m_Shrink, m_SplitAWord) = (fontSize, shrink, false);
        m_Lines.Clear();
        float top = 0;
        var size = Vector2.Zero;
        for (int start = 0; start <= m_Characters.Count && m_Characters.Count > 0; )
        {
            int end = FindLineEnd(start, width);
            bool wrapped = end < m_Characters.Count && m_Characters[end].Code != '\n';
            if (wrapped)
                end = KeepCompany(start, end);
            var (lineWidth, tallest) = MeasureLine(start, end, trim: wrapped);
            m_Lines.Add(new Line(start, end, lineWidth, top + tallest * Ascent));
            size = new Vector2(MathF.Max(size.X, lineWidth), top + tallest * LineHeight);
            top += tallest * LineHeight * lineSpacing;
            start = wrapped ? end : end + 1;
        }
        return Size = size;
    }

    /// <summary>Arranges at the largest whole size, down to <paramref name="minSize"/>, that fits the box.</summary>
    public void Fit(float fontSize, float minSize, float lineSpacing, Vector2 box, bool wrap)
    {
        float width = wrap ? box.X : float.PositiveInfinity;
        if (FitsAt(fontSize) || minSize >= fontSize)
            return;
        float fitting = minSize;
        for (float tooLarge = fontSize; tooLarge - fitting > 1; )
        {
            float middle = MathF.Round((fitting + tooLarge) / 2);
            if (FitsAt(middle))
                fitting = middle;
            else
                tooLarge = middle;
        }
        FitsAt(fitting);

        bool FitsAt(float size)
        {
            Arrange(fontSize, lineSpacing, width, size / fontSize);
            return !m_SplitAWord && FitsIn(box);
        }
    }

    /// <summary>The empty space above and below the letters may stick out.</summary>
    public bool FitsIn(Vector2 box) =>
        Size.X <= box.X + Tolerance && Size.Y - (LineHeight - 1) * FontSize <= box.Y + Tolerance;

    private int FindLineEnd(int start, float width)
    {
        float x = 0;
        int lastBreak = start;
        for (int i = start; i < m_Characters.Count; i++)
        {
            int code = m_Characters[i].Code;
            if (code == '\n')
                return i;
            if (i > start && LineBreaks.Allowed(m_Characters[i - 1].Code, code))
                lastBreak = i;
            x += AdvanceAt(i);
            if (x <= width + Tolerance || code == ' ' || i == start)
                continue;
            m_SplitAWord |= lastBreak == start;
            return lastBreak > start ? lastBreak : i;
        }
        return m_Characters.Count;
    }

    /// <summary>
    /// Moves a line's end back by one ideograph when the paragraph would otherwise close on a line of a single
    /// ideograph and its stop, which reads as a stray mark.
    /// </summary>
    private int KeepCompany(int start, int end)
    {
        int last = end;
        while (last < m_Characters.Count && m_Characters[last].Code != '\n')
            last++;
        int words = 0;
        for (int i = end; i < last && words < 2; i++)
            if (!LineBreaks.IsClosingMark(m_Characters[i].Code))
                words++;
        bool lone = words == 1 && LineBreaks.IsIdeograph(m_Characters[end].Code);
        return lone && end - start > 2 && LineBreaks.Allowed(m_Characters[end - 2].Code, m_Characters[end - 1].Code)
            ? end - 1
            : end;
    }

    private (float Width, float Tallest) MeasureLine(int start, int end, bool trim)
    {
        while (trim && end > start && m_Characters[end - 1].Code == ' ')
            end--;
        float width = 0;
        float tallest = end > start ? 0 : FontSize;
        for (int i = start; i < end; i++)
        {
            width += AdvanceAt(i);
            tallest = MathF.Max(tallest, SizeAt(i));
        }
        return (width, tallest);
    }
}
