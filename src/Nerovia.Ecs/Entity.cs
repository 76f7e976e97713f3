namespace Nerovia.Ecs;

/// <summary>A versioned handle to an entity. The default handle is null.</summary>
public readonly record struct Entity(int Index, int Version)
{
    public static Entity Null => default;

    public bool IsNull => Version == 0;

    public override string ToString() => IsNull ? "Entity.Null" : $"Entity({Index}:{Version})";
}

/// <summary>Marks a struct that entities carry as a <see cref="DynamicBuffer{T}"/>, not as a single value.</summary>
public interface IBufferElement;

/// <summary>Marks a component that outlives its entity: the entity stays, with nothing else, until it is removed.</summary>
public interface ICleanupComponent;

/// <summary>Marks a template. Queries pass it by unless they ask for this tag; its copies do not carry the tag.</summary>
public struct Prefab;

/// <summary>The entities that are copied and destroyed together with the one that carries this buffer.</summary>
public record struct LinkedEntityGroup(Entity Value) : IBufferElement;

/// <summary>Carried by every entity that has been created and not yet freed.</summary>
internal struct Alive;
