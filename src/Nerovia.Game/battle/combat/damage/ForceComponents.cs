namespace Nerovia;

/// <summary>An impulse. It lasts twice its value in seconds, and carries a unit about 30 times its square.</summary>
public record struct ForceBuffer(float Value, Vector3 Dir) : IBufferElement;

/// <summary>No impulse moves the unit.</summary>
public struct ImmuneForce;

/// <summary>Jitters the sprite for some seconds.</summary>
public record struct Shake(float Time, float Value);

/// <summary>A flight under gravity.</summary>
public record struct Parabolic(Vector3 Velocity);

/// <summary>The height at which a flight lands.</summary>
public record struct GroundY(float Value);

/// <summary>A flight has landed. The thrower's system reacts to this, and may take it off.</summary>
public struct OnHit;

/// <summary>A flight has landed and goes no further.</summary>
public struct IsHit;
