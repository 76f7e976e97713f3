namespace Nerovia;

/// <summary>One hit shape of a skill, as boss data describes it.</summary>
/// <param name="Rotation">Euler angles.</param>
public record struct SkillShape2D(
    ColliderShape2D ColliderShape2D,
    float EnableDelay,
    float Duration,
    Vector3 Pos,
    Vector3 Rotation
);

/// <summary>A collider that the entity gets once the timer has run out.</summary>
public record struct SkillShapeDelayEnable(
    ColliderShape2D ColliderShape2D,
    CollisionFilter CollisionFilter,
    float Timer
)
{
    private const float UnitBodyDelay = 0.1f;

    public static SkillShapeDelayEnable UnitBody(ColliderShape2D shape) =>
        new(shape, Colliders.UnitBody, UnitBodyDelay);
}

/// <summary>The seconds that a hit shape lasts once it is enabled.</summary>
public record struct SkillShapeDelayDestroy(float Timer);

/// <summary>Switches colliders on after their delay, and removes hit shapes when their time is up.</summary>
[InGroup<FixedStepSystemGroup>]
public sealed class SkillColliderSystem : BattleSystem
{
    public static readonly Archetype SkillColliderEntityArchetype = Transforms.Archetype.With(typeof(CollisionEvent));

    /// <summary>Records a hit shape, whose <see cref="CollisionEvent"/> buffer lists the unit bodies that it overlaps.</summary>
    /// <param name="pos">Relative to the parent, if there is one.</param>
    public static Entity CreateSkillColliderEntity(
        CommandBuffer commands,
        ColliderShape2D shape,
        Vector2 pos,
        Quaternion rotation,
        Vector3 scale,
        float enableDelay,
        float duration,
        Entity parent = default,
        CollisionFilter? collisionFilter = null
    )
    {
        var entity = commands.Create(SkillColliderEntityArchetype);
        commands.Set(entity, new Translation(pos.WithZ()));
        commands.Set(entity, new Rotation(rotation));
        commands.Set(entity, new NonUniformScale(scale));
        if (!parent.IsNull)
            commands.Add(entity, new Parent(parent));
        commands.Add(entity, new SkillShapeDelayEnable(shape, collisionFilter ?? Colliders.SkillShape, enableDelay));
        commands.Add(entity, new SkillShapeDelayDestroy(duration));
        return entity;
    }

    [Job]
    private void Enable(Entity entity, ref SkillShapeDelayEnable pending)
    {
        pending.Timer -= DeltaTime;
        if (pending.Timer >= 0)
            return;
        Commands.Remove<SkillShapeDelayEnable>(entity);
        SwarmMath.SetCollisionLogic(Commands, entity, pending.ColliderShape2D, pending.CollisionFilter);
    }

    [Job, None(typeof(SkillShapeDelayEnable))]
    private void Expire(Entity entity, ref SkillShapeDelayDestroy life)
    {
        life.Timer -= DeltaTime;
        if (life.Timer < 0)
            Commands.Destroy(entity);
    }
}
