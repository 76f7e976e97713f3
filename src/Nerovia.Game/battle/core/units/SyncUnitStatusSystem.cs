namespace Nerovia;

/// <summary>Passes on the animations that units ask for, and keeps their feet in step with their speed.</summary>
[InGroup<SpriteSheetRenderDataPreSystemGroup>, Before<SpriteTransformSystem>]
public sealed class SyncUnitStatusSystem : EntitySystem
{
    [ParallelJob]
    private void SyncStatusJob(
        Entity entity,
        ref UnitData unit,
        in SpeedData speed,
        ref SpriteSheetAnimationData animation
    )
    {
        if (unit.UnitAnimType == UnitAnimType.Move)
            animation.Speed = speed.Value;
        PassOnAnimation(entity, ref unit, speed);
    }

    /// <summary>A request for a unit that has no animation yet is only taken off it.</summary>
    [ParallelJob, None(typeof(SpriteSheetAnimationData))]
    private void SyncStatusWithoutAnimationJob(Entity entity, ref UnitData unit, in SpeedData speed) =>
        PassOnAnimation(entity, ref unit, speed);

    private void PassOnAnimation(Entity entity, ref UnitData unit, in SpeedData speed)
    {
        if (!unit.NeedPlayAnim)
            return;
        unit.NeedPlayAnim = false;
        float playSpeed = unit.UnitAnimType == UnitAnimType.Move ? float.MaxNumber(1, speed.Value) : 1;
        this.PlayAnim(entity, (int)unit.UnitAnimType, playSpeed);
    }
}
