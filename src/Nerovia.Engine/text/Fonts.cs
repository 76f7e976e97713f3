using System.Collections.Concurrent;
using Nerovia.Ecs;
using SkiaSharp;

namespace Nerovia.Engine;

public enum FontStyle
{
    /// <summary>The system's bold sans.</summary>
    Normal,

    /// <summary>The same letters drawn small and unsmoothed, then scaled up.</summary>
    Pixel,
}

/// <summary>One character's shape, in ems with y down from the baseline, so it serves every size.</summary>
internal sealed class Glyph(SKPath? shape, float advance, float thickening, bool square)
{
    /// <summary>Null for a blank.</summary>
    public SKPath? Shape => shape;
    public float Advance => advance;

    /// <summary>What to add to each edge so that a regular fallback face matches the bold one.</summary>
    public float Thickening => thickening;

    /// <summary>Whether its outline keeps sharp corners.</summary>
    public bool Square => square;
}

/// <summary>The system's fonts. Every text follows <see cref="Style"/> from the next frame on.</summary>
public static class Fonts
{
    private const float DesignSize = 256;
    private const int LatinPixelGrid = 11;
    private const int IdeographPixelGrid = 15;
    private const float RegularToBold = 0.016f;
    private const char Replacement = '\ufffd';

    private static readonly string[] s_Families = ["DejaVu Sans", "Verdana", "Noto Sans", "Liberation Sans", "Arial"];
    private static readonly string[] s_FallbackLanguages = ["zh-Hans", "zh-CN"];

    // The shapes of glyphs serve every runtime; one is traced at a time, since the faces it comes from grow as it is.
    private static readonly Lock s_Tracing = new();
    private static readonly ConcurrentDictionary<(int, FontStyle), Glyph> s_Glyphs = [];
    private static readonly List<SKFont> s_Faces = [];
    private static readonly Lazy<SKTypeface> s_BoldSans = new(FindBoldSans);
    private static readonly RuntimeLocal<FontStyle> s_Style = new(() => FontStyle.Normal);

    public static FontStyle Style
    {
        get => s_Style.Value;
        set => s_Style.Value = value;
    }

    /// <summary>The characters that a start traces ahead: the printable ones of plain Latin.</summary>
    private const string Ahead =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>
    /// Searches the system's fonts, traces the plain Latin characters in both styles and readies the painting of glyphs,
    /// on a thread of its own, so that the first texts do not hold up their frames. The shared threads are busy reading
    /// the content meanwhile.
    /// </summary>
    public static void Preload() =>
        Task
            .Factory.StartNew(
                () => Log.Guard(() => PrepareAhead(Ahead)),
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default
            )
            .Forget();

    /// <summary>Traces the characters in both styles and readies the painting of glyphs, on the calling thread.</summary>
    internal static void PrepareAhead(string characters)
    {
        Glyph? drawn = null;
        foreach (var style in (ReadOnlySpan<FontStyle>)[FontStyle.Normal, FontStyle.Pixel])
        foreach (var rune in characters.EnumerateRunes())
            if (GetGlyph(rune.Value, style) is { Shape: not null } glyph)
                drawn ??= glyph;
        if (drawn is not null)
            GlyphAtlas.PrepareAhead(drawn, DesignSize / 4);
    }

    internal static Glyph GetGlyph(int character, FontStyle style)
    {
        if (s_Glyphs.TryGetValue((character, style), out var glyph))
            return glyph;
        lock (s_Tracing)
        {
            if (!s_Glyphs.TryGetValue((character, style), out glyph))
                s_Glyphs[(character, style)] = glyph = Trace(character, style);
            return glyph;
        }
    }

    private static Glyph Trace(int character, FontStyle style)
    {
        if (FindFace(character) is not { } face)
            return GetGlyph(character == Replacement ? '?' : Replacement, style);
        string text = char.ConvertFromUtf32(character);
        if (style == FontStyle.Pixel)
            return TracePixels(face.Typeface, text, face == s_Faces[0] ? LatinPixelGrid : IdeographPixelGrid);

        var shape = face.GetGlyphPath(face.GetGlyph(character));
        shape?.Transform(SKMatrix.CreateScale(1 / DesignSize, 1 / DesignSize));
        return new Glyph(
            shape is { IsEmpty: false } ? shape : null,
            face.MeasureText(text) / DesignSize,
            face.Typeface.IsBold ? 0 : RegularToBold,
            square: false
        );
    }

    /// <summary>Draws the character on a coarse grid and turns the lit pixels into a shape.</summary>
    private static Glyph TracePixels(SKTypeface typeface, string text, int grid)
    {
        using var font = new SKFont(typeface, grid) { Edging = SKFontEdging.Alias, Hinting = SKFontHinting.Full };
        using var bitmap = new SKBitmap(grid * 3, grid * 3, SKColorType.Alpha8, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint();
        canvas.Clear();
        canvas.DrawText(text, grid, grid * 2, SKTextAlign.Left, font, paint);

        using var lit = new SKRegion();
        var pixels = bitmap.GetPixelSpan();
        for (int y = 0; y < bitmap.Height; y++)
        for (int x = 0; x < bitmap.Width; x++)
            if (pixels[y * bitmap.RowBytes + x] > 127)
                lit.Op(x, y, x + 1, y + 1, SKRegionOperation.Union);

        var shape = lit.IsEmpty ? null : lit.GetBoundaryPath();
        shape?.Transform(SKMatrix.CreateScaleTranslation(1f / grid, 1f / grid, -1, -2));
        return new Glyph(
            shape,
            MathF.Round(font.MeasureText(text)) / grid,
            thickening: typeface.IsBold ? 0 : RegularToBold / 2,
            square: true
        );
    }

    private static SKFont? FindFace(int character)
    {
        if (s_Faces.Count == 0)
            AddFace(s_BoldSans.Value);
        foreach (var face in s_Faces)
            if (face.ContainsGlyph(character))
                return face;
        // Asking for bold would get a smeared imitation, which fills in the pixel style's ideographs.
        var fallback = SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, s_FallbackLanguages, character);
        if (fallback != null)
            return AddFace(fallback);
        return character == '?' ? s_Faces[0] : null;
    }

    private static SKFont AddFace(SKTypeface typeface)
    {
        var face = new SKFont(typeface, DesignSize)
        {
            Hinting = SKFontHinting.None,
            LinearMetrics = true,
            Subpixel = true,
        };
        s_Faces.Add(face);
        return face;
    }

    private static SKTypeface FindBoldSans()
    {
        // The font manager answers an unknown family with a substitute, so the name is checked.
        foreach (string family in s_Families)
            if (SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold) is { } face && face.FamilyName == family)
                return face;
        return SKTypeface.FromFamilyName("sans-serif", SKFontStyle.Bold);
    }
}
