namespace Nerovia;

// Who stands in which building, and so where zombies may be deployed.
public sealed partial class QuadrantSystem
{
    private readonly DynamicBuffer<BuildingInfo> m_Buildings = new();
    private readonly HashSet<Entity> m_DefendedBuildings = [];

    /// <summary>Every building of the level, as it was at the start of the frame.</summary>
    public ReadOnlySpan<BuildingInfo> BuildingInfos => m_Buildings.AsSpan();

    /// <summary>Whether an enemy of the horde stands in the building.</summary>
    public bool EnemyInBuilding(Entity building) => m_DefendedBuildings.Contains(building);

    /// <summary>False inside any building that never takes zombies.</summary>
    public bool IsBuildCanSpawnZombie(Vector3 position)
    {
        foreach (ref var building in m_Buildings)
        {
            if (building.BuildingData.CantSpawnZombie && building.BuildingData.IsInBuilding(position))
                return false;
        }
        return true;
    }

    /// <summary>False when the first building around the point never takes zombies or is still defended.</summary>
    public bool IsBuildingCanDeployUnit(Vector3 position) =>
        BuildingAt(position) is not { } building
        || !(building.BuildingData.CantSpawnZombie || EnemyInBuilding(building.Entity));

    [Job]
    private void ListBuilding(Entity entity, in BuildingData data) => m_Buildings.Add(new BuildingInfo(entity, data));

    /// <summary>Each human looks only at its own spot, so the humans may be placed side by side.</summary>
    [ParallelJob(BatchSize = 64), All(typeof(HumanData), typeof(TeamId)), None(typeof(Dead))]
    private void AssignToBuilding(ref BelongBuilding belong, in Translation position)
    {
        belong.Building = Entity.Null;
        if (BuildingAt(position.Value) is { } building)
            (belong.Building, belong.BuildingData) = building;
    }

    [Job, All(typeof(HumanData), typeof(Translation)), None(typeof(Dead))]
    private void MarkDefended(in BelongBuilding belong, in TeamId team)
    {
        if (!belong.Building.IsNull && GameUtility.IsPlayerEnemy(team.Value))
            m_DefendedBuildings.Add(belong.Building);
    }

    private BuildingInfo? BuildingAt(Vector3 position)
    {
        foreach (ref var building in m_Buildings)
        {
            if (building.BuildingData.IsInBuilding(position))
                return building;
        }
        return null;
    }

    public readonly record struct BuildingInfo(Entity Entity, BuildingData BuildingData);
}
