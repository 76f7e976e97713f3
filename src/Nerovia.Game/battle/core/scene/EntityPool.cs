namespace Nerovia;

/// <summary>The units that were deployed from scene objects, by the object's id, so that a story can name them.</summary>
public sealed class EntityPool : Singleton<EntityPool>
{
    private readonly Dictionary<int, Entity> m_Pool = [];

    /// <summary>Objects switched off as the battle's scene loaded and not added yet, which a story may switch on.</summary>
    private int m_Expected;

    private EntityPool() { }

    /// <summary>Takes room, as the scene loads, for an object that joins later: a car that a story sends in mid-battle.</summary>
    public void Expect() => m_Pool.EnsureCapacity(m_Pool.Count + ++m_Expected);

    /// <param name="expected">Whether the object took its room with <see cref="Expect"/>.</param>
    public void Add(int nodeId, Entity entity, bool expected)
    {
        if (expected)
            m_Expected = Math.Max(m_Expected - 1, 0);
        m_Pool[nodeId] = entity;
        // Those there from the start are added after the others took their room, which must still be kept for them.
        m_Pool.EnsureCapacity(m_Pool.Count + m_Expected);
    }

    /// <summary>Null for an object that was not deployed in this battle.</summary>
    public Entity GetEntity(int nodeId) => m_Pool.GetValueOrDefault(nodeId);

    public void Clear()
    {
        m_Pool.Clear();
        m_Expected = 0;
    }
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
