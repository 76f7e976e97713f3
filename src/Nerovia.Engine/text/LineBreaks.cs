namespace Nerovia.Engine;

/// <summary>Where a line may end: between words, and between ideographs unless punctuation would be stranded.</summary>
internal static class LineBreaks
{
    private const string NeverFirst = " ,.!?:;)]}%，。！？：；、）】》」』”’…～·";
    private const string NeverLast = "([{（【《「『“‘";
    private const int FirstIdeographic = 0x2e80;

    public static bool Allowed(int before, int after)
    {
        if (before == ' ')
            return after != ' ';
        if (IsIn(NeverFirst, after) || IsIn(NeverLast, before))
            return false;
        return before >= FirstIdeographic
            || after >= FirstIdeographic
            || before is '-' or '—' or '/' && after is not (>= '0' and <= '9');
    }

    public static bool IsIdeograph(int character) => character >= FirstIdeographic;

    /// <summary>A mark that closes what comes before it, and may not begin a line.</summary>
    public static bool IsClosingMark(int character) => IsIn(NeverFirst, character);

    private static bool IsIn(string set, int character) => character <= char.MaxValue && set.Contains((char)character);
}
