namespace Nerovia;

// The unit factory: every zombie, human and boss of a battle is made here, in the default world and on the main thread.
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

    /// <summary>A unit that cannot be made is logged, and gives the null entity.</summary>
    public static Entity SpawnUnitEntity(int teamId, int unitId, Vector3 position) =>
        UnitBuilder.For(teamId, unitId)?.Spawn(position) ?? Entity.Null;

    /// <summary>Spawns all of them or, with a logged error, none.</summary>
    public static Entity[] SpawnUnitEntities(int teamId, int unitId, int count, params ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length < count)
        {
            Log.Error($"{count} of unit {unitId} cannot stand on {positions.Length} positions.");
            return [];
        }
        if (count <= 0 || UnitBuilder.For(teamId, unitId) is not { } builder)
            return [];
        var units = new Entity[count];
        for (int i = 0; i < count; i++)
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
