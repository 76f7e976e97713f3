using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// The saved records of the phone's apps. Every stored class that is an <see cref="IApplicationData"/> is one, found by
/// that alone, and kept in <see cref="UserWorld.Applications"/> under its class's name.
/// </summary>
public static class ApplicationRecords
{
    private static readonly ImmutableArray<Type> s_Types =
    [
        .. typeof(ApplicationRecords)
            .Assembly.GetTypes()
            .Where(type =>
                type is { IsClass: true, IsAbstract: false }
                && type.IsAssignableTo(typeof(IApplicationData))
                && type.IsDefined(typeof(StoredAttribute), false)
                && type.GetConstructor(Type.EmptyTypes) is not null
            )
            .OrderBy(type => type.Name, StringComparer.Ordinal),
    ];

    public static IReadOnlyList<Type> Types => s_Types;

    public static string KeyOf(Type record) => record.Name;

    /// <summary>A fresh record of every app, for a new player.</summary>
    public static Dictionary<string, IApplicationData> CreateAll() =>
        s_Types.ToDictionary(KeyOf, type => (IApplicationData)Activator.CreateInstance(type)!);

    /// <summary>The record class that a panel class keeps, from its <see cref="ApplicationPanel{T}"/>; null for none.</summary>
    public static Type? RecordTypeOf(Type? panel)
    {
        for (var type = panel; type is not null; type = type.BaseType)
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ApplicationPanel<>))
                return type.GetGenericArguments()[0] is var record && record.IsAssignableTo(typeof(IApplicationData))
                    ? record
                    : null;
        return null;
    }
}
