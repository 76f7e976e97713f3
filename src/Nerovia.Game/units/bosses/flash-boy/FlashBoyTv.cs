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
