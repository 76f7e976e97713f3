namespace Nerovia.Tests;

/// <summary>The checkout's own C# sources, for the tests that hold the tree to its rules.</summary>
internal static class SourceTree
{
    /// <summary>The folder that holds the solution, found upwards from the test's binaries.</summary>
    public static string Root { get; } = FindRoot();

    public static string Game => Path.Combine(Root, "src", "Nerovia.Game");

    /// <summary>The C# files under a folder, leaving out what the build writes.</summary>
    public static IEnumerable<string> CSharpFiles(string folder) =>
        Directory
            .EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !path.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));

    private static string FindRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Nerovia.slnx")))
            folder = folder.Parent!;
        return folder.FullName;
    }
}
