using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Nerovia.Engine;

/// <summary>Turns content values into objects. It reports each mistake and goes on, so one run finds them all.</summary>
public sealed partial class ContentReader
{
    /// <summary>
    /// The reader of each type that has a notation of its own, as a delegate: a call through reflection costs many times
    /// more, and the tables that a start reads name sprites, rows and templates in that notation throughout.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<ContentReader, ContentValue, object?>?> s_OwnNotations = [];

    /// <summary>The keyed row class that the member being read refers to; its numbers may then be given as keys.</summary>
    private Type? m_RefersTo;

    /// <summary>The node whose behaviour is being filled; references to nodes are looked up from here.</summary>
    public Node? Node { get; internal set; }

    public void Fault(ContentValue at, string message) => ContentFaults.Report(at.Location, message);

    public T? Read<T>(ContentValue value) => Read(value, typeof(T)) is T result ? result : default;

    /// <summary>Reads a value as the given type; null for a null value and after a fault.</summary>
    public object? Read(ContentValue value, Type type)
    {
        if (value.IsNull)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null
                ? Refuse(value, "a value is missing (a colour such as \"#rrggbb\" needs its quotes)")
                : null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (s_OwnNotations.GetOrAdd(type, FindOwnNotation) is { } notation)
            return notation(this, value);
        if (IsNodeReference(type))
            return ReadReference(value, type);
        if (m_RefersTo is { } row && type == typeof(int))
            return ReadId(value, row);
        if (type.IsAssignableTo(typeof(Asset)) && value is ContentScalar address)
            return Assets.TryLoad(address.Text, type, out string problem) ?? Refuse(value, problem);
        if (IsPlain(type))
            return ReadPlain(value, type);
        if (type.IsArray || type.IsGenericType && type.IsAssignableTo(typeof(IEnumerable)))
            return ReadCollection(value, type);
        return ReadObject(value, type);
    }

    /// <summary>Reads a map of members, passing over any notation of the type's own.</summary>
    public T? ReadObject<T>(ContentValue value) => ReadObject(value, typeof(T)) is T result ? result : default;

    /// <summary>Sets the members that the value gives, then binds or misses the required ones that it does not.</summary>
    public void Populate(object target, ContentValue value)
    {
        var type = target.GetType();
        var members = ContentMember.Of(type);
        var given = AsMembers(value, type);
        ContentCheck.Running?.Saw(target, value.Location);
        foreach (var (name, entry) in given.Entries)
        {
            if (!members.TryGetValue(name, out var member))
                Fault(entry, $"{type.Name} has no field '{name}'");
            else if (ReadMember(entry, member) is var result && (result is not null || entry.IsNull))
                member.Set(target, result);
        }
        foreach (var member in members.Values)
        {
            if (!member.IsRequired || given[member.Name] is { IsNull: false })
                continue;
            if (BindByName(member) is { } bound)
                member.Set(target, bound);
            else
                Fault(value, $"{type.Name} needs its '{member.Name}'");
        }
    }

    private object? ReadMember(ContentValue entry, ContentMember member)
    {
        var outer = m_RefersTo;
        m_RefersTo = member.RefersTo;
        try
        {
            return Read(entry, member.Type);
        }
        finally
        {
            m_RefersTo = outer;
        }
    }

    /// <summary>Spells out the short forms of an object: nothing at all, or its main value alone.</summary>
    internal static ContentMap AsMembers(ContentValue value, Type type)
    {
        var main = ContentMember.MainOf(type);
        if (value is ContentMap map)
        {
            if (main is not null && LocalText.IsTranslations(map))
                return GatherTranslations(map, type, main);
            return main is not null && IsMainValueAlone(map, type, main) ? Wrap(map, main) : map;
        }
        var members = new ContentMap(value.Location);
        if (value.IsNull)
            return members;
        if (main is null)
            ContentFaults.Report(value.Location, $"expected the fields of a {type.Name}");
        else
            members.Entries[main.Name] = value;
        return members;
    }

    /// <summary>
    /// A map may be the main value alone, without its name: "{ Probability: 0.7 }" for "{ Value: { Probability: 0.7 } }",
    /// when the main value is a structure of fields and the type itself has none of the map's. Lower-case keys such as
    /// "style" and "type" belong to the object, so a map with one is never taken for its main value.
    /// </summary>
    private static bool IsMainValueAlone(ContentMap map, Type type, ContentMember main) =>
        map.Entries.Count > 0
        && main.Type.IsValueType
        && !IsPlain(main.Type)
        && s_OwnNotations.GetOrAdd(main.Type, FindOwnNotation) is null
        && map.Entries.Keys.All(key =>
            key is [var first, ..] && char.IsUpper(first) && !ContentMember.Of(type).ContainsKey(key)
        );

    private static ContentMap Wrap(ContentMap map, ContentMember main)
    {
        var members = new ContentMap(map.Location);
        members.Entries[main.Name] = map;
        return members;
    }

    /// <summary>The languages of a main text may stand among the other fields: "{ style: title, en: Hi, zh: 嗨 }".</summary>
    private static ContentMap GatherTranslations(ContentMap map, Type type, ContentMember main)
    {
        var text = map.Without(["style", .. ContentMember.Of(type).Keys]);
        var members = map.Without([.. text.Entries.Keys]);
        members.Entries[main.Name] = text;
        return members;
    }

    private object? Refuse(ContentValue at, string message)
    {
        Fault(at, message);
        return null;
    }

    private static Func<ContentReader, ContentValue, object?>? FindOwnNotation(Type type) =>
        type.GetInterfaces()
            .Any(i =>
                i.IsGenericType
                && i.GetGenericTypeDefinition() == typeof(IContentReadable<>)
                && i.GenericTypeArguments[0] == type
            )
            ? typeof(ContentReader)
                .GetMethod(nameof(ReadOwnNotation), BindingFlags.NonPublic | BindingFlags.Instance)!
                .MakeGenericMethod(type)
                .CreateDelegate<Func<ContentReader, ContentValue, object?>>()
            : null;

    private object? ReadOwnNotation<T>(ContentValue value)
        where T : IContentReadable<T> => T.Read(value, this);

    private object? ReadObject(ContentValue value, Type expected)
    {
        var (className, fields) = SplitClass(value, expected);
        var type = className is null ? expected : FindClass(className, expected);
        if (type is null || type.IsAbstract)
            return Refuse(value, $"'{className}' is not a kind of {expected.Name}");
        if (
            !type.IsValueType
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, []) is null
        )
            return Refuse(value, $"a {type.Name} cannot be written in content");
        object result = Types.Create(type);
        Populate(result, fields);
        return result;
    }

    /// <summary>A subclass is chosen by a "type" entry, by "Class: fields", or by its bare name.</summary>
    private static (string? ClassName, ContentValue Fields) SplitClass(ContentValue value, Type expected)
    {
        if (value is ContentMap map && map["type"] is ContentScalar named)
            return (named.Text, map.Without("type"));
        if (
            value is ContentMap { Entries.Count: 1 } single
            && single.Entries.GetAt(0) is var (key, fields)
            && NamesClass(key)
        )
            return (key, fields);
        if (value is ContentScalar bare && NamesClass(bare.Text))
            return (bare.Text, new ContentMap(value.Location));
        return (null, value);

        bool NamesClass(string name) =>
            expected.IsAbstract
            || !ContentMember.Of(expected).ContainsKey(name) && FindClass(name, expected) is not null;
    }

    /// <summary>The base class's name may be left off the end: "Wait" finds a WaitCommand among commands.</summary>
    private static Type? FindClass(string name, Type expected) =>
        Types.Find(name, expected) ?? Types.Find(name + expected.Name, expected);

    private object? ReadCollection(ContentValue value, Type type)
    {
        if (!type.IsArray && type.GenericTypeArguments is [var keyType, var valueType])
            return ReadDictionary(
                value,
                type.IsInterface ? typeof(OrderedDictionary<,>).MakeGenericType(keyType, valueType) : type
            );

        var element = type.GetElementType() ?? type.GenericTypeArguments[0];
        var list = (IList)Types.Create(typeof(List<>).MakeGenericType(element));
        foreach (var item in (value as ContentList)?.Items ?? [value])
            if (Read(item, element) is var result && (result is not null || item.IsNull && !element.IsValueType))
                list.Add(result);
        if (!type.IsArray)
            return type.IsInstanceOfType(list) ? list : Activator.CreateInstance(type, list);
        var array = Array.CreateInstance(element, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private object? ReadDictionary(ContentValue value, Type type)
    {
        if (value is not ContentMap map)
            return Refuse(value, "expected a map");
        var dictionary = (IDictionary)Types.Create(type);
        foreach (var (name, entry) in map.Entries)
        {
            object? key = Read(new ContentScalar(name, Quoted: true, entry.Location), type.GenericTypeArguments[0]);
            if (Read(entry, type.GenericTypeArguments[1]) is { } item && key is not null)
                dictionary[key] = item;
        }
        return dictionary;
    }
}
