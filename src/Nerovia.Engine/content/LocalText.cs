using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// A text with a value for each language, written "{ en: Door, zh: 门 }", or once for all of them. It always reads as
/// the current language, so whatever holds one never needs reloading.
/// </summary>
public readonly struct LocalText : IContentReadable<LocalText>
{
    public const string DefaultLanguage = "en";

    private readonly string? m_Default;
    private readonly IReadOnlyDictionary<string, string>? m_Translations;

    private LocalText(string? text, IReadOnlyDictionary<string, string>? translations) =>
        (m_Default, m_Translations) = (text, translations);

    /// <summary>The codes of the languages that every translated text must give.</summary>
    public static IReadOnlyList<string> Languages { get; } = [DefaultLanguage, "zh"];

    /// <summary>The code of the current language.</summary>
    public static string Language
    {
        get => s_Language.Value;
        set => s_Language.Value = value;
    }

    private static readonly RuntimeLocal<string> s_Language = new(() => DefaultLanguage);

    public string Value => In(Language);
    public bool IsEmpty => Value.Length == 0;
    public bool IsTranslated => m_Translations is not null;

    public static implicit operator string(LocalText text) => text.Value;

    public static implicit operator LocalText(string? text) => new(text, null);

    public static LocalText Read(ContentValue value, ContentReader reader)
    {
        if (value is not ContentMap map)
            return reader.ReadText(value);
        foreach (string missing in Languages.Except(map.Entries.Keys))
            reader.Fault(value, $"the text lacks its '{missing}'");
        foreach (string unknown in map.Entries.Keys.Except(Languages))
            reader.Fault(value, $"'{unknown}' is not a language (a text with a comma needs quotes)");
        var translations = map.Entries.ToDictionary(entry => entry.Key, entry => reader.ReadText(entry.Value) ?? "");
        return new LocalText(translations.GetValueOrDefault(DefaultLanguage), translations);
    }

    public string In(string language) => m_Translations?.GetValueOrDefault(language) ?? m_Default ?? "";

    public override string ToString() => Value;

    internal static bool IsTranslations(ContentMap map) => map[DefaultLanguage] is not null;
}
