using System.Text.RegularExpressions;
using System.Xml;

namespace Nerovia;

public sealed partial class Game
{
    public static LocalizationComponent Localization => Service<LocalizationComponent>();
}

/// <summary>Something on screen that follows the language while it is registered.</summary>
public interface ILocalizedCom
{
    void DoLocalize();
}

/// <summary>The current language and its table of texts.</summary>
public sealed class LocalizationComponent : CorvaleFrameworkComponent
{
    public bool UseSystemLanguageForFirstLaunch;
    public required Language DefaultSupportLanguage;
    public required List<Language> SupportLanguages;

    /// <summary>In a test build, load the development tables instead of the language's.</summary>
    public bool Development;

    private readonly Dictionary<string, string> m_Dictionary = [];
    private readonly List<Func<Task?>> m_ChangeLanguageTask = [];
    private readonly List<ILocalizedCom> m_LocalizedComList = [];

    /// <summary>The files of every language, parsed on other cores from the moment the service is made; the launch takes them.</summary>
    private Task<Dictionary<(Language, string), List<LocalizationXml.Entry>>>? m_ParsedAhead;

    public event Action<Language>? OnLanguageChanged;

    /// <summary>Setting it loads nothing and tells nobody; <see cref="ChangeLanguage"/> does.</summary>
    public Language Language
    {
        get;
        internal set
        {
            if (value == Language.Unspecified)
                Log.Error("Language is invalid.");
            field = value;
            LocalText.Language = value.Code() ?? LocalText.DefaultLanguage;
        }
    }

    public Language SystemLanguage => LanguageCodes.FromCode(Host.Info.SystemLanguage);

    internal Language FirstLaunchLanguage =>
        UseSystemLanguageForFirstLaunch && SupportLanguages.Contains(SystemLanguage)
            ? SystemLanguage
            : DefaultSupportLanguage;

    /// <summary>A language's own name for itself.</summary>
    public static string GetLanguageLabel(Language language) =>
        language switch
        {
            Language.Unspecified => "Unspecified",
            Language.ChineseSimplified => "简体中文",
            Language.ChineseTraditional => "繁體中文",
            Language.English => "English",
            Language.Korean => "한국사람",
            _ => throw new ArgumentOutOfRangeException(nameof(language)),
        };

    /// <summary>The text of a key. A missing key is logged, and shows on screen in place of its text.</summary>
    public string GetString(string key)
    {
        if (m_Dictionary.TryGetValue(key, out string? text))
            return text;
        Log.Warning("<NoKey>" + key);
        return "<NoKey>" + key;
    }

    /// <summary>The text of a key written in code, unescaped once more.</summary>
    public string GetScriptString(string key) =>
        m_Dictionary.TryGetValue(key, out string? text) ? Regex.Unescape(text) : GetString(key);

    /// <summary>An empty key is an error, and counts as taken.</summary>
    public bool HasRawString(string key)
    {
        if (!string.IsNullOrEmpty(key))
            return m_Dictionary.ContainsKey(key);
        Log.Error("Key is invalid.");
        return true;
    }

    public bool AddRawString(string key, string value) =>
        !HasRawString(key) && m_Dictionary.TryAdd(key, Regex.Unescape(value));

    /// <summary>Fills the table afresh and has the registered widgets read it.</summary>
    public void LoadLanguageDictionary()
    {
        m_Dictionary.Clear();
        var ahead = m_ParsedAhead?.GetAwaiter().GetResult();
        m_ParsedAhead = null;
        foreach (var (name, title) in LocalizationXml.Files)
        {
            if (LocalizationXml.Read(Language, name) is { } text)
                ParseDictionary(text, ahead?.GetValueOrDefault((Language, text)));
            else
                Log.Warning($"没有找到{Language}{title}");
        }
        foreach (var widget in Enumerable.Reverse(m_LocalizedComList).ToArray())
            widget.DoLocalize();
    }

    /// <summary>Adds a file's entries to the table, up to the first that is refused.</summary>
    public bool ParseDictionary(string text) => ParseDictionary(text, null);

    /// <summary>The same, with the entries that the text was parsed to already, if they are at hand.</summary>
    private bool ParseDictionary(string text, List<LocalizationXml.Entry>? parsed)
    {
        try
        {
            foreach (
                var (key, value, _) in (parsed ?? LocalizationXml.Parse(text, Language)).DistinctBy(entry => entry.Key)
            )
            {
                if (AddRawString(key, value))
                    continue;
                Log.Warning($"Can not add raw string with key '{key}' which may be invalid or duplicate.");
                return false;
            }
            return true;
        }
        catch (Exception error) when (error is XmlException or RegexParseException)
        {
            Log.Warning($"Can not parse dictionary '{text}' with exception '{error.Message}\n{error.StackTrace}'.");
            return false;
        }
    }

    /// <summary>Stores and loads the language, then awaits the tasks and raises the event.</summary>
    public void ChangeLanguage(Language language, Action? onFinish = null) => Change(language, onFinish).Forget();

    public void RegisterOnLanguageChangedCallback(Action<Language> callback) => OnLanguageChanged += callback;

    public void RegisterChangeLanguageFlowTask(Func<Task?> action) => m_ChangeLanguageTask.Add(action);

    /// <summary>Localises the widget now, or once there is a language, and after every change.</summary>
    public void RegisterLocalizedCom(ILocalizedCom localizedCom)
    {
        m_LocalizedComList.Add(localizedCom);
        if (Language != Language.Unspecified)
            localizedCom.DoLocalize();
    }

    public void RemoveLocalizedCom(ILocalizedCom localizedCom) => m_LocalizedComList.Remove(localizedCom);

    protected override void OnCreate()
    {
        base.OnCreate();
        StoryText.LookUp = GetString;
        m_ParsedAhead = LocalizationXml.ParseAhead();
    }

    private async Task Change(Language language, Action? onFinish)
    {
        if (language == Language)
            Log.Warning("当前已是该语言");
        else if (!SupportLanguages.Contains(language))
            Log.Error("当前并不支持该语言，若要支持，将语言加入SupportLanguages List中");
        else
            await SwitchTo(language).OnMainThread();
        onFinish?.Invoke();
    }

    private async Task SwitchTo(Language language)
    {
        Language = language;
        Game.Setting.SetEnum(SettingKey.Language, language);
        Game.Setting.Save();
        LoadLanguageDictionary();
        foreach (var task in m_ChangeLanguageTask)
            await (task() ?? Task.CompletedTask).OnMainThread();
        OnLanguageChanged?.Invoke(language);
    }
}

/// <summary>The short way to a text: <c>"[Shop.Price]".Localized(price)</c>.</summary>
public static class LocalizationExtension
{
    public static string Localized(this string key) => Game.Localization.GetScriptString(key);

    public static string Localized(this string key, params ReadOnlySpan<object?> args) =>
        string.Format(key.Localized(), args);
}
