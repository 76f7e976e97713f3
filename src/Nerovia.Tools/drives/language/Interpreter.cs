/*
 * Turns script lines into a list of actions and then runs them in order. Compile sends a line with
 * an indented body to CompileBlock, which compiles the body recursively, and any other to
 * CompileLine; both get their conditions from CompileCondition and match phrases through Match.
 * The compiled actions share m_Current, which must name the right line at any moment, because Play
 * puts it into the failure report.
 */
namespace Nerovia.Tools;

/// <summary>Plays the lines of a drive. It knows the words that take a condition or a block; the rest are phrases.</summary>
internal sealed class Interpreter
{
    /// <summary>
    /// Text for people only: the matching is done by the list patterns in CompileBlock and
    /// CompileLine, so a change there needs one here.
    /// </summary>
    public static readonly string[] Keywords =
    [
        "include {drive}",
        "restart   (in a new process; not inside a block)",
        "expect [not] CONDITION",
        "wait until [not] CONDITION [within {seconds}]",
        "wait until [not] CONDITION within {seconds} seconds of real time   (frames at the game's own pace)",
        "if [not] CONDITION   (then an indented block)",
        "repeat {times}   (then an indented block)",
        "repeat until [not] CONDITION [within {seconds}]   (then an indented block)",
    ];

    /// <summary>
    /// The limit for "repeat until" when the line gives no "within".
    /// </summary>
    private const float RepeatSeconds = 300;

    /// <summary>The line being compiled or played.</summary>
    private ScriptLine? m_Current;

    /// <summary>Matches every line to its phrase first, so that a misspelling fails before the play and not after it.</summary>
    public static void Play(List<ScriptLine> lines)
    {
        var interpreter = new Interpreter();
        try
        {
            // ConvertAll compiles the whole list before ForEach runs the first step.
            lines.ConvertAll(interpreter.Compile).ForEach(step => step());
        }
        catch (Exception error)
        {
            // The drive's own failures explain themselves; anything else is unexpected, so its
            // type and stack trace are kept.
            string reason = error is DriveFailure or ContentException ? error.Message : error.ToString();
            if (Drive.Window is { } window)
                Png.Write(window.Capture(), Path.Combine(Drive.Options.Out, "failure.png"));
            var texts = Stage
                .ActiveNodes.Where(Stage.IsShown)
                .Select(Stage.TextOf)
                .Where(text => text is { Length: > 0 });
            throw new DriveFailure(
                $"{interpreter.m_Current}\n  failed at {Time.RealTime:0.00} s: {reason}\n  on the screen: {string.Join(" | ", texts.Take(40))}"
            );
        }
    }

    private Action Compile(ScriptLine line)
    {
        m_Current = line;
        // An "if" or "repeat" without a block lands in CompileLine, which has no case for it, and
        // so fails unless a verb fits.
        var action = line.Body.Count > 0 ? CompileBlock(line) : CompileLine(line.Words);
        return () =>
        {
            // Set again at play time, since compiling has left it at the last line compiled.
            m_Current = line;
            if (Drive.Options.Verbose)
                Console.WriteLine($"[{Time.RealTime:0.00}] {line}");
            action();
            // Checked after every step, inside blocks too, so a logged error is reported at the
            // line that caused it and not at a later one.
            Drive.FailOnLoggedErrors();
        };
    }

    private Action CompileBlock(ScriptLine line)
    {
        Action[] steps = [.. line.Body.Select(Compile)];
        // Compiling the body has moved this to an inner line; an error in the block's own words
        // must name the block.
        m_Current = line;
        switch (line.Words)
        {
            case ["repeat", "until", .. var rest]:
                var (done, seconds) = CompileTimed(rest, RepeatSeconds);
                return () => Drive.WaitUntil(done, seconds, Body);
            case ["repeat", var times]:
                return () =>
                {
                    // Parsed when the block is reached, unlike the seconds of "within", which are
                    // parsed while compiling. Zero or less skips the body.
                    for (int left = (int)Literal.Parse(times, typeof(int))!; left > 0; left--)
                        Body();
                };
            case ["if", .. var rest]:
                var holds = CompileCondition(rest);
                return () =>
                {
                    if (holds())
                        Body();
                };
            default:
                throw new DriveFailure("only 'repeat' and 'if' take an indented block");
        }

        void Body()
        {
            foreach (var step in steps)
                step();
            // The condition is tested again after the body, and a failure or timeout there belongs
            // to the block's line, not to the last inner one.
            m_Current = line;
        }
    }

    private static Action CompileLine(string[] words)
    {
        switch (words)
        {
            case ["expect", .. var rest]:
                var holds = CompileCondition(rest);
                return () => Drive.Expect(holds(), Drive.Explained("it is not so"));
            // Must stand before the general "wait until", which would also take this line, but
            // would then look for "within" just before the last word and find "real".
            case ["wait", "until", .. var condition, "within", var limit, "seconds", "of", "real", "time"]:
                var arrived = CompileCondition(condition);
                float real = (float)Literal.Parse(limit, typeof(float))!;
                return () => Drive.WaitUntilInRealTime(arrived, real);
            case ["wait", "until", .. var rest]:
                var (done, seconds) = CompileTimed(rest, Drive.PatienceSeconds);
                return () => Drive.WaitUntil(done, seconds);
            default:
                var verb = Match(Phrase.Verbs, words);
                return () => verb.Invoke(words);
        }
    }

    /// <summary>
    /// Splits only if "within" is the last word but one: "not Boss is shown within 5" gives the
    /// condition "not Boss is shown" and 5 seconds. In "are within {radius} of {world}" that word
    /// is "of", so the condition stays whole.
    /// </summary>
    private static (Func<bool> Condition, float Seconds) CompileTimed(string[] words, float defaultSeconds) =>
        words is [.. var condition, "within", var seconds]
            ? (CompileCondition(condition), (float)Literal.Parse(seconds, typeof(float))!)
            : (CompileCondition(words), defaultSeconds);

    private static Func<bool> CompileCondition(string[] words)
    {
        // One leading "not" is cut off before matching, so phrases need no negative form; the
        // result is then compared with false.
        bool wanted = words is not ["not", ..];
        words = wanted ? words : words[1..];
        var condition = Match(Phrase.Conditions, words);
        return () =>
        {
            // Cleared so that a condition which observes nothing is not explained by what an
            // earlier one saw.
            Drive.Observed = null;
            return (bool)condition.Invoke(words)! == wanted;
        };
    }

    /// <summary>
    /// The first phrase that fits wins, so where two fit the same words, their order in the array
    /// decides.
    /// </summary>
    private static Phrase Match(Phrase[] phrases, string[] words) =>
        phrases.FirstOrDefault(phrase => phrase.Matches(words))
        ?? throw new DriveFailure($"'{string.Join(' ', words)}' is no known wording; see ./tool.sh drive --help");
}
