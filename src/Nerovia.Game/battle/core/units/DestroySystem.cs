namespace Nerovia;

/// <summary>
/// Turns countdowns and tags into destruction. That happens at the start of the next frame, so every system of this
/// frame still sees the entity whole.
/// </summary>
[InGroup<LateSimulationSystemGroup>]
public sealed class DestroySystem : BattleSystem
{
    [Job]
    private void CountDown(Entity entity, ref SetDestroy timer)
    {
        timer.RemainTime -= DeltaTime;
        if (timer.RemainTime <= 0)
            NextFrame.Destroy(entity);
    }

    [Job, All(typeof(DestroyTag))]
    private void DestroyTagged(Entity entity) => NextFrame.Destroy(entity);
}
