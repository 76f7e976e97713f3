namespace Nerovia;

/// <summary>A nest's brood: zombies scattered around a point, at a share of their full strength.</summary>
public record struct SpawnZombie(
    int SpawnId,
    int SpawnCount,
    Vector3 SpawnTranslation,
    float ZombieAttributeValue,
    Xorshift Random
) : IEvent
{
    private static readonly Vector3 s_Scatter = new(0.1f);

    public readonly void Action(World world)
    {
        var random = Random;
        var positions = new Vector3[SpawnCount];
        foreach (ref var position in positions.AsSpan())
            position = SpawnTranslation + random.NextVector3(-s_Scatter, s_Scatter);

        // The factory reads the player's stat, so it is lowered meanwhile. Adding the same back would let rounding drift it.
        var player = world.Resource<Battle>().Player;
        float full = player.GetStatValue(StatType.ZombieBasicAttributesTimes);
        player.ModifyStatValue(StatType.ZombieBasicAttributesTimes, ZombieAttributeValue - 1);
        try
        {
            CenterControlComponent.SpawnUnitEntities(
                world,
                Constant.PlayerZombieTeamId,
                SpawnId,
                SpawnCount,
                positions
            );
        }
        finally
        {
            player.StatValueDic[StatType.ZombieBasicAttributesTimes] = full;
        }
    }
}

/// <summary>A zombie mother's child.</summary>
public record struct SpawnLittleZombie(int SpawnId, Vector3 SpawnTranslation) : IEvent
{
    public readonly void Action(World world) =>
        CenterControlComponent.SpawnUnitEntity(world, Constant.PlayerZombieTeamId, SpawnId, SpawnTranslation);
}
