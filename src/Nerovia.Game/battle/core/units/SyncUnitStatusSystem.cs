namespace Nerovia;

/// <summary>Passes on the animations that units ask for, and keeps their feet in step with their speed.</summary>
[InGroup<SpriteSheetRenderDataPreSystemGroup>, Before<SpriteTransformSystem>]
public sealed class SyncUnitStatusSystem : EntitySystem
{
    /// <summary>Turns a raised flag into a request for the animation system; a unit with no animation yet only loses it.</summary>
    [ParallelJob, ReadsOthers]
    private void SyncStatusJob(Entity entity, ref UnitData unit, in SpeedData speed) =>
        PassOnAnimation(entity, ref unit, speed);

    /// <summary>A walking unit's steps keep time with its speed, however slow.</summary>
    [ParallelJob]
    private static void SyncAnimSpeedJob(in UnitData unit, in SpeedData speed, ref SpriteSheetAnimationData animation)
    {
        if (unit.UnitAnimType == UnitAnimType.Move)
            animation.Speed = speed.Value;
    }

    private void PassOnAnimation(Entity entity, ref UnitData unit, in SpeedData speed)
    {
        if (!unit.NeedPlayAnim)
            return;
        unit.NeedPlayAnim = false;
        float playSpeed = unit.UnitAnimType == UnitAnimType.Move ? float.MaxNumber(1, speed.Value) : 1;
        this.PlayAnim(entity, (int)unit.UnitAnimType, playSpeed);
    }
}
