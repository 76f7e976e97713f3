namespace Nerovia;

/// <summary>A trigger shape in an entity's own frame: it turns, mirrors and scales with the entity.</summary>
public record struct ColliderShape2D(ShapeType ShapeType, Vector2 Center, Vector2 Size, float Radius)
{
    public readonly float Acreage => ShapeType == ShapeType.Box ? Size.X * Size.Y : Radius * (Radius * MathF.PI);

    public readonly PhysicsCollider CreateColliderAsset(CollisionFilter filter) =>
        new()
        {
            ShapeType = ShapeType,
            Center = Center,
            Size = Size,
            Radius = Radius,
            Filter = filter,
        };
}

/// <summary>The filters in use. Bodies pair only with hit shapes, and hit shapes only with bodies.</summary>
public static class Colliders
{
    public static readonly CollisionFilter UnitBody = new(1, 2);
    public static readonly CollisionFilter SkillShape = new(2, 1);
}

/// <summary>A collider that overlapped this entity's at the start of the frame.</summary>
public record struct CollisionEvent(Entity Other) : IBufferElement;

/// <summary>Tells each entity that has a <see cref="CollisionEvent"/> buffer what it overlaps in this step.</summary>
[InGroup<FixedStepSystemGroup>, After<SkillColliderSystem>]
public sealed class TriggerEventSystem : EntitySystem
{
    protected override void OnUpdate()
    {
        RunJobs();
        foreach (var (a, b) in World.GetSystem<TriggerSystem>().Pairs)
        {
            Record(a, b);
            Record(b, a);
        }
    }

    [Job]
    private static void ClearCollisionEvent(DynamicBuffer<CollisionEvent> events) => events.Clear();

    private void Record(Entity listener, Entity other)
    {
        if (!Has<DestroyTag>(listener))
            World.Append(listener, new CollisionEvent(other));
    }
}
