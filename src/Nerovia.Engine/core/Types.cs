using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Nerovia.Engine;

/// <summary>Finds the program's classes by base class or name, so that nothing needs a central list.</summary>
/// <remarks>
/// Loading every type of the program takes longer than the rest of the start, and finding one by name needs none of the
/// others: so the names are read from the assemblies' metadata, and a type is loaded when its name is first asked for.
/// The whole list, which only a search by base class needs, is loaded on another thread meanwhile.
/// </remarks>
public static class Types
{
    private static readonly ILookup<string, Named> s_ByName = ReadNames();
    private static readonly Lazy<Type[]> s_All = new(LoadAll);
    private static readonly ConcurrentDictionary<(string Name, Type Expected), Type?> s_Found = [];

    static Types() => Task.Run(() => s_All.Value);

    /// <summary>Every concrete type that can stand for <typeparamref name="T"/>, ordered by name.</summary>
    public static IEnumerable<Type> DerivedFrom<T>() => s_All.Value.Where(typeof(T).IsAssignableFrom);

    public static IEnumerable<T> CreateAll<T>() => DerivedFrom<T>().Select(type => (T)Create(type));

    /// <summary>The concrete type of that simple name that can stand for <paramref name="expected"/>.</summary>
    public static Type? Find(string name, Type expected) =>
        s_Found.GetOrAdd(
            (name, expected),
            static wanted =>
                s_ByName[wanted.Name]
                    .Select(named => named.Load())
                    .FirstOrDefault(type => type is not null && wanted.Expected.IsAssignableFrom(type))
        );

    public static object Create(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    /// <summary>A concrete type that is not yet loaded: its assembly, and its full name as reflection spells it.</summary>
    private readonly record struct Named(Assembly Assembly, string FullName)
    {
        public Type? Load() => Assembly.GetType(FullName, throwOnError: false);
    }

    /// <summary>The concrete, closed types of the program's assemblies by simple name, each name's in order of full name.</summary>
    private static ILookup<string, Named> ReadNames() =>
        Directory
            .EnumerateFiles(AppContext.BaseDirectory, "Nerovia*.dll")
            .SelectMany(file => ReadNames(Assembly.LoadFrom(file)))
            .OrderBy(entry => entry.Named.FullName, StringComparer.Ordinal)
            .ToLookup(entry => entry.Name, entry => entry.Named);

    private static List<(string Name, Named Named)> ReadNames(Assembly assembly)
    {
        using var file = new PEReader(File.OpenRead(assembly.Location));
        var metadata = file.GetMetadataReader();
        var found = new List<(string, Named)>();
        foreach (var handle in metadata.TypeDefinitions)
        {
            var type = metadata.GetTypeDefinition(handle);
            string name = metadata.GetString(type.Name);
            bool concrete = (type.Attributes & TypeAttributes.Abstract) == 0 && type.GetGenericParameters().Count == 0;
            if (concrete && !name.StartsWith('<'))
                found.Add((name, new Named(assembly, FullName(metadata, type))));
        }
        return found;
    }

    private static string FullName(MetadataReader metadata, TypeDefinition type)
    {
        string name = metadata.GetString(type.Name);
        if (type.GetDeclaringType() is { IsNil: false } outer)
            return $"{FullName(metadata, metadata.GetTypeDefinition(outer))}+{name}";
        string space = metadata.GetString(type.Namespace);
        return space.Length == 0 ? name : $"{space}.{name}";
    }

    private static Type[] LoadAll() =>
        [
            .. s_ByName
                .SelectMany(named => named)
                .OrderBy(named => named.FullName, StringComparer.Ordinal)
                .Select(named => named.Load())
                .OfType<Type>(),
        ];
}
