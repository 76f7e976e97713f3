using System.Diagnostics;
using System.Reflection;

namespace Nerovia.Tools;

/// <summary>The folders that the tool works in, and the way to start it again.</summary>
public static class Checkout
{
    public static string Drives => At("tests/drives");

    /// <summary>The drives that take too long for ./test.sh.</summary>
    public static string LongDrives => At("tests/drives/long");

    /// <summary>Test scenes and their art, laid over the game's content.</summary>
    public static string TestContent => At("tests/content");

    public static string At(string path) => Path.Combine(DesktopHost.Root, path);

    public static ProcessStartInfo Tool(params IEnumerable<string> arguments)
    {
        string program = Environment.ProcessPath!;
        bool hosted = Path.GetFileNameWithoutExtension(program) == "dotnet";
        return new ProcessStartInfo(
            program,
            hosted ? arguments.Prepend(typeof(Checkout).Assembly.Location) : arguments
        );
    }
}

/// <summary>An empty folder that is removed after use.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("nerovia").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Finds the tool's extensions, and the game's classes by name, static ones included.</summary>
internal static class Discovery
{
    private static readonly Assembly[] s_Assemblies =
    [
        typeof(Discovery).Assembly,
        Assembly.Load("Nerovia.Game"),
        typeof(Node).Assembly,
        typeof(Entity).Assembly,
    ];

    private static readonly ILookup<string, Type> s_ByName = s_Assemblies
        .SelectMany(assembly => assembly.GetTypes())
        .OrderBy(type => type.IsNested)
        .ToLookup(type => type.Name);

    public static Type? TypeNamed(string name) => s_ByName[name].FirstOrDefault();

    public static IEnumerable<(MethodInfo Method, T Attribute)> MethodsWith<T>()
        where T : Attribute =>
        from type in s_Assemblies[0].GetTypes().OrderBy(type => type.Name, StringComparer.Ordinal)
        from method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
        from attribute in method.GetCustomAttributes<T>()
        select (method, attribute);
}
