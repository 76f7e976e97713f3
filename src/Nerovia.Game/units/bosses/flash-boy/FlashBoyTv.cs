namespace Nerovia;

public enum FlashBoyTvState
{
    Disable,
    CanActivate,
    Activated,
}

/// <summary>A television of the lightning boss's arena. An electric burst switches on one that can be activated.</summary>
public record struct FlashBoyTv(
    FlashBoyTvState FlashBoyTvState,
    float DisableInterval,
    float CanActivateDuration,
    float StateTimer
);

/// <summary>An electric burst has reached one of the lightning boss's televisions.</summary>
public record struct TriggerFlashBoyTv(Entity Creator, float Time) : IBuffData;

public sealed class TriggerFlashBoyTvBuffSystem : BuffSystem<TriggerFlashBoyTv>;

public sealed class TriggerFlashBoyTvBuffVariable : BuffVariable<TriggerFlashBoyTv>;

/// <summary>An electric burst switches on the televisions that it reaches.</summary>
public sealed class FlashBoyTvBurstReaction : ElectricBurstReaction
{
    protected override void React(World world, CommandBuffer commands, Entity thing)
    {
        if (world.Has<FlashBoyTv>(thing))
            commands.Add(thing, new TriggerFlashBoyTv());
    }
}
