namespace Nerovia.Ecs;

/// <summary>A component or buffer type as a value that can be stored, for example to remove the component later.</summary>
public readonly record struct ComponentType
{
    internal const int MaxTypes = 4096;

    // Id 0 is left unused, so the default value names no type. Ids are given out under the lock, in the order that
    // types are first asked for; a type that has one is found without it, as every job and pool of a new world asks.
    private static readonly Type?[] s_Types = MakeTypes();

    /// <summary>
    /// The id of each type that has one, at its type's hash or the first free slot after it. Made with room for every id
    /// at once, so that a type first asked for in mid-battle, as by a lookup that a rare event reaches, grows nothing.
    /// </summary>
    private static readonly int[] s_Slots = new int[2 * MaxTypes];

    private static int s_Count;

    internal ComponentType(int id) => Id = id;

    public int Id { get; }

    public Type Type => Volatile.Read(ref s_Types[Id])!;

    public static ComponentType Of<T>()
        where T : struct => new(TypeId<T>.Value);

    public static ComponentType Of(Type type)
    {
        int id = Find(type, out _);
        if (id > 0)
            return new ComponentType(id);
        if (!type.IsValueType)
            throw new ArgumentException($"{type.Name} is not a struct, so it cannot be a component.");
        lock (s_Types)
        {
            id = Find(type, out int slot);
            if (id == 0)
            {
                id = s_Count + 1;
                if (id == MaxTypes)
                    throw new InvalidOperationException($"There are more than {MaxTypes} component types.");
                s_Count = id;
                // The type is in place before its slot names it, so that a reader that finds the id finds the type.
                Volatile.Write(ref s_Types[id], type);
                Volatile.Write(ref s_Slots[slot], id);
            }
            return new ComponentType(id);
        }
    }

    /// <summary>The type's id, or 0 and the free slot where it would go. The slots are never more than half taken.</summary>
    private static int Find(Type type, out int slot)
    {
        int mask = s_Slots.Length - 1;
        for (slot = type.GetHashCode() & mask; ; slot = (slot + 1) & mask)
        {
            int id = Volatile.Read(ref s_Slots[slot]);
            if (id == 0 || type.Equals(Volatile.Read(ref s_Types[id])))
                return id;
        }
    }

    private static Type?[] MakeTypes()
    {
        var types = new Type?[MaxTypes];
        types[0] = typeof(void);
        return types;
    }

    public static implicit operator ComponentType(Type type) => Of(type);

    public override string ToString() => Type.Name;
}

internal static class TypeId<T>
{
    public static readonly int Value = ComponentType.Of(typeof(T)).Id;

    public static bool IsBufferElement => typeof(T).IsAssignableTo(typeof(IBufferElement));

    public static void RefuseBufferElement()
    {
        if (IsBufferElement)
            throw new InvalidOperationException($"{typeof(T).Name} is a buffer element: use AddBuffer or Append.");
    }
}

/// <summary>A list of component types that new entities start with, each as <c>new T()</c> or as an empty buffer.</summary>
public sealed class Archetype(params ComponentType[] types)
{
    internal readonly ComponentType[] Types = types;

    public Archetype With(params ComponentType[] more) => new([.. Types, .. more]);
}
