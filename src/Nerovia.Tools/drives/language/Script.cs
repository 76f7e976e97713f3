/*
 * Turns a drive file into a tree of ScriptLine, where each line's Body holds the lines indented
 * beneath it. The private Read keeps a stack of open blocks while it goes through the file, and
 * calls itself for an include, whose lines join the block where the include stands. Locate finds
 * the files, and Split cuts each line into words.
 */
using System.Text.RegularExpressions;

namespace Nerovia.Tools;

/// <summary>One line of a drive, with the lines indented beneath it.</summary>
internal sealed record ScriptLine(string File, int Number, string Text, List<ScriptLine> Body)
{
    public string[] Words { get; } = Script.Split(Text);

    public override string ToString() => $"{Path.GetRelativePath(".", File)}:{Number}: {Text}";
}

/// <summary>Reads drives: words and "quoted texts", # comments, blocks by indentation, and <c>include NAME</c>.</summary>
internal static partial class Script
{
    private const string Extension = ".drive";

    public static List<ScriptLine> Read(string nameOrFile) => Read(Locate(nameOrFile, "."), []);

    /// <summary>Quoted words keep their quotes, so that they never pass for a keyword.</summary>
    public static string[] Split(string line) =>
        [.. Word().Matches(line).Select(match => match.Value).TakeWhile(word => word[0] != '#')];

    public static string Unquote(string word) => word is ['"', .. var text, '"'] ? text.Replace("\\\"", "\"") : word;

    private static List<ScriptLine> Read(string file, string[] including)
    {
        // Only the chain of files now being read is checked, so a drive may be included twice in a
        // row, but not from within itself. Locate returns full paths, which keeps different
        // spellings of one file comparable.
        if (including.Contains(file))
            throw new DriveFailure($"{file} includes itself");
        List<ScriptLine> top = [];
        // The bottom entry has indent -1, below any real indent, so it is never popped and Peek
        // always finds a block.
        Stack<(int Indent, List<ScriptLine> Lines)> blocks = new([(-1, top)]);
        foreach (var (index, text) in File.ReadLines(file).Index())
        {
            var line = new ScriptLine(file, index + 1, text.Trim(), []);
            // Skipped before the indent is looked at, so a blank line or comment never closes a
            // block.
            if (line.Words.Length == 0)
                continue;
            int indent = text.Length - text.TrimStart().Length;
            // With lines at indents 0, 4, 4, the third pops the second and lands beside it in the
            // body of the first.
            while (blocks.Peek().Indent >= indent)
                blocks.Pop();
            if (line.Words is ["include", var name])
            {
                blocks.Peek().Lines.AddRange(Read(Locate(name, Path.GetDirectoryName(file)!), [.. including, file]));
                continue;
            }
            blocks.Peek().Lines.Add(line);
            blocks.Push((indent, line.Body));
        }
        return top;
    }

    private static string Locate(string name, string directory)
    {
        // The first that exists wins, so a file beside the including one hides a shared drive of
        // the same name.
        string[] candidates =
        [
            Path.Combine(directory, name),
            Path.Combine(directory, name + Extension),
            Path.Combine(Checkout.Drives, name + Extension),
            Path.Combine(Checkout.LongDrives, name + Extension),
        ];
        return Path.GetFullPath(
            candidates.FirstOrDefault(File.Exists) ?? throw new DriveFailure($"there is no drive named '{name}'")
        );
    }

    /// <summary>
    /// Quoted and bare stretches without a space between them make one word, so GetInt("a b",0)
    /// stays whole.
    /// </summary>
    [GeneratedRegex("""(?:"(?:\\"|[^"])*"|\S)+""")]
    private static partial Regex Word();
}
