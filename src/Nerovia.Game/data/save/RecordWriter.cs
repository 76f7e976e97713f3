namespace Nerovia;

/// <summary>
/// Writes an object graph as an MS-NRBF stream. The bytes depend only on the graph's values and shared objects, never
/// on a collection's history, so a record that is loaded and saved again gives the same stream.
/// </summary>
/// <remarks>
/// The game saves in mid-frame, in a battle among others, so a save must make no garbage: each thread keeps one writer
/// with its buffer and tables, and each type's values are written by code made once for that type (<see cref="Shape"/>,
/// which a start makes ahead: <see cref="Prepare()"/>), which reads the fields as what they are instead of boxing every
/// number.
/// </remarks>
internal sealed partial class RecordWriter
{
    private const int RootId = 1;
    private const string Collections = "System.Collections.Generic.";

    [ThreadStatic]
    private static RecordWriter? s_Writer;

    private readonly MemoryStream m_Stream = new();
    private readonly BinaryWriter m_Output;
    private readonly Queue<Pending> m_Pending = [];
    private readonly Dictionary<object, int> m_ObjectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> m_StringIds = [];
    private readonly Dictionary<string, int> m_LibraryIds = [];
    private readonly Dictionary<(StoredType, int MemberCount), int> m_FirstOfClass = [];
    private readonly Dictionary<Type, int> m_ComparerIds = [];
    private int m_LastId;

    private RecordWriter() => m_Output = new BinaryWriter(m_Stream);

    /// <summary>
    /// An object whose record comes later, or a collection whose elements do: the format records those as an array of
    /// their own, which is written from the collection itself, in its own order.
    /// </summary>
    private readonly record struct Pending(object Value, int Id, bool IsElements);

    /// <summary>A member that a class's record names, and the type it is declared as.</summary>
    internal readonly record struct Member(string Name, StoredType Slot);

    /// <exception cref="InvalidDataException">The graph holds something that could not be loaded again.</exception>
    public static byte[] Write(object root) => WriteShared(root).ToArray();

    /// <summary>The stream of a graph, in the calling thread's buffer, which its next write takes over.</summary>
    /// <exception cref="InvalidDataException">The graph holds something that could not be loaded again.</exception>
    public static ReadOnlySpan<byte> WriteShared(object root)
    {
        var writer = s_Writer ??= new RecordWriter();
        try
        {
            writer.WriteGraph(root);
        }
        finally
        {
            writer.Forget();
        }
        return writer.m_Stream.GetBuffer().AsSpan(0, (int)writer.m_Stream.Length);
    }

    /// <summary>
    /// Makes the code that writes every stored class, and what their members are declared as, and runs it once on empty
    /// values, as a start does on another thread: made and compiled in the process's first save of the player's record
    /// instead, it held that frame for 60-320 ms, where the writer's own code takes 2.
    /// </summary>
    public static void Prepare()
    {
        var writer = new RecordWriter();
        var done = new HashSet<StoredType>();
        foreach (var type in StoredType.Classes)
            writer.Prepare(type, done);
    }

    private void Prepare(StoredType type, HashSet<StoredType> done)
    {
        if (!done.Add(type))
            return;
        var shape = type.Shape;
        shape.Prepare(this);
        m_Stream.SetLength(0);
        Forget();
        foreach (var member in shape.Members)
            Prepare(member.Slot, done);
        foreach (var argument in type.Arguments)
            Prepare(StoredType.Of(argument), done);
    }

    private void WriteGraph(object root)
    {
        m_Stream.SetLength(0);
        Write(Nrbf.Record.Header);
        foreach (int field in (ReadOnlySpan<int>)[RootId, -1, 1, 0])
            m_Output.Write(field);
        IdOf(root);
        while (m_Pending.TryDequeue(out var next))
        {
            var shape = StoredType.Of(next.Value.GetType()).Shape;
            if (next.IsElements)
                shape.WriteElements(this, next.Value, next.Id);
            else
                shape.WriteObject(this, next.Value, next.Id);
        }
        Write(Nrbf.Record.End);
    }

    /// <summary>Lets go of the graph just written, so that the writer holds none of its objects until the next.</summary>
    private void Forget()
    {
        m_Pending.Clear();
        m_ObjectIds.Clear();
        m_StringIds.Clear();
        m_LibraryIds.Clear();
        m_FirstOfClass.Clear();
        m_ComparerIds.Clear();
        m_LastId = 0;
    }

    private int IdOf(object value)
    {
        if (!m_ObjectIds.TryGetValue(value, out int id))
        {
            m_ObjectIds[value] = id = ++m_LastId;
            m_Pending.Enqueue(new(value, id, IsElements: false));
        }
        return id;
    }

    /// <summary>Writes a value whose type is known only as it is written: a reference, or a value in a slot of another type.</summary>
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
            type.Shape.WriteObject(this, value, -++m_LastId);
        else
            Write(Nrbf.Record.Reference).Write(IdOf(value));
    }

    private void WriteText(string? text)
    {
        if (text is null)
            Write(Nrbf.Record.Null);
        else
            WriteString(text);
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

    private void Put(bool value) => m_Output.Write(value);

    private void Put(byte value) => m_Output.Write(value);

    private void Put(double value) => m_Output.Write(value);

    private void Put(int value) => m_Output.Write(value);

    private void Put(long value) => m_Output.Write(value);

    private void Put(float value) => m_Output.Write(value);

    private void Put(DateTime value) => Nrbf.Write(m_Output, value);

    /// <summary>Begins the record of a value of an enumeration, declared as such, and writes its number.</summary>
    private void WriteEnum(StoredType type, int value)
    {
        BeginRecord(type, type.Shape.Members, -++m_LastId);
        m_Output.Write(value);
    }

    /// <summary>Begins the record of a structure declared as such; its members follow.</summary>
    private void BeginValue(StoredType type) => BeginRecord(type, type.Shape.Members, -++m_LastId);

    /// <summary>The record of a class begins with its members' names and types, or with the first of its class that had them.</summary>
    private void BeginRecord(StoredType type, ReadOnlySpan<Member> members, int id)
    {
        if (m_FirstOfClass.TryGetValue((type, members.Length), out int first))
        {
            Write(Nrbf.Record.ClassWithId).Write(id);
            m_Output.Write(first);
            return;
        }
        m_FirstOfClass[(type, members.Length)] = id;

        foreach (var member in members)
            DeclareLibrary(member.Slot);
        DeclareLibrary(type);
        bool isSystem = type.Library == StoredType.SystemLibrary;
        Write(isSystem ? Nrbf.Record.SystemClassWithMembersAndTypes : Nrbf.Record.ClassWithMembersAndTypes).Write(id);
        m_Output.Write(type.Name);
        m_Output.Write(members.Length);
        foreach (var member in members)
            m_Output.Write(member.Name);
        foreach (var member in members)
            m_Output.Write((byte)SlotOf(member.Slot));
        foreach (var member in members)
            WriteSlotDetail(member.Slot);
        if (!isSystem)
            m_Output.Write(m_LibraryIds[type.Library]);
    }

    /// <summary>Writes a list's members; its elements follow later, as an array of their own.</summary>
    private void WriteList(StoredType type, object list, int count, int id)
    {
        BeginRecord(type, type.Shape.Members, id);
        WriteElementsLater(list);
        m_Output.Write(count);
        m_Output.Write(count);
    }

    /// <summary>Writes a set's or a dictionary's members. An empty one has size 0 and no array of elements.</summary>
    private void WriteHashed(StoredType type, string comparer, object collection, int count, int id)
    {
        ReadOnlySpan<Member> members = type.Shape.Members;
        BeginRecord(type, count == 0 ? members[..^1] : members, id);
        m_Output.Write(count);
        WriteComparer(type.Arguments[0], comparer);
        m_Output.Write(count);
        if (count > 0)
            WriteElementsLater(collection);
    }

    private void WriteElementsLater(object collection)
    {
        int id = ++m_LastId;
        m_Pending.Enqueue(new(collection, id, IsElements: true));
        Write(Nrbf.Record.Reference).Write(id);
    }

    /// <summary>A collection's default comparer, which the format records as an empty object of the given name.</summary>
    private void WriteComparer(Type keyType, string name)
    {
        if (m_ComparerIds.TryGetValue(keyType, out int id))
        {
            Write(Nrbf.Record.Reference).Write(id);
            return;
        }
        Write(Nrbf.Record.SystemClassWithMembersAndTypes).Write(m_ComparerIds[keyType] = ++m_LastId);
        m_Output.Write(name);
        m_Output.Write(0);
    }

    /// <summary>The name that the format gives the default comparer of keys of a type.</summary>
    private static string ComparerName(Type keyType) =>
        StoredType.GenericName(
            Collections + (keyType.IsEnum ? "EnumEqualityComparer`1" : "GenericEqualityComparer`1"),
            keyType
        );

    /// <summary>Begins an array's record; its elements follow.</summary>
    private void BeginArray(StoredType element, int length, int id)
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
    }

    private void WriteBytes(byte[] bytes) => m_Output.Write(bytes);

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
