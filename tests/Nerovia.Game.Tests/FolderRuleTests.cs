using System.Text.RegularExpressions;

namespace Nerovia.Tests;

/// <summary>
/// A unit (a kind, a boss, a hero) and a phone app each live in their own folder: a type declared in <c>units/</c> is
/// named only there, and one declared in <c>phone/APP/</c> only in that app. A shared system that must know of them
/// offers an extension point that they join. The phone's own parts, as its window, its call screen and its sign-up,
/// are in <c>phone/</c> itself.
/// </summary>
public partial class FolderRuleTests
{
    [Fact]
    public void NoSharedCodeNamesAUnitOrAnAppAndNoAppAnother()
    {
        var game = SourceTree.Game;
        var sources = SourceTree
            .CSharpFiles(game)
            .ToDictionary(path => Path.GetRelativePath(game, path).Replace('\\', '/'), File.ReadAllText);
        Assert.True(sources.Count > 100, "the game's sources were not found");

        Assert.Equal([], Breaches(sources));
    }

    [Fact]
    public void TheFinderSeesANameInCodeAndNotInWordsOrAsAMember()
    {
        var sources = new Dictionary<string, string>
        {
            ["units/zombies/Rot.cs"] = "public struct Rotting; public sealed class RotSystem : BattleSystem { }",
            ["units/bosses/king/King.cs"] = "public struct Crown; sealed class KingSystem { Rotting r; }",
            ["phone/mail/MailPanel.cs"] = "public sealed class MailPanel : ApplicationBasePanel { Crown c; }",
            ["phone/chat/ChatPanel.cs"] = "class ChatPanel { void Open() => Show<MailPanel>(); }",
            ["battle/DamageSystem.cs"] = """
                // A RotSystem would go here.
                /* MailPanel */
                enum Look { Rotting, MailPanel }
                class DamageSystem { string s = "RotSystem"; int n = Look.Rotting; void Hit(in Rotting rot) { } }
                """,
            ["level/LevelSystem.cs"] = "partial class Shared { object o = World.GetSystem<RotSystem>(); }",
        };
        Assert.Equal(
            [
                "battle/DamageSystem.cs names Rotting of units",
                "level/LevelSystem.cs names RotSystem of units",
                "phone/chat/ChatPanel.cs names MailPanel of phone/mail",
                "phone/mail/MailPanel.cs names Crown of units",
            ],
            Breaches(sources)
        );
    }

    /// <summary>Each place where a file names a type of a folder other than its own, in order.</summary>
    private static List<string> Breaches(IReadOnlyDictionary<string, string> sources)
    {
        var code = sources.ToDictionary(pair => pair.Key, pair => Code(pair.Value));
        // A name that shared code declares too, as a partial class does, belongs to nobody.
        var shared = code.Where(pair => OwnerOf(pair.Key) is null).SelectMany(pair => Declared(pair.Value)).ToHashSet();
        var owners = new Dictionary<string, string>();
        foreach (var (path, text) in code)
        {
            if (OwnerOf(path) is { } owner)
            {
                foreach (string name in Declared(text).Where(name => !shared.Contains(name)))
                    owners[name] = owner;
            }
        }
        return
        [
            .. code.SelectMany(pair =>
                    Named(pair.Value)
                        .Where(name => owners.TryGetValue(name, out var owner) && owner != OwnerOf(pair.Key))
                        .Select(name => $"{pair.Key} names {name} of {owners[name]}")
                )
                .Distinct()
                .Order(StringComparer.Ordinal),
        ];
    }

    /// <summary>The folder that owns what a file declares: <c>units</c>, <c>phone/APP</c>, or none for shared code.</summary>
    private static string? OwnerOf(string path) =>
        path.Split('/') switch
        {
            ["units", ..] => "units",
            ["phone", var app, _, ..] => $"phone/{app}",
            _ => null,
        };

    private static IEnumerable<string> Declared(string code) =>
        DeclarationPattern().Matches(code).Select(match => match.Groups[1].Value);

    /// <summary>Names as code uses them: a name after a dot is a member, and an enum's own values name nothing.</summary>
    private static IEnumerable<string> Named(string code) =>
        NamePattern().Matches(EnumBodyPattern().Replace(code, "")).Select(match => match.Value).Distinct();

    /// <summary>The source without comments, strings and characters.</summary>
    private static string Code(string source) =>
        WordsPattern().Replace(source, match => match.Value[0] == '/' ? " " : "\"\"");

    [GeneratedRegex(
        @"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'",
        RegexOptions.Singleline
    )]
    private static partial Regex WordsPattern();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:(?:class|struct)\s+)?([A-Z]\w*)")]
    private static partial Regex DeclarationPattern();

    [GeneratedRegex(@"\benum\s+\w+[^{;]*\{[^}]*\}")]
    private static partial Regex EnumBodyPattern();

    [GeneratedRegex(@"(?<![.\w])[A-Z]\w*")]
    private static partial Regex NamePattern();
}
