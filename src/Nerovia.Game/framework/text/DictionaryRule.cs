/*
 * Checks the dictionary files of every supported language against each other. Each language's
 * files are first read into one table, which reports missing or unreadable files, repeated keys
 * and bad escapes; the tables are then compared pair by pair. Faults are reported and the check
 * goes on, so one run can show many.
 */
using System.Text.RegularExpressions;
using System.Xml;

namespace Nerovia;

/// <summary>Every key stands once in each language, and its texts there can be read and take the same arguments.</summary>
public sealed class DictionaryRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        // Two components may support the same language, and ToDictionary would throw on the
        // repeat.
        var tables = check
            .All<LocalizationComponent>()
            .SelectMany(localization => localization.SupportLanguages)
            .Distinct()
            .ToDictionary(language => language, ReadTable);
        // Each pair of languages is met in both orders, so a difference is found whichever side
        // has it. With "{0} of {1}" against "{0}", the second text is reported as lacking {1}.
        foreach (var (key, text) in tables.Values.SelectMany(table => table))
        foreach (var (language, other) in tables)
        {
            if (!other.TryGetValue(key, out var translation))
                ContentFaults.Report(text.Location, $"'{key}' is missing in {language}");
            else if (Arguments(translation.Value).Except(Arguments(text.Value)).FirstOrDefault() is { } lost)
                ContentFaults.Report(text.Location, $"'{key}' lacks the {{{lost}}} that it has in {language}");
        }
    }

    private static Dictionary<string, Located> ReadTable(Language language)
    {
        var table = new Dictionary<string, Located>();
        foreach (var (name, _) in LocalizationXml.Files)
        {
            string? path = LocalizationXml.Locate(language, name);
            string file = path is null
                ? LocalizationXml.PathOf(language, name)
                : Path.GetRelativePath(Environment.CurrentDirectory, path);
            try
            {
                string text = path is null ? throw new XmlException("the file is missing") : File.ReadAllText(path);
                foreach (var entry in LocalizationXml.Parse(text, language))
                    Add(table, entry.Key, new Located(entry.Value, new(file, entry.Line)));
            }
            catch (XmlException error)
            {
                ContentFaults.Report(new(file, Math.Max(error.LineNumber, 1)), error.Message);
            }
        }
        return table;
    }

    private static void Add(Dictionary<string, Located> table, string key, Located text)
    {
        // The first text keeps the key, across all files of the language; the repeat is still
        // checked for its escapes.
        if (!table.TryAdd(key, text))
            ContentFaults.Report(text.Location, $"'{key}' already stands at {table[key].Location}");
        try
        {
            // Once when it is loaded, and again when code looks it up.
            Regex.Unescape(Regex.Unescape(text.Value));
        }
        catch (RegexParseException)
        {
            ContentFaults.Report(text.Location, $"'{key}' has a backslash that escapes nothing");
        }
    }

    /// <summary>
    /// Yields the argument numbers alone, so "{0:D2}" gives "0" and a differing format is no fault.
    /// </summary>
    private static IEnumerable<string> Arguments(string text) =>
        Regex.Matches(text, @"\{(\d+)").Select(match => match.Groups[1].Value);

    private readonly record struct Located(string Value, ContentLocation Location);
}
