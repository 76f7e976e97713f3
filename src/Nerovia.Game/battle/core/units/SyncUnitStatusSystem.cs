namespace Nerovia;

/// <summary>Passes on the animations that units ask for, and keeps their feet in step with their speed.</summary>
[InGroup<SpriteSheetRenderDataPreSystemGroup>, Before<SpriteTransformSystem>]
public sealed class SyncUnitStatusSystem : EntitySystem
{
    [ParallelJob]
    private void SyncStatusJob(Entity entity, ref UnitData unit, in SpeedData speed)
    {
        bool moves = unit.UnitAnimType == UnitAnimType.Move;
        if (moves && Has<SpriteSheetAnimationData>(entity))
            Get<SpriteSheetAnimationData>(entity).Speed = speed.Value;
        if (!unit.NeedPlayAnim)
            return;
        unit.NeedPlayAnim = false;
        this.PlayAnim(entity, (int)unit.UnitAnimType, moves ? float.MaxNumber(1, speed.Value) : 1);
    }
}
