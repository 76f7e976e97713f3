namespace Nerovia.Tests;

/// <summary>A source file holds one concern; a file that grows past the limit is split by what it does.</summary>
public sealed class SourceFileTests
{
    private const int MostLines = 500;

    [Fact]
    public void No_source_file_is_longer_than_the_limit()
    {
        string root = SourceTree.Root;
        var tooLong = new[] { "src", "tests" }.SelectMany(folder => LongFiles(Path.Combine(root, folder)));
        Assert.Empty(tooLong.Select(file => $"{Path.GetRelativePath(root, file.Path)}: {file.Lines} lines"));
    }

    [Fact]
    public void A_file_one_line_over_the_limit_is_found_and_one_at_it_is_not()
    {
        var folder = Directory.CreateTempSubdirectory("nerovia-lines").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "deep"));
            File.WriteAllLines(Path.Combine(folder, "deep", "Long.cs"), Enumerable.Repeat("//", MostLines + 1));
            File.WriteAllText(Path.Combine(folder, "Full.cs"), string.Concat(Enumerable.Repeat("//\n", MostLines)));
            File.WriteAllLines(Path.Combine(folder, "Notes.txt"), Enumerable.Repeat("-", MostLines * 2));
            var found = LongFiles(folder).ToList();
            Assert.Equal([(Path.Combine(folder, "deep", "Long.cs"), MostLines + 1)], found);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The C# files under a folder with more lines than the limit, leaving out what the build writes.</summary>
    private static IEnumerable<(string Path, int Lines)> LongFiles(string folder) =>
        SourceTree
            .CSharpFiles(folder)
            .Select(path => (path, File.ReadLines(path).Count()))
            .Where(file => file.Item2 > MostLines)
            .OrderBy(file => file.path, StringComparer.Ordinal);
}
