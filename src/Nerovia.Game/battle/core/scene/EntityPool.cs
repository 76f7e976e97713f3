namespace Nerovia;

/// <summary>The units that were deployed from scene objects, by the object's id, so that a story can name them.</summary>
public sealed class EntityPool : Singleton<EntityPool>
{
    private readonly Dictionary<int, Entity> m_Pool = [];

    private EntityPool() { }

    public void Add(int nodeId, Entity entity) => m_Pool[nodeId] = entity;

    /// <summary>Null for an object that was not deployed in this battle.</summary>
    public Entity GetEntity(int nodeId) => m_Pool.GetValueOrDefault(nodeId);

    public void Clear() => m_Pool.Clear();
}

public static class EntityComponent
{
    /// <summary>The props of a scene, and the wrecks that they leave.</summary>
    public static readonly Archetype StaticUnitEntityArchetype = Sprites.Archetype.With(
        typeof(HPData),
        typeof(StaticUnit),
        typeof(SpriteTransform)
    );
}
