using System.Text.RegularExpressions;

namespace Nerovia;

/// <summary>
/// A team shows the name that the player gave it. One that still has the name it was made with is called so in the
/// language shown, since that name was written in the language of the day the save began.
/// </summary>
public static class TeamNames
{
    private const string Key = "[UserData.724fe527e77447347375dfe90eeeafe2]";

    private static readonly RuntimeLocal<string[]?> s_FirstNames = new(() => null);

    public static string Shown(Team team)
    {
        int number = UserData.Instance.Teams.IndexOf(team) + 1;
        return number > 0 && IsFirstName(team.Name, number) ? Key.Localized(number) : team.Name;
    }

    private static bool IsFirstName(string name, int number) =>
        name == number.ToString() || FirstNames().Any(format => name == string.Format(format, number));

    private static string[] FirstNames() =>
        s_FirstNames.Value ??= [
            .. Enum.GetValues<Language>()
                .Where(language => language != Language.Unspecified)
                .Select(language =>
                    LocalizationXml.Read(language, "LocalizationScriptDictionary") is { } text
                        ? LocalizationXml.Parse(text, language).Find(entry => entry.Key == Key).Value
                        : null
                )
                .OfType<string>()
                .Select(Regex.Unescape),
        ];
}
