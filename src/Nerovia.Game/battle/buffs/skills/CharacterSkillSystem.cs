namespace Nerovia;

/// <summary>Finds what a skill is cast on. It is asked between updates, and does nothing in them.</summary>
public sealed class CharacterSkillSystem : EntitySystem
{
    private Query m_Units = null!;

    /// <summary>The units, doors and goal targets inside a circle, as the last update saw them.</summary>
    public static List<QuadrantData> GetEntityInRange(Battle battle, Vector3 center, float radius, int? team = null)
    {
        List<QuadrantData> found = [];
        foreach (ref readonly var entry in battle.Within(center, radius, team))
            found.Add(entry);
        return found;
    }

    /// <summary>The living units inside a circle now, nearest first, of every team or of those that pass a test.</summary>
    public List<Entity> GetUnitsInRange(Vector3 center, float radius, Func<int, bool>? isWanted = null)
    {
        return
        [
            .. m_Units
                .ToArray()
                .Where(unit =>
                    DistanceSquared(unit) < radius * radius && isWanted?.Invoke(Get<TeamId>(unit).Value) != false
                )
                .OrderBy(DistanceSquared),
        ];

        float DistanceSquared(Entity unit) => Get<Translation>(unit).Value.PlanarDistanceSquared(center);
    }

    public List<Entity> GetZombiesInRange(Vector3 center, float radius) =>
        GetUnitsInRange(center, radius, team => team == Constant.PlayerZombieTeamId);

    protected override void OnCreate() =>
        m_Units = World
            .Query()
            .All(typeof(UnitData), typeof(AttackData), typeof(HPData), typeof(TeamId), typeof(Translation))
            .None(typeof(Dead));
}
