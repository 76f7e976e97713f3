/*
 * Turns a decoded stream into live objects, in two passes. Read first checks the type name of
 * every class and array record, even of those the root never reaches, and then walks from the
 * root. ReadValue and ReadRecord call each other through the reader for each kind of type, with
 * the declared type of the field or element, the slot, deciding what may be made. One instance
 * serves one stream, because its object table, budgets and depth are shared by the whole walk.
 */
using System.Collections;
using System.Collections.Frozen;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>
/// Rebuilds an object graph from an MS-NRBF stream that may be hostile. Only stored types are made, no constructor of
/// theirs runs, and members are matched by name: one that the stream lacks stays null or 0.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>
    /// Nested records recurse on the call stack, so a 65th level is refused with an exception that
    /// can be caught, where a stack overflow would end the process.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>Room for the unused capacity of lists; beyond it every element must be paid for with a byte.</summary>
    private const int SpareElements = 1 << 16;

    /// <summary>
    /// Comparers are here because streams name them beside their collections; they pass the check,
    /// but the collection readers do not read them.
    /// </summary>
    private static readonly FrozenSet<string> s_Collections = new[]
    {
        "List`1",
        "Dictionary`2",
        "HashSet`1",
        "KeyValuePair`2",
        "GenericEqualityComparer`1",
        "EnumEqualityComparer`1",
        "ObjectEqualityComparer`1",
    }
        .Select(name => "System.Collections.Generic." + name)
        .ToFrozenSet();

    /// <summary>
    /// Objects by record id, so that two references to one record yield one instance and a cycle
    /// finds the object already begun.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> m_Objects = [];
    /// <summary>
    /// Lowered by the declared length of each array, while m_ValuesLeft falls by one for each
    /// ReadValue call. A stream of 1,000 bytes starts both at 66,536; after an array of 60,000
    /// elements, one of 10,000 is refused.
    /// </summary>
    private long m_ElementsLeft;
    private long m_ValuesLeft;
    private int m_Depth;

    private RecordReader(int streamLength) => m_ValuesLeft = m_ElementsLeft = (long)streamLength + SpareElements;

    /// <summary>The stream's root, or null when it is not a <typeparamref name="T"/>. Throws on a damaged stream.</summary>
    public static T? Read<T>(byte[] stream)
        where T : class
    {
        var root = NrbfDecoder.Decode(new MemoryStream(stream), out var records);
        var checkedNames = new HashSet<TypeName>(ReferenceEqualityComparer.Instance);
        foreach (var record in records.Values)
            if (
                record is ClassRecord or ArrayRecord
                && checkedNames.Add(record.TypeName)
                && !IsAllowed(record.TypeName)
            )
                throw new InvalidDataException($"A save may not hold a {record.TypeName.FullName}.");

        // A sound stream with another root gives null, whereas a forbidden type anywhere in it has
        // already thrown.
        if (root is not ClassRecord || Resolve(root.TypeName, typeof(T)) is null)
            return null;
        return (T?)new RecordReader(stream.Length).ReadValue(typeof(T), root);
    }

    private static bool IsAllowed(TypeName name) =>
        name switch
        {
            { IsSZArray: true } => IsAllowed(name.GetElementType()),
            { IsConstructedGenericType: true } => s_Collections.Contains(name.GetGenericTypeDefinition().FullName)
                && name.GetGenericArguments().All(IsAllowed),
            _ => StoredType.FindAllowed(name.FullName) is not null,
        };

    /// <summary>A collection is made only where that very type is declared, so a stream cannot invent types.</summary>
    private static Type? Resolve(TypeName name, Type slot)
    {
        // An exact match covers collections and arrays. Otherwise the named type must fit the
        // slot, as a class does in a slot of an interface it implements; an unknown name gives
        // null, which fits no slot.
        if (Matches(name, slot))
            return slot;
        var type = StoredType.FindAllowed(name.FullName);
        return slot.IsAssignableFrom(type) ? type : null;
    }

    private static bool Matches(TypeName name, Type type)
    {
        var stored = StoredType.Of(type);
        if (name.IsSZArray)
            return type.IsSZArray && Matches(name.GetElementType(), stored.Arguments[0]);
        if (!name.IsConstructedGenericType)
            return name.FullName == stored.Name;
        // Generic names are compared piece by piece, since their full names also carry the
        // assemblies of their arguments. The lengths are compared because Zip stops at the shorter
        // list.
        return type.IsGenericType
            && name.GetGenericTypeDefinition().FullName == type.GetGenericTypeDefinition().FullName
            && name.GetGenericArguments().Length == stored.Arguments.Length
            && name.GetGenericArguments().Zip(stored.Arguments, Matches).All(match => match);
    }

    private object? ReadValue(Type slot, object? raw)
    {
        // Enums and structs are not kept in m_Objects, so each reference to one reads it again;
        // this count bounds such repeated work.
        if (--m_ValuesLeft < 0)
            throw new InvalidDataException("The save holds more values than its size allows.");
        object? value = raw switch
        {
            PrimitiveTypeRecord boxed => boxed.Value,
            SerializationRecord record => ReadRecord(slot, record),
            _ => raw,
        };
        // Also guards shared objects, which ReadRecord returns without looking at the slot.
        // Nothing is converted: a long in an int slot is refused, and null passes only where the
        // slot is a reference type.
        if (value is null ? slot.IsValueType : !slot.IsInstanceOfType(value))
            throw new InvalidDataException($"The save holds '{value?.GetType()}' where a {slot} belongs.");
        return value;
    }

    private object ReadRecord(Type slot, SerializationRecord record)
    {
        // The object may still be partly filled here, when one of its own members refers back to
        // it.
        if (m_Objects.TryGetValue(record.Id, out object? shared))
            return shared;
        if (++m_Depth > MaxDepth)
            throw new InvalidDataException("The save is nested too deeply.");
        var type = StoredType.Of(
            Resolve(record.TypeName, slot)
                ?? throw new InvalidDataException(
                    $"The save holds a {record.TypeName.FullName} where a {slot} belongs."
                )
        );
        object value = (type.Kind, record) switch
        {
            (StoredKind.Array, ArrayRecord array) => m_Objects[record.Id] = ReadArray(array, type.Arguments[0]),
            (StoredKind.Enum, ClassRecord members) => Enum.ToObject(type.Type, members.GetInt32("value__")),
            (StoredKind.Fields, ClassRecord members) => ReadFields(members, type),
            (StoredKind.List, ClassRecord members) => ReadList(members, type),
            (StoredKind.Dictionary, ClassRecord members) => ReadDictionary(members, type),
            (StoredKind.Set, ClassRecord members) => ReadSet(members, type),
            _ => throw new InvalidDataException($"A {type.Type} cannot be loaded."),
        };
        // Not restored when a reader throws, because the exception abandons the whole walk.
        m_Depth--;
        return value;
    }

    private object ReadFields(ClassRecord record, StoredType type)
    {
        object value = RuntimeHelpers.GetUninitializedObject(type.Type);
        // Entered before its fields are read, so that a member can point back to it. A struct is
        // left out, being copied into its slot.
        if (!type.Type.IsValueType)
            m_Objects[record.Id] = value;
        foreach (var (name, field) in type.Fields)
            if (record.HasMember(name))
                field.SetValue(value, ReadValue(field.FieldType, record.GetRawValue(name)));
        // Own fields come first, so an adopter can let them win: UserWorld's TryAdd keeps a record
        // that its Applications already holds. Missing members are reported last, when everything
        // the stream offers is in place.
        if (value is IAdoptsOldMembers adopter)
            AdoptOldMembers(record, type, adopter);
        if (value is IFillsMissingMembers filler)
            foreach (var (name, _) in type.Fields)
                if (!record.HasMember(name))
                    filler.FillMissingMember(name);
        return value;
    }

    private void AdoptOldMembers(ClassRecord record, StoredType type, IAdoptsOldMembers adopter)
    {
        var slot = adopter.OldMemberType;
        foreach (string name in record.MemberNames)
            if (
                !Array.Exists(type.Fields, field => field.Name == name)
                && record.GetRawValue(name) is ClassRecord old
                && StoredType.FindAllowed(old.TypeName.FullName) is { } oldType
                && slot.IsAssignableFrom(oldType)
            )
                adopter.AdoptOldMember(name, ReadValue(slot, old));
    }

    private object ReadList(ClassRecord record, StoredType type)
    {
        var list = (IList)CreateCollection(record, type);
        var items = RawItems(record.GetArrayRecord("_items"));
        int size = record.GetInt32("_size");
        // The items array is as long as the list's capacity: with 8 items and a size of 5, only
        // the first 5 are read, though all 8 were charged to the element budget.
        if (size < 0 || size > items.Length)
            throw new InvalidDataException("A list is longer than its items.");
        for (int i = 0; i < size; i++)
            list.Add(ReadValue(type.Arguments[0], items.GetValue(i)));
        return list;
    }

    private object ReadDictionary(ClassRecord record, StoredType type)
    {
        var dictionary = (IDictionary)CreateCollection(record, type);
        foreach (ClassRecord pair in OptionalItems(record, "KeyValuePairs"))
            dictionary.Add(
                ReadValue(type.Arguments[0], pair.GetRawValue("key"))!,
                ReadValue(type.Arguments[1], pair.GetRawValue("value"))
            );
        return dictionary;
    }

    private object ReadSet(ClassRecord record, StoredType type)
    {
        object set = CreateCollection(record, type);
        // HashSet has no non-generic interface for adding, hence the reflection. A repeated
        // element is dropped, as Add's result is ignored.
        var add = type.Type.GetMethod(nameof(HashSet<int>.Add))!;
        foreach (object? item in OptionalItems(record, "Elements"))
            add.Invoke(set, [ReadValue(type.Arguments[0], item)]);
        return set;
    }

    private Array ReadArray(ArrayRecord record, Type elementType)
    {
        var items = RawItems(record);
        // An array already of the right type, such as byte[], is taken whole and costs no value
        // budget; others are read element by element.
        if (items.GetType().GetElementType() == elementType)
            return items;
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
            array.SetValue(ReadValue(elementType, items.GetValue(i)), i);
        return array;
    }

    private object CreateCollection(ClassRecord record, StoredType type) =>
        m_Objects[record.Id] = Activator.CreateInstance(type.Type)!;

    /// <summary>
    /// An empty dictionary or set may be stored without its array, so a missing member means no
    /// items.
    /// </summary>
    private Array OptionalItems(ClassRecord record, string member) =>
        record.HasMember(member) ? RawItems(record.GetArrayRecord(member)) : Array.Empty<object>();

    private Array RawItems(ArrayRecord? record)
    {
        // A few bytes can declare two thousand million nulls, so the length is checked before the array is made.
        if (record is not { Rank: 1 } || (m_ElementsLeft -= record.Lengths[0]) < 0)
            throw new InvalidDataException("An array is missing or longer than the save's size allows.");
        // Beside records and strings, these are the seven types of Nrbf.Primitives; an array of
        // any further primitive needs its own case here.
        return record switch
        {
            SZArrayRecord<SerializationRecord> items => items.GetArray(),
            SZArrayRecord<string> items => items.GetArray(),
            SZArrayRecord<bool> items => items.GetArray(),
            SZArrayRecord<byte> items => items.GetArray(),
            SZArrayRecord<int> items => items.GetArray(),
            SZArrayRecord<long> items => items.GetArray(),
            SZArrayRecord<float> items => items.GetArray(),
            SZArrayRecord<double> items => items.GetArray(),
            SZArrayRecord<DateTime> items => items.GetArray(),
            _ => throw new InvalidDataException($"A save may not hold a {record.TypeName.FullName}."),
        };
    }
}
