using System.Buffers;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Nerovia.Engine;

/// <summary>
/// Baked batches on disk, one file each, named by a hash of all that went into them. Losing a file only costs time, so
/// whatever goes wrong here ends in baking again.
/// </summary>
internal sealed class BakeCache(string directory)
{
    /// <summary>Raise it when the same SVG would give other texels.</summary>
    private const string Format = "1";
    private const int HashLength = 16;

    /// <summary>Where the name of each batch that is composed is noted for the next start; none if null.</summary>
    public ArtLayout? Layout { get; set; }

    /// <summary>
    /// The texels of each picture of the batch: from its file if that is sound, else painted and stored. A batch whose
    /// name is known is read without composing it.
    /// </summary>
    public byte[][] Get(Batch batch)
    {
        var texels = new Dictionary<Picture, byte[]>(ReferenceEqualityComparer.Instance);
        foreach (var picture in batch.Pictures)
            texels[picture] = GC.AllocateUninitializedArray<byte>(picture.ByteCount);
        Fill(batch, new Arrays(texels));
        return [.. batch.Pictures.Select(picture => texels[picture])];
    }

    /// <summary>
    /// Writes the texels of each picture of the batch, as <see cref="Get"/> finds them, row by row into the place that
    /// <paramref name="target"/> gives, with no copy of the batch between: a file is read straight into it. A file that
    /// proves damaged on the way is baked again, and every row written anew, so what it left there is never kept.
    /// </summary>
    public void Fill(Batch batch, ITexelTarget target)
    {
        if (batch.BakedAs is { } known && Read(Path.Combine(directory, known), batch.Pictures, target))
            return;
        var (contents, path) = Compose(batch);
        if (Read(path, batch.Pictures, target))
            return;
        var texels = Bake(batch.Pictures, contents, path);
        try
        {
            for (int i = 0; i < texels.Length; i++)
            {
                var picture = batch.Pictures[i];
                int rowBytes = picture.Texels.X * Texture.BytesPerPixel;
                for (int y = 0; y < picture.Texels.Y; y++)
                    texels[i].AsSpan(y * rowBytes, rowBytes).CopyTo(target.Row(picture, y));
                target.Done(picture);
            }
        }
        finally
        {
            GiveBack(texels);
        }
    }

    /// <summary>Bakes the batch unless it has a file.</summary>
    public void Prepare(Batch batch)
    {
        if (batch.BakedAs is { } known && File.Exists(Path.Combine(directory, known)))
            return;
        var (contents, path) = Compose(batch);
        if (!File.Exists(path))
            GiveBack(Bake(batch.Pictures, contents, path));
    }

    /// <summary>Learns the name of the batch's file, which composes it, unless it is known.</summary>
    public void Name(Batch batch)
    {
        if (batch.BakedAs is null)
            Compose(batch);
    }

    /// <summary>Whether a file of that name may hold the batch: its atlas, its source and a hash.</summary>
    public static bool IsNameOf(Batch batch, string name) =>
        name.Length == NameOf(batch, "").Length + HashLength
        && name.StartsWith(NameOf(batch, ""), StringComparison.Ordinal)
        && name[^HashLength..].All(char.IsAsciiHexDigitLower);

    private static string NameOf(Batch batch, string hash) =>
        $"{batch.Atlas}.{batch.Source}.{hash}".Replace('/', '_').Replace('\\', '_');

    private (List<List<Placement>> Contents, string Path) Compose(Batch batch)
    {
        var contents = batch.Pictures.ConvertAll(picture => picture.Compose());
        string name = NameOf(batch, Hash(batch.Pictures, contents));
        if (batch.BakedAs != name)
        {
            batch.BakedAs = name;
            Layout?.Note(batch);
        }
        return (contents, Path.Combine(directory, name));
    }

    /// <summary>
    /// Paints the pictures and stores them unless one failed, which is left blank. Each picture's texels are at the start
    /// of an array borrowed from the shared pool, which <see cref="GiveBack"/> returns.
    /// </summary>
    private byte[][] Bake(List<Picture> pictures, List<List<Placement>> contents, string path)
    {
        var painted = new byte[]?[pictures.Count];
        using (var painter = new Painter())
            Parallel.For(0, pictures.Count, i => painted[i] = Paint(painter, pictures[i], contents[i]));
        byte[][] texels = [.. pictures.Select((picture, i) => painted[i] ?? Blank(picture.ByteCount))];
        // A blank must not be stored, or its fault would never be reported again.
        if (!painted.Contains(null))
            Write(path, pictures, texels);
        return texels;
    }

    private static byte[] Blank(int bytes)
    {
        byte[] blank = ArrayPool<byte>.Shared.Rent(bytes);
        blank.AsSpan(0, bytes).Clear();
        return blank;
    }

    private static void GiveBack(byte[][] texels)
    {
        foreach (byte[] picture in texels)
            ArrayPool<byte>.Shared.Return(picture);
    }

    private static byte[]? Paint(Painter painter, Picture picture, List<Placement> contents)
    {
        try
        {
            return painter.Paint(picture, contents);
        }
        catch (Exception error)
        {
            ContentFaults.Report(picture.Location, $"'{picture.Name}' cannot be drawn: {error.Message}");
            return null;
        }
    }

    private static string Hash(List<Picture> pictures, List<List<Placement>> contents)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var pieces = new Dictionary<string, int>();
        hash.AppendData(Encoding.UTF8.GetBytes(Format));
        foreach (var (picture, placements) in pictures.Zip(contents))
        {
            hash.AppendData(MemoryMarshal.AsBytes([picture.Size.X, picture.Size.Y, picture.Density, placements.Count]));
            foreach (var (svg, transform, alpha) in placements)
            {
                if (pieces.TryAdd(svg, pieces.Count))
                    hash.AppendData(MemoryMarshal.AsBytes(svg.AsSpan()));
                hash.AppendData(MemoryMarshal.AsBytes([transform]));
                hash.AppendData(MemoryMarshal.AsBytes([alpha, pieces[svg]]));
            }
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash())[..HashLength];
    }

    private static bool Read(string path, List<Picture> pictures, ITexelTarget target)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            using var stream = new GZipStream(file, CompressionMode.Decompress);
            foreach (var picture in pictures)
                for (int y = 0; y < picture.Texels.Y; y++)
                    stream.ReadExactly(target.Row(picture, y));
            // Reading past the end is what makes the stream verify its checksum.
            if (stream.ReadByte() >= 0)
                return false;
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (var picture in pictures)
            target.Done(picture);
        return true;
    }

    /// <summary>Each picture's texels in an array of its own.</summary>
    private sealed class Arrays(Dictionary<Picture, byte[]> texels) : ITexelTarget
    {
        public Span<byte> Row(Picture picture, int y)
        {
            int rowBytes = picture.Texels.X * Texture.BytesPerPixel;
            return texels[picture].AsSpan(y * rowBytes, rowBytes);
        }

        public void Done(Picture picture) { }
    }

    /// <summary>Writes beside the file and then renames, so that other processes see all of it or nothing.</summary>
    private void Write(string path, List<Picture> pictures, byte[][] texels)
    {
        try
        {
            Directory.CreateDirectory(directory);
            string temporary = $"{path}.{Path.GetRandomFileName()}";
            using (var stream = new GZipStream(File.Create(temporary), CompressionLevel.Fastest))
                for (int i = 0; i < texels.Length; i++)
                    stream.Write(texels[i], 0, pictures[i].ByteCount);
            File.Move(temporary, path, overwrite: true);

            foreach (string older in Directory.GetFiles(directory, Path.GetFileName(path)[..^HashLength] + "*"))
                if (older.Length == path.Length && older != path)
                    File.Delete(older);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The art cache cannot be written: {error.Message}");
        }
    }
}

/// <summary>Where the texels of a batch's pictures go, one row at a time, the top row first.</summary>
internal interface ITexelTarget
{
    /// <summary>The place of the picture's row <paramref name="y"/>: its width in texels, four bytes each.</summary>
    Span<byte> Row(Picture picture, int y);

    /// <summary>Every row of the picture has been written and is sound.</summary>
    void Done(Picture picture);
}
