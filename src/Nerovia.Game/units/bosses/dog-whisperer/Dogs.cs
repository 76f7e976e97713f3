namespace Nerovia;

/// <summary>A dog of the dog whisperer's pack, with its rank for being enhanced.</summary>
public record struct DogSign(int Grade);

/// <summary>The dog that its master has enhanced.</summary>
public struct DogEnhancement;

/// <summary>Where a dog was when it left the battle.</summary>
public readonly record struct DeadDogPos(LocalToWorld LocalToWorld, bool IsHasBuff);
