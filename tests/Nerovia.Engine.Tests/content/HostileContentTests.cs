using System.Text;

namespace Nerovia.Engine.Tests;

/// <summary>
/// Files made to exhaust the loader: each is one fault at its line, quickly and in little memory. The memory is the
/// process's, so no other test runs beside them.
/// </summary>
[CollectionDefinition(nameof(HostileContentTests), DisableParallelization = true)]
[Collection(nameof(HostileContentTests))]
public sealed class HostileContentTests : EngineTest
{
    private const long MemoryLimit = 200 << 20;

    public static TheoryData<string, string, int, string> Files() =>
        new()
        {
            { "Merges.yaml", MergeBomb(), 8, "stand for more than" },
            { "Aliases.yaml", AliasBomb(), 8, "stand for more than" },
            { "Deep.yaml", "a: " + new string('[', 100_000) + new string(']', 100_000), 1, "nested more than" },
            { "Alias deep.yaml", DeepByAlias(), 2, "nested more than" },
            { "Latin.yaml", "a: 1\nb: caf\xe9\n", 2, "not UTF-8" },
            {
                "Huge table.yaml",
                PlainTable(ContentFile.MaxBytes + 1),
                1,
                "more than the 4194304 that a content file may be"
            },
            { "Long table.yaml", PlainTable(3 << 20), 33_335, "the file holds more than 100000 values" },
            { "Deep.svg", DeepSheet(), 102, "nested more than" },
            { "Copies.svg", CopiesSheet(), 4, "more than 20000 elements" },
            { "Latin.svg", "<svg size='8'>\n<sprite id='caf\xe9'/>\n</svg>", 2, "broken SVG" },
        };

    [Theory]
    [MemberData(nameof(Files))]
    public void AFileThatWouldExhaustTheLoaderIsOneFaultAtItsLine(string name, string text, int line, string message)
    {
        // Latin-1 is how the tests spell bytes that are not UTF-8.
        bool isLatin = name.StartsWith("Latin");
        Write(name, "");
        File.WriteAllBytes(
            Path.Combine(Host.ContentRoots[^1], name),
            (isLatin ? Encoding.Latin1 : Encoding.UTF8).GetBytes(text)
        );
        GC.Collect();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = OwnTime.StartNew();

        var faults = ContentCheck.Run();

        // A bomb takes minutes; a few seconds of the check's own time, which a busy machine does not lengthen, are enough.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, MemoryLimit);
        var fault = Assert.Single(faults);
        Assert.Equal((name, line), (Path.GetFileName(fault.Location.File), fault.Location.Line));
        Assert.Contains(message, fault.Message);
    }

    /// <summary>Each map merges the one before and names it four times more: 33 lines, 10^20 values.</summary>
    private static string MergeBomb()
    {
        var text = new StringBuilder("l0: &l0 { a: 1, b: 2, c: 3, d: 4 }\n");
        for (int level = 1; level < 33; level++)
            text.Append(
                $"l{level}: &l{level} {{ <<: *l{level - 1}, w: *l{level - 1}, x: *l{level - 1}, y: *l{level - 1}, z: *l{level - 1} }}\n"
            );
        return text.ToString();
    }

    /// <summary>Plain rows of three values each, of which the 33,333rd goes past the limit of values.</summary>
    private static string PlainTable(int length)
    {
        var text = new StringBuilder("type: Table\nrows:\n");
        for (int row = 0; text.Length < length; row++)
            text.Append("  - { Id: ").Append(row).Append(", Name: a plain row of a long table }\n");
        return text.ToString();
    }

    /// <summary>A template whose children alias the children before, nine times over.</summary>
    private static string AliasBomb()
    {
        var text = new StringBuilder("/Root:\n  children:\n    - &c0 { /Leaf: {} }\n");
        for (int level = 1; level < 30; level++)
            text.Append(
                $"    - &c{level} {{ /Branch{level}: {{ children: [*c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}, *c{level - 1}] }} }}\n"
            );
        return text.ToString();
    }

    /// <summary>Each line is shallow enough, but the second takes the first deeper still.</summary>
    private static string DeepByAlias()
    {
        string step = new('[', 150);
        string close = new(']', 150);
        return $"a: &a {step}1{close}\nb: &b {step}*a{close}\nc: &c {step}*b{close}\n";
    }

    private static string DeepSheet()
    {
        var text = new StringBuilder("<svg size='8'>\n<sprite id='deep'>\n");
        for (int depth = 0; depth < 20_000; depth++)
            text.Append("<g>\n");
        for (int depth = 0; depth < 20_000; depth++)
            text.Append("</g>");
        return text.Append("</sprite></svg>").ToString();
    }

    /// <summary>A thousand copies of a thousand copies of a thousand shapes.</summary>
    private static string CopiesSheet() =>
        """
            <svg size='8'>
            <part id='row'><rect width='1' height='1' fill='white' repeat='1000' step='1 0'/></part>
            <part id='square'><use href='#row' repeat='1000' step='0 1'/></part>
            <sprite id='cube'><use href='#square' repeat='1000'/></sprite>
            </svg>
            """;
}
