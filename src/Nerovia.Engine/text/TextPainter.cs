namespace Nerovia.Engine;

/// <summary>Where something sits in a box.</summary>
public enum Align
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class Alignment
{
    /// <summary>The share of the free space that lies to the left (x) and above (y).</summary>
    public static Vector2 Shares(this Align align) => new((int)align % 3 / 2f, (int)align / 3 / 2f);
}

/// <summary>One coat of a text: its shadow, its outline or its face.</summary>
/// <param name="Face">Whether colour tags count; they are multiplied by <paramref name="Tint"/> as well.</param>
internal readonly record struct TextCoat(Color Color, Color Tint, float Spread, Vector2 Offset, bool Face);

/// <summary>Turns a laid-out text into quads, on whole pixels where it stands upright and unscaled.</summary>
internal readonly ref struct TextPainter
{
    private const float BoldSpread = 0.022f;
    private const float ItalicSlant = 0.2f;
    private const float ScaleStepsPerDoubling = 3;

    private readonly DrawList m_List;
    private readonly TextLayout m_Layout;
    private readonly Matrix3x2 m_ToScreen;
    private readonly float m_PixelsPerUnit;
    private readonly bool m_PixelExact;

    public TextPainter(DrawList list, TextLayout layout, in Matrix3x2 matrix)
    {
        m_List = list;
        m_Layout = layout;
        m_ToScreen = matrix * list.View;
        m_PixelExact = (m_ToScreen[0] - Vector2.UnitX).Length() + (m_ToScreen[1] - Vector2.UnitY).Length() < 1e-3f;

        // A zoom or a scale tween passes through countless sizes, so those share a few pictures.
        float scale = MathF.Max(m_ToScreen[0].Length(), m_ToScreen[1].Length());
        float stepped = MathF.Pow(2, MathF.Round(MathF.Log2(scale) * ScaleStepsPerDoubling) / ScaleStepsPerDoubling);
        m_PixelsPerUnit = stepped * Screen.PixelScale;
    }

    /// <summary>Paints the first <paramref name="count"/> characters, aligned in a box.</summary>
    public void Paint(Rect box, Align align, int count, in TextCoat coat)
    {
        var view = m_List.View;
        m_List.View = Matrix3x2.Identity;
        var shares = align.Shares();
        float top = box.YMax - (box.Height - m_Layout.Size.Y) * shares.Y;
        foreach (var line in m_Layout.Lines)
        {
            var pen = new Vector2(box.X + (box.Width - line.Width) * shares.X, top - line.Baseline);
            if (IsClippedAway(pen))
                continue;
            for (int i = line.Start; i < Math.Min(line.End, count); i++)
            {
                if (m_Layout.GlyphAt(i).Shape != null && m_Layout.SizeAt(i) > 0)
                    PaintCharacter(i, pen, coat);
                pen.X += m_Layout.AdvanceAt(i);
            }
        }
        m_List.View = view;
    }

    private bool IsClippedAway(Vector2 pen)
    {
        float y = pen.Y + m_ToScreen.M32;
        return m_PixelExact && (y < m_List.Clip.Y - GlyphAtlas.LargestSize || y > m_List.Clip.YMax + m_Layout.FontSize);
    }

    private void PaintCharacter(int index, Vector2 pen, in TextCoat coat)
    {
        var character = m_Layout.Characters[index];
        float size = m_Layout.SizeAt(index);
        float wanted = size * m_PixelsPerUnit;
        float pixels = Math.Clamp(ToQuarter(wanted), 1, GlyphAtlas.LargestSize);
        float spread = (coat.Spread / size + (character.Bold ? BoldSpread : 0)) * pixels;
        var picture = GlyphAtlas.Get(m_Layout.GlyphAt(index), pixels, ToQuarter(spread));

        bool exact = m_PixelExact && wanted <= GlyphAtlas.LargestSize;
        float unitsPerPixel = exact ? 1 / m_PixelsPerUnit : size / pixels;
        float slant = character.Italic ? ItalicSlant * unitsPerPixel : 0;
        var matrix = new Matrix3x2(unitsPerPixel, 0, slant, unitsPerPixel, pen.X, pen.Y) * m_ToScreen;
        var offset = Vector2.TransformNormal(coat.Offset, m_ToScreen);
        matrix.Translation = exact
            ? Screen.SnapToPixel(matrix.Translation) + Screen.SnapToPixel(offset)
            : matrix.Translation + offset;

        var color = coat.Face && character.Color is { } tagged ? tagged.WithAlpha(tagged.A * coat.Color.A) : coat.Color;
        if (!coat.Face)
            color.A *= character.Color?.A ?? 1;
        m_List.Quad(picture.Page, matrix, picture.Bounds, picture.Uv, color * coat.Tint);
    }

    private static float ToQuarter(float pixels) => MathF.Round(pixels * 4) / 4;
}
