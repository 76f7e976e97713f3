using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// The content as parsed at an earlier start, kept in the cache folder so that a start need not parse its YAML again.
/// Each file's values are kept under its path and a hash of its text, so a changed file is parsed anew and never read
/// from an older parse; a file whose parse found a fault is not kept, so that its fault is reported again. Like the
/// art's cache, losing or damaging the file only costs time.
/// </summary>
internal sealed class ParsedStore
{
    /// <summary>Raise it when the same text would be parsed otherwise, or the values are written otherwise.</summary>
    private const string Format = "parsed 1";
    private const string FileName = "content.parsed";

    /// <summary>Far beyond any content, so that a damaged count fails at once.</summary>
    private const int MaxCount = 1 << 24;

    private const byte Scalar = 0,
        QuotedScalar = 1,
        List = 2,
        Map = 3,
        Again = 4;

    private static readonly RuntimeLocal<ParsedStore?> s_Current = new(() => null);

    private readonly string m_Path;
    private readonly byte[] m_Kept;
    private readonly Dictionary<string, Entry> m_Entries;
    private readonly ConcurrentDictionary<string, (byte[] TextHash, ContentValue Value)> m_Learned = [];

    /// <summary>Set once a file is parsed that the store did not hold, or held otherwise.</summary>
    private volatile bool m_Changed;

    private ParsedStore(string path, byte[] kept, Dictionary<string, Entry> entries) =>
        (m_Path, m_Kept, m_Entries) = (path, kept, entries);

    /// <summary>The store of the running content, opened at first use; none while nothing is cached.</summary>
    public static ParsedStore Current
    {
        get
        {
            ref var current = ref s_Current.Value;
            if (current is null)
                Interlocked.CompareExchange(ref current, Open(Path.Combine(Host.CacheDirectory, FileName)), null);
            return current;
        }
    }

    public static void Reset() => s_Current.Value = null;

    /// <summary>The values kept for the file with this text, located in <paramref name="file"/>; null if none are.</summary>
    public ContentValue? Find(string path, string text, string file)
    {
        byte[] textHash = HashOf(text);
        ContentValue? found = null;
        if (m_Entries.TryGetValue(path, out var entry) && entry.TextHash.AsSpan().SequenceEqual(textHash))
            found = Decode(entry, file);
        if (found is null)
            m_Changed = true;
        else
            m_Learned[path] = (textHash, found);
        return found;
    }

    /// <summary>Notes a file's values as parsed now, which the next <see cref="Save"/> keeps.</summary>
    public void Add(string path, string text, ContentValue value)
    {
        m_Learned[path] = (HashOf(text), value);
        m_Changed = true;
    }

    /// <summary>
    /// Writes what is known of these files, if anything has changed since the store was read, beside the file and then
    /// renames it, so that other processes see all of it or nothing.
    /// </summary>
    public void Save(IEnumerable<string> paths)
    {
        if (!m_Changed)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
            string temporary = $"{m_Path}.{Path.GetRandomFileName()}";
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                var kept = paths.Where(m_Learned.ContainsKey).ToList();
                writer.Write(Format);
                writer.Write(typeof(ParsedStore).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
                writer.Write(kept.Count);
                foreach (string path in kept)
                {
                    var (textHash, value) = m_Learned[path];
                    byte[] data = Encode(value);
                    writer.Write(path);
                    writer.Write(textHash);
                    writer.Write(SHA256.HashData(data));
                    writer.Write(data.Length);
                    writer.Write(data);
                }
            }
            File.Move(temporary, m_Path, overwrite: true);
            m_Changed = false;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The parsed content cannot be kept: {error.Message}");
        }
    }

    private static ParsedStore Open(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                byte[] kept = File.ReadAllBytes(path);
                return new ParsedStore(path, kept, ReadEntries(kept));
            }
        }
        catch (Exception error)
            when (error
                    is IOException
                        or UnauthorizedAccessException
                        or InvalidDataException
                        or EndOfStreamException
                        or FormatException
                        or ArgumentException
                        or OverflowException
            ) { }
        return new ParsedStore(path, [], []);
    }

    /// <summary>Where each file's values lie in the store; their checksums are verified only when one is read.</summary>
    private static Dictionary<string, Entry> ReadEntries(byte[] kept)
    {
        using var reader = new BinaryReader(new MemoryStream(kept, writable: false));
        if (reader.ReadString() != Format)
            throw new InvalidDataException("another format");
        if (
            !reader
                .ReadBytes(16)
                .AsSpan()
                .SequenceEqual(typeof(ParsedStore).Assembly.ManifestModule.ModuleVersionId.ToByteArray())
        )
            throw new InvalidDataException("written by another build");
        int count = Count(reader.ReadInt32());
        var entries = new Dictionary<string, Entry>(count);
        for (int i = 0; i < count; i++)
        {
            string path = reader.ReadString();
            byte[] textHash = reader.ReadBytes(32);
            byte[] dataHash = reader.ReadBytes(32);
            int length = Count(reader.ReadInt32());
            int start = (int)reader.BaseStream.Position;
            if (dataHash.Length < 32 || length > kept.Length - start)
                throw new InvalidDataException("cut short");
            entries[path] = new Entry(textHash, dataHash, start, length);
            reader.BaseStream.Position = start + length;
        }
        if (reader.BaseStream.Position != kept.Length)
            throw new InvalidDataException("more than its entries");
        return entries;
    }

    private ContentValue? Decode(Entry entry, string file)
    {
        var data = new ReadOnlySpan<byte>(m_Kept, entry.Start, entry.Length);
        if (!SHA256.HashData(data).AsSpan().SequenceEqual(entry.DataHash))
            return null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(m_Kept, entry.Start, entry.Length, writable: false));
            var texts = new string[Count(reader.Read7BitEncodedInt())];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = reader.ReadString();
            var values = new List<ContentValue?>();
            var value = Read(reader, texts, values, file);
            return reader.BaseStream.Position == entry.Length ? value : null;
        }
        catch (Exception error)
            when (error
                    is InvalidDataException
                        or EndOfStreamException
                        or FormatException
                        or ArgumentException
                        or IndexOutOfRangeException
                        or OverflowException
            )
        {
            return null;
        }
    }

    private static ContentValue Read(BinaryReader reader, string[] texts, List<ContentValue?> values, string file)
    {
        byte kind = reader.ReadByte();
        if (kind == Again)
            return values[reader.Read7BitEncodedInt()] ?? throw new InvalidDataException("a value within itself");
        var location = new ContentLocation(file, reader.Read7BitEncodedInt());
        int index = values.Count;
        values.Add(null);
        ContentValue value;
        switch (kind)
        {
            case Scalar or QuotedScalar:
                value = new ContentScalar(texts[reader.Read7BitEncodedInt()], kind == QuotedScalar, location);
                break;
            case List:
                var items = new ContentValue[Count(reader.Read7BitEncodedInt())];
                for (int i = 0; i < items.Length; i++)
                    items[i] = Read(reader, texts, values, file);
                value = new ContentList(new List<ContentValue>(items), location);
                break;
            case Map:
                var map = new ContentMap(location);
                for (int i = Count(reader.Read7BitEncodedInt()); i > 0; i--)
                    if (!map.Entries.TryAdd(texts[reader.Read7BitEncodedInt()], Read(reader, texts, values, file)))
                        throw new InvalidDataException("a key given twice");
                value = map;
                break;
            default:
                throw new InvalidDataException("an unknown kind of value");
        }
        values[index] = value;
        return value;
    }

    /// <summary>A value that stands in several places, as an alias makes it, is written once and then named.</summary>
    private static byte[] Encode(ContentValue value)
    {
        var texts = new Dictionary<string, int>();
        var seen = new Dictionary<ContentValue, int>(ReferenceEqualityComparer.Instance);
        var body = new MemoryStream();
        var into = new BinaryWriter(body, Encoding.UTF8);
        Write(value);
        into.Flush();

        var whole = new MemoryStream();
        using (var writer = new BinaryWriter(whole, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(texts.Count);
            foreach (string text in texts.Keys)
                writer.Write(text);
            writer.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        return whole.ToArray();

        void Text(string text) =>
            into.Write7BitEncodedInt(texts.TryGetValue(text, out int at) ? at : texts[text] = texts.Count);

        void Write(ContentValue value)
        {
            if (seen.TryGetValue(value, out int index))
            {
                into.Write(Again);
                into.Write7BitEncodedInt(index);
                return;
            }
            seen[value] = seen.Count;
            switch (value)
            {
                case ContentScalar scalar:
                    into.Write(scalar.Quoted ? QuotedScalar : Scalar);
                    into.Write7BitEncodedInt(value.Location.Line);
                    Text(scalar.Text);
                    break;
                case ContentList list:
                    into.Write(List);
                    into.Write7BitEncodedInt(value.Location.Line);
                    into.Write7BitEncodedInt(list.Items.Count);
                    foreach (var item in list.Items)
                        Write(item);
                    break;
                case ContentMap map:
                    into.Write(Map);
                    into.Write7BitEncodedInt(value.Location.Line);
                    into.Write7BitEncodedInt(map.Entries.Count);
                    foreach (var (key, entry) in map.Entries)
                    {
                        Text(key);
                        Write(entry);
                    }
                    break;
            }
        }
    }

    private static byte[] HashOf(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    private static int Count(int count) =>
        count is >= 0 and <= MaxCount ? count : throw new InvalidDataException("a count out of range");

    private sealed record Entry(byte[] TextHash, byte[] DataHash, int Start, int Length);
}
