namespace Nerovia;

/// <summary>Marks an entity that holds buffs only as templates, to be copied to the targets of its requests.</summary>
public struct BuffCreator;

/// <summary>On a <see cref="BuffCreator"/>: a request to put its buffs on a target.</summary>
/// <param name="Creator">The weapon or bullet that is credited.</param>
/// <param name="Value">The target.</param>
public record struct ActingOnEntityBuffer(Entity Creator, Entity Value) : IBufferElement;

/// <summary>On a weapon or bullet: the <see cref="BuffCreator"/> whose buffs a hit passes on, and the chance that it does.</summary>
public record struct AttackBuffData(Entity BuffEntity, float Probability) : IBufferElement;
