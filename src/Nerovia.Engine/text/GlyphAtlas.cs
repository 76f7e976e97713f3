using System.Runtime.InteropServices;
using Nerovia.Ecs;
using SkiaSharp;

namespace Nerovia.Engine;

/// <summary>White pictures of glyphs, each drawn when first needed at the size in real pixels that it is shown at.</summary>
internal static class GlyphAtlas
{
    public const float LargestSize = 256;

    private const int PageSize = 1024;
    private const int MostPages = 4;
    private const int Margin = 1;

    private static readonly RuntimeLocal<State> s_Atlas = new(() => new());

    private static Dictionary<(Glyph, float, float), Picture> Pictures => s_Atlas.Value.Pictures;
    private static List<Texture> Pages => s_Atlas.Value.Pages;
    private static ref int PageIndex => ref s_Atlas.Value.PageIndex;
    private static ref Int2 Cursor => ref s_Atlas.Value.Cursor;
    private static ref int ShelfHeight => ref s_Atlas.Value.ShelfHeight;

    /// <summary>Counts the fresh starts, which move the pictures: quads painted before one show other pictures.</summary>
    public static int Starts => s_Atlas.Value.Starts;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly Dictionary<(Glyph, float, float), Picture> Pictures = [];
        public readonly List<Texture> Pages = [];
        public int PageIndex;
        public Int2 Cursor;
        public int ShelfHeight;
        public int Starts;
    }

    // A glyph is painted into scratch space that is kept, so that a text shown at a new size leaves no garbage. Texts
    // may be painted on more than one thread, one at a time each.
    private static readonly Lock s_Scratch = new();
    private static readonly SKPath s_Shape = new();
    private static readonly SKPaint s_Paint = new() { IsAntialias = true };
    private static SKBitmap? s_Coverage;
    private static SKCanvas? s_Canvas;

    /// <param name="Bounds">In pixels from the pen, y up.</param>
    public readonly record struct Picture(Texture Page, Rect Uv, Rect Bounds);

    /// <summary>
    /// Starts afresh once old sizes and characters have filled the pages. Call it between frames only, since
    /// it moves pictures that a draw list may point to.
    /// </summary>
    public static void Trim()
    {
        if (PageIndex < MostPages)
            return;
        Pictures.Clear();
        (PageIndex, Cursor, ShelfHeight) = (0, default, 0);
        s_Atlas.Value.Starts++;
    }

    /// <param name="spread">Pixels added to every edge: outlines and bold letters are fatter copies.</param>
    public static Picture Get(Glyph glyph, float size, float spread)
    {
        if (!Pictures.TryGetValue((glyph, size, spread), out var picture))
            Pictures[(glyph, size, spread)] = picture = Paint(glyph, size, spread + glyph.Thickening * size);
        return picture;
    }

    /// <summary>
    /// Draws a glyph into the scratch space and leaves it there, on the calling thread: a start does it on another core,
    /// so that the first text does not wait for the drawing library to make its bitmap, canvas and paths.
    /// </summary>
    public static void PrepareAhead(Glyph glyph, float size)
    {
        if (glyph.Shape is null)
            return;
        lock (s_Scratch)
        {
            _ = Cover(glyph, size, 0);
            _ = Cover(glyph, size, size / 16);
        }
    }

    private static Picture Paint(Glyph glyph, float size, float spread)
    {
        lock (s_Scratch)
        {
            var bounds = Cover(glyph, size, spread);
            int width = Math.Min(bounds.Width, PageSize);
            int height = Math.Min(bounds.Height, PageSize);
            var (page, at) = Reserve(width, height);
            Copy(s_Coverage!, width, height, page, at);
            var uv = new Rect(
                new Vector2(at.X, PageSize - at.Y - height) / PageSize,
                new Vector2(width, height) / PageSize
            );
            return new Picture(page, uv, new Rect(bounds.Left, -bounds.Top - height, width, height));
        }
    }

    /// <summary>Draws the glyph's coverage into the scratch bitmap's top left corner; the caller holds the scratch.</summary>
    /// <returns>Where that corner lies from the pen, in pixels, y down.</returns>
    private static SKRectI Cover(Glyph glyph, float size, float spread)
    {
        var shape = s_Shape;
        glyph.Shape!.Transform(SKMatrix.CreateScale(size, size), shape);
        var bounds = SKRectI.Ceiling(SKRect.Inflate(shape.Bounds, spread + Margin, spread + Margin), outwards: true);
        int width = Math.Min(bounds.Width, PageSize);
        int height = Math.Min(bounds.Height, PageSize);

        var canvas = CoverageFor(width, height);
        s_Paint.Style = spread > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
        s_Paint.StrokeWidth = spread * 2;
        s_Paint.StrokeJoin = glyph.Square ? SKStrokeJoin.Miter : SKStrokeJoin.Round;
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, width, height));
        canvas.Clear();
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPath(shape, s_Paint);
        canvas.Restore();
        return bounds;
    }

    private static (Texture Page, Int2 At) Reserve(int width, int height)
    {
        if (Cursor.X + width > PageSize)
            (Cursor, ShelfHeight) = (new Int2(0, Cursor.Y + ShelfHeight), 0);
        if (Cursor.Y + height > PageSize)
            (PageIndex, Cursor, ShelfHeight) = (PageIndex + 1, default, 0);
        if (PageIndex == Pages.Count)
            Pages.Add(new Texture(PageSize, PageSize));

        var at = Cursor;
        Cursor.X += width;
        ShelfHeight = Math.Max(ShelfHeight, height);
        return (Pages[PageIndex], at);
    }

    /// <summary>The canvas of the scratch bitmap, which grows to the largest glyph yet; one paints in its top left corner.</summary>
    private static SKCanvas CoverageFor(int width, int height)
    {
        var (roomX, roomY) = s_Coverage is null ? (0, 0) : (s_Coverage.Width, s_Coverage.Height);
        if (roomX < width || roomY < height)
        {
            s_Canvas?.Dispose();
            s_Coverage?.Dispose();
            s_Coverage = new SKBitmap(
                Math.Max(width, roomX),
                Math.Max(height, roomY),
                SKColorType.Alpha8,
                SKAlphaType.Premul
            );
            s_Canvas = new SKCanvas(s_Coverage);
        }
        return s_Canvas!;
    }

    private static void Copy(SKBitmap coverage, int width, int height, Texture page, Int2 at)
    {
        var source = coverage.GetPixelSpan();
        var pixels = MemoryMarshal.Cast<byte, uint>(page.Pixels.AsSpan());
        for (int y = 0; y < height; y++)
        {
            var from = source.Slice(y * coverage.RowBytes, width);
            var to = pixels[((at.Y + y) * PageSize + at.X)..];
            for (int x = 0; x < from.Length; x++)
                to[x] = (uint)from[x] << 24 | 0xffffff;
        }
        page.MarkChanged();
    }
}
