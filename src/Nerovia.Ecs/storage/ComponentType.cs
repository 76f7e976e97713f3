using System.Collections.Concurrent;

namespace Nerovia.Ecs;

/// <summary>A component or buffer type as a value that can be stored, for example to remove the component later.</summary>
public readonly record struct ComponentType
{
    internal const int MaxTypes = 4096;

    // Id 0 is left unused, so the default value names no type. Ids are given out under the lock, in the order that
    // types are first asked for; a type that has one is found without it, as every job and pool of a new world asks.
    private static readonly Type?[] s_Types = MakeTypes();
    private static readonly ConcurrentDictionary<Type, int> s_Ids = [];

    internal ComponentType(int id) => Id = id;

    public int Id { get; }

    public Type Type => Volatile.Read(ref s_Types[Id])!;

    public static ComponentType Of<T>()
        where T : struct => new(TypeId<T>.Value);

    public static ComponentType Of(Type type)
    {
        if (s_Ids.TryGetValue(type, out int id))
            return new ComponentType(id);
        if (!type.IsValueType)
            throw new ArgumentException($"{type.Name} is not a struct, so it cannot be a component.");
        lock (s_Types)
        {
            if (!s_Ids.TryGetValue(type, out id))
            {
                id = s_Ids.Count + 1;
                if (id == MaxTypes)
                    throw new InvalidOperationException($"There are more than {MaxTypes} component types.");
                Volatile.Write(ref s_Types[id], type);
                s_Ids[type] = id;
            }
            return new ComponentType(id);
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
