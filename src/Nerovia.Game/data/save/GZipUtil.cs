using System.IO.Compression;

namespace Nerovia;

/// <summary>Gzip in memory, and a directory tree packed into one file.</summary>
public static class GZipUtil
{
    private const int ChunkSize = 4096;
    private const int MaxPackLength = 256 << 20;

    [Stored]
    public sealed class SerializeFileInfo
    {
        /// <summary>Relative to the packed directory, with "/" between its parts.</summary>
        public required string FileName;
        public byte[]? FileBuffer;
        public bool IsFile;
    }

    public static bool IsGZipHeader(ReadOnlySpan<byte> bytes) => bytes is [0x1f, 0x8b, ..];

    /// <summary>The bytes of hexadecimal text, which may have hyphens between them.</summary>
    public static byte[] ToByteArray(string hexString) => Convert.FromHexString(hexString.Replace("-", ""));

    public static byte[] Compress(ReadOnlySpan<byte> bytes)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest))
            gzip.Write(bytes);
        return packed.ToArray();
    }

    /// <exception cref="InvalidDataException">The stream is damaged, or unpacks to more than the limit.</exception>
    public static byte[] Decompress(byte[] bytes, int maxLength)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        var plain = new MemoryStream();
        Span<byte> chunk = stackalloc byte[ChunkSize];
        for (int read; (read = gzip.Read(chunk)) > 0; plain.Write(chunk[..read]))
            if (plain.Length + read > maxLength)
                throw new InvalidDataException($"The data unpacks to more than {maxLength} bytes.");
        return plain.ToArray();
    }

    /// <summary>Packs everything beneath a directory into one file.</summary>
    public static void Compress(string dirPath, string fileName) =>
        SafeFile.Write(fileName, Compress(RecordWriter.Write(Walk(dirPath, dirPath).ToList())));

    /// <summary>Unpacks such a file, passing over any entry that would land outside the directory.</summary>
    public static void DeCompress(string fileName, string dirPath)
    {
        var entries =
            RecordReader.Read<List<SerializeFileInfo>>(Decompress(File.ReadAllBytes(fileName), MaxPackLength))
            ?? throw new InvalidDataException($"{fileName} is not a packed directory.");
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dirPath)) + Path.DirectorySeparatorChar;
        foreach (var entry in entries)
        {
            string path = Path.GetFullPath(entry.FileName, root);
            if (!path.StartsWith(root, StringComparison.Ordinal))
                continue;
            if (entry.IsFile)
                SafeFile.Write(path, entry.FileBuffer);
            else
                Directory.CreateDirectory(path);
        }
    }

    private static IEnumerable<SerializeFileInfo> Walk(string root, string folder)
    {
        foreach (string child in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            yield return new() { FileName = NameOf(child) };
            foreach (var entry in Walk(root, child))
                yield return entry;
        }
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            yield return new()
            {
                FileName = NameOf(file),
                FileBuffer = File.ReadAllBytes(file),
                IsFile = true,
            };

        string NameOf(string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
    }
}
