using System.Runtime.InteropServices;

namespace Nerovia.Engine;

/// <summary>Lays batches out on one texture, which is filled from the cache when it is first drawn.</summary>
internal sealed class AtlasBuilder
{
    /// <summary>The longest side that nearly every graphics device accepts; the others get a shrunken copy.</summary>
    public const int MaxSide = 8192;

    private readonly IReadOnlyList<Batch> m_Batches;
    private readonly Dictionary<Picture, Int2> m_Corners = new(ReferenceEqualityComparer.Instance);

    public AtlasBuilder(IReadOnlyList<Batch> batches)
    {
        m_Batches = batches;
        Pack([.. batches.SelectMany(batch => batch.Pictures)]);
    }

    /// <summary>Takes the places that an earlier packing of the same pictures gave.</summary>
    public AtlasBuilder(IReadOnlyList<Batch> batches, Int2 size, IReadOnlyDictionary<Picture, Int2> corners)
    {
        m_Batches = batches;
        Size = size;
        foreach (var picture in batches.SelectMany(batch => batch.Pictures))
            m_Corners[picture] = corners[picture];
    }

    public Int2 Size { get; private set; }

    /// <summary>Where each picture goes, inside its padding, from the top-left corner.</summary>
    public IReadOnlyDictionary<Picture, Int2> Corners => m_Corners;

    public Atlas Build(string name, BakeCache cache)
    {
        var texture = new Texture(Size.X, Size.Y, paint: pixels => Fill(pixels, cache));
        var sprites = m_Batches.SelectMany(batch => batch.Pictures).Select(picture => ToSprite(picture, texture));
        return new Atlas(name, texture, [.. sprites]);
    }

    /// <summary>Fills shelves, tallest pictures first, on a texture about as wide as it is high.</summary>
    private void Pack(List<Picture> pictures)
    {
        double area = pictures.Sum(picture => (double)picture.PaddedTexels.X * picture.PaddedTexels.Y);
        int widest = pictures.Max(picture => picture.PaddedTexels.X);
        int width = Math.Max(widest, Math.Min(MaxSide, (int)Math.Sqrt(area * 1.1)));
        Int2 next = default;
        foreach (var picture in pictures.OrderByDescending(picture => picture.PaddedTexels.Y))
        {
            var size = picture.PaddedTexels;
            if (next.X + size.X > width)
                next = new Int2(0, Size.Y);
            m_Corners[picture] = next + new Int2(Picture.Padding, Picture.Padding);
            next.X += size.X;
            Size = new Int2(Math.Max(Size.X, next.X), Math.Max(Size.Y, next.Y + size.Y));
        }
    }

    private Sprite ToSprite(Picture picture, Texture texture)
    {
        var corner = m_Corners[picture];
        var bottomLeft = new Vector2(corner.X, Size.Y - corner.Y - picture.Texels.Y);
        var uv = new Rect(bottomLeft / (Vector2)Size, (Vector2)picture.Texels / Size);
        return new Sprite(picture.Name, texture, uv, picture.Size)
        {
            Pivot = picture.Pivot,
            Border = picture.Border,
            FindJoint = picture.FindJoint,
            PixelsPerUnit = picture.PixelsPerUnit,
        };
    }

    private void Fill(byte[] pixels, BakeCache cache)
    {
        var target = new Placed(this, pixels);
        Parallel.ForEach(m_Batches, batch => cache.Fill(batch, target));
    }

    /// <summary>
    /// Writes each picture in its place on the atlas, and then its padding, which repeats the picture's edge rows and
    /// columns.
    /// </summary>
    private sealed class Placed(AtlasBuilder atlas, byte[] pixels) : ITexelTarget
    {
        private const int Padding = Picture.Padding;

        public Span<byte> Row(Picture picture, int y)
        {
            var corner = atlas.m_Corners[picture];
            int start = ((corner.Y + y) * atlas.Size.X + corner.X) * Texture.BytesPerPixel;
            return pixels.AsSpan(start, picture.Texels.X * Texture.BytesPerPixel);
        }

        public void Done(Picture picture)
        {
            var target = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
            var (width, height) = picture.Texels;
            var corner = atlas.m_Corners[picture];
            int side = atlas.Size.X;
            for (int y = 0; y < height; y++)
            {
                var padded = target.Slice((corner.Y + y) * side + corner.X - Padding, width + 2 * Padding);
                padded[..Padding].Fill(padded[Padding]);
                padded[^Padding..].Fill(padded[^(Padding + 1)]);
            }
            var top = target.Slice(corner.Y * side + corner.X - Padding, width + 2 * Padding);
            var bottom = target.Slice((corner.Y + height - 1) * side + corner.X - Padding, width + 2 * Padding);
            for (int y = 1; y <= Padding; y++)
            {
                top.CopyTo(target.Slice((corner.Y - y) * side + corner.X - Padding, width + 2 * Padding));
                bottom.CopyTo(
                    target.Slice((corner.Y + height - 1 + y) * side + corner.X - Padding, width + 2 * Padding)
                );
            }
        }
    }
}
