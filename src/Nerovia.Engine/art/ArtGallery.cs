/*
 * Lays the art library's sprites out on labelled PNG pages, leaving out batches made only on
 * demand. Pictures are grouped by source file, and each is queued with the zoom it is shown at.
 * The pages of a group share that queue: each takes sprites from its front until one no longer
 * fits, and the next page carries on from there.
 */
using SkiaSharp;

namespace Nerovia.Engine;

/// <summary>Writes baked sprites to PNG files under their names, for people to look at. Needs no window.</summary>
public static class ArtGallery
{
    private const int PageWidth = 1800;
    private const int PageHeight = 1800;
    private const int Gap = 8;
    private const int LabelHeight = 16;
    private const float WorldZoom = 4;
    private const float PortraitHeight = 160;
    /// <summary>
    /// Together with the page size this ensures that a sprite fits on an empty page: at most 900
    /// high, plus label and gaps, stays well below 1800. Raised too far, a page could take nothing
    /// and the loop over pages would never end.
    /// </summary>
    private const float LongestSide = 900;

    private static readonly SKColor s_Ground = new(0x6d, 0x7a, 0x78);
    private static readonly SKColor s_Cell = new(0x78, 0x86, 0x83);

    /// <summary>
    /// Writes the pages of each source file whose name contains <paramref name="filter"/>; of other files, only the
    /// sprites whose names do. Returns the paths written.
    /// </summary>
    public static List<string> Write(string directory, string filter = "")
    {
        bool Wanted(string name) => name.Contains(filter, StringComparison.OrdinalIgnoreCase);

        Directory.CreateDirectory(directory);
        var written = new List<string>();
        var library = Art.Library;
        var pictures = library.Batches.Where(batch => !batch.OnDemand).SelectMany(batch => batch.Pictures);
        // Grouping is by bare file name, so sources of the same name in different folders share
        // their pages.
        foreach (var source in pictures.GroupBy(picture => Path.GetFileNameWithoutExtension(picture.Location.File)))
        {
            var shown = source.Where(picture => Wanted(source.Key) || Wanted(picture.Name));
            var queue = new Queue<(Sprite, float)>(
                shown.Select(picture => (library.Sprites[picture.Name], Zoom(picture)))
            );
            for (int page = 1; queue.Count > 0; page++)
            {
                // The first page has no number: "art-trees.png", then "art-trees-2.png". A source
                // with nothing wanted has an empty queue and gets no file.
                written.Add(Path.Combine(directory, $"art-{source.Key}{(page > 1 ? $"-{page}" : "")}.png"));
                WritePage(written[^1], queue);
            }
        }
        return written;
    }

    /// <summary>
    /// Densities from 3 up are shown at 4 or more, lower ones at their own. The caps then only
    /// shrink: a 300 by 100 picture of density 3 gets 4, which would be 1200 wide, so it ends at 3.
    /// </summary>
    private static float Zoom(Picture picture)
    {
        float zoom = picture.Density >= 3 ? Math.Max(WorldZoom, picture.Density) : picture.Density;
        // Portraits are baked large only to stay sharp.
        if (picture.FindJoint is not null || picture.Name.EndsWith("_face"))
            zoom = Math.Min(zoom, PortraitHeight / picture.Size.Y);
        return Math.Min(zoom, LongestSide / Math.Max(picture.Size.X, picture.Size.Y));
    }

    /// <summary>Takes as many sprites from the queue as fit on one page.</summary>
    private static void WritePage(string path, Queue<(Sprite Sprite, float Zoom)> queue)
    {
        using var surface = SKSurface.Create(new SKImageInfo(PageWidth, PageHeight));
        using var font = new SKFont(SKTypeface.Default, 11);
        using var label = new SKPaint { Color = SKColors.White, IsAntialias = true };
        surface.Canvas.Clear(s_Ground);
        float x = Gap;
        float y = Gap;
        float bottom = Gap;
        while (queue.TryPeek(out var next))
        {
            // Later frames of a flipbook go by their number alone.
            string name = next.Sprite.Name.Split('#') is [_, not "0" and var frame] ? frame : next.Sprite.Name;
            var size = next.Sprite.Size * next.Zoom;
            float width = Math.Max(size.X, font.MeasureText(name));
            // The new row starts below the tallest cell so far, as bottom only grows and already
            // includes the gap.
            if (x + width > PageWidth)
                (x, y) = (Gap, bottom);
            // The sprite was only peeked at, so it stays queued for the next page.
            if (y + size.Y + LabelHeight + Gap > PageHeight)
                break;
            Draw(surface.Canvas, queue.Dequeue().Sprite, SKRect.Create(x, y + LabelHeight, size.X, size.Y));
            surface.Canvas.DrawText(name, x, y + font.Size, SKTextAlign.Left, font, label);
            x += width + Gap;
            bottom = Math.Max(bottom, y + size.Y + LabelHeight + Gap);
        }
        // Cuts the page to the height used.
        using var image = surface.Snapshot(SKRectI.Create(PageWidth, (int)bottom));
        using var png = image.Encode();
        File.WriteAllBytes(path, png.ToArray());
    }

    private static unsafe void Draw(SKCanvas canvas, Sprite sprite, SKRect target)
    {
        var texture = sprite.Texture;
        var uv = sprite.Uv;
        // Uv runs upwards but pixel rows run downwards, so the top edge comes from YMax: in a
        // texture 100 high, 0.25 to 0.5 is rows 50 to 75.
        var source = new SKRect(
            uv.X * texture.Width,
            (1 - uv.YMax) * texture.Height,
            uv.XMax * texture.Width,
            (1 - uv.Y) * texture.Height
        );
        using var cell = new SKPaint { Color = s_Cell };
        canvas.DrawRect(target, cell);
        // The image wraps these pixels without copying them, so it must be drawn and disposed
        // while they are pinned.
        fixed (byte* pixels = texture.Pixels)
        {
            var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var image = SKImage.FromPixels(info, (nint)pixels);
            canvas.DrawImage(image, source, target, new SKSamplingOptions(SKFilterMode.Linear));
        }
    }
}
