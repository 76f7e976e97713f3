namespace Nerovia.Ecs;

/// <summary>A component or buffer type as a value that can be stored, for example to remove the component later.</summary>
public readonly record struct ComponentType
{
    internal const int MaxTypes = 4096;

    // Id 0 is left unused, so the default value names no type.
    private static readonly List<Type> s_Types = [typeof(void)];
    private static readonly Dictionary<Type, int> s_Ids = [];

    private ComponentType(int id) => Id = id;

    public int Id { get; }

    public Type Type
    {
        get
        {
            lock (s_Types)
                return s_Types[Id];
        }
    }

    public static ComponentType Of<T>()
        where T : struct => new(TypeId<T>.Value);

    public static ComponentType Of(Type type)
    {
        if (!type.IsValueType)
            throw new ArgumentException($"{type.Name} is not a struct, so it cannot be a component.");
        lock (s_Types)
        {
            if (!s_Ids.TryGetValue(type, out int id))
            {
                if (s_Types.Count == MaxTypes)
                    throw new InvalidOperationException($"There are more than {MaxTypes} component types.");
                s_Ids[type] = id = s_Types.Count;
                s_Types.Add(type);
            }
            return new ComponentType(id);
        }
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
