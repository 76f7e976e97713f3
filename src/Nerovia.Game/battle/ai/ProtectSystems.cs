/*
 * Finds guards for protected entities and keeps them walking around their charges.
 * ProtectTargetQuadrantSystem lists the entities with room by quadrant and empties the guard
 * buffers. ProtectEvaluateSystem picks a charge from that shared list and scores the wish to guard
 * it. ProtectActionSystem puts each active guard back into its charge's buffer, to be counted at
 * the next listing, and asks for paths to new points.
 */
namespace Nerovia;

/// <summary>A protected entity that has room for more guards.</summary>
public readonly record struct ProtectQuadrantData(
    Entity Entity,
    Vector3 Pos,
    int TeamId,
    float ProtectWeight,
    float ProtectDistance
);

/// <summary>Lists who still needs guards, and then dismisses all guards: they report anew in every frame.</summary>
[InGroup<DataPreSystemGroup>, AlwaysUpdate]
public sealed class ProtectTargetQuadrantSystem : BattleSystem
{
    /// <summary>By quadrant.</summary>
    public MultiMap<Int2, ProtectQuadrantData> NeedProtectEntityHashMap { get; } = new();

    protected override void OnUpdate()
    {
        NeedProtectEntityHashMap.Clear();
        RunJobs();
    }

    [Job]
    private void ProtectTargetQuadrantJob(
        Entity entity,
        in Translation position,
        in TeamId team,
        in ProtectGoalData goal,
        DynamicBuffer<Protector> guards
    )
    {
        // Counts the guards that have reported since the last clearing, so this has to come before
        // ClearProtectorsJob; after it, every goal with a positive maximum would seem to have
        // room.
        if (guards.Length < goal.MaxProtectCount)
            NeedProtectEntityHashMap.Add(
                Battle.Quadrants.CellOf(position.Value),
                new(entity, position.Value, team.Value, goal.ProtectWeight, goal.ProtectDistance)
            );
    }

    /// <summary>
    /// A guard that no longer runs ProtectJob drops out here, simply by not reporting again.
    /// </summary>
    [Job, All(typeof(ProtectGoalData))]
    private static void ClearProtectorsJob(DynamicBuffer<Protector> guards) => guards.Clear();
}

/// <summary>A unit adopts the nearest protected entity of its team that has room, and keeps it for as long as it exists.</summary>
[InGroup<AISystemGroup>, After<ProtectActionSystem>]
public sealed class ProtectEvaluateSystem : BattleSystem
{
    /// <summary>
    /// The very map that the other system refills, fetched once, so it must be cleared in place and
    /// not replaced.
    /// </summary>
    private MultiMap<Int2, ProtectQuadrantData> m_Charges = null!;

    protected override void OnCreate() =>
        m_Charges = World.GetSystem<ProtectTargetQuadrantSystem>().NeedProtectEntityHashMap;

    /// <summary>
    /// Protected entities are left out, or one could adopt itself, at distance 0.
    /// </summary>
    [ParallelJob, None(typeof(Dead), typeof(ProtectGoalData))]
    private void ProtectEvaluateJob(in Translation position, in TeamId team, ref ProtectEvaluate protect)
    {
        // Adoption sets the target but not the score; the next run finds the target there and
        // raises it. Once the target has no Translation, both are reset, and the run after that
        // searches anew.
        if (protect.Target.IsNull)
        {
            if (m_Charges.Count > 0)
                FindNearestNeedProtectTarget(position.Value, team.Value, ref protect);
        }
        else if (Has<Translation>(protect.Target))
            protect.Score = protect.ProtectWeight;
        else
            (protect.Score, protect.Target) = (0, Entity.Null);
    }

    private void FindNearestNeedProtectTarget(Vector3 position, int team, ref ProtectEvaluate protect)
    {
        float least = float.MaxValue;
        foreach (var quadrant in Walk.Rings(Battle.Quadrants.CellOf(position), 1))
        {
            foreach (ref var charge in m_Charges[quadrant])
            {
                float distance = charge.Pos.PlanarDistanceSquared(position);
                if (charge.TeamId != team || distance >= least)
                    continue;
                least = distance;
                protect.Target = charge.Entity;
                (protect.ProtectWeight, protect.ProtectDistance) = (charge.ProtectWeight, charge.ProtectDistance);
            }
        }
    }
}

/// <summary>Keeps a guard walking from one random point around its charge to the next.</summary>
[InGroup<AISystemGroup>, After<ActionSystem>, NeedsMap]
public sealed class ProtectActionSystem : BattleSystem
{
    /// <summary>The share of the guard radius that is left free around the charge.</summary>
    private const float InnerRadius = 0.3333f;
    private const int MostDraws = 16;

    private AStartPathSystem m_Paths = null!;

    protected override void OnCreate() => m_Paths = World.GetSystem<AStartPathSystem>();

    /// <summary>
    /// A path asked for in ProtectJob counts as under way only once the path system has given it;
    /// until then the status stays as it was.
    /// </summary>
    [Job]
    private void ProtectFindPathResultJob(Entity entity, ref ProtectAction guard)
    {
        if (m_Paths.WasGivenPath(entity))
            guard.ProtectStatus = ProtectStatus.MoveToTarget;
    }

    [Job]
    private void ProtectJob(
        Entity entity,
        in Translation position,
        in PathFollow follow,
        ref ProtectAction guard,
        ref Xorshift random
    )
    {
        if (!TryGetBuffer(guard.Target, out DynamicBuffer<Protector>? _))
            return;
        // Comes before the returns below, because the buffer is emptied in every frame: a guard in
        // mid-walk must report too, or its place would be offered to another.
        Commands.Append(guard.Target, new Protector(entity));
        if (
            !TryGet(guard.Target, out Translation charge)
            || !NeedsNewPoint(ref guard, position.Value, charge.Value, follow)
        )
            return;
        if (DrawPoint(charge.Value, guard.ProtectDistance, ref random) is not { } point)
            return;
        guard.ProtectPos = point;
        Commands.Add(entity, PathFindingParams.Between(Battle.PathFindingGrid, position.Value, point));
    }

    /// <summary>
    /// Also moves the status on: arrival turns MoveToTarget into Protect, and
    /// ProtectFindPathResultJob turns it back when the next path is given.
    /// </summary>
    private static bool NeedsNewPoint(ref ProtectAction guard, Vector3 position, Vector3 charge, in PathFollow follow)
    {
        switch (guard.ProtectStatus)
        {
            case ProtectStatus.Protect:
                return position.PlanarDistanceSquared(charge) > guard.ProtectDistance;
            case ProtectStatus.MoveToTarget when position.IsAt(guard.ProtectPos):
                guard.ProtectStatus = ProtectStatus.Protect;
                return true;
            case ProtectStatus.MoveToTarget:
                // With no node left to follow and the point not reached, the guard would never
                // arrive, so it needs another point.
                return follow.PathNodeIndex == PathFollow.NoNode;
            default:
                return true;
        }
    }

    /// <summary>Null when no walkable point turned up; the guard then tries again in a later frame.</summary>
    private Vector3? DrawPoint(Vector3 charge, float radius, ref Xorshift random)
    {
        // The draws are bounded because there may be no walkable cell around the charge.
        for (int draw = 0; draw < MostDraws; draw++)
        {
            // With a radius of 6 the point lies between about 2 and 6 from the charge.
            var point = charge + (random.NextDirection() * random.NextFloat(InnerRadius * radius, radius)).WithZ();
            if (Battle.PathFindingGrid.At(point).IsWalkable)
                return point;
        }
        return null;
    }
}
