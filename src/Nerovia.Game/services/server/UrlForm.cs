using System.Buffers;
using System.Net;
using System.Text;

namespace Nerovia;

/// <summary>
/// A URL-encoded form, written into a buffer that it keeps, byte for byte as the runtime's own form content writes one:
/// letters, digits and "-._~" as they are, a space as "+", every other byte of a field's UTF-8 as "%" and two capital
/// hex digits, a name and its value joined by "=" and the fields by "&amp;". A form that is written again and again, as
/// a score's, then makes only the copy that its request takes.
/// </summary>
public sealed class UrlForm
{
    private const string MediaType = "application/x-www-form-urlencoded";

    private static ReadOnlySpan<byte> Hex => "0123456789ABCDEF"u8;

    private byte[] m_Bytes = new byte[256];
    private int m_Length;

    /// <summary>The form as it goes on the wire.</summary>
    public ReadOnlySpan<byte> Written => m_Bytes.AsSpan(0, m_Length);

    public UrlForm Clear()
    {
        m_Length = 0;
        return this;
    }

    /// <summary>A field; a value that is null goes as an empty one.</summary>
    public UrlForm Add(string name, string? value)
    {
        StartField(name);
        Escape(value ?? "");
        return this;
    }

    /// <summary>A field whose value is text in UTF-8 already, as a serializer writes it.</summary>
    public UrlForm Add(string name, ReadOnlySpan<byte> utf8)
    {
        StartField(name);
        Escape(utf8);
        return this;
    }

    /// <summary>
    /// A copy for one request, which holds it for as long as it is under way: in room borrowed from the shared pool and
    /// given back as the request lets go of it, as a score goes at each win and the honour's in mid-battle.
    /// </summary>
    public HttpContent ToContent()
    {
        var content = new Copy(Written);
        // Kept as its text, which goes on the wire as it is: a parsed value would be made for each request and never read.
        content.Headers.TryAddWithoutValidation("Content-Type", MediaType);
        return content;
    }

    /// <summary>
    /// A copy for the local server, which reads a form from its bytes alone and never its type, written over what the
    /// room held: the header's table was the largest part of a request that the honour's scores make in mid-battle, and
    /// a copy made for each the next.
    /// </summary>
    internal KeptCopy CopyInto(KeptCopy room) => room.Holding(Written);

    /// <summary>A copy that is written over for each request that it goes with, and kept for the next.</summary>
    internal sealed class KeptCopy : Held
    {
        private byte[] m_Bytes = [];
        private int m_Length;

        protected override ReadOnlyMemory<byte> Bytes => m_Bytes.AsMemory(0, m_Length);

        public KeptCopy Holding(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > m_Bytes.Length)
                m_Bytes = new byte[bytes.Length];
            bytes.CopyTo(m_Bytes);
            m_Length = bytes.Length;
            return this;
        }
    }

    private sealed class Copy : Held
    {
        private byte[]? m_Bytes;
        private readonly int m_Length;

        public Copy(ReadOnlySpan<byte> bytes)
        {
            m_Bytes = ArrayPool<byte>.Shared.Rent(bytes.Length);
            m_Length = bytes.Length;
            bytes.CopyTo(m_Bytes);
        }

        protected override ReadOnlyMemory<byte> Bytes =>
            (m_Bytes ?? throw new ObjectDisposedException(nameof(UrlForm))).AsMemory(0, m_Length);

        protected override void Dispose(bool disposing)
        {
            if (disposing && Interlocked.Exchange(ref m_Bytes, null) is { } bytes)
                ArrayPool<byte>.Shared.Return(bytes);
            base.Dispose(disposing);
        }
    }

    /// <summary>Contents that are bytes in memory, written out as they are.</summary>
    internal abstract class Held : HttpContent
    {
        protected abstract ReadOnlyMemory<byte> Bytes { get; }

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancel) =>
            stream.Write(Bytes.Span);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override Task SerializeToStreamAsync(
            Stream stream,
            TransportContext? context,
            CancellationToken cancel
        ) => stream.WriteAsync(Bytes, cancel).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = Bytes.Length;
            return true;
        }
    }

    private void StartField(string name)
    {
        if (m_Length > 0)
            Put((byte)'&');
        Escape(name);
        Put((byte)'=');
    }

    private void Escape(string text)
    {
        Span<byte> character = stackalloc byte[4];
        // A lone surrogate goes as the replacement character, as the runtime's escaping sends it.
        foreach (var rune in text.EnumerateRunes())
            Escape(character[..rune.EncodeToUtf8(character)]);
    }

    private void Escape(ReadOnlySpan<byte> utf8)
    {
        foreach (byte b in utf8)
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
                Put(b);
            else if (b == (byte)' ')
                Put((byte)'+');
            else
            {
                Put((byte)'%');
                Put(Hex[b >> 4]);
                Put(Hex[b & 0xF]);
            }
        }
    }

    private void Put(byte b)
    {
        if (m_Length == m_Bytes.Length)
            Array.Resize(ref m_Bytes, 2 * m_Bytes.Length);
        m_Bytes[m_Length++] = b;
    }
}
