namespace Nerovia.Engine;

/// <summary>
/// Everything that a text's quads follow from: its layout, the glyphs' pictures, the window's pixels, where it stands,
/// what of it may show and its colours.
/// </summary>
internal readonly record struct TextPaint(
    int LayoutChanges,
    int AtlasStarts,
    Rect Viewport,
    Matrix3x2 ToScreen,
    Rect Clip,
    Rect Box,
    Align Align,
    int VisibleCharacters,
    (Color Face, Color Tint, float Outline, Color OutlineColor, Vector2 Shadow, Color ShadowColor) Coats
);

/// <summary>
/// The quads that a text painted last, which it adds again as they are while it is painted for the same: most texts on
/// a screen stay as they are from frame to frame, and copying their quads costs little beside placing every glyph.
/// </summary>
/// <remarks>
/// Its room follows the layout's, which is made as the text is set: a text first painted in mid-battle keeps its quads
/// in room made before.
/// </remarks>
internal sealed class PaintedQuads
{
    /// <summary>A longer text, as a page of a story, is painted afresh each time.</summary>
    private const int MostCharacters = 256;

    /// <summary>A character is painted in at most three coats, a quad each: its shadow, its outline and its face.</summary>
    private const int QuadsACharacter = 3;

    private Vertex[] m_Corners = [];

    /// <summary>The texture of each run of the quads, in order; there are never more runs than quads.</summary>
    private (Texture? Texture, int Quads)[] m_Runs = [];
    private int m_RunCount;
    private TextPaint? m_Paint;

    /// <summary>Makes room for the quads of up to this many characters.</summary>
    public void KeepRoomFor(int characters)
    {
        int quads = Math.Min(characters, MostCharacters) * QuadsACharacter;
        if (m_Runs.Length >= quads)
            return;
        (m_Corners, m_Runs, m_Paint) = (new Vertex[quads * 4], new (Texture?, int)[quads], null);
    }

    /// <summary>Adds the quads kept, if they were painted for this; false if they must be painted.</summary>
    public bool TryAdd(DrawList list, in TextPaint paint)
    {
        if (m_Paint != paint)
            return false;
        var corners = m_Corners.AsSpan();
        foreach (var (texture, quads) in m_Runs.AsSpan(0, m_RunCount))
        {
            list.AddPlaced(texture, corners[..(quads * 4)]);
            corners = corners[(quads * 4)..];
        }
        return true;
    }

    /// <summary>Keeps the quads painted from <paramref name="first"/> on, for this, if they fit in the room.</summary>
    public void Keep(DrawList list, int first, in TextPaint paint)
    {
        m_RunCount = list.CopySince(first, m_Corners, m_Runs);
        m_Paint = m_RunCount < 0 ? null : paint;
    }
}
