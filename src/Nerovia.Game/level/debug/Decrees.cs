namespace Nerovia;

/// <summary>Spawning and killing units by decree, for testers and for the story.</summary>
public static class Decrees
{
    private const int MaxDrawsPerUnit = 1000;

    public static void KillAllZombies() => KillUnits(team => team == Constant.PlayerZombieTeamId);

    /// <summary>Deals a lethal hit to everything on the field whose team passes the test.</summary>
    public static void KillUnits(Predicate<int> isDoomed)
    {
        if (World.Default is not { } world)
            return;
        foreach (
            var unit in world
                .Query()
                .All(typeof(UnitData), typeof(TeamId), typeof(DamageEvent))
                .None(typeof(Dead))
                .ToArray()
        )
            if (isDoomed(world.Get<TeamId>(unit).Value))
                world.Append(unit, new DamageEvent(Entity.Null, default, Constant.MaxDamage));
    }

    /// <summary>Scatters units over the walkable cells of the map; fewer, or none, when such cells are hard to find.</summary>
    public static void DebugSpawnUnit(int count, int teamId, int unitId)
    {
        if (Battle.Current is not { DataValid: true } battle)
            return;
        var grid = battle.PathFindingGrid;
        var random = new Xorshift(Host.NextSeed());
        var positions = new List<Vector3>(count);
        for (int draws = count * MaxDrawsPerUnit; draws > 0 && positions.Count < count; draws--)
        {
            var point = random.NextVector2(grid.Area.Min, grid.Area.Max).WithZ();
            if (grid.IsValidate(point) && grid.At(point).IsWalkable)
                positions.Add(point);
        }
        CenterControlComponent.SpawnUnitEntities(teamId, unitId, positions.Count, [.. positions]);
    }
}
