namespace Nerovia;

/// <summary>Scores how much each unit wants to attack, to look up in alarm or to follow its route, and picks its target.</summary>
[InGroup<AISystemGroup>, After<BehaviorSystem>, Before<PlanActionSystem>, NeedsMap, Switchable]
public sealed partial class EvaluateSystem : BattleSystem
{
    private const float RouteScore = 0.3f;

    /// <summary>A job that only sets a score from the unit's own data is worth a thread for this many units.</summary>
    private const int LightJobBatch = 1024;

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    /// <summary>Two teams are hostile when they differ and neither is the static one.</summary>
    public static bool IsAgainst(int teamId, int otherTeamId) =>
        teamId != otherTeamId && teamId != Constant.StaticTeamId && otherTeamId != Constant.StaticTeamId;

    /// <summary>
    /// The four searches share one set of batches, so that the threads meet once for them: each writes only its own unit,
    /// and a human's alarm reads the attack score that its batch has just written on the same unit.
    /// </summary>
    protected override void OnUpdate()
    {
        m_Shortlists.Clear();
        Run(
            nameof(HumanAttackEvaluateJob),
            nameof(HumanAlertEvaluateJob),
            nameof(ZombieAttackEvaluateJob),
            nameof(BehaviorEvaluateJob)
        );
    }

    [ParallelJob(BatchSize = LightJobBatch), None(typeof(Dead))]
    private static void BehaviorEvaluateJob(ref BehaviorEvaluate route) =>
        Write.IfChanged(ref route.Score, route.BehaviorElementEntity.IsNull ? 0 : RouteScore);

    /// <summary>The best target of a search so far. Of equally good ones the first is kept.</summary>
    internal struct FindTargetDataStruct()
    {
        public Entity CloserEntity;

        /// <summary>Squared in a human's search; to the target's bounds in a zombie's.</summary>
        public float ClosetDistance = float.MaxValue;
        public Vector3 CloserEntityPos;
        public bool CloserUpdateTargetPos = true;
        public float AtkScore;

        public readonly bool Found => !CloserEntity.IsNull;

        public void Take(in QuadrantData entry, float distance) =>
            (CloserEntity, ClosetDistance, CloserEntityPos, CloserUpdateTargetPos) = (
                entry.Entity,
                distance,
                entry.Pos,
                entry.UpdatePos
            );

        public readonly void WriteTo(ref AttackEvaluate attack, Grid<GridNode> grid)
        {
            Write.IfChanged(ref attack.Target, CloserEntity);
            Write.IfChanged(ref attack.Pos, grid.GetXY(CloserEntityPos));
            Write.IfChanged(ref attack.UpdatePos, CloserUpdateTargetPos);
        }
    }
}
