using System.Text.RegularExpressions;

namespace Nerovia;

/// <summary>
/// A team shows the name that the player gave it. One that still has the name it was made with is called so in the
/// language shown, since that name was written in the language of the day the save began.
/// </summary>
public static class TeamNames
{
    private const string Key = "[UserData.724fe527e77447347375dfe90eeeafe2]";

    /// <summary>The name of the first team in every language, as a format of its number.</summary>
    private static readonly Baked<string[]> s_FirstNames = new(() =>
        [
            .. Enum.GetValues<Language>()
                .Where(language => language != Language.Unspecified)
                .Select(language =>
                    LocalizationXml.Read(language, "LocalizationScriptDictionary") is { } text
                        ? LocalizationXml.Parse(text, language).Find(entry => entry.Key == Key).Value
                        : null
                )
                .OfType<string>()
                .Select(Regex.Unescape),
        ]
    );

    public static string Shown(Team team)
    {
        int number = UserData.Instance.Teams.IndexOf(team) + 1;
        return number > 0 && IsFirstName(team.Name, number) ? Key.Localized(number) : team.Name;
    }

    private static bool IsFirstName(string name, int number) =>
        name == number.ToString() || s_FirstNames.Value.Any(format => name == string.Format(format, number));
}
