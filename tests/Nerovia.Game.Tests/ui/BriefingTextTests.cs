/*
 * Opens the briefing dialog of each level in turn and looks at how its visible texts break into
 * lines. A text is reported when its last line, stripped of closing marks, holds one character or
 * none.
 */
namespace Nerovia.Tests;

public sealed class BriefingTextTests : GameTest
{
    private const string ClosingMarks = "。，！？；：、）》」”…";

    /// <summary>
    /// A level's briefing, in either language, never leaves a last line of one character and its stop: the eye takes
    /// it for a stray mark.
    /// </summary>
    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.ChineseSimplified)]
    public void NoBriefingEndsOnALoneCharacter(Language language)
    {
        Game.Localization.ChangeLanguage(language, null);
        Player.CurrentChapterIndex = 5;
        var stranded = new List<string>();
        foreach (var level in Databases.Chapters.AllLevels)
        {
            var dialog = Open<LevelDialog>(level);
            foreach (var text in new[] { dialog.Desc, dialog.Tip, dialog.MainGoal })
            {
                if (!text.Node.ActiveInHierarchy)
                    continue;
                var layout = text.Arrange();
                // The pattern needs at least two lines, so a text that fits on one line is never
                // stranded, however short.
                if (layout.Lines is [_, .., var last] && IsLone(layout, last))
                    stranded.Add($"{level.Id} {text.Node.Name}: {text.PlainText}");
            }
            dialog.Dispose();
        }
        // Offenders are gathered first, so a failure lists them together.
        Assert.Empty(stranded);
    }

    private static UserData Player => UserData.Instance;

    private static bool IsLone(TextLayout layout, TextLayout.Line line)
    {
        var shown = layout.Characters[line.Start..line.End].Select(character => character.Code).ToList();
        // Marks are peeled off the end one at a time: "a.”" loses ” and then the stop, leaving one
        // character, so it counts as lone.
        while (shown is [.., var mark] && (mark == ' ' || ClosingMarks.Contains((char)mark) || mark == '.'))
            shown.RemoveAt(shown.Count - 1);
        return shown.Count <= 1;
    }
}
