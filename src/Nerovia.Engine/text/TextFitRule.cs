/*
 * Tries shrinking, non-empty texts in each pairing of language and font style, and faults those
 * that still spill after fitting. Check hangs one tree at a time under a screen-sized node for
 * FindSpills to lay out.
 */
namespace Nerovia.Engine;

/// <summary>Every text that shrinks to fit must manage to, in each language and font style.</summary>
internal sealed class TextFitRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        // FindSpills overwrites both of these shared settings, so they are put back after the last
        // tree.
        var (language, style) = (LocalText.Language, Fonts.Style);
        var screen = new Node();
        screen.Rect.Size = Screen.Size;
        var texts = check.All<Text>().Where(text => text.BestFit && !text.Value.IsEmpty);
        foreach (var tree in texts.GroupBy(text => text.Node.Root))
        {
            tree.Key.Attach(screen, null);
            // Spills are yielded one by one, and DistinctBy keeps a text's first, so its fault
            // names only the first failing language and style.
            foreach (var (text, where) in FindSpills(tree.Key, [.. tree]).DistinctBy(spill => spill.Text))
                check.Fault(text, $"the text of {text.Node.Path.TrimStart('/')} does not fit its rect {where}");
            tree.Key.Attach(null, null);
        }
        (LocalText.Language, Fonts.Style) = (language, style);
    }

    private static IEnumerable<(Text Text, string Where)> FindSpills(Node root, Text[] texts)
    {
        foreach (string language in LocalText.Languages)
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            (LocalText.Language, Fonts.Style) = (language, style);
            // Sizes may follow the words, so rects are renewed before Overflows fits against them.
            Layout.Rebuild(root);
            // A rect without an area gets its size from code.
            foreach (var text in texts.Where(text => text.Node.Rect.Size is { X: > 0, Y: > 0 } && text.Overflows))
                yield return (text, $"in '{language}' with the {style} font");
        }
    }
}
