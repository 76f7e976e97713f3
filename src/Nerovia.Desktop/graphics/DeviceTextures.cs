using System.Buffers;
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

    private readonly ConditionalWeakTable<Texture, Copy> m_Copies = [];
    private readonly ConcurrentQueue<uint> m_Orphans = new();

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

    public void FreeOrphans()
    {
        while (m_Orphans.TryDequeue(out uint id))
            Rlgl.UnloadTexture(id);
    }

    private static void Upload(Texture texture, Copy copy)
    {
        var straight = MemoryMarshal.Cast<byte, uint>(texture.Pixels);
        uint[] premultiplied = ArrayPool<uint>.Shared.Rent(straight.Length);
        Premultiply(straight, premultiplied);
        fixed (uint* pixels = premultiplied)
        {
            if (copy.Id == 0)
                copy.Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, Format, 1);
            else
                Rlgl.UpdateTexture(copy.Id, 0, 0, texture.Width, texture.Height, Format, pixels);
        }
        ArrayPool<uint>.Shared.Return(premultiplied);
        copy.Version = texture.Version;
        SetFilters(texture, copy.Id);
    }

    private static void SetFilters(Texture texture, uint id)
    {
        int filter = texture.Smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        // Textures that the CPU keeps rewriting are drawn at their own size, and need no mipmaps.
        bool mipmaps = texture.Smooth && texture.Version == 0;
        if (mipmaps)
        {
            int levels;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, Format, &levels);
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
        for (int i = 0; i < from.Length; i++)
        {
            uint pixel = from[i];
            uint alpha = pixel >> 24;
            uint scale = alpha + (alpha >> 7);
            uint redAndBlue = (pixel & 0xff00ff) * scale >> 8 & 0xff00ff;
            uint green = (pixel & 0xff00) * scale >> 8 & 0xff00;
            to[i] = alpha << 24 | redAndBlue | green;
        }
    }

    private sealed class Copy(ConcurrentQueue<uint> orphans)
    {
        public uint Id;
        public int Version = -1;

        // Only the window's thread may talk to the device.
        ~Copy() => orphans.Enqueue(Id);
    }
}
