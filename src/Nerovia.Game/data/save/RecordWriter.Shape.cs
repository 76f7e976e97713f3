using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia;

internal sealed partial class RecordWriter
{
    /// <summary>
    /// How the values of one type are written: the members that its record names, and what writes them. Made on the
    /// first write of a value of the type, and kept with it.
    /// </summary>
    internal abstract class Shape(StoredType type, Member[] members)
    {
        private Delegate? m_Value;

        public StoredType Type { get; } = type;

        /// <summary>The members that a record of the type names; an empty set or dictionary names all but the last.</summary>
        public Member[] Members { get; } = members;

        /// <summary>An <see cref="Action{RecordWriter, T}"/> of the type, which writes a value where it is declared as one.</summary>
        public Delegate Value => m_Value ??= MemberCode.ForValue(Type.Type);

        public static Shape Of(StoredType type) =>
            type.Kind switch
            {
                StoredKind.Fields => new FieldsShape(type),
                StoredKind.Enum => new EnumShape(type),
                StoredKind.List => Made(typeof(ListShape<>), type),
                StoredKind.Set => Made(typeof(SetShape<>), type),
                StoredKind.Dictionary => Made(typeof(DictionaryShape<,>), type),
                StoredKind.Array => Made(typeof(ArrayShape<>), type),
                _ => new UnwrittenShape(type),
            };

        /// <summary>Writes the record of an object of the type, or of a value of it that is held as an object.</summary>
        public abstract void WriteObject(RecordWriter writer, object value, int id);

        /// <summary>Writes the array of a collection's elements.</summary>
        public virtual void WriteElements(RecordWriter writer, object collection, int id) =>
            throw new UnreachableException($"A {Type.Type} has no elements.");

        /// <summary>Runs what writes the type once, on an empty value, so that the runtime compiles it now.</summary>
        public virtual void Prepare(RecordWriter writer) { }

        /// <summary>Runs what writes a collection of the type on an empty one, and what writes its element on a default.</summary>
        protected void PrepareCollection<T>(RecordWriter writer, object empty, Action<RecordWriter, T> item)
        {
            WriteObject(writer, empty, 0);
            WriteElements(writer, empty, 0);
            item(writer, default!);
        }

        protected static Action<RecordWriter, T> ValueOf<T>() =>
            (Action<RecordWriter, T>)StoredType.Of(typeof(T)).Shape.Value;

        protected static Member[] Hashed(string sizeName, string itemsName, Type elementType) =>
            [
                new("Version", StoredType.Of(typeof(int))),
                new("Comparer", StoredType.Of(typeof(object))),
                new(sizeName, StoredType.Of(typeof(int))),
                new(itemsName, StoredType.Of(elementType.MakeArrayType())),
            ];

        private static Shape Made(Type definition, StoredType type) =>
            (Shape)Activator.CreateInstance(definition.MakeGenericType(type.Arguments), type)!;
    }

    private sealed class FieldsShape(StoredType type)
        : Shape(
            type,
            Array.ConvertAll(type.Fields, field => new Member(field.Name, StoredType.Of(field.Field.FieldType)))
        )
    {
        private readonly Action<RecordWriter, object> m_Fields = MemberCode.ForFields(type);

        public override void WriteObject(RecordWriter writer, object value, int id)
        {
            writer.BeginRecord(Type, Members, id);
            m_Fields(writer, value);
        }

        public override void Prepare(RecordWriter writer)
        {
            if (!Type.Type.IsAbstract)
                WriteObject(writer, RuntimeHelpers.GetUninitializedObject(Type.Type), 0);
        }
    }

    private sealed class EnumShape(StoredType type) : Shape(type, [new("value__", StoredType.Of(typeof(int)))])
    {
        public override void WriteObject(RecordWriter writer, object value, int id)
        {
            writer.BeginRecord(Type, Members, id);
            writer.Put(Convert.ToInt32(value));
        }
    }

    private sealed class ListShape<T>(StoredType type)
        : Shape(
            type,
            [
                new("_items", StoredType.Of(typeof(T[]))),
                new("_size", StoredType.Of(typeof(int))),
                new("_version", StoredType.Of(typeof(int))),
            ]
        )
    {
        private readonly StoredType m_Element = StoredType.Of(typeof(T));
        private readonly Action<RecordWriter, T> m_Item = ValueOf<T>();

        public override void WriteObject(RecordWriter writer, object value, int id) =>
            writer.WriteList(Type, value, ((List<T>)value).Count, id);

        public override void WriteElements(RecordWriter writer, object collection, int id)
        {
            var items = CollectionsMarshal.AsSpan((List<T>)collection);
            writer.BeginArray(m_Element, items.Length, id);
            foreach (var item in items)
                m_Item(writer, item);
        }

        public override void Prepare(RecordWriter writer) => PrepareCollection(writer, new List<T>(), m_Item);
    }

    private sealed class SetShape<T>(StoredType type) : Shape(type, Hashed("Capacity", "Elements", typeof(T)))
    {
        private readonly StoredType m_Element = StoredType.Of(typeof(T));
        private readonly Action<RecordWriter, T> m_Item = ValueOf<T>();
        private readonly string m_Comparer = ComparerName(typeof(T));

        public override void WriteObject(RecordWriter writer, object value, int id) =>
            writer.WriteHashed(Type, m_Comparer, value, ((HashSet<T>)value).Count, id);

        public override void WriteElements(RecordWriter writer, object collection, int id)
        {
            var set = (HashSet<T>)collection;
            writer.BeginArray(m_Element, set.Count, id);
            foreach (var item in set)
                m_Item(writer, item);
        }

        public override void Prepare(RecordWriter writer) => PrepareCollection(writer, new HashSet<T>(), m_Item);
    }

    private sealed class DictionaryShape<TKey, TValue>(StoredType type)
        : Shape(type, Hashed("HashSize", "KeyValuePairs", typeof(KeyValuePair<TKey, TValue>)))
        where TKey : notnull
    {
        private readonly StoredType m_Element = StoredType.Of(typeof(KeyValuePair<TKey, TValue>));
        private readonly Action<RecordWriter, KeyValuePair<TKey, TValue>> m_Item = ValueOf<
            KeyValuePair<TKey, TValue>
        >();
        private readonly string m_Comparer = ComparerName(typeof(TKey));

        public override void WriteObject(RecordWriter writer, object value, int id) =>
            writer.WriteHashed(Type, m_Comparer, value, ((Dictionary<TKey, TValue>)value).Count, id);

        public override void WriteElements(RecordWriter writer, object collection, int id)
        {
            var pairs = (Dictionary<TKey, TValue>)collection;
            writer.BeginArray(m_Element, pairs.Count, id);
            foreach (var pair in pairs)
                m_Item(writer, pair);
        }

        public override void Prepare(RecordWriter writer) =>
            PrepareCollection(writer, new Dictionary<TKey, TValue>(), m_Item);
    }

    private sealed class ArrayShape<T>(StoredType type) : Shape(type, [])
    {
        private readonly StoredType m_Element = StoredType.Of(typeof(T));
        private readonly Action<RecordWriter, T> m_Item = ValueOf<T>();

        public override void WriteObject(RecordWriter writer, object value, int id)
        {
            var items = (T[])value;
            writer.BeginArray(m_Element, items.Length, id);
            if (value is byte[] bytes)
                writer.WriteBytes(bytes);
            else
                foreach (var item in items)
                    m_Item(writer, item);
        }

        public override void Prepare(RecordWriter writer) => WriteObject(writer, new T[1], 0);
    }

    /// <summary>A type that is not stored; a plain value or a string, which never has a record of its own, is written by <see cref="Value"/>.</summary>
    private sealed class UnwrittenShape(StoredType type) : Shape(type, [])
    {
        public override void WriteObject(RecordWriter writer, object value, int id) =>
            throw new InvalidDataException($"{Type.Type} is not marked as stored.");
    }

    /// <summary>
    /// Makes the methods that write values straight from their fields: a number goes to the stream as it is, without
    /// being boxed on its way, and a structure is written member by member where it lies.
    /// </summary>
    /// <remarks>
    /// Each method takes the writer and the value, and is bound to the stored types that it names: the enumerations and
    /// structures whose records it begins.
    /// </remarks>
    private sealed class MemberCode
    {
        private const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;

        private readonly ILGenerator m_Il;

        /// <summary>Pushes the object, or the address of the structure, whose fields are read.</summary>
        private readonly Action m_PushOwner;
        private readonly List<StoredType> m_Named = [];

        private MemberCode(ILGenerator il, Func<ILGenerator, Action> owner) => (m_Il, m_PushOwner) = (il, owner(il));

        /// <summary>The members of a class, or of a structure that is held as an object, in the order of its record.</summary>
        public static Action<RecordWriter, object> ForFields(StoredType type)
        {
            var method = NewMethod(type.Type, typeof(object));
            var code = new MemberCode(method.GetILGenerator(), il => OwnerOf(il, type.Type));
            foreach (var (_, field) in type.Fields)
                code.WriteValue(field.FieldType, [field]);
            return (Action<RecordWriter, object>)code.Finish(method, typeof(Action<RecordWriter, object>));
        }

        /// <summary>A value of the type where it is declared as one.</summary>
        public static Delegate ForValue(Type type)
        {
            var method = NewMethod(type, type);
            var code = new MemberCode(method.GetILGenerator(), il => () => il.Emit(OpCodes.Ldarga_S, (byte)2));
            code.WriteValue(type, []);
            return code.Finish(method, typeof(Action<,>).MakeGenericType(typeof(RecordWriter), type));
        }

        private static DynamicMethod NewMethod(Type type, Type value) =>
            new(
                "Write" + type.Name,
                typeof(void),
                [typeof(StoredType[]), typeof(RecordWriter), value],
                typeof(RecordWriter).Module,
                skipVisibility: true
            );

        private static Action OwnerOf(ILGenerator il, Type type)
        {
            if (type.IsValueType)
                return () =>
                {
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Unbox, type);
                };
            var owner = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, owner);
            return () => il.Emit(OpCodes.Ldloc, owner);
        }

        private Delegate Finish(DynamicMethod method, Type delegateType)
        {
            m_Il.Emit(OpCodes.Ret);
            return method.CreateDelegate(delegateType, m_Named.ToArray());
        }

        /// <summary>Writes the value at the end of a path of fields from the owner, or the value itself when there is none.</summary>
        /// <remarks>As <see cref="RecordWriter.WriteValue"/> would write it boxed, where its type is known only then.</remarks>
        private void WriteValue(Type type, FieldInfo[] path)
        {
            var stored = StoredType.Of(type);
            if (type.IsValueType && stored.Kind == StoredKind.Fields)
            {
                PushWriter();
                PushNamed(stored);
                Call(nameof(BeginValue), typeof(StoredType));
                foreach (var (_, field) in stored.Fields)
                    WriteValue(field.FieldType, [.. path, field]);
                return;
            }
            PushWriter();
            switch (stored.Kind)
            {
                case StoredKind.Primitive:
                    Load(path);
                    Call(nameof(Put), type);
                    break;
                case StoredKind.String:
                    Load(path);
                    Call(nameof(WriteText), typeof(string));
                    break;
                case StoredKind.Enum:
                    PushNamed(stored);
                    Load(path);
                    // Its number is recorded as an int, and one that none can hold stops the save.
                    var underlying = Enum.GetUnderlyingType(type);
                    if (underlying == typeof(uint) || underlying == typeof(ulong))
                        m_Il.Emit(OpCodes.Conv_Ovf_I4_Un);
                    else if (underlying == typeof(long))
                        m_Il.Emit(OpCodes.Conv_Ovf_I4);
                    Call(nameof(WriteEnum), typeof(StoredType), typeof(int));
                    break;
                default:
                    m_Il.Emit(OpCodes.Ldtoken, type);
                    m_Il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
                    Load(path);
                    if (type.IsValueType)
                        m_Il.Emit(OpCodes.Box, type);
                    Call(nameof(RecordWriter.WriteValue), typeof(Type), typeof(object));
                    break;
            }
        }

        private void PushWriter() => m_Il.Emit(OpCodes.Ldarg_1);

        private void PushNamed(StoredType type)
        {
            m_Il.Emit(OpCodes.Ldarg_0);
            m_Il.Emit(OpCodes.Ldc_I4, m_Named.Count);
            m_Il.Emit(OpCodes.Ldelem_Ref);
            m_Named.Add(type);
        }

        private void Load(FieldInfo[] path)
        {
            if (path.Length == 0)
            {
                m_Il.Emit(OpCodes.Ldarg_2);
                return;
            }
            m_PushOwner();
            foreach (var field in path.AsSpan(0, path.Length - 1))
                m_Il.Emit(OpCodes.Ldflda, field);
            m_Il.Emit(OpCodes.Ldfld, path[^1]);
        }

        private void Call(string name, params Type[] parameters) =>
            m_Il.Emit(OpCodes.Call, typeof(RecordWriter).GetMethod(name, Own, parameters)!);
    }
}
