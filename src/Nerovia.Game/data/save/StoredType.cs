using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;

namespace Nerovia;

/// <summary>How one type appears in a save file: its fixed name and library, and its members.</summary>
internal sealed class StoredType
{
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string SetLibrary = "System.Core, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string GameLibrary = "Nerovia, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string VectorName = "Nerovia.Vector3";

    private static readonly ConcurrentDictionary<Type, StoredType> s_Known = [];

    private static readonly FrozenDictionary<string, Type> s_Allowed = typeof(StoredType)
        .Assembly.GetTypes()
        .Where(type => type is { IsPublic: true, IsEnum: true } || IsMarked(type))
        .Concat([.. Nrbf.Primitives.Keys, typeof(string), typeof(object), typeof(Vector3)])
        .ToFrozenDictionary(type => Of(type).Name);

    private RecordWriter.Shape? m_Shape;

    private StoredType(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        Arguments = type.IsArray ? [type.GetElementType()!] : type.GetGenericArguments();
        ElementType =
            Kind == StoredKind.Dictionary
                ? typeof(KeyValuePair<,>).MakeGenericType(Arguments)
                : Arguments.FirstOrDefault();
        Fields = Kind == StoredKind.Fields ? FieldsOf(type) : [];
        Library = Kind switch
        {
            StoredKind.Array => Of(Arguments[0]).Library,
            StoredKind.Set => SetLibrary,
            _ => type.Assembly == typeof(StoredType).Assembly || type == typeof(Vector3) ? GameLibrary : SystemLibrary,
        };
        Name = Kind switch
        {
            StoredKind.Array => Of(Arguments[0]).Name + "[]",
            _ when type.IsGenericType => GenericName(type.GetGenericTypeDefinition().FullName!, Arguments),
            _ => type == typeof(Vector3) ? VectorName : type.FullName!,
        };
    }

    public Type Type { get; }
    public StoredKind Kind { get; }
    public string Name { get; }
    public string Library { get; }

    /// <summary>The element type of an array, or the type arguments of a collection.</summary>
    public Type[] Arguments { get; }

    /// <summary>What a collection is recorded as an array of.</summary>
    public Type? ElementType { get; }

    public (string Name, FieldInfo Field)[] Fields { get; }

    /// <summary>How the writer writes values of the type, made on the first write of one.</summary>
    public RecordWriter.Shape Shape => m_Shape ??= RecordWriter.Shape.Of(this);

    /// <summary>
    /// Finds the stored types on another thread, as a start does while its window opens: finding them loads every type of
    /// the game, which the first save read or written would otherwise wait for. A use meanwhile waits for it.
    /// </summary>
    public static void FindAhead() => _ = Task.Run(() => s_Allowed.Count);

    public static StoredType Of(Type type) => s_Known.GetOrAdd(type, static type => new StoredType(type));

    /// <summary>The classes and structures marked as stored.</summary>
    public static IEnumerable<StoredType> Classes => s_Allowed.Values.Where(IsMarked).Select(Of);

    /// <summary>The stored class, enumeration or plain value of this name; null for everything else.</summary>
    public static Type? FindAllowed(string name) => s_Allowed.GetValueOrDefault(name);

    public static string GenericName(string definition, params Type[] arguments) =>
        $"{definition}[{string.Join(',', arguments.Select(Of).Select(type => $"[{type.Name}, {type.Library}]"))}]";

    private static bool IsMarked(Type type) => type.IsDefined(typeof(StoredAttribute), false);

    private static StoredKind KindOf(Type type)
    {
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : null;
        return type switch
        {
            _ when Nrbf.Primitives.ContainsKey(type) => StoredKind.Primitive,
            _ when type == typeof(string) => StoredKind.String,
            _ when type.IsEnum => StoredKind.Enum,
            _ when type.IsSZArray => StoredKind.Array,
            _ when definition == typeof(List<>) => StoredKind.List,
            _ when definition == typeof(Dictionary<,>) => StoredKind.Dictionary,
            _ when definition == typeof(HashSet<>) => StoredKind.Set,
            _ when definition == typeof(KeyValuePair<,>) || type == typeof(Vector3) => StoredKind.Fields,
            _ => IsMarked(type) ? StoredKind.Fields : StoredKind.NotStored,
        };
    }

    private static (string, FieldInfo)[] FieldsOf(Type type)
    {
        const BindingFlags Own =
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var own = type.GetFields(Own)
            .Where(field =>
                !field.FieldType.IsSubclassOf(typeof(Delegate)) && !field.IsDefined(typeof(NonSerializedAttribute))
            )
            .OrderBy(field => field.MetadataToken)
            .Select(field => (type == typeof(Vector3) ? field.Name.ToLowerInvariant() : DeclaredName(field), field));
        return type.BaseType is { } parent ? [.. FieldsOf(parent), .. own] : [.. own];
    }

    /// <summary>The field behind an automatic property goes under the property's name.</summary>
    private static string DeclaredName(FieldInfo field) =>
        field.Name[0] == '<' ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
}

internal enum StoredKind
{
    NotStored,
    Primitive,
    String,
    Enum,
    Array,
    List,
    Dictionary,
    Set,
    Fields,
}
