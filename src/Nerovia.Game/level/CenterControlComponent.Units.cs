namespace Nerovia;

// The unit factory: every zombie, human and boss of a battle is made here, on the main thread: in the world of the battle
// that asks, or else in the default one.
public sealed partial class CenterControlComponent
{
    public static readonly Archetype UnitEntityArchetype = Sprites.Archetype.With(
        typeof(UnitData),
        typeof(TeamId),
        typeof(HPData),
        typeof(SpeedData),
        typeof(AttackData),
        typeof(DefenseData),
        typeof(PathFollow),
        typeof(OutOfBattleData),
        typeof(BoundsData),
        typeof(SpriteTransform),
        typeof(ORCAAgent),
        typeof(ActionHub)
    );

    /// <summary>A unit of the default world; one that cannot be made is logged, and gives the null entity.</summary>
    public static Entity SpawnUnitEntity(int teamId, int unitId, Vector3 position) =>
        UnitBuilder.For(teamId, unitId)?.Spawn(position) ?? Entity.Null;

    /// <summary>The same in the given battle world.</summary>
    public static Entity SpawnUnitEntity(World world, int teamId, int unitId, Vector3 position) =>
        UnitBuilder.For(world, teamId, unitId)?.Spawn(position) ?? Entity.Null;

    /// <summary>Spawns all of them in the default world or, with a logged error, none.</summary>
    public static Entity[] SpawnUnitEntities(int teamId, int unitId, int count, params ReadOnlySpan<Vector3> positions)
    {
        if (World.Default is { } world)
            return SpawnUnitEntities(world, teamId, unitId, count, positions);
        Log.Error($"Unit {unitId} cannot be spawned: there is no battle.");
        return [];
    }

    /// <summary>Spawns all of them in the given battle world or, with a logged error, none.</summary>
    public static Entity[] SpawnUnitEntities(
        World world,
        int teamId,
        int unitId,
        int count,
        params ReadOnlySpan<Vector3> positions
    )
    {
        if (positions.Length < count)
        {
            Log.Error($"{count} of unit {unitId} cannot stand on {positions.Length} positions.");
            return [];
        }
        if (count <= 0)
            return [];
        var units = new Entity[count];
        return SpawnUnitEntities(world, teamId, unitId, positions[..count], units).Length == 0 ? [] : units;
    }

    /// <summary>
    /// Spawns one on each position, into the start of <paramref name="units"/>, in the given battle world, and returns
    /// those made: all of them or, with a logged error, none.
    /// </summary>
    public static Span<Entity> SpawnUnitEntities(
        World world,
        int teamId,
        int unitId,
        ReadOnlySpan<Vector3> positions,
        Span<Entity> units
    )
    {
        if (positions.IsEmpty || UnitBuilder.For(world, teamId, unitId) is not { } builder)
            return [];
        units = units[..positions.Length];
        for (int i = 0; i < positions.Length; i++)
            units[i] = builder.Spawn(positions[i]);
        return units;
    }

    /// <summary>Makes a unit of an entity that already stands somewhere. Null, with a logged error, if that cannot be.</summary>
    public static Entity HandleEntity(int teamId, Entity entity, int unitId) =>
        UnitBuilder.For(teamId, unitId)?.Complete(entity) ?? Entity.Null;

    /// <inheritdoc cref="WeaponSystem.CreateWeapon"/>
    public static Entity EquipWeapon(
        Entity entity,
        int weaponId,
        Vector3? position = null,
        int totalBullet = WeaponSystem.UnlimitedBullets,
        bool isSecondary = false
    ) => WeaponSystem.CreateWeapon(entity, weaponId, position, totalBullet, isSecondary);
}
