using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Nerovia.Engine;

/// <summary>
/// The art's layout on disk: every batch with its pictures' measures and places, and the names of the baked files that
/// are known. A file holds the layout of one set of sources, named by their hash, so a changed source is never read
/// from an older layout. Like the baked batches, losing one only costs time.
/// </summary>
internal sealed class ArtLayout
{
    /// <summary>Raise it when the same sources would be laid out otherwise.</summary>
    private const string Format = "layout 1";
    private const string Folder = "layout";
    private const string Extension = ".layout";
    private const string NamesExtension = ".names";

    /// <summary>Layouts of other sources that are kept, as tests and tools lay their own content over the game's.</summary>
    private const int Kept = 4;

    /// <summary>Far beyond any content, so that a damaged count fails at once.</summary>
    private const int MaxCount = 1 << 20;

    private readonly string m_Path;

    public ArtLayout(string cacheFolder, IEnumerable<string> sources)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // What lays out the art is part of what it is laid out from.
        string[] program = [Format, typeof(ArtLayout).Assembly.ManifestModule.ModuleVersionId.ToString()];
        foreach (string source in program.Concat(sources))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(source);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        m_Path = Path.Combine(cacheFolder, Folder, Convert.ToHexStringLower(hash.GetCurrentHash())[..32]);
    }

    /// <summary>Where the names of batches composed since the layout was written are added, a line each.</summary>
    public string NamesFile => m_Path + NamesExtension;

    /// <summary>The batches and atlases as they were written; null if there is no sound file.</summary>
    public Stored? Read(Func<string, List<Placement>> compose)
    {
        try
        {
            if (!File.Exists(m_Path + Extension))
                return null;
            // The whole file is unpacked first: reading the numbers one by one from the packed stream is slow, and the
            // stream verifies its checksum only at its end, before anything is believed.
            var unpacked = new MemoryStream();
            using (
                var file = File.Open(
                    m_Path + Extension,
                    FileMode.Open,
                    FileAccess.Read,
                    FileShare.Read | FileShare.Delete
                )
            )
            using (var packed = new GZipStream(file, CompressionMode.Decompress))
                packed.CopyTo(unpacked);
            unpacked.Position = 0;
            using var reader = new BinaryReader(unpacked);
            var stored = ReadLayout(reader, compose);
            if (unpacked.Position != unpacked.Length)
                return null;
            ReadNames(stored.Batches);
            return stored;
        }
        catch (Exception error)
            when (error
                    is IOException
                        or InvalidDataException
                        or UnauthorizedAccessException
                        or FormatException
                        or ArgumentException
                        or OverflowException
            )
        {
            return null;
        }
    }

    /// <summary>
    /// Writes beside the file and then renames, so that other processes see all of it or nothing. The art may be in use
    /// meanwhile: a name noted before the file is in place is noted again after.
    /// </summary>
    public void Write(
        List<Batch> batches,
        IEnumerable<(Atlas Atlas, Int2 Size, IReadOnlyDictionary<Picture, Int2> Corners)> atlases
    )
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
            string temporary = $"{m_Path}.{Path.GetRandomFileName()}";
            using (var writer = new BinaryWriter(new GZipStream(File.Create(temporary), CompressionLevel.Fastest)))
                WriteLayout(writer, batches, [.. atlases]);
            lock (this)
            {
                File.Delete(NamesFile);
                File.Move(temporary, m_Path + Extension, overwrite: true);
                foreach (var batch in batches.Where(batch => batch.BakedAs is not null))
                    Note(batch);
            }
            ForgetOthers();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The art's layout cannot be written: {error.Message}");
        }
    }

    /// <summary>Adds the name under which a batch was baked. A line cut short by a crash is passed over when read.</summary>
    public void Note(Batch batch)
    {
        try
        {
            lock (this)
                File.AppendAllText(NamesFile, $"{batch.Index} {batch.BakedAs}\n");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException) { }
    }

    private static Stored ReadLayout(BinaryReader reader, Func<string, List<Placement>> compose)
    {
        if (reader.ReadString() != Format)
            throw new InvalidDataException("another format");
        string[] texts = new string[Count(reader)];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = reader.ReadString();
        string Text() =>
            reader.ReadInt32() is >= 0 and var at && at < texts.Length
                ? texts[at]
                : throw new InvalidDataException("a text out of range");
        Vector2 Pair() => new(reader.ReadSingle(), reader.ReadSingle());

        var batches = new List<Batch>(Count(reader));
        var corners = new Dictionary<Picture, Int2>(ReferenceEqualityComparer.Instance);
        for (int b = batches.Capacity; b > 0; b--)
        {
            var batch = new Batch(Text(), Text(), new List<Picture>(Count(reader)))
            {
                OnDemand = reader.ReadBoolean(),
                Index = batches.Count,
            };
            for (int p = batch.Pictures.Capacity; p > 0; p--)
            {
                string name = Text();
                var location = new ContentLocation(Text(), reader.ReadInt32());
                var (size, density) = (Pair(), reader.ReadSingle());
                var (pivot, border, ppu) = (
                    Pair(),
                    new Vector4(Pair(), reader.ReadSingle(), reader.ReadSingle()),
                    reader.ReadSingle()
                );
                Dictionary<string, Vector2>? joints = null;
                if (reader.ReadBoolean())
                {
                    int count = Count(reader);
                    joints = new Dictionary<string, Vector2>(count);
                    for (int j = 0; j < count; j++)
                        joints[Text()] = Pair();
                }
                var picture = new Picture(name, location, size, density, () => compose(name))
                {
                    Pivot = pivot,
                    Border = border,
                    PixelsPerUnit = ppu,
                    FindJoint = joints is null ? null : joint => joints.TryGetValue(joint, out var at) ? at : null,
                    Joints = joints is null ? null : () => joints,
                };
                corners[picture] = new Int2(reader.ReadInt32(), reader.ReadInt32());
                batch.Pictures.Add(picture);
            }
            for (int f = Count(reader); f > 0; f--)
            {
                string name = Text();
                var frames = new Picture[Count(reader)];
                for (int i = 0; i < frames.Length; i++)
                    frames[i] = batch.Pictures[reader.ReadInt32()];
                batch.Flipbooks.Add((name, frames, reader.ReadSingle(), reader.ReadBoolean()));
            }
            batches.Add(batch);
        }
        var atlases = new List<(string, Int2)>(Count(reader));
        for (int a = atlases.Capacity; a > 0; a--)
            atlases.Add((Text(), new Int2(reader.ReadInt32(), reader.ReadInt32())));
        return new Stored(batches, atlases, corners);
    }

    private static void WriteLayout(
        BinaryWriter writer,
        List<Batch> batches,
        List<(Atlas Atlas, Int2 Size, IReadOnlyDictionary<Picture, Int2> Corners)> atlases
    )
    {
        var texts = new Dictionary<string, int>();
        var body = new MemoryStream();
        var into = new BinaryWriter(body);
        void Text(string text) => into.Write(texts.TryGetValue(text, out int at) ? at : texts[text] = texts.Count);
        void Pair(Vector2 pair)
        {
            into.Write(pair.X);
            into.Write(pair.Y);
        }

        var corners = new Dictionary<Picture, Int2>(ReferenceEqualityComparer.Instance);
        foreach (var (picture, corner) in atlases.SelectMany(atlas => atlas.Corners))
            corners[picture] = corner;
        into.Write(batches.Count);
        foreach (var batch in batches)
        {
            Text(batch.Source);
            Text(batch.Atlas);
            into.Write(batch.Pictures.Count);
            into.Write(batch.OnDemand);
            foreach (var picture in batch.Pictures)
            {
                Text(picture.Name);
                Text(picture.Location.File);
                into.Write(picture.Location.Line);
                Pair(picture.Size);
                into.Write(picture.Density);
                Pair(picture.Pivot);
                Pair(new Vector2(picture.Border.X, picture.Border.Y));
                into.Write(picture.Border.Z);
                into.Write(picture.Border.W);
                into.Write(picture.PixelsPerUnit);
                var joints = picture.Joints?.Invoke();
                into.Write(joints is not null);
                if (joints is not null)
                {
                    into.Write(joints.Count);
                    foreach (var (joint, at) in joints)
                    {
                        Text(joint);
                        Pair(at);
                    }
                }
                var corner = corners[picture];
                into.Write(corner.X);
                into.Write(corner.Y);
            }
            var indices = new Dictionary<Picture, int>(ReferenceEqualityComparer.Instance);
            foreach (var picture in batch.Pictures)
                indices[picture] = indices.Count;
            into.Write(batch.Flipbooks.Count);
            foreach (var (name, frames, fps, loop) in batch.Flipbooks)
            {
                Text(name);
                into.Write(frames.Length);
                foreach (var frame in frames)
                    into.Write(indices[frame]);
                into.Write(fps);
                into.Write(loop);
            }
        }
        into.Write(atlases.Count);
        foreach (var (atlas, size, _) in atlases)
        {
            Text(atlas.Name);
            into.Write(size.X);
            into.Write(size.Y);
        }

        writer.Write(Format);
        writer.Write(texts.Count);
        foreach (string text in texts.Keys)
            writer.Write(text);
        into.Flush();
        writer.Write(body.GetBuffer(), 0, (int)body.Length);
    }

    /// <summary>Gives each batch the last name noted for it, if that is the name of a file of its own.</summary>
    private void ReadNames(List<Batch> batches)
    {
        if (!File.Exists(NamesFile))
            return;
        string names = File.ReadAllText(NamesFile);
        foreach (
            string line in names[..(names.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)
        )
            if (
                line.Split(' ') is [var number, var name]
                && int.TryParse(number, out int index)
                && index >= 0
                && index < batches.Count
                && BakeCache.IsNameOf(batches[index], name)
            )
                batches[index].BakedAs = name;
    }

    private void ForgetOthers()
    {
        var others = new DirectoryInfo(Path.GetDirectoryName(m_Path)!)
            .GetFiles("*" + Extension)
            .OrderByDescending(file => file.LastWriteTimeUtc)
            .Skip(Kept);
        foreach (var other in others)
        {
            other.Delete();
            File.Delete(Path.ChangeExtension(other.FullName, NamesExtension));
        }
    }

    private static int Count(BinaryReader reader) =>
        reader.ReadInt32() is >= 0 and <= MaxCount and var count
            ? count
            : throw new InvalidDataException("a count out of range");

    /// <summary>A layout as read: the batches in their order, the atlases with their sizes, and each picture's corner.</summary>
    public sealed record Stored(
        List<Batch> Batches,
        List<(string Name, Int2 Size)> Atlases,
        Dictionary<Picture, Int2> Corners
    );
}
