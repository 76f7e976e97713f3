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

    private void Fill(byte[] pixels, BakeCache cache) =>
        Parallel.ForEach(
            m_Batches,
            batch =>
            {
                foreach (var (picture, texels) in batch.Pictures.Zip(cache.Get(batch)))
                    CopyPadded(picture, texels, pixels);
            }
        );

    private void CopyPadded(Picture picture, byte[] from, byte[] to)
    {
        const int Padding = Picture.Padding;
        var source = MemoryMarshal.Cast<byte, uint>(from.AsSpan());
        var target = MemoryMarshal.Cast<byte, uint>(to.AsSpan());
        var (width, height) = picture.Texels;
        var corner = m_Corners[picture];
        for (int y = -Padding; y < height + Padding; y++)
        {
            var row = source.Slice(Math.Clamp(y, 0, height - 1) * width, width);
            var padded = target.Slice((corner.Y + y) * Size.X + corner.X - Padding, width + 2 * Padding);
            padded[..Padding].Fill(row[0]);
            row.CopyTo(padded[Padding..]);
            padded[^Padding..].Fill(row[^1]);
        }
    }
}
