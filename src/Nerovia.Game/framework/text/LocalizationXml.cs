using System.Collections.Immutable;
using System.Xml;
using System.Xml.Linq;

namespace Nerovia;

/// <summary>The dictionary files: five for each language, each a list of keys and texts.</summary>
public static class LocalizationXml
{
    private const string Folder = "text/Localization";

    /// <summary>The files in the order of loading, each with what the warning calls it when it is missing.</summary>
    public static ImmutableArray<(string Name, string Title)> Files { get; } =
    [
        ("LocalizationSceneDictionary", "Static本地化文本"),
        ("LocalizationScriptDictionary", "Script本地化文本"),
        ("DataDictionary", "Data本地化文本"),
        ("LocalizationFlowchartDictionary", "FlowChart本地化文本"),
        ("LocalizationCharacterDictionary", "Character本地化文本"),
    ];

    /// <summary>Where a file lies within the content.</summary>
    public static string PathOf(Language language, string name) => $"{Folder}/{language}/{name}.xml";

    /// <summary>The file's text, or null when no content root has it.</summary>
    public static string? Read(Language language, string name) =>
        Locate(language, name) is { } path ? File.ReadAllText(path) : null;

    /// <summary>The file on disk, in the content root that has it, or null when none does.</summary>
    public static string? Locate(Language language, string name) =>
        Assets.FindFiles($"{Folder}/{language}", name + ".xml").GetValueOrDefault(PathOf(language, name));

    /// <summary>
    /// Parses the files of every language on other threads, by language and text, as a start does while it builds its
    /// services: the launch then finds its language's parsed. A file that cannot be parsed is left out, for the reader of
    /// that file to parse again and report.
    /// </summary>
    public static Task<Dictionary<(Language, string), List<Entry>>> ParseAhead() =>
        Task.Run(() =>
        {
            (Language Language, string Path)[] sources;
            try
            {
                sources =
                [
                    .. Assets
                        .FindFiles(Folder, "*.xml")
                        .Select(file => (LanguageOf(file.Key), file.Value))
                        .Where(file => file.Item1 != Language.Unspecified),
                ];
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return [];
            }
            var files = new Parsed[sources.Length];
            Parallel.For(0, sources.Length, i => files[i] = TryParse(sources[i].Language, sources[i].Path));
            return files
                .Where(file => file.Entries is not null)
                .DistinctBy(file => (file.Language, file.Text))
                .ToDictionary(file => (file.Language, file.Text), file => file.Entries!);
        });

    private static Language LanguageOf(string path) =>
        path.Split('/') is [.., var folder, _] && Enum.TryParse<Language>(folder, out var language)
            ? language
            : Language.Unspecified;

    private static Parsed TryParse(Language language, string path)
    {
        try
        {
            string text = File.ReadAllText(path);
            return new(language, text, Parse(text, language));
        }
        catch (Exception error) when (error is XmlException or IOException or UnauthorizedAccessException)
        {
            return new(language, "", null);
        }
    }

    private readonly record struct Parsed(Language Language, string Text, List<Entry>? Entries);

    /// <summary>The entries of one language in file order, repeated keys included.</summary>
    /// <exception cref="XmlException">The text is no dictionary, or it has a DTD.</exception>
    public static List<Entry> Parse(string text, Language language)
    {
        var safe = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), safe);
        var root =
            XDocument.Load(reader, LoadOptions.SetLineInfo).Element("Dictionaries")
            ?? throw new XmlException("The root element must be 'Dictionaries'.");
        return
        [
            .. root.Elements("Dictionary")
                .Where(dictionary => Attribute(dictionary, "Language") == language.ToString())
                .Elements("String")
                .Select(entry => new Entry(Attribute(entry, "Key"), Attribute(entry, "Value"), LineOf(entry))),
        ];
    }

    private static string Attribute(XElement element, string name) =>
        element.Attribute(name)?.Value
        ?? throw new XmlException($"'{element.Name}' lacks its '{name}'.", null, LineOf(element), 1);

    private static int LineOf(IXmlLineInfo element) => element.LineNumber;

    public readonly record struct Entry(string Key, string Value, int Line);
}
