using System.Collections;

namespace Nerovia;

/// <summary>
/// Writes an object graph as an MS-NRBF stream. The bytes depend only on the graph's values and shared objects, never
/// on a collection's history, so a record that is loaded and saved again gives the same stream.
/// </summary>
internal sealed class RecordWriter
{
    private const int RootId = 1;
    private const string Collections = "System.Collections.Generic.";

    // The game saves in mid-frame, and growing a fresh buffer each time would bring on a full collection.
    [ThreadStatic]
    private static MemoryStream? s_Scratch;

    private readonly BinaryWriter m_Output;
    private readonly Queue<(object Value, int Id)> m_Pending = [];
    private readonly Dictionary<object, int> m_ObjectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> m_StringIds = [];
    private readonly Dictionary<string, int> m_LibraryIds = [];
    private readonly Dictionary<(StoredType, int MemberCount), int> m_FirstOfClass = [];
    private readonly Dictionary<Type, int> m_ComparerIds = [];
    private int m_LastId;

    private RecordWriter(Stream stream) => m_Output = new BinaryWriter(stream);

    private readonly record struct Member(string Name, Type Type, object? Value);

    /// <summary>Stands in for a collection's default comparer, which the format records as an empty object.</summary>
    private sealed record DefaultComparer(Type KeyType);

    /// <summary>
    /// Stands in for the array of a collection's elements that the format records, and is written as that array would
    /// be, in the collection's own order: a save at a battle's end copied every collection of the record otherwise.
    /// </summary>
    private sealed record Elements(IEnumerable Source, int Count, Type ArrayType);

    /// <exception cref="InvalidDataException">The graph holds something that could not be loaded again.</exception>
    public static byte[] Write(object root) => WriteShared(root).ToArray();

    /// <summary>The stream of a graph, in the calling thread's buffer, which its next write takes over.</summary>
    /// <exception cref="InvalidDataException">The graph holds something that could not be loaded again.</exception>
    public static ReadOnlySpan<byte> WriteShared(object root)
    {
        var stream = s_Scratch ??= new MemoryStream();
        stream.SetLength(0);
        new RecordWriter(stream).WriteGraph(root);
        return stream.GetBuffer().AsSpan(0, (int)stream.Length);
    }

    private void WriteGraph(object root)
    {
        Write(Nrbf.Record.Header);
        foreach (int field in (ReadOnlySpan<int>)[RootId, -1, 1, 0])
            m_Output.Write(field);
        IdOf(root);
        while (m_Pending.TryDequeue(out var next))
            WriteObject(next.Value, next.Id);
        Write(Nrbf.Record.End);
    }

    private int IdOf(object value)
    {
        if (!m_ObjectIds.TryGetValue(value, out int id))
        {
            m_ObjectIds[value] = id = ++m_LastId;
            m_Pending.Enqueue((value, id));
        }
        return id;
    }

    private void WriteValue(Type slot, object? value)
    {
        switch (value)
        {
            case null:
                Write(Nrbf.Record.Null);
                return;
            case string text:
                WriteString(text);
                return;
            case DefaultComparer comparer:
                WriteComparer(comparer.KeyType);
                return;
            case Elements:
                Write(Nrbf.Record.Reference).Write(IdOf(value));
                return;
        }

        var type = StoredType.Of(value.GetType());
        if (type.Type != slot && StoredType.FindAllowed(type.Name) is null)
            throw new InvalidDataException($"A {type.Type} cannot be stored as a {slot}.");
        if (type.Kind == StoredKind.Primitive)
        {
            if (type.Type != slot)
                Write(Nrbf.Record.BoxedPrimitive).Write(Nrbf.Primitives[type.Type]);
            Nrbf.WritePrimitive(m_Output, value);
        }
        else if (type.Type.IsValueType)
            WriteObject(value, -++m_LastId);
        else
            Write(Nrbf.Record.Reference).Write(IdOf(value));
    }

    private void WriteString(string text)
    {
        if (m_StringIds.TryGetValue(text, out int id))
        {
            Write(Nrbf.Record.Reference).Write(id);
            return;
        }
        Write(Nrbf.Record.String).Write(m_StringIds[text] = ++m_LastId);
        m_Output.Write(text);
    }

    private void WriteComparer(Type keyType)
    {
        if (m_ComparerIds.TryGetValue(keyType, out int id))
        {
            Write(Nrbf.Record.Reference).Write(id);
            return;
        }
        string definition = keyType.IsEnum ? "EnumEqualityComparer`1" : "GenericEqualityComparer`1";
        Write(Nrbf.Record.SystemClassWithMembersAndTypes).Write(m_ComparerIds[keyType] = ++m_LastId);
        m_Output.Write(StoredType.GenericName(Collections + definition, keyType));
        m_Output.Write(0);
    }

    private void WriteObject(object value, int id)
    {
        if (value is Elements elements)
        {
            WriteArray(elements.Source, elements.Count, StoredType.Of(elements.ArrayType.GetElementType()!), id);
            return;
        }
        var type = StoredType.Of(value.GetType());
        if (value is Array array)
        {
            WriteArray(array, array.Length, StoredType.Of(type.Arguments[0]), id);
            return;
        }
        // Most objects are plain and of a class that has been described already, and need no list of members.
        if (type.Kind == StoredKind.Fields && TryWriteKnownClass(type, type.Fields.Length, id))
        {
            foreach (var (_, field) in type.Fields)
                WriteValue(field.FieldType, field.GetValue(value));
            return;
        }
        var members = MembersOf(value, type);
        if (!TryWriteKnownClass(type, members.Length, id))
            WriteClassHeader(type, members, id);
        foreach (var member in members)
            WriteValue(member.Type, member.Value);
    }

    private static Member[] MembersOf(object value, StoredType type) =>
        type.Kind switch
        {
            StoredKind.Fields => Array.ConvertAll(
                type.Fields,
                member => new Member(member.Name, member.Field.FieldType, member.Field.GetValue(value))
            ),
            StoredKind.Enum => [new("value__", typeof(int), Convert.ToInt32(value))],
            StoredKind.List => ListMembers(ElementsOf(value, type)),
            StoredKind.Set => HashMembers("Capacity", "Elements", type, ElementsOf(value, type)),
            StoredKind.Dictionary => HashMembers("HashSize", "KeyValuePairs", type, ElementsOf(value, type)),
            _ => throw new InvalidDataException($"{type.Type} is not marked as stored."),
        };

    private static Member[] ListMembers(Elements items) =>
        [
            new("_items", items.ArrayType, items),
            new("_size", typeof(int), items.Count),
            new("_version", typeof(int), items.Count),
        ];

    /// <summary>An empty dictionary or set has size 0 and no array of elements.</summary>
    private static Member[] HashMembers(string sizeName, string itemsName, StoredType type, Elements items)
    {
        Member[] members =
        [
            new("Version", typeof(int), items.Count),
            new("Comparer", typeof(object), new DefaultComparer(type.Arguments[0])),
            new(sizeName, typeof(int), items.Count),
            new(itemsName, items.ArrayType, items),
        ];
        return items.Count == 0 ? members[..^1] : members;
    }

    private static Elements ElementsOf(object collection, StoredType type)
    {
        var source = (IEnumerable)collection;
        int count = source is ICollection known ? known.Count : source.Cast<object>().Count();
        return new(source, count, type.ElementType!.MakeArrayType());
    }

    private bool TryWriteKnownClass(StoredType type, int memberCount, int id)
    {
        if (!m_FirstOfClass.TryGetValue((type, memberCount), out int first))
            return false;
        Write(Nrbf.Record.ClassWithId).Write(id);
        m_Output.Write(first);
        return true;
    }

    private void WriteClassHeader(StoredType type, Member[] members, int id)
    {
        m_FirstOfClass[(type, members.Length)] = id;

        var slots = Array.ConvertAll(members, member => StoredType.Of(member.Type));
        foreach (var named in slots.Append(type))
            DeclareLibrary(named);
        bool isSystem = type.Library == StoredType.SystemLibrary;
        Write(isSystem ? Nrbf.Record.SystemClassWithMembersAndTypes : Nrbf.Record.ClassWithMembersAndTypes).Write(id);
        m_Output.Write(type.Name);
        m_Output.Write(members.Length);
        foreach (var member in members)
            m_Output.Write(member.Name);
        foreach (var slot in slots)
            m_Output.Write((byte)SlotOf(slot));
        foreach (var slot in slots)
            WriteSlotDetail(slot);
        if (!isSystem)
            m_Output.Write(m_LibraryIds[type.Library]);
    }

    private void WriteArray(IEnumerable array, int length, StoredType element, int id)
    {
        DeclareLibrary(element);
        var slot = SlotOf(element);
        var record = slot switch
        {
            Nrbf.Slot.Primitive => Nrbf.Record.PrimitiveArray,
            Nrbf.Slot.String => Nrbf.Record.StringArray,
            Nrbf.Slot.Object => Nrbf.Record.ObjectArray,
            _ => Nrbf.Record.BinaryArray,
        };
        Write(record).Write(id);
        if (record == Nrbf.Record.BinaryArray)
        {
            const byte SingleDimension = 0;
            const int Rank = 1;
            m_Output.Write(SingleDimension);
            m_Output.Write(Rank);
        }
        m_Output.Write(length);
        if (record == Nrbf.Record.BinaryArray)
            m_Output.Write((byte)slot);
        WriteSlotDetail(element);

        if (array is byte[] bytes)
            m_Output.Write(bytes);
        else
            foreach (object? item in array)
                WriteValue(element.Type, item);
    }

    private static Nrbf.Slot SlotOf(StoredType type) =>
        type.Kind switch
        {
            StoredKind.Primitive => Nrbf.Slot.Primitive,
            StoredKind.String => Nrbf.Slot.String,
            _ when type.Type == typeof(object) => Nrbf.Slot.Object,
            _ when type.Type == typeof(object[]) => Nrbf.Slot.ObjectArray,
            _ when type.Type == typeof(string[]) => Nrbf.Slot.StringArray,
            StoredKind.Array when Nrbf.Primitives.ContainsKey(type.Arguments[0]) => Nrbf.Slot.PrimitiveArray,
            _ => type.Library == StoredType.SystemLibrary ? Nrbf.Slot.SystemClass : Nrbf.Slot.Class,
        };

    private void WriteSlotDetail(StoredType type)
    {
        var slot = SlotOf(type);
        if (slot is Nrbf.Slot.Primitive or Nrbf.Slot.PrimitiveArray)
            m_Output.Write(Nrbf.Primitives[slot == Nrbf.Slot.Primitive ? type.Type : type.Arguments[0]]);
        if (slot is Nrbf.Slot.SystemClass or Nrbf.Slot.Class)
            m_Output.Write(type.Name);
        if (slot is Nrbf.Slot.Class)
            m_Output.Write(m_LibraryIds[type.Library]);
    }

    private void DeclareLibrary(StoredType type)
    {
        if (type.Library == StoredType.SystemLibrary || m_LibraryIds.ContainsKey(type.Library))
            return;
        Write(Nrbf.Record.Library).Write(m_LibraryIds[type.Library] = ++m_LastId);
        m_Output.Write(type.Library);
    }

    private BinaryWriter Write(Nrbf.Record record)
    {
        m_Output.Write((byte)record);
        return m_Output;
    }
}
