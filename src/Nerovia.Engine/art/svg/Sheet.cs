using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Nerovia.Engine;

/// <summary>A <c>sprite</c> or <c>part</c> element, with the sheet whose defaults and colours it uses.</summary>
internal sealed record Drawing(Sheet Sheet, XElement Element)
{
    public string Id => (string?)Element.Attribute("id") ?? "";
    public bool IsSprite => Element.Name.LocalName == "sprite";
}

/// <summary>One SVG file: named colours, parts to build with, and sprites.</summary>
internal sealed class Sheet
{
    private Sheet(string file, XElement root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }
    public XElement Root { get; }
    public string Name => Path.GetFileNameWithoutExtension(File);

    public Dictionary<string, Drawing> Drawings { get; } = [];

    /// <summary>From <c>colors</c> elements: known to this sheet only.</summary>
    public Dictionary<string, string> Colors { get; } = [];

    /// <summary>From <c>palette</c> elements: known to every sheet.</summary>
    public Dictionary<string, string> SharedColors { get; } = [];

    /// <summary>Gradients, clip paths and the like, which any drawing of the sheet may call by <c>url(#id)</c>.</summary>
    public Dictionary<string, XElement> Definitions { get; } = [];

    /// <summary>Far deeper than any drawing, and far shallower than the stack that writing it takes.</summary>
    public const int MaxDepth = 100;

    /// <summary>Reads a file; null if it is not well-formed.</summary>
    public static Sheet? Read(string file)
    {
        try
        {
            var plain = new XmlReaderSettings
            {
                IgnoreWhitespace = true,
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
            };
            CheckDepth(file, plain);
            using var reader = XmlReader.Create(file, plain);
            var sheet = new Sheet(Shown(file), XElement.Load(reader, LoadOptions.SetLineInfo));
            foreach (var element in sheet.Root.Elements())
                sheet.Add(element);
            return sheet;
        }
        catch (Exception error) when (error is XmlException or IOException)
        {
            ContentFaults.Report(
                new(Shown(file), Math.Max(1, (error as XmlException)?.LineNumber ?? 1)),
                $"broken SVG: {error.Message}"
            );
            return null;
        }
    }

    /// <summary>Streams through the file once, which costs nothing like building its elements.</summary>
    private static void CheckDepth(string file, XmlReaderSettings settings)
    {
        using var reader = XmlReader.Create(file, settings);
        while (reader.Read())
            if (reader.Depth > MaxDepth)
                throw new XmlException(
                    $"the elements are nested more than {MaxDepth} deep",
                    null,
                    ((IXmlLineInfo)reader).LineNumber,
                    ((IXmlLineInfo)reader).LinePosition
                );
    }

    public ContentLocation LocationOf(XObject source) => new(File, ((IXmlLineInfo)source).LineNumber);

    public void Fault(XObject source, string message) => ContentFaults.Report(LocationOf(source), message);

    /// <summary>The numbers of an attribute, which must be as many as one of <paramref name="counts"/>; else null.</summary>
    public float[]? Numbers(XAttribute? attribute, params ReadOnlySpan<int> counts)
    {
        if (attribute is null)
            return null;
        string[] words = attribute.Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[words.Length];
        bool valid = counts.Contains(words.Length);
        for (int i = 0; valid && i < words.Length; i++)
            valid =
                float.TryParse(words[i], CultureInfo.InvariantCulture, out numbers[i]) && float.IsFinite(numbers[i]);
        if (valid)
            return numbers;
        string expected = string.Join(" or ", counts.ToArray());
        Fault(attribute, $"'{attribute.Name}' takes {expected} number(s), not '{attribute.Value}'");
        return null;
    }

    private static string Shown(string file) => Path.GetRelativePath(Environment.CurrentDirectory, file);

    private void Add(XElement element)
    {
        switch (element.Name.LocalName)
        {
            case "colors" or "palette":
                var colors = element.Name.LocalName == "colors" ? Colors : SharedColors;
                foreach (var color in element.Attributes())
                    colors[color.Name.LocalName] = color.Value;
                break;
            case "defs":
                foreach (var definition in element.Elements())
                    Definitions[(string?)definition.Attribute("id") ?? ""] = definition;
                break;
            case "sprite" or "part":
                var drawing = new Drawing(this, element);
                if (drawing.Id == "")
                    Fault(element, $"a {element.Name.LocalName} needs an id");
                else if (!Drawings.TryAdd(drawing.Id, drawing))
                    Fault(element, $"'{drawing.Id}' is drawn twice in this sheet");
                break;
            default:
                string name = element.Name.LocalName;
                Fault(element, $"a sheet holds colors, palette, defs, part and sprite, not '{name}'");
                break;
        }
    }
}

/// <summary>All the sheets, for finding a drawing or a shared colour from any of them.</summary>
internal sealed class SheetSet
{
    private readonly ILookup<string, Drawing> m_Drawings;

    public SheetSet(IReadOnlyList<Sheet> sheets)
    {
        m_Drawings = sheets.SelectMany(sheet => sheet.Drawings.Values).ToLookup(drawing => drawing.Id);
        foreach (var (name, value) in sheets.SelectMany(sheet => sheet.SharedColors))
            SharedColors[name] = value;
    }

    public Dictionary<string, string> SharedColors { get; } = [];

    /// <summary>The asking sheet's own drawing, else the only one of that name; else null, and why.</summary>
    public Drawing? Find(string id, Sheet? from, out string problem)
    {
        problem = "";
        if (from is not null && from.Drawings.TryGetValue(id, out var own))
            return own;
        var found = m_Drawings[id].ToList();
        if (found.Count == 1)
            return found[0];
        problem =
            found.Count == 0
                ? $"there is no part or sprite '{id}'"
                : $"'{id}' is in several sheets: {string.Join(", ", found.Select(drawing => drawing.Sheet.Name))}";
        return null;
    }
}
