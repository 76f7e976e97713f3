namespace Nerovia;

/// <summary>Tells avoidance where each agent would like to go and how fast it can.</summary>
[InGroup<MoveSystemGroup>, NeedsMap, Switchable]
public sealed class PathFollowSystem : BattleSystem
{
    /// <remarks>
    /// It reads the spatial map of the agents and no other entity, so it shares its batches with avoidance, which runs
    /// over the same stretch of agents right after it, while the mates warmed here are still in the thread's caches.
    /// </remarks>
    [ParallelJob, ReadsOthers, None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock))]
    private void ComputePrefVelocityJob(
        ref ORCAAgent agent,
        in Translation position,
        ref PathFollow follow,
        in SpeedData speed,
        DynamicBuffer<PathPos> path
    )
    {
        // Avoidance, next, reads the first mates in the agent's cell, in the same batch: the mates are on their way while
        // the rest of the batch's path following is done.
        Battle.Agents.Warm(Battle.Agents.CellOf(agent.position_), agent.teamId, Constant.MaxNeighborCount);
        if (!follow.StartFollow)
            return;
        var next = follow.NextPoint(path, Battle.PathFindingGrid, out bool hasNode);
        follow.Note(next, hasNode, World.FramesRun);
        Steer(ref agent, (next - position.Value.XY()).Normalized(), speed.Value);
    }

    [Job]
    private static void EntityORCAVelocityJob(ref ORCAAgent agent, in DirectionData heading, in SpeedData speed) =>
        Steer(ref agent, heading.Value.XY(), speed.Value);

    /// <summary>What is steered as before is not written again, to the bit, so that the other cores may go on reading it.</summary>
    private static void Steer(ref ORCAAgent agent, Vector2 direction, float speed)
    {
        Write.IfChanged(ref agent.maxSpeed_, speed);
        Write.IfChanged(ref agent.prefVelocity_, direction * speed);
    }
}
