/*
 * Ties scene objects and entities together, in one direction per class. EntityPuppetLink reads the
 * entity and moves its node, checking in OnUpdate whether to go on and copying the place in
 * OnLateUpdate. EntityFollowPuppet writes the node's place to the entity. Both look up the world
 * each frame, as there may be none.
 */
namespace Nerovia;

/// <summary>Keeps a scene object on an entity. The object goes with the battle world.</summary>
public sealed class EntityPuppetLink : Behaviour
{
    public Entity LinkedEntity;

    /// <summary>The entity whose facing is copied when <see cref="IsFlipX"/> is set.</summary>
    public Entity FlipXTargetEntity;
    public float ZOffset;
    public bool IsFlipX;
    /// <summary>
    /// When false, the object outlives its entity and stays where it was last put.
    /// </summary>
    public bool DestroyAfterEntityNotExist;

    public void SetEntity(Entity entity) => LinkedEntity = entity;

    public void Destroy() => Node.Destroy();

    protected override void OnUpdate()
    {
        // An entity without LocalToWorld counts as gone, so with the flag set the link must be
        // made before the first update.
        if (World.Default is not { } world || (DestroyAfterEntityNotExist && !world.Has<LocalToWorld>(LinkedEntity)))
            Destroy();
        else if (IsFlipX && world.TryGet(FlipXTargetEntity, out NonUniformScale scale))
            Node.Scale = Node.Scale with { X = scale.Value.X };
    }

    protected override void OnLateUpdate()
    {
        if (World.Default is not { } world)
            return;
        if (world.TryGet(LinkedEntity, out LocalToWorld matrix))
            Node.Position = matrix.Position + new Vector3(0, 0, ZOffset);
        // The parent's turn is taken off because the node's rotation adds to it: an entity at 90
        // degrees under a parent at 30 gives 60.
        if (world.TryGet(LinkedEntity, out Rotation rotation))
            Node.Rotation = rotation.Radians * Maths.RadToDeg - (Node.Parent?.WorldRotation ?? 0);
    }
}

/// <summary>Keeps an entity on a scene object.</summary>
public sealed class EntityFollowPuppet : Behaviour
{
    public Entity LinkedEntity;

    protected override void OnUpdate()
    {
        if (World.Default is not { } world)
            return;
        if (world.Has<Translation>(LinkedEntity))
            world.Set(LinkedEntity, new Translation(Node.Position));
        if (world.Has<Rotation>(LinkedEntity))
            world.Set(LinkedEntity, Rotation.AboutZ(Node.WorldRotation * Maths.DegToRad));
    }
}
