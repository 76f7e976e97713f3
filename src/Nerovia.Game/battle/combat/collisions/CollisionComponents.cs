namespace Nerovia;

/// <summary>A vehicle or charging boss, which runs over whatever is in its <see cref="ColliderData"/>, friend or foe.</summary>
/// <param name="IsCalculateDamage">It only hurts those who can survive the damage; otherwise everyone flies.</param>
public record struct VehicleData(bool IsCalculateDamage, float HitDamage, float HitForce);

/// <summary>A box centred on the position plus the offset.</summary>
public record struct ColliderData(Vector2 Offset, Vector2 Size);

/// <summary>A body that has been knocked flying. The direction's z is -1: towards the viewer.</summary>
public record struct FlyingBody(Vector3 FlyingDir);

/// <summary>A list of entities. A bullet's holds those who have dodged it.</summary>
public record struct EntityBuffer(Entity Value) : IBufferElement;
