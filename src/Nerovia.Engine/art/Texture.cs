namespace Nerovia.Engine;

/// <summary>
/// Pixels on the CPU: four bytes each (red, green, blue, straight alpha), the top row first. The top row is at v = 1.
/// </summary>
public sealed class Texture
{
    public const int BytesPerPixel = 4;

    private readonly Action<byte[]>? m_Paint;
    private Lazy<byte[]> m_Pixels;
    private bool m_WasReleased;

    /// <summary>A transparent texture. <paramref name="paint"/> fills it when its pixels are first wanted.</summary>
    public Texture(int width, int height, bool smooth = true, Action<byte[]>? paint = null)
    {
        Width = width;
        Height = height;
        Smooth = smooth;
        m_Paint = paint;
        m_Pixels = new(MakePixels);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether it is filtered when scaled; off gives hard square pixels.</summary>
    public bool Smooth { get; }

    /// <summary>Rises with every <see cref="MarkChanged"/>, which tells the device to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>The first read of an atlas bakes or loads it, so only code that really draws should ask.</summary>
    public byte[] Pixels => m_Pixels.Value;

    internal bool HasPixels => m_Pixels.IsValueCreated;

    public void MarkChanged() => Version++;

    /// <summary>Says that the device has its copy. Pixels that can be painted again need not be held twice.</summary>
    public void ReleasePixels()
    {
        if (m_Paint is not null && Version == 0)
            (m_Pixels, m_WasReleased) = (new(MakePixels), true);
    }

    /// <summary>Has the pixels ready for the first time that it is drawn, unless that is past.</summary>
    internal void Preload()
    {
        if (!m_WasReleased)
            _ = Pixels;
    }

    private byte[] MakePixels()
    {
        var pixels = new byte[Width * Height * BytesPerPixel];
        m_Paint?.Invoke(pixels);
        return pixels;
    }
}
