using System.Reflection;

namespace Nerovia.Engine;

/// <summary>Finds the program's classes by base class or name, so that nothing needs a central list.</summary>
public static class Types
{
    private static readonly Type[] s_All =
    [
        .. Directory
            .EnumerateFiles(AppContext.BaseDirectory, "Nerovia*.dll")
            .SelectMany(file => Assembly.LoadFrom(file).GetTypes())
            .Where(type => !type.IsAbstract && !type.ContainsGenericParameters && !type.Name.StartsWith('<'))
            .OrderBy(type => type.FullName, StringComparer.Ordinal),
    ];

    private static readonly ILookup<string, Type> s_ByName = s_All.ToLookup(type => type.Name);

    /// <summary>Every concrete type that can stand for <typeparamref name="T"/>, ordered by name.</summary>
    public static IEnumerable<Type> DerivedFrom<T>() => s_All.Where(typeof(T).IsAssignableFrom);

    public static IEnumerable<T> CreateAll<T>() => DerivedFrom<T>().Select(type => (T)Create(type));

    /// <summary>The concrete type of that simple name that can stand for <paramref name="expected"/>.</summary>
    public static Type? Find(string name, Type expected) => s_ByName[name].FirstOrDefault(expected.IsAssignableFrom);

    public static object Create(Type type) => Activator.CreateInstance(type, nonPublic: true)!;
}
