using System.IO.Compression;

namespace Nerovia.Engine.Tests;

public sealed class FastGZipTests
{
    /// <summary>
    /// Files packed as the gzip stream packs them at its fastest, byte for byte: nothing, a little, text that packs well,
    /// noise that does not, and more than the first room and one window, into room that is short, exact or to spare.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(300, 16)]
    [InlineData(100_000, 1 << 20)]
    [InlineData(-100_000, 16)]
    [InlineData(-3_000_000, 1 << 16)]
    public void BytesArePackedAsTheGZipStreamPacksThem(int length, int room)
    {
        byte[] bytes = new byte[Math.Abs(length)];
        uint noise = 2463534242;
        for (int i = 0; i < bytes.Length; i++)
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            bytes[i] = length < 0 ? (byte)noise : (byte)"a record of the game, "[i % 22];
        }
        var expected = new MemoryStream();
        using (var gzip = new GZipStream(expected, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(bytes);

        // What stands before the start is left as it is.
        int start = Math.Min(room, 16);
        byte[] file = [.. Enumerable.Repeat((byte)7, room)];
        int end = FastGZip.Write(bytes, ref file, start);

        Assert.Equal(Enumerable.Repeat((byte)7, start), file[..start]);
        Assert.Equal(expected.ToArray(), file[start..end]);
        using var unpacked = new GZipStream(new MemoryStream(file[start..end]), CompressionMode.Decompress);
        var read = new MemoryStream();
        unpacked.CopyTo(read);
        Assert.Equal(bytes, read.ToArray());
    }

    [Fact]
    public void AFileWrittenAgainInItsOwnRoomMakesNoGarbage()
    {
        byte[] bytes = [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * i >> 7))];
        byte[] file = [];
        FastGZip.Write(bytes, ref file, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        FastGZip.Write(bytes, ref file, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
