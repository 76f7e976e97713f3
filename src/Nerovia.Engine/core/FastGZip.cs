using System.Runtime.InteropServices;

namespace Nerovia.Engine;

/// <summary>
/// Packs bytes as gzip byte for byte as <see cref="System.IO.Compression.GZipStream"/> does at its fastest level: with
/// the runtime's own zlib, the same settings and the same calls, but into a buffer that the caller keeps and with no
/// stream, compressor or handle made for each file, as the game saves in mid-battle.
/// </summary>
public static unsafe class FastGZip
{
    /// <summary>The runtime's own zlib, which its gzip stream calls.</summary>
    private const string Zlib = "System.IO.Compression.Native";

    // The gzip stream's settings at its fastest: zlib's level 1, deflate with a 32 KB window and the gzip wrapper (15 + 16),
    // memory level 8 and the default strategy.
    private const int Fastest = 1;
    private const int Deflated = 8;
    private const int GZipWindowBits = 31;
    private const int MemoryLevel = 8;
    private const int DefaultStrategy = 0;

    private const int NoFlush = 0;
    private const int Finish = 4;
    private const int Ok = 0;
    private const int StreamEnd = 1;

    /// <summary>What zlib reports when a call could make no progress, which the gzip stream takes as no failure.</summary>
    private const int NoProgress = -5;

    /// <summary>
    /// How much the gzip stream has zlib write at each call, from its own buffer: zlib's blocks fall where the calls
    /// leave them, so each call is given exactly as much room.
    /// </summary>
    private const int Chunk = 8192;

    /// <summary>The runtime's side of zlib's stream, whose state lives in memory of its own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ZStream
    {
        public byte* NextIn;
        public byte* NextOut;
        public byte* Message;
        public void* State;
        public uint AvailableIn;
        public uint AvailableOut;
    }

    /// <summary>
    /// Writes the gzip of <paramref name="bytes"/> into <paramref name="file"/> from <paramref name="start"/> on, and
    /// returns where it ends. The file is made larger only when it has less room left than a call of zlib takes.
    /// </summary>
    /// <exception cref="IOException">zlib refused, which only a lack of memory makes it do.</exception>
    public static int Write(ReadOnlySpan<byte> bytes, ref byte[] file, int start)
    {
        // The gzip stream writes nothing at all for nothing.
        if (bytes.IsEmpty)
            return start;
        var stream = default(ZStream);
        Check(DeflateInit(&stream, Fastest, Deflated, GZipWindowBits, MemoryLevel, DefaultStrategy));
        try
        {
            fixed (byte* input = bytes)
            {
                stream.NextIn = input;
                stream.AvailableIn = (uint)bytes.Length;
                // As the gzip stream: all the bytes in without flushing, and then the end, for zlib's blocks to fall
                // where they fall there.
                int end = start;
                while (stream.AvailableIn > 0)
                    Pack(&stream, ref file, ref end, NoFlush);
                while (Pack(&stream, ref file, ref end, Finish) != StreamEnd) { }
                return end;
            }
        }
        finally
        {
            // What it reports is of no use: the bytes are all out, or the failure is being thrown.
            _ = DeflateEnd(&stream);
        }
    }

    /// <summary>One call of zlib, into the room after <paramref name="end"/>, which is made larger when it is short.</summary>
    private static int Pack(ZStream* stream, ref byte[] file, ref int end, int flush)
    {
        if (file.Length - end < Chunk)
            Array.Resize(ref file, Math.Max(2 * file.Length, end + Chunk));
        int result;
        fixed (byte* output = file)
        {
            stream->NextOut = output + end;
            stream->AvailableOut = Chunk;
            result = Deflate(stream, flush);
            end += Chunk - (int)stream->AvailableOut;
            // The file may be moved once it is let go of.
            stream->NextOut = null;
            stream->AvailableOut = 0;
        }
        if (result != NoProgress)
            Check(result);
        return result;
    }

    private static void Check(int result)
    {
        if (result is not (Ok or StreamEnd))
            throw new IOException($"zlib failed with {result}.");
    }

    [DllImport(Zlib, EntryPoint = "CompressionNative_DeflateInit2_")]
    private static extern int DeflateInit(
        ZStream* stream,
        int level,
        int method,
        int windowBits,
        int memoryLevel,
        int strategy
    );

    [DllImport(Zlib, EntryPoint = "CompressionNative_Deflate")]
    private static extern int Deflate(ZStream* stream, int flush);

    [DllImport(Zlib, EntryPoint = "CompressionNative_DeflateEnd")]
    private static extern int DeflateEnd(ZStream* stream);
}
