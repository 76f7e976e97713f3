using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// Marks a row that content may name by its <c>Key</c> as well as by its number. The number stays what is stored
/// and compared; the key is only a way of writing it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class KeyedAttribute(string kind, string idMember) : Attribute
{
    /// <summary>The word that faults use for a row of this class: "unit", "level".</summary>
    public string Kind { get; } = kind;

    /// <summary>The member that holds the row's number.</summary>
    public string IdMember { get; } = idMember;
}

/// <summary>Marks a number, or a list of them, that names a row of a keyed class; content may give the row's key.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RefersToAttribute(Type row) : Attribute
{
    public Type Row { get; } = row;
}

/// <summary>
/// The keys of all keyed rows, gathered from the files as they are written, before any of them is read. A key can
/// therefore name a row of a table that is not loaded yet, or of the file that is being read.
/// </summary>
public static class ContentKeys
{
    public const string KeyMember = "Key";

    private static readonly ConcurrentDictionary<Type, bool> s_Reaches = [];

    /// <summary>The types whose answer is being found, by the one thread that holds it.</summary>
    private static readonly HashSet<Type> s_Finding = [];
    private static readonly RuntimeLocal<Gathered> s_Gathered = new(() => new());

    static ContentKeys() => Assets.Forgotten += () => s_Gathered.Value = new();

    /// <summary>The number of the row of that class that the key names, or why there is none.</summary>
    public static int? Find(Type row, string key, out string problem)
    {
        problem = "";
        var kind = KindOf(row);
        if (Keys.TryGetValue(key, out var entry) && entry.Row == row)
            return entry.Id;
        problem = entry is null ? $"there is no {kind} '{key}'" : $"'{key}' is a {KindOf(entry.Row)}, not a {kind}";
        return null;
    }

    public static string KindOf(Type row) => row.GetCustomAttribute<KeyedAttribute>()?.Kind ?? row.Name;

    internal static Dictionary<string, Entry> Keys
    {
        get
        {
            var gathered = s_Gathered.Value;
            if (gathered.Keys is { } known)
                return known;
            lock (gathered.Gate)
                return gathered.Keys ??= Gather();
        }
    }

    /// <summary>The keys of a runtime's content, gathered by the first thread that asks.</summary>
    private sealed class Gathered
    {
        public readonly Lock Gate = new();
        public Dictionary<string, Entry>? Keys;
    }

    private static Dictionary<string, Entry> Gather()
    {
        Dictionary<string, Entry> keys = new(StringComparer.Ordinal);
        foreach (var file in Assets.Files)
            if (file.DeclaredType is { } type && Reaches(type) && file.Entries() is { } content)
                Walk(content, type, keys);
        return keys;
    }

    /// <summary>Follows the value through the members of its type, as the reader would, down to the keyed rows.</summary>
    private static void Walk(ContentValue value, Type type, Dictionary<string, Entry> keys)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (ElementOf(type) is { } element)
        {
            if (value is ContentList list)
                foreach (var item in list.Items)
                    Walk(item, element, keys);
            else if (value is ContentMap map && type.GenericTypeArguments.Length == 2)
                foreach (var entry in map.Entries.Values)
                    Walk(entry, element, keys);
            else
                Walk(value, element, keys);
            return;
        }
        if (value is not ContentMap fields)
            return;
        if (type.GetCustomAttribute<KeyedAttribute>() is { } keyed)
            Register(fields, type, keyed, keys);
        var members = ContentMember.Of(type);
        foreach (var (name, entry) in fields.Entries)
            if (members.TryGetValue(name, out var member) && Reaches(member.Type))
                Walk(entry, member.Type, keys);
    }

    private static void Register(ContentMap row, Type type, KeyedAttribute keyed, Dictionary<string, Entry> keys)
    {
        if (
            row[KeyMember] is not ContentScalar { Text: var key } written
            || row[keyed.IdMember] is not ContentScalar id
        )
            return;
        if (!int.TryParse(id.Text, out int number))
            return;
        if (int.TryParse(key, out _))
            ContentFaults.Report(written.Location, $"the key '{key}' is a number; a key is a name");
        else if (!keys.TryAdd(key, new(type, number, written.Location)) && keys[key] is var first)
        {
            if (first.Row != type || first.Id != number)
                ContentFaults.Report(written.Location, $"the key '{key}' is already given at {first.Location}");
        }
    }

    /// <summary>Whether a value of the type can hold a keyed row, so that the walk leaves out what cannot.</summary>
    private static bool Reaches(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (s_Reaches.TryGetValue(type, out bool known))
            return known;
        // One thread finds the answers at a time, and only those found are shared: another runtime gathering its keys
        // must not take a type that is still being looked at for one that reaches nothing.
        lock (s_Finding)
        {
            if (s_Reaches.TryGetValue(type, out known))
                return known;
            // Until it is known, a type is taken not to reach, which ends the search around a circle.
            if (!s_Finding.Add(type))
                return false;
            bool reaches =
                ElementOf(type) is { } element ? Reaches(element)
                : type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsAbstract || type.IsInterface
                    ? false
                : type.IsDefined(typeof(KeyedAttribute))
                    || ContentMember.Of(type).Values.Any(member => member.Type != type && Reaches(member.Type));
            s_Finding.Remove(type);
            return s_Reaches[type] = reaches;
        }
    }

    private static Type? ElementOf(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.IsAssignableTo(typeof(IEnumerable)) && type != typeof(string)
            ? type.GenericTypeArguments[^1]
        : null;

    internal sealed record Entry(Type Row, int Id, ContentLocation Location);
}

/// <summary>Gathers the keys even where no content uses one, so that a key given twice is found all the same.</summary>
internal sealed class KeyRule : ContentRule
{
    public override void Check(ContentCheck check) => _ = ContentKeys.Keys.Count;
}
