using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Nerovia.Engine;

/// <summary>
/// Baked batches on disk, one file each, named by a hash of all that went into them. Losing a file only costs time, so
/// whatever goes wrong here ends in baking again.
/// </summary>
/// <remarks>
/// A file holds the batch's rows, picture after picture, in bands of whole rows that are each compressed apart, so that
/// the bands of a large picture are read on several cores at once: first the number of bands and each band's length,
/// then the bands. Where the bands begin follows from the pictures' sizes alone.
/// </remarks>
internal sealed class BakeCache(string directory)
{
    /// <summary>Raise it when the same SVG would give other texels, or the file is laid out anew.</summary>
    private const string Format = "2";
    private const int HashLength = 16;

    /// <summary>A band ends with the first row that brings it to this many bytes of texels, or with the batch.</summary>
    private const int BandBytes = 1 << 20;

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
        for (int i = 0; i < texels.Length; i++)
        {
            var picture = batch.Pictures[i];
            int rowBytes = picture.Texels.X * Texture.BytesPerPixel;
            for (int y = 0; y < picture.Texels.Y; y++)
                texels[i].AsSpan(y * rowBytes, rowBytes).CopyTo(target.Row(picture, y));
            target.Done(picture);
        }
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
            Write(path, pictures, texels);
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

    private static bool Read(string path, List<Picture> pictures, ITexelTarget target)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var bands = BandsOf(pictures);
            long[] starts = new long[bands.Count + 1];
            Span<byte> header = stackalloc byte[sizeof(int)];
            if (RandomAccess.Read(file, header, 0) < header.Length)
                return false;
            if (BinaryPrimitives.ReadInt32LittleEndian(header) != bands.Count)
                return false;
            byte[] lengths = new byte[bands.Count * sizeof(int)];
            if (RandomAccess.Read(file, lengths, header.Length) < lengths.Length)
                return false;
            starts[0] = header.Length + lengths.Length;
            for (int band = 0; band < bands.Count; band++)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(lengths.AsSpan(band * sizeof(int)));
                if (length <= 0)
                    return false;
                starts[band + 1] = starts[band] + length;
            }
            if (starts[^1] != RandomAccess.GetLength(file))
                return false;
            bool sound = true;
            if (bands.Count == 1)
                sound = ReadBand(file, starts[0], starts[1], bands[0], pictures, target);
            else
                Parallel.For(
                    0,
                    bands.Count,
                    // On half the cores, leaving the others to the frames.
                    new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                    (band, loop) =>
                    {
                        if (!ReadBand(file, starts[band], starts[band + 1], bands[band], pictures, target))
                        {
                            sound = false;
                            loop.Stop();
                        }
                    }
                );
            if (!sound)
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

    /// <summary>Reads one band into its rows; false if it is not all there, or not only that.</summary>
    private static bool ReadBand(
        Microsoft.Win32.SafeHandles.SafeFileHandle file,
        long start,
        long end,
        Band band,
        List<Picture> pictures,
        ITexelTarget target
    )
    {
        int length = (int)(end - start);
        byte[] packed = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (RandomAccess.Read(file, packed.AsSpan(0, length), start) < length)
                return false;
            using var stream = new GZipStream(new MemoryStream(packed, 0, length), CompressionMode.Decompress);
            foreach (var (picture, y) in band.Rows(pictures))
                stream.ReadExactly(target.Row(pictures[picture], y));
            // Reading past the end is what makes the stream verify its checksum.
            return stream.ReadByte() < 0;
        }
        catch (Exception error) when (error is IOException or InvalidDataException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
        }
    }

    /// <summary>The rows from the first row of one picture to, but not including, a row of the same or a later one.</summary>
    private readonly record struct Band(int FirstPicture, int FirstRow, int EndPicture, int EndRow)
    {
        public IEnumerable<(int Picture, int Row)> Rows(List<Picture> pictures)
        {
            for (int index = FirstPicture, y = FirstRow; index < EndPicture || (index == EndPicture && y < EndRow); )
            {
                if (y >= pictures[index].Texels.Y)
                {
                    (index, y) = (index + 1, 0);
                    continue;
                }
                yield return (index, y++);
            }
        }
    }

    private static List<Band> BandsOf(List<Picture> pictures)
    {
        List<Band> bands = [];
        (int picture, int row) first = (0, 0);
        long bytes = 0;
        for (int index = 0; index < pictures.Count; index++)
        {
            var (width, height) = pictures[index].Texels;
            for (int y = 0; y < height; y++)
            {
                bytes += width * Texture.BytesPerPixel;
                if (bytes < BandBytes)
                    continue;
                bands.Add(new Band(first.picture, first.row, index, y + 1));
                (first, bytes) = ((index, y + 1), 0);
            }
        }
        if (bytes > 0 || bands.Count == 0)
            bands.Add(new Band(first.picture, first.row, pictures.Count - 1, int.MaxValue));
        return bands;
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
            var bands = BandsOf(pictures);
            Directory.CreateDirectory(directory);
            string temporary = $"{path}.{Path.GetRandomFileName()}";
            using (var file = File.Create(temporary))
            {
                // The lengths are written once the bands are, into the room left for them.
                var lengths = new byte[sizeof(int) * (1 + bands.Count)];
                BinaryPrimitives.WriteInt32LittleEndian(lengths, bands.Count);
                file.Write(lengths);
                for (int band = 0; band < bands.Count; band++)
                {
                    long start = file.Position;
                    using (var stream = new GZipStream(file, CompressionLevel.Fastest, leaveOpen: true))
                        foreach (var (picture, y) in bands[band].Rows(pictures))
                        {
                            int rowBytes = pictures[picture].Texels.X * Texture.BytesPerPixel;
                            stream.Write(texels[picture].AsSpan(y * rowBytes, rowBytes));
                        }
                    BinaryPrimitives.WriteInt32LittleEndian(
                        lengths.AsSpan(sizeof(int) * (1 + band)),
                        (int)(file.Position - start)
                    );
                }
                file.Position = 0;
                file.Write(lengths);
            }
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
