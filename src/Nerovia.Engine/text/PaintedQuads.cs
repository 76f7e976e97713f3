using System.Runtime.InteropServices;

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
internal sealed class PaintedQuads
{
    private readonly List<Vertex> m_Corners = [];
    private readonly List<(Texture? Texture, int Quads)> m_Runs = [];
    private TextPaint? m_Paint;

    /// <summary>Adds the quads kept, if they were painted for this; false if they must be painted.</summary>
    public bool TryAdd(DrawList list, in TextPaint paint)
    {
        if (m_Paint != paint)
            return false;
        var corners = CollectionsMarshal.AsSpan(m_Corners);
        foreach (var (texture, quads) in m_Runs)
        {
            list.AddPlaced(texture, corners[..(quads * 4)]);
            corners = corners[(quads * 4)..];
        }
        return true;
    }

    /// <summary>Keeps the quads painted from <paramref name="first"/> on, for this.</summary>
    public void Keep(DrawList list, int first, in TextPaint paint)
    {
        list.CopySince(first, m_Corners, m_Runs);
        m_Paint = paint;
    }
}
