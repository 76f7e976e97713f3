using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nerovia.Desktop;

/// <summary>The device's copies of textures: uploaded when first drawn or changed, freed with their texture.</summary>
internal sealed unsafe class DeviceTextures
{
    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;
    private const int MipmapBias = 0x4000;

    // Favours the larger mipmap, which keeps outlines crisp and the seams between tiles closed.
    private const int MipmapBiasPercent = -45;

    // The side that OpenGL 3.3 promises, and the longest that an atlas may have.
    private const int LeastSide = 1024;
    private const int MostSide = 8192;

    private readonly ConditionalWeakTable<Texture, Copy> m_Copies = [];
    private readonly ConcurrentQueue<uint> m_Orphans = new();
    private readonly uint[] m_Strip = new uint[1 << 18];
    private int m_LongestSide;

    /// <summary>The device's name for a texture, or for plain white. May change what the active slot holds.</summary>
    public uint IdOf(Texture? texture)
    {
        if (texture is null)
            return Rlgl.GetTextureIdDefault();
        if (!m_Copies.TryGetValue(texture, out var copy))
            m_Copies.Add(texture, copy = new Copy(m_Orphans));
        if (copy.Version != texture.Version)
            Upload(texture, copy);
        return copy.Id;
    }

    /// <summary>
    /// Has the textures that the list draws for the first time painted side by side before the first of them is
    /// uploaded: a frame that shows several new atlases, as the first of a start without art baked, would otherwise
    /// paint them one after another. Each upload then waits for its own.
    /// </summary>
    public void PaintAhead(DrawList list)
    {
        Texture? last = null;
        foreach (ref readonly var batch in list.Batches)
            if (batch.State.Texture is { } texture && texture != last)
            {
                last = texture;
                if (!m_Copies.TryGetValue(texture, out var copy) || copy.Version != texture.Version)
                    texture.PaintAhead();
            }
    }

    /// <summary>
    /// Makes mipmaps of a small texture once, as the driver is slow to do the first time. Its side is no power of two,
    /// like nearly every atlas's, for which a software driver prepares apart.
    /// </summary>
    public static void Prepare()
    {
        const int Side = 24;
        var pixels = new uint[Side * Side];
        fixed (uint* start = pixels)
        {
            uint id = Rlgl.LoadTexture(start, Side, Side, Format, 1);
            int levels;
            Rlgl.GenTextureMipmaps(id, Side, Side, Format, &levels);
            Rlgl.UnloadTexture(id);
        }
    }

    public void BeginFrame()
    {
        if (m_LongestSide == 0)
            m_LongestSide = FindLongestSide();
        while (m_Orphans.TryDequeue(out uint id))
            Rlgl.UnloadTexture(id);
    }

    private static int FindLongestSide()
    {
        int side = MostSide;
        while (side > LeastSide && !Accepts(side))
            side /= 2;
        if (side < MostSide)
            Log.Warning($"The graphics device takes textures of only {side} pixels, so some art will look softer.");
        return side;
    }

    /// <summary>The library does not pass the device's limit on, but a refused texture cannot be drawn into.</summary>
    private static bool Accepts(int side)
    {
        var trial = Raylib.LoadRenderTexture(side, 1);
        bool accepted = Rlgl.FramebufferComplete(trial.Id);
        Raylib.UnloadRenderTexture(trial);
        return accepted;
    }

    /// <summary>
    /// Goes by strips, so that an atlas needs no second copy of itself in memory. One that is too large for the device is
    /// shrunk; sprites address it by fractions and do not notice.
    /// </summary>
    private void Upload(Texture texture, Copy copy)
    {
        int shrink = (Math.Max(texture.Width, texture.Height) - 1) / m_LongestSide + 1;
        var size = new Int2(texture.Width / shrink, texture.Height / shrink);
        if (copy.Id == 0)
            copy.Id = Rlgl.LoadTexture(null, size.X, size.Y, Format, 1);
        var straight = MemoryMarshal.Cast<byte, uint>(texture.Pixels);
        int sourceRow = texture.Width * shrink;
        int stripRows = m_Strip.Length / sourceRow;
        for (int y = 0; y < size.Y; y += stripRows)
        {
            int rows = Math.Min(stripRows, size.Y - y);
            Premultiply(straight.Slice(y * sourceRow, rows * sourceRow), m_Strip);
            if (shrink > 1)
                ShrinkStrip(texture.Width, rows, shrink);
            fixed (uint* pixels = m_Strip)
                Rlgl.UpdateTexture(copy.Id, 0, y, size.X, rows, Format, pixels);
        }
        copy.Version = texture.Version;
        SetFilters(texture, size, copy.Id);
        texture.ReleasePixels();
    }

    /// <summary>Puts the mean of each square of texels at the front of the strip, which makes that many rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ShrinkStrip(int width, int rows, int shrink)
    {
        var bytes = MemoryMarshal.AsBytes(m_Strip.AsSpan());
        int next = 0;
        for (int top = 0; top < rows * shrink; top += shrink)
        for (int left = 0; left + shrink <= width; left += shrink)
        for (int channel = 0; channel < Texture.BytesPerPixel; channel++)
        {
            int sum = 0;
            for (int y = top; y < top + shrink; y++)
            for (int x = left; x < left + shrink; x++)
                sum += bytes[(y * width + x) * Texture.BytesPerPixel + channel];
            bytes[next++] = (byte)(sum / (shrink * shrink));
        }
    }

    private static void SetFilters(Texture texture, Int2 size, uint id)
    {
        int filter = texture.Smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        // Textures that the CPU keeps rewriting are drawn at their own size, and need no mipmaps.
        bool mipmaps = texture.Smooth && texture.Version == 0 && texture != Sprite.White.Texture;
        if (mipmaps)
        {
            int levels;
            Rlgl.GenTextureMipmaps(id, size.X, size.Y, Format, &levels);
            Rlgl.TextureParameters(id, MipmapBias, MipmapBiasPercent);
        }
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, mipmaps ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>Filtering straight alpha would give every sprite a dark fringe.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Premultiply(ReadOnlySpan<uint> from, Span<uint> to)
    {
        int i = 0;
        for (; i + Vector<uint>.Count <= from.Length; i += Vector<uint>.Count)
            Premultiply(new Vector<uint>(from[i..])).CopyTo(to[i..]);
        for (; i < from.Length; i++)
            to[i] = Premultiply(new Vector<uint>(from[i]))[0];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> Premultiply(Vector<uint> pixels)
    {
        var (redAndBlue, green) = (new Vector<uint>(0xff00ff), new Vector<uint>(0xff00));
        var alpha = pixels >>> 24;
        var scale = alpha + (alpha >>> 7);
        return alpha << 24
            | ((pixels & redAndBlue) * scale >>> 8 & redAndBlue)
            | ((pixels & green) * scale >>> 8 & green);
    }

    private sealed class Copy(ConcurrentQueue<uint> orphans)
    {
        public uint Id;
        public int Version = -1;

        // Only the window's thread may talk to the device.
        ~Copy() => orphans.Enqueue(Id);
    }
}
