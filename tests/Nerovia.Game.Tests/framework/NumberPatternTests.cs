/*
 * Holds NumberPattern to the runtime's own formatting of integers. Patterns gathered from the
 * shipped dictionaries, with some added by hand, are written into a stack buffer and compared with
 * string.Format under two cultures. Other tests check that writing allocates nothing and that bad
 * patterns or missing numbers throw.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Nerovia.Tests;

public sealed partial class NumberPatternTests
{
    /// <summary>
    /// Chosen for padding and signs: values shorter and longer than a two-digit format, negatives,
    /// and both ends of int, where negating int.MinValue would overflow.
    /// </summary>
    private static readonly (int, int, int)[] s_Values =
    [
        (0, 0, 0),
        (7, 5, 1),
        (59, 60, 10),
        (123, 4567, 89012),
        (-3, -45, -678),
        (int.MinValue, int.MaxValue, 0),
    ];

    /// <summary>
    /// Takes only values with at least one opening brace, and needs a space after the closing
    /// quote, so an entry written without that space is passed over. The captured text is still
    /// escaped XML, hence the decoding in Patterns.
    /// </summary>
    [GeneratedRegex("""Key="\[(?:GoalHUDItem|Main)\.[0-9a-f]+\]" Value="([^"]*\{[^"]*)" """)]
    private static partial Regex HudPattern { get; }

    /// <summary>The HUD's patterns of numbers in every language shipped, and forms that a translation may give.</summary>
    private static IEnumerable<string> Patterns() =>
        Directory
            .EnumerateFiles(
                Path.Combine(SourceTree.Root, "content", "text", "Localization"),
                "*.xml",
                SearchOption.AllDirectories
            )
            .SelectMany(File.ReadLines)
            .SelectMany(line => HudPattern.Matches(line), (_, match) => WebUtility.HtmlDecode(match.Groups[1].Value))
            .Concat(["{1} of {0}", "{{{0}}}:{1:D3}", "剩余{0}分{1:00}秒", "{0:000}", "{0:d}{1:D0}", "{0:N0}/{1,4}", ""])
            .Concat(["{2}/{0}/{1}", "{2:00} {1:D4}", "{2:X}"])
            .Distinct();

    [Fact]
    public void The_numbers_are_written_as_the_runtime_formats_them_in_any_culture()
    {
        var minus = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // A sign other than the ASCII hyphen exposes a writer that puts its own '-' instead of
        // asking the culture.
        minus.NumberFormat.NegativeSign = "\u2212";
        var before = CultureInfo.CurrentCulture;
        string[] patterns = [.. Patterns()];
        // This pattern is not among those added by hand, so finding it proves that the
        // dictionaries were read.
        Assert.Contains("{0}:{1:00}", patterns);
        Assert.Contains(patterns, pattern => pattern.Contains("{2}"));
        Span<char> into = stackalloc char[256];
        try
        {
            foreach (var culture in (CultureInfo[])[CultureInfo.InvariantCulture, minus])
            {
                CultureInfo.CurrentCulture = culture;
                foreach (string source in patterns)
                {
                    var pattern = new NumberPattern(source);
                    var format = CompositeFormat.Parse(source);
                    foreach (var (first, second, third) in s_Values)
                    {
                        // A null provider means the current culture, which is the one set for this
                        // round of the loop.
                        string expected = string.Format(null, format, first, second, third);
                        Assert.True(pattern.TryWrite(into, out int length, first, second, third), source);
                        Assert.Equal(expected, into[..length].ToString());
                        // Too little room writes nothing, as the runtime's own writing does.
                        if (expected.Length > 0)
                            Assert.False(pattern.TryWrite(into[..(expected.Length - 1)], out _, first, second, third));
                        // The count is the highest index plus one: "{1} of {0}" needs 2 and goes
                        // on to the two-number overload, while "{2}/{0}/{1}" needs 3 and stops
                        // here.
                        if (format.MinimumArgumentCount > 2)
                            continue;
                        Assert.True(pattern.TryWrite(into, out length, first, second));
                        Assert.Equal(string.Format(null, format, first, second), into[..length].ToString());
                    }
                }
            }
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could reach tests that run
            // on it later.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Writing_makes_no_garbage_from_the_first_time()
    {
        // Both patterns are built before the count starts, so parsing them may allocate; only
        // writing may not.
        var (clock, counts) = (new NumberPattern("{0}:{1:00}"), new NumberPattern("Risen {0} Living {1} Eaten {2}"));
        Span<char> into = stackalloc char[64];
        // The culture's first look on a thread is not the writer's.
        _ = NumberFormatInfo.CurrentInfo.NegativeSign;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first round is counted too, with no warm-up, and covers both the two-number and
        // three-number overloads.
        for (int i = 0; i < 100; i++)
            Assert.True(clock.TryWrite(into, out _, i, -i) && counts.TryWrite(into, out _, i, -i, i * i));
        // The runtime's generic formatting made 616 bytes here, boxing the numbers until it had compiled that code again.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_pattern_that_is_no_format_or_wants_more_numbers_is_refused_as_before()
    {
        Assert.Throws<FormatException>(() => new NumberPattern("{0}/{1"));
        // {2} asks for a third number and two are given, which must throw instead of returning
        // false as a short buffer does.
        Assert.Throws<FormatException>(() => new NumberPattern("{0}/{2}").TryWrite(new char[16], out _, 1, 2));
    }
}
