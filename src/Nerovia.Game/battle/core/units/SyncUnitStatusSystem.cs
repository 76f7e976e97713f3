namespace Nerovia;

/// <summary>Passes on the animations that units ask for, and keeps their feet in step with their speed.</summary>
[InGroup<SpriteSheetRenderDataPreSystemGroup>, Before<SpriteTransformSystem>]
public sealed class SyncUnitStatusSystem : EntitySystem
{
    [ParallelJob]
    private void SyncStatusJob(Entity entity, ref UnitData unit, in SpeedData speed)
    {
        if (!unit.NeedPlayAnim)
            return;
        unit.NeedPlayAnim = false;
        float playSpeed = unit.UnitAnimType == UnitAnimType.Move ? float.MaxNumber(1, speed.Value) : 1;
        this.PlayAnim(entity, (int)unit.UnitAnimType, playSpeed);
    }

    [ParallelJob]
    private static void SyncAnimSpeedJob(ref SpriteSheetAnimationData animation, in UnitData unit, in SpeedData speed)
    {
        if (unit.UnitAnimType == UnitAnimType.Move)
            animation.Speed = speed.Value;
    }
}
