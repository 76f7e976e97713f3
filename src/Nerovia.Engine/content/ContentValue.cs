using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Nerovia.Engine;

public readonly record struct ContentLocation(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>A piece of a content file that knows where it was written.</summary>
public abstract record ContentValue(ContentLocation Location)
{
    /// <summary>Far deeper than any file that a person writes, and far shallower than the stack.</summary>
    public const int MaxDepth = 200;

    /// <summary>
    /// The most values that a file may hold, and may stand for once its aliases and merges are spelled out: an alias
    /// costs nothing while it is read, but everything that walks the file afterwards pays for each copy.
    /// </summary>
    public const long MaxValues = 100_000;

    public bool IsNull => this is ContentScalar { Quoted: false, Text: "" or "~" or "null" };

    /// <summary>Lays one value over another: maps merge key by key, anything else replaces.</summary>
    public static ContentValue Merge(ContentValue? under, ContentValue over) =>
        (under, over) is (ContentMap lower, ContentMap upper) ? upper.Over(lower) : over;

    /// <summary>Parses YAML, with aliases and "&lt;&lt;" merges applied; null, after a fault, when it is broken.</summary>
    public static ContentValue? Parse(string text, string file)
    {
        var parser = new Parser(new StringReader(text));
        try
        {
            parser.Consume<StreamStart>();
            return parser.TryConsume<DocumentStart>(out _)
                ? new Reading(parser, file).Read(0)
                : new ContentMap(new(file, 1));
        }
        catch (YamlException error)
        {
            ContentFaults.Report(new(file, (int)error.Start.Line), error.Message);
        }
        catch (InvalidOperationException)
        {
            // The text ended inside the value that was being read.
            int line = (int)Math.Max(parser.Current?.Start.Line ?? 1, 1);
            ContentFaults.Report(new(file, line), "broken YAML: a bracket or quote is not closed");
        }
        return null;
    }

    /// <summary>One parse: its anchors, and how many values each value stands for with its aliases spelled out.</summary>
    private sealed class Reading(Parser parser, string file)
    {
        private readonly Dictionary<AnchorName, ContentValue> m_Anchors = [];
        private long m_Written;
        private readonly Dictionary<ContentValue, (long Size, int Depth)> m_Measures = new(
            ReferenceEqualityComparer.Instance
        );

        public ContentValue Read(int depth)
        {
            if (parser.TryConsume<AnchorAlias>(out var alias))
                return m_Anchors.GetValueOrDefault(alias.Value)
                    ?? throw new YamlException(alias.Start, alias.End, $"unknown anchor '{alias.Value}'");

            var start = parser.Consume<NodeEvent>();
            if (depth > MaxDepth)
                throw TooDeep(start);
            // Counted as they come, so that a file far too large is refused before it has all been read.
            if (++m_Written > MaxValues)
                throw new YamlException(start.Start, start.End, $"the file holds more than {MaxValues} values");
            var location = new ContentLocation(file, (int)start.Start.Line);
            ContentValue value = start switch
            {
                Scalar scalar => new ContentScalar(scalar.Value, scalar.Style != ScalarStyle.Plain, location),
                SequenceStart => ReadList(location, depth),
                _ => ReadMap(location, depth),
            };
            var (size, nesting) = Measure(value);
            if (size > MaxValues)
                throw new YamlException(
                    start.Start,
                    start.End,
                    $"the aliases and merges here stand for more than {MaxValues} values"
                );
            // An alias may take a deep value deeper still.
            if (nesting > MaxDepth)
                throw TooDeep(start);
            if (!start.Anchor.IsEmpty)
                m_Anchors[start.Anchor] = value;
            return value;
        }

        private ContentList ReadList(ContentLocation location, int depth)
        {
            var items = new List<ContentValue>();
            while (!parser.TryConsume<SequenceEnd>(out _))
                items.Add(Read(depth + 1));
            return new ContentList(items, location);
        }

        private ContentMap ReadMap(ContentLocation location, int depth)
        {
            var map = new ContentMap(location);
            while (!parser.TryConsume<MappingEnd>(out _))
            {
                var key = parser.Consume<Scalar>();
                // A value is blamed on its key's line, which is where a reader looks for it.
                var entry = Read(depth + 1) with
                {
                    Location = new(file, (int)key.Start.Line),
                };
                if (!map.Entries.TryAdd(key.Value, entry))
                    ContentFaults.Report(entry.Location, $"'{key.Value}' is given twice");
            }
            return map.Entries.Remove("<<", out var inherited) ? (ContentMap)Merge(inherited, map) : map;
        }

        private static YamlException TooDeep(ParsingEvent start) =>
            new(start.Start, start.End, $"the values are nested more than {MaxDepth} deep");

        /// <summary>
        /// How many values one stands for, and how deep they go, with its aliases spelled out. Each value is measured
        /// once, however often it is used; a merge makes new maps, but of parts that are measured already.
        /// </summary>
        private (long Size, int Depth) Measure(ContentValue value)
        {
            if (m_Measures.TryGetValue(value, out var known))
                return known;
            IEnumerable<ContentValue> parts = value switch
            {
                ContentList list => list.Items,
                ContentMap map => map.Entries.Values,
                _ => [],
            };
            var (size, depth) = (1L, 0);
            foreach (var part in parts)
            {
                var (partSize, partDepth) = Measure(part);
                (size, depth) = (Math.Min(size + partSize, MaxValues + 1), Math.Max(depth, partDepth + 1));
            }
            return m_Measures[value] = (size, depth);
        }
    }
}

public sealed record ContentScalar(string Text, bool Quoted, ContentLocation Location) : ContentValue(Location);

public sealed record ContentList(IReadOnlyList<ContentValue> Items, ContentLocation Location) : ContentValue(Location);

public sealed record ContentMap(ContentLocation Location) : ContentValue(Location)
{
    public OrderedDictionary<string, ContentValue> Entries { get; private init; } = [];

    public ContentValue? this[string key] => Entries.GetValueOrDefault(key);

    public ContentMap Without(params ReadOnlySpan<string> keys)
    {
        var rest = this with { Entries = new(Entries) };
        foreach (string key in keys)
            rest.Entries.Remove(key);
        return rest;
    }

    /// <summary>This map laid over another, whose keys keep their places.</summary>
    public ContentMap Over(ContentMap? under)
    {
        var merged = this with { Entries = new(under?.Entries ?? []) };
        foreach (var (key, value) in Entries)
            merged.Entries[key] = Merge(merged[key], value);
        return merged;
    }
}
