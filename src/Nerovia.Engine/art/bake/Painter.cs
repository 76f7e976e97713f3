using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Nerovia.Engine;

/// <summary>Rasterises pictures, from any thread. A piece of SVG is parsed once, however many frames pose it.</summary>
internal sealed class Painter : IDisposable
{
    // The renderer clips to the document, and parts are drawn around (0, 0): so they go in the middle of a large one.
    private const int Reach = 8192;
    private const uint AlphaBits = 0xff000000;

    private readonly ConcurrentDictionary<string, Lazy<SKSvg>> m_Parsed = [];

    /// <summary>
    /// The picture's texels, without padding, in the form of <see cref="Texture.Pixels"/>, at the start of an array
    /// borrowed from the shared pool, which whoever takes it gives back: a fresh install's bake paints hundreds of
    /// megabytes that are only written out and copied into their atlas.
    /// </summary>
    public unsafe byte[] Paint(Picture picture, List<Placement> placements)
    {
        var (width, height) = picture.Texels;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Scale(width / picture.Size.X, height / picture.Size.Y);
        foreach (var placement in placements)
            Draw(surface.Canvas, placement);

        byte[] pixels = ArrayPool<byte>.Shared.Rent(picture.ByteCount);
        fixed (byte* target = pixels)
            surface.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (nint)target, info.RowBytes, 0, 0);
        Bleed(MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, picture.ByteCount)), width);
        return pixels;
    }

    /// <summary>
    /// Paints a speck, which has the SVG and drawing libraries make ready what their first painting otherwise waits for.
    /// </summary>
    public static void WarmUp()
    {
        var info = new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        using var svg = Parse("<rect width='1' height='1' fill='#fff' stroke='#000' opacity='0.5'/>");
        if (svg.Picture is { } speck)
            surface.Canvas.DrawPicture(speck);
        surface.Canvas.Flush();
    }

    public void Dispose()
    {
        foreach (var svg in m_Parsed.Values.Where(svg => svg.IsValueCreated))
            svg.Value.Dispose();
    }

    private void Draw(SKCanvas canvas, Placement placement)
    {
        if (m_Parsed.GetOrAdd(placement.Svg, svg => new Lazy<SKSvg>(() => Parse(svg))).Value.Picture is not { } drawing)
            return;
        using var fade = new SKPaint { ColorF = new SKColorF(0, 0, 0, Maths.Clamp01(placement.Alpha)) };
        var m = Matrix3x2.CreateTranslation(-Reach, -Reach) * placement.Transform;
        var matrix = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
        canvas.DrawPicture(drawing, in matrix, placement.Alpha < 1 ? fade : null);
    }

    private static SKSvg Parse(string content)
    {
        var svg = new SKSvg();
        svg.FromSvg(
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{2 * Reach}' height='{2 * Reach}'>"
                + $"<g transform='translate({Reach} {Reach})'>{content}</g></svg>"
        );
        return svg;
    }

    /// <summary>
    /// Gives clear texels the colour of a drawn one nearby, or filtering would darken every light edge. The distances are
    /// as large as the picture and live only here, so they are borrowed: a fresh install's bake would make hundreds of
    /// megabytes of them.
    /// </summary>
    private static void Bleed(Span<uint> texels, int width)
    {
        int[] borrowed = ArrayPool<int>.Shared.Rent(texels.Length);
        try
        {
            Bleed(texels, width, borrowed.AsSpan(0, texels.Length));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(borrowed);
        }
    }

    private static void Bleed(Span<uint> texels, int width, Span<int> distance)
    {
        int height = texels.Length / width;
        for (int i = 0; i < texels.Length; i++)
            distance[i] = (texels[i] & AlphaBits) != 0 ? 0 : width + height;

        // Two sweeps, down and back up, find the nearest drawn texel by city-block distance.
        for (int i = 0; i < texels.Length; i++)
        {
            if (i % width > 0)
                Take(texels, distance, i, i - 1);
            if (i >= width)
                Take(texels, distance, i, i - width);
        }
        for (int i = texels.Length - 1; i >= 0; i--)
        {
            if (i % width < width - 1)
                Take(texels, distance, i, i + 1);
            if (i + width < texels.Length)
                Take(texels, distance, i, i + width);
        }

        static void Take(Span<uint> texels, Span<int> distance, int to, int from)
        {
            if (distance[from] + 1 >= distance[to])
                return;
            distance[to] = distance[from] + 1;
            texels[to] = texels[from] & ~AlphaBits;
        }
    }
}
