namespace Nerovia;

/// <summary>The singer's thrown microphone, which flies out and back.</summary>
public struct MicBoomerang
{
    /// <summary>The thrower, who catches it.</summary>
    public Entity TrackTarget;
    public Entity AttackTarget;
    public Vector3 CreatorPos;
    public float Time;

    /// <summary>The damage of each frame of contact.</summary>
    public float Atk;

    /// <summary>It may be caught now.</summary>
    public bool CanRecovery;
}

/// <summary>A star that a stage prop throws. It passes everything but its one target.</summary>
public record struct FireStar(Entity AttackEntity, float Atk);
