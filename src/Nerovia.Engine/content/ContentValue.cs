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
            return parser.TryConsume<DocumentStart>(out _) ? Read(parser, file, []) : new ContentMap(new(file, 1));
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

    private static ContentValue Read(Parser parser, string file, Dictionary<AnchorName, ContentValue> anchors)
    {
        if (parser.TryConsume<AnchorAlias>(out var alias))
            return anchors.GetValueOrDefault(alias.Value)
                ?? throw new YamlException(alias.Start, alias.End, $"unknown anchor '{alias.Value}'");

        var start = parser.Consume<NodeEvent>();
        var location = new ContentLocation(file, (int)start.Start.Line);
        ContentValue value = start switch
        {
            Scalar scalar => new ContentScalar(scalar.Value, scalar.Style != ScalarStyle.Plain, location),
            SequenceStart => ReadList(),
            _ => ReadMap(),
        };
        if (!start.Anchor.IsEmpty)
            anchors[start.Anchor] = value;
        return value;

        ContentList ReadList()
        {
            var items = new List<ContentValue>();
            while (!parser.TryConsume<SequenceEnd>(out _))
                items.Add(Read(parser, file, anchors));
            return new ContentList(items, location);
        }

        ContentMap ReadMap()
        {
            var map = new ContentMap(location);
            while (!parser.TryConsume<MappingEnd>(out _))
            {
                var key = parser.Consume<Scalar>();
                // A value is blamed on its key's line, which is where a reader looks for it.
                var entry = Read(parser, file, anchors) with
                {
                    Location = new(file, (int)key.Start.Line),
                };
                if (!map.Entries.TryAdd(key.Value, entry))
                    ContentFaults.Report(entry.Location, $"'{key.Value}' is given twice");
            }
            return map.Entries.Remove("<<", out var inherited) ? (ContentMap)Merge(inherited, map) : map;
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
