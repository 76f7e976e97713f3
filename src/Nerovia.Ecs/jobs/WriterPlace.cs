namespace Nerovia.Ecs;

/// <summary>
/// Where a world's writer is found in any world of the same program: the type of the system, or of the object that the
/// systems share, that made it, and how many that maker had made before it.
/// </summary>
public readonly record struct WriterPlace(Type Maker, int Made);
