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
        if (batch.BakedAs is { } known && Read(Path.Combine(directory, known), batch.Pictures) is { } kept)
            return kept;
        var (contents, path) = Compose(batch);
        return Read(path, batch.Pictures) ?? Bake(batch.Pictures, contents, path);
    }

    /// <summary>Bakes the batch unless it has a file.</summary>
    public void Prepare(Batch batch)
    {
        if (batch.BakedAs is { } known && File.Exists(Path.Combine(directory, known)))
            return;
        var (contents, path) = Compose(batch);
        if (!File.Exists(path))
            Bake(batch.Pictures, contents, path);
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

    private byte[][] Bake(List<Picture> pictures, List<List<Placement>> contents, string path)
    {
        var painted = new byte[]?[pictures.Count];
        using (var painter = new Painter())
            Parallel.For(0, pictures.Count, i => painted[i] = Paint(painter, pictures[i], contents[i]));
        byte[][] texels = [.. pictures.Select((picture, i) => painted[i] ?? new byte[picture.ByteCount])];
        // A blank must not be stored, or its fault would never be reported again.
        if (!painted.Contains(null))
            Write(path, texels);
        return texels;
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

    private static byte[][]? Read(string path, List<Picture> pictures)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            using var stream = new GZipStream(file, CompressionMode.Decompress);
            var texels = new byte[pictures.Count][];
            for (int i = 0; i < texels.Length; i++)
                stream.ReadExactly(texels[i] = GC.AllocateUninitializedArray<byte>(pictures[i].ByteCount));
            // Reading past the end is what makes the stream verify its checksum.
            return stream.ReadByte() < 0 ? texels : null;
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes beside the file and then renames, so that other processes see all of it or nothing.</summary>
    private void Write(string path, byte[][] texels)
    {
        try
        {
            Directory.CreateDirectory(directory);
            string temporary = $"{path}.{Path.GetRandomFileName()}";
            using (var stream = new GZipStream(File.Create(temporary), CompressionLevel.Fastest))
                foreach (byte[] picture in texels)
                    stream.Write(picture);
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
