using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// Pixels on the CPU: four bytes each (red, green, blue, straight alpha), the top row first. The top row is at v = 1.
/// </summary>
public sealed class Texture
{
    public const int BytesPerPixel = 4;

    /// <summary>The pixels that have been asked to be painted ahead and that nobody has waited for yet.</summary>
    private static readonly RuntimeLocal<List<Lazy<byte[]>>> s_Ahead = new(() => []);

    /// <summary>
    /// The textures asked to be painted ahead before the first frame was drawn, which then has the cores to itself:
    /// <see cref="TakeNotedAhead"/> has them painted once it is.
    /// </summary>
    private static readonly RuntimeLocal<List<Texture>> s_Noted = new(() => []);

    private readonly Action<byte[]>? m_Paint;
    private Lazy<byte[]> m_Pixels;
    private bool m_WasReleased;
    private int m_PaintingAhead;
    private int m_Noted;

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

    /// <summary>Whether a frame that draws it now takes its pixels, or the device's copy, without waiting for a painting.</summary>
    public bool IsPainted => m_Paint is null || m_WasReleased || m_Pixels.IsValueCreated;

    public void MarkChanged() => Version++;

    /// <summary>Says that the device has its copy. Pixels that can be painted again need not be held twice.</summary>
    public void ReleasePixels()
    {
        if (m_Paint is not null && Version == 0)
            (m_Pixels, m_WasReleased) = (new(MakePixels), true);
    }

    /// <summary>
    /// Has another core paint the pixels, so that the frame which first draws the texture need not stop for them; a read
    /// meanwhile waits for that painting. Nothing happens when they are there, on their way or with the device already.
    /// Before the first frame is drawn the texture is only noted, for <see cref="TakeNotedAhead"/>; a runtime whose
    /// frames are never drawn has no use for the pixels.
    /// </summary>
    public void PaintAhead()
    {
        if (m_Paint is null || m_WasReleased || m_Pixels.IsValueCreated)
            return;
        if (!Frame.IsDrawn)
        {
            Note();
            return;
        }
        if (Interlocked.Exchange(ref m_PaintingAhead, 1) != 0)
            return;
        var ahead = s_Ahead.Value;
        lock (ahead)
            ahead.Add(m_Pixels);
        ThreadPool.UnsafeQueueUserWorkItem(static work => work.Paint(), new Ahead(ahead, m_Pixels), preferLocal: false);
    }

    /// <summary>
    /// Paints the pixels on the calling thread unless they are there or on their way, as a start does on a thread of its
    /// own for what its first frame will draw: a read meanwhile waits for it, and <see cref="PaintAhead()"/> leaves it be.
    /// </summary>
    internal void PaintHere()
    {
        if (m_Paint is null || m_WasReleased || m_Pixels.IsValueCreated)
            return;
        if (Interlocked.Exchange(ref m_PaintingAhead, 1) == 0)
            Paint(m_Pixels);
    }

    private void Note()
    {
        if (Interlocked.Exchange(ref m_Noted, 1) != 0)
            return;
        var noted = s_Noted.Value;
        lock (noted)
            noted.Add(this);
    }

    /// <summary>
    /// Takes what was asked to be painted ahead before the first frame, once it has been drawn: the screens made at
    /// start, which are shown later, behind a curtain that would otherwise stop to paint them. They count as painted
    /// ahead from now on, so that a curtain waits for them, and the painting returned paints them with the parallelism
    /// that it is given, on the thread that runs it, leaving the shared threads to what is asked for later. What the
    /// first frame drew has its pixels already.
    /// </summary>
    /// <param name="worth">Which of them to take; the others are left for whoever asks for them again.</param>
    internal static Action<ParallelOptions> TakeNotedAhead(Func<Texture, bool>? worth = null)
    {
        if (!Frame.IsDrawn)
            return _ => { };
        var noted = s_Noted.Value;
        Texture[] due;
        lock (noted)
        {
            due = [.. noted];
            noted.Clear();
        }
        var ahead = s_Ahead.Value;
        List<Ahead> taken = [];
        foreach (var texture in due)
            if (
                (worth?.Invoke(texture) ?? true)
                && texture is { m_Paint: not null, m_WasReleased: false }
                && !texture.m_Pixels.IsValueCreated
                && Interlocked.Exchange(ref texture.m_PaintingAhead, 1) == 0
            )
                taken.Add(new Ahead(ahead, texture.m_Pixels));
        lock (ahead)
            ahead.AddRange(taken.Select(work => work.Pixels));
        return options => Parallel.ForEach(taken, options, work => work.Paint());
    }

    /// <summary>A painting ahead, which leaves the runtime's list once done, so that the list holds no pixels for long.</summary>
    private sealed record Ahead(List<Lazy<byte[]>> List, Lazy<byte[]> Pixels)
    {
        public void Paint()
        {
            Texture.Paint(Pixels);
            lock (List)
                List.Remove(Pixels);
        }
    }

    /// <summary>
    /// Waits until every texture that was asked to be painted ahead has its pixels, helping with those that no core has
    /// taken up yet. A screen that covers what is being made ready calls it before it uncovers it, so that the first
    /// frame to show the new things does not stop to paint them.
    /// </summary>
    public static void FinishPaintingAhead()
    {
        var ahead = s_Ahead.Value;
        Lazy<byte[]>[] due;
        lock (ahead)
        {
            due = [.. ahead];
            ahead.Clear();
        }
        if (due.Length > 0)
            Parallel.ForEach(due, Paint);
    }

    /// <summary>
    /// Whether every texture that was asked to be painted ahead has its pixels: a screen that waits over frames, as
    /// <see cref="HostInfo.WaitsForArtOverFrames"/> lets it, asks each frame instead of calling
    /// <see cref="FinishPaintingAhead"/>.
    /// </summary>
    public static bool IsDonePaintingAhead
    {
        get
        {
            var ahead = s_Ahead.Value;
            lock (ahead)
                return ahead.Count == 0;
        }
    }

    /// <summary>A painting that fails fails again, with its error, for the frame that reads it: the same as without this.</summary>
    private static void Paint(Lazy<byte[]> pixels)
    {
        try
        {
            _ = pixels.Value;
        }
        catch (Exception)
        {
            // Left for the read.
        }
    }

    /// <summary>The textures of a sprite that is about to be shown; see <see cref="PaintAhead()"/>.</summary>
    public static void PaintAhead(Sprite? sprite) => sprite?.Texture.PaintAhead();

    /// <inheritdoc cref="PaintAhead(Sprite?)"/>
    public static void PaintAhead(Flipbook? flipbook)
    {
        if (flipbook is null)
            return;
        Texture? last = null;
        foreach (var frame in flipbook.Frames)
            if (frame.Texture != last)
                (last = frame.Texture).PaintAhead();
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
