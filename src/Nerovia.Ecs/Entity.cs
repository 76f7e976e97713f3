namespace Nerovia.Ecs;

/// <summary>A versioned handle to an entity. The default handle is null.</summary>
public readonly record struct Entity(int Index, int Version)
{
    public static Entity Null => default;
}
