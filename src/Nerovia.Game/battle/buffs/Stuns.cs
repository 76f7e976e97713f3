namespace Nerovia;

/// <summary>A timed effect that an entity carries as one component.</summary>
public interface IBuffData
{
    /// <summary>Who is credited with it.</summary>
    Entity Creator { get; set; }

    /// <summary>Seconds of battle time left; exactly -1 is until it is removed.</summary>
    float Time { get; set; }
}

/// <summary>A stun: the unit neither moves nor attacks.</summary>
public struct Dizziness : IBuffData
{
    public float Time { get; set; }
    public Entity Creator { get; set; }
}

/// <summary>A stun that also hurts at intervals.</summary>
public struct ElectricShock : IBuffData
{
    public float Atk;
    public float AttackInterval;
    public float NextAttackTime;

    public Entity Creator { get; set; }
    public float Time { get; set; }
}
