namespace Nerovia;

/// <summary>A point that keeps producing units for the whole battle, the first of them at once.</summary>
public struct UnitSpawnerData
{
    /// <summary>The least and the most seconds between two units.</summary>
    public Vector2 SpawnIntervalRange;
    public float NextSpawnTime;
}

/// <summary>On a spawner: a template unit. Each is picked with the same chance.</summary>
public record struct SpawnElement(Entity Value) : IBufferElement;

[InGroup<DataPreSystemGroup>]
public sealed class UnitSpawnSystem : BattleSystem
{
    [Job]
    private void SpawnWhenDue(
        ref UnitSpawnerData spawner,
        in Translation position,
        DynamicBuffer<SpawnElement> templates,
        ref Xorshift random
    )
    {
        spawner.NextSpawnTime -= DeltaTime;
        if (spawner.NextSpawnTime >= 0 || templates.IsEmpty)
            return;
        var unit = Commands.Instantiate(templates[random.NextInt(templates.Length)].Value);
        Commands.Set(unit, position);

        // From here on it is a unit like any other: a weapon that it drops outlives it.
        Commands.Remove<LinkedEntityGroup>(unit);
        spawner.NextSpawnTime = random.NextFloat(spawner.SpawnIntervalRange.X, spawner.SpawnIntervalRange.Y);
    }
}
