using System.Text.RegularExpressions;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Who may speak in a script, and the story's own tags. All cast files count as one.</summary>
public sealed class Cast : Asset
{
    /// <summary>By the lower-case name under which their lines are written.</summary>
    public Dictionary<string, Speaker> Speakers = [];

    /// <summary>What a tag stands for: with <c>key: color=blood</c>, <c>{key}this{/key}</c> is red.</summary>
    public Dictionary<string, string> Tags = [];

    /// <summary>Looks a name up in one table of every cast file.</summary>
    internal static T? Find<T>(Func<Cast, Dictionary<string, T>> table, string name)
        where T : class =>
        Assets.LoadAll<Cast>().Select(cast => table(cast).GetValueOrDefault(name)).OfType<T>().FirstOrDefault();
}

public enum SaySide
{
    Narrator,
    Left,
    Right,
}

public sealed class Speaker
{
    public LocalText Name;

    /// <summary>Drawn facing left; it is mirrored on the left side.</summary>
    public Sprite? Portrait;

    public SaySide Side;

    /// <summary>Played again and again while the words are typed.</summary>
    public Sound Voice;
}

/// <summary>Turns what a script says into rich text.</summary>
public static partial class StoryText
{
    static StoryText() => Runtime.Stopped += () => LookUp = null;

    /// <summary>The game's dictionary, asked for any text that is only a key in square brackets.</summary>
    public static Func<string, string>? LookUp
    {
        get => s_LookUp.Value;
        set => s_LookUp.Value = value;
    }

    private static readonly RuntimeLocal<Func<string, string>?> s_LookUp = new(() => null);

    /// <summary>Looks a key up, puts the flowchart's variables in for <c>{$Name}</c>, and makes tags of other braces.</summary>
    public static string Format(string text, Flowchart? flowchart = null)
    {
        if (text is ['[', .., ']'] && LookUp is not null)
            text = LookUp(text);
        return Braces().Replace(text, match => Expand(match.Groups[1].Value, flowchart));
    }

    /// <summary>Whether the text puts in a variable of its flowchart, which makes its formatting change with the variable.</summary>
    public static bool NamesVariable(string text) =>
        (text is ['[', .., ']'] && LookUp is not null ? LookUp(text) : text).Contains("{$", StringComparison.Ordinal);

    private static string Expand(string tag, Flowchart? flowchart) =>
        tag switch
        {
            // A variable may hold what the player typed, which must not become markup.
            ['$', .. var name] => $"{flowchart?.GetVariable(name).Get()}".Replace('<', '‹'),
            ['/', .. var name] => $"</{Meaning(name).Split('=')[0]}>",
            _ => $"<{Meaning(tag)}>",
        };

    private static string Meaning(string tag) => Cast.Find(cast => cast.Tags, tag) ?? tag;

    [GeneratedRegex("{([^{}]+)}")]
    private static partial Regex Braces();
}

/// <summary>
/// What a script's text was last formatted to, and in which language, for a text that is asked for again and again:
/// formatting it makes a string for each tag. A text that names a variable of its script is formatted each time, as the
/// variable may have changed.
/// </summary>
public struct FormattedText
{
    private string? m_Language;
    private string m_Text;

    /// <param name="text">The text in the language of the moment.</param>
    public string Of(string text, Flowchart? flowchart)
    {
        string language = LocalText.Language;
        if (m_Language == language)
            return m_Text;
        string formatted = StoryText.Format(text, flowchart);
        if (!StoryText.NamesVariable(text))
            (m_Language, m_Text) = (language, formatted);
        return formatted;
    }
}
