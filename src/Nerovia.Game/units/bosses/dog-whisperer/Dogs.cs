namespace Nerovia;

/// <summary>A dog of the dog whisperer's pack, with its rank for being enhanced.</summary>
public record struct DogSign(int Grade);

/// <summary>The dog that its master has enhanced.</summary>
public struct DogEnhancement;

/// <summary>Where a dog was when it left the battle.</summary>
public readonly record struct DeadDogPos(LocalToWorld LocalToWorld, bool IsHasBuff);

/// <summary>Lists the dogs that leave the battle in this frame, where their master looks for them.</summary>
[InGroup<LateSimulationSystemGroup>, Before<DestroySystem>, AlwaysUpdate]
public sealed class DeadDogSystem : BattleSystem
{
    /// <summary>The dogs that are tagged for destruction in this frame.</summary>
    public List<DeadDogPos> DeadDogPosList { get; } = [];

    protected override void OnUpdate()
    {
        if (!Battle.IsStarted)
            return;
        DeadDogPosList.Clear();
        Run(nameof(ListDeadDog));
    }

    [Job, All(typeof(DogSign), typeof(DestroyTag))]
    private void ListDeadDog(Entity entity, in LocalToWorld place) =>
        DeadDogPosList.Add(new DeadDogPos(place, Has<DogEnhancement>(entity)));
}
