/*
 * Reads, compares and changes members of the running game, and controls the clock, the frames, the
 * settings and the window. The comparing conditions go through Compare, which reads the value with
 * Observe and gives a sign, or null where there is no order. Observe also puts the value into
 * Drive.Observed, while the verbs use MemberPath directly and leave that text alone. Values are
 * kept and compared in the form that Literal writes, unless they are numbers or other ordered
 * values.
 */
namespace Nerovia.Tools;

/// <summary>Phrases that read the game's state by a <see cref="MemberPath"/>, and those that set the stage.</summary>
internal static class StatePhrases
{
    /// <summary>
    /// With this, 5.0004 equals 5: "&lt;" and "&gt;" are false for the pair, "&lt;=" and "&gt;="
    /// are true.
    /// </summary>
    private const double Tolerance = 1e-3;

    /// <summary>
    /// Null counts as false, so a path that ends in nothing can be tested; a number or a text fails
    /// the drive.
    /// </summary>
    [Condition("{path}")]
    private static bool IsTrue(string path) =>
        Observe(path) switch
        {
            bool flag => flag,
            null => false,
            _ => throw new DriveFailure($"{path} is not true or false"),
        };

    [Condition("{path} == {value}")]
    private static bool IsEqual(string path, string? value) => Compare(path, value) == 0;

    /// <summary>
    /// Also true when Compare gives null, as for a null against 0. The other five comparisons are
    /// false then, so "not &lt;" is not the same as "&gt;=".
    /// </summary>
    [Condition("{path} != {value}")]
    private static bool Differs(string path, string? value) => Compare(path, value) != 0;

    [Condition("{path} < {value}")]
    private static bool IsLess(string path, string value) => Compare(path, value) < 0;

    [Condition("{path} <= {value}")]
    private static bool IsAtMost(string path, string value) => Compare(path, value) <= 0;

    [Condition("{path} > {value}")]
    private static bool IsMore(string path, string value) => Compare(path, value) > 0;

    [Condition("{path} >= {value}")]
    private static bool IsAtLeast(string path, string value) => Compare(path, value) >= 0;

    /// <summary>
    /// Searches the written form of the value, so it also works on values that are not strings.
    /// </summary>
    [Condition("{path} contains {text}")]
    private static bool Contains(string path, string text) => Literal.Write(Observe(path)).Contains(text);

    /// <summary>Later lines may write <c>$name</c> for the value, also after a restart.</summary>
    [Verb("remember {path} as {name}")]
    private static void Remember(string path, string name) =>
        Drive.Remembered[name] = Literal.Write(MemberPath.Read(path));

    [Verb("print {path}")]
    private static void Print(string path) => Console.WriteLine($"{path} = {Literal.Write(MemberPath.Read(path))}");

    [Verb("set {path} to {value}")]
    private static void Set(string path, string? value) => MemberPath.Write(path, value ?? "null");

    /// <summary>
    /// Reading the path is what makes the call. A Task that comes back is not awaited, so the next
    /// line may run before it ends.
    /// </summary>
    [Verb("call {path}")]
    private static void Call(string path) => (MemberPath.Read(path) as Task)?.Forget();

    [Verb("setting {name} {value}")]
    private static void Setting(string name, string value) => Drive.Settings[name] = value;

    [Verb("allow error {text}")]
    private static void AllowError(string text) => Drive.AllowedErrors.Add(text);

    [Verb("wait {count} frames")]
    private static void WaitFrames(int count) => Drive.Step(count);

    /// <summary>Lets hours pass without frames, as while the game waits unseen: the wall clock and the timer both move.</summary>
    [Verb("skip {hours} hours")]
    private static void Skip(double hours) => Drive.Clock.Pass(TimeSpan.FromHours(hours));

    /// <summary>
    /// The clock is moved by the gap from now to the date, which is negative for a date in the
    /// past.
    /// </summary>
    [Verb("date {utc}")]
    private static void SetDate(DateTime utc) => Drive.Clock.Advance(utc - Host.UtcNow);

    /// <summary>Alone on a line, <c>window</c> also tells test.sh to play this drive in the real window.</summary>
    [Verb("window")]
    [Verb("window {width} {height}")]
    public static void Resize(int width = Screen.Width / 2, int height = Screen.Height / 2)
    {
        // A window under the Watch option keeps its size: neither branch runs then.
        if (Drive.Window is null)
            Screen.Resize(new Int2(width, height));
        else if (!Drive.Options.Watch)
            Drive.Window.Resize(new Int2(width, height));
    }

    private static object? Observe(string path)
    {
        object? value = MemberPath.Read(path);
        Drive.Observed = $"{path} is {Literal.Write(value)}";
        return value;
    }

    /// <summary>Null when the two have no order and are not equal.</summary>
    private static int? Compare(string path, string? text)
    {
        object? actual = Observe(path);
        if (actual is null || text is null)
            return actual is null && text is null ? 0 : null;
        if (actual is float or double or int or uint or long or ulong)
        {
            double difference = Convert.ToDouble(actual) - (double)Literal.Parse(text, typeof(double))!;
            // NaN must be caught first: it would fail the tolerance test, and Math.Sign throws on
            // it.
            return double.IsNaN(difference) ? null
                : Math.Abs(difference) < Tolerance ? 0
                : Math.Sign(difference);
        }
        // Enums, dates and the smaller number types come here and compare exactly. CompareTo wants
        // its own type, hence the parse to the type of the actual value.
        if (actual is IComparable comparable and IConvertible and not string)
            return comparable.CompareTo(Literal.Parse(text, actual.GetType()));
        // Strings and other objects can only be equal or not, so "<" and its kin are false for
        // them.
        return Literal.Write(actual) == text ? 0 : null;
    }
}
