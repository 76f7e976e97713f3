namespace Nerovia;

/// <summary>Gives a scene object a trigger shape.</summary>
public sealed class ColliderShape2DAuthoring : Authoring
{
    public ShapeType ShapeType;
    public Vector2 Center;
    public Vector2 Size;
    public float Radius;

    internal ColliderShape2D Shape => new(ShapeType, Center, Size, Radius);

    protected override void Convert(Entity entity, World world) => world.Add(entity, Shape);
}

/// <summary>Has a scene object told what its collider overlaps.</summary>
public sealed class CollisionEventAuthoring : Authoring
{
    protected override void Convert(Entity entity, World world) => world.Add<CollisionEvent>(entity);
}

/// <summary>Makes a scene object, such as a limb of a boss's rig, a hit shape that goes wherever the object goes.</summary>
public sealed class SkillColliderAuthoring : Authoring
{
    public required EntityFollowPuppet EntityFollowPuppet;

    protected override void Convert(Entity entity, World world)
    {
        EntityFollowPuppet.LinkedEntity = entity;
        world.Add<CollisionEvent>(entity);
        world.Add(entity, new NonUniformScale());
        if (Node.Get<ColliderShape2DAuthoring>() is { } authored)
            world.Add(entity, authored.Shape.CreateColliderAsset(Colliders.SkillShape));
    }
}
