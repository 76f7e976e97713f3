using System.Collections.Concurrent;
using System.Text;

namespace Nerovia.Engine;

/// <summary>One YAML file of the content, read when it is first needed.</summary>
public sealed class ContentFile
{
    // Parsing is most of the cost of loading. Its result never changes, so it is shared by threads and outlives a reset.
    private static readonly ConcurrentDictionary<string, (string Text, ContentValue? Value)> s_Parsed = [];

    private static readonly UTF8Encoding s_StrictUtf8 = new(
        encoderShouldEmitUTF8Identifier: false,
        throwOnInvalidBytes: true
    );

    private readonly string m_FullPath;
    private readonly Lock m_Parsing = new();
    private FileHeader? m_Header;
    private ContentMap? m_Content;
    private Asset? m_Asset;
    private bool m_Read;
    private bool m_Reading;
    private bool m_Loaded;

    /// <summary>Some two hundred times the largest table, and little enough to read in a moment.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The line of the first byte that is no UTF-8; 0 when there is none.</summary>
    private int m_BrokenLine;

    /// <summary>The length of a file that was too large to be read; 0 for the others.</summary>
    private long m_TooLarge;

    internal ContentFile(string address, string fullPath) => (Address, m_FullPath) = (address, fullPath);

    internal string FullPath => m_FullPath;

    /// <summary>Forgets what this process has parsed, as a new process starts without it.</summary>
    internal static void ForgetParses() => s_Parsed.Clear();

    /// <summary>The path within the content, without extension.</summary>
    public string Address { get; }

    public string Name => Address[(Address.LastIndexOf('/') + 1)..];
    public string DisplayPath => Path.GetRelativePath(Environment.CurrentDirectory, m_FullPath);

    /// <summary>The asset class that a data file names; null for a template.</summary>
    public Type? DeclaredType => Types.Find(Header.Type, typeof(Asset));

    public IReadOnlyList<string> Labels => Header.Labels;

    internal string Text => field ??= ReadText();

    // Asking every file for its type or labels must not parse them all, so these two lines are picked out as text. Any
    // thread may ask: two that ask at once find the same.
    private FileHeader Header => m_Header ??= ReadHeader();

    internal bool HasHeader => m_Header is not null;

    /// <summary>The file's asset; null, after a fault, when it cannot be read.</summary>
    public Asset? Load()
    {
        if (m_Loaded)
            return m_Asset;
        m_Loaded = true;
        if (Content() is not { } content)
            return null;
        if (content["type"] is not ContentScalar typeName)
            return m_Asset = new Template(Name, content);
        if (Types.Find(typeName.Text, typeof(Asset)) is not { } type)
        {
            ContentFaults.Report(typeName.Location, $"'{typeName.Text}' is not a kind of asset");
            return null;
        }
        // The asset is known before it is filled, so that assets can refer to each other in a circle.
        m_Asset = (Asset)Types.Create(type);
        m_Asset.AssetName = Name;
        new ContentReader().Populate(m_Asset, content.Without("type", "labels", "anchors"));
        return m_Asset;
    }

    /// <summary>The file as it is written. Any thread may ask.</summary>
    internal ContentValue? Parse()
    {
        string text = Text;
        if (s_Parsed.TryGetValue(m_FullPath, out var known) && known.Text == text)
            return known.Value;
        if (m_TooLarge > 0)
        {
            ContentFaults.Report(
                new(DisplayPath, 1),
                $"the file is {m_TooLarge} bytes long, more than the {MaxBytes} that a content file may be"
            );
            return null;
        }
        if (m_BrokenLine > 0)
        {
            ContentFaults.Report(new(DisplayPath, m_BrokenLine), "the file is not UTF-8 text");
            return null;
        }
        // A thread that asks while another parses the file waits for that parse rather than making its own.
        lock (m_Parsing)
        {
            if (s_Parsed.TryGetValue(m_FullPath, out known) && known.Text == text)
                return known.Value;
            var store = ParsedStore.Current;
            if (store.Find(m_FullPath, text, DisplayPath) is { } kept)
            {
                s_Parsed[m_FullPath] = (text, kept);
                return kept;
            }
            int faults = ContentFaults.Count;
            var parsed = ContentValue.Parse(text, DisplayPath);
            if (ContentFaults.Count == faults && parsed is not null)
            {
                s_Parsed[m_FullPath] = (text, parsed);
                store.Add(m_FullPath, text, parsed);
            }
            return parsed;
        }
    }

    /// <summary>The template that the file builds on, as its "base" entry names it; null for none.</summary>
    public string? Base => ((Parse() as ContentMap)?["base"] as ContentScalar)?.Text;

    /// <summary>The file's entries as written, laid over its base, without reading them into an asset.</summary>
    internal ContentMap? Entries() => m_Reading ? null : Content();

    /// <summary>The content of the file that a "base" entry names.</summary>
    internal static ContentMap? ReadBase(ContentValue? reference)
    {
        if (reference is null)
            return null;
        var file = Assets.Find((reference as ContentScalar)?.Text ?? "", out string problem);
        if (file is { m_Reading: false })
            return file.Content()?.Without("abstract", "labels");
        ContentFaults.Report(reference.Location, file is null ? problem : $"'{file.Name}' is its own base");
        return null;
    }

    /// <summary>The file's entries, laid over those of its base.</summary>
    private ContentMap? Content()
    {
        if (m_Read)
            return m_Content;
        m_Read = m_Reading = true;
        var parsed = Parse();
        if (parsed is ContentMap map)
            m_Content = map["type"] is null
                ? TemplateSource.Expand(map.Without("anchors"))
                : map.Without("base").Over(ReadBase(map["base"]));
        else if (parsed is not null)
            ContentFaults.Report(parsed.Location, "expected a map of entries");
        m_Reading = false;
        return m_Content;
    }

    /// <summary>The text, which must be UTF-8: a byte that is not would otherwise become a character silently.</summary>
    private string ReadText()
    {
        long length = new FileInfo(m_FullPath).Length;
        if (length > MaxBytes)
        {
            m_TooLarge = length;
            return "";
        }
        byte[] bytes = File.ReadAllBytes(m_FullPath);
        var text = bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
        try
        {
            return s_StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException broken)
        {
            int at = Math.Clamp(broken.Index, 0, text.Length);
            m_BrokenLine = 1 + text[..at].Count((byte)'\n');
            return Encoding.UTF8.GetString(text);
        }
    }

    private FileHeader ReadHeader()
    {
        const int HeaderLines = 40;
        string[] lines = [.. Text.Split('\n', HeaderLines + 1).Take(HeaderLines)];
        return new(Words("type:").FirstOrDefault(""), Words("labels:"));

        string[] Words(string key) =>
            Array
                .Find(lines, line => line.StartsWith(key, StringComparison.Ordinal))
                ?[key.Length..].Split('#')[0]
                .Split(['[', ']', ',', ' ', '\r'], StringSplitOptions.RemoveEmptyEntries)
            ?? [];
    }
}

/// <summary>The type and labels that a file declares in its first lines.</summary>
internal sealed record FileHeader(string Type, string[] Labels);
