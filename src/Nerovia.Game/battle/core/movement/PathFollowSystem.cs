namespace Nerovia;

/// <summary>Tells avoidance where each agent would like to go and how fast it can.</summary>
[InGroup<MoveSystemGroup>, NeedsMap, Switchable]
public sealed class PathFollowSystem : BattleSystem
{
    protected override void OnUpdate()
    {
        Battle.NextPoints.Begin(World.FramesRun);
        RunJobs();
        Battle.NextPoints.End();
    }

    [ParallelJob, None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock))]
    private void ComputePrefVelocityJob(
        Entity entity,
        ref ORCAAgent agent,
        in Translation position,
        in PathFollow follow,
        in SpeedData speed,
        DynamicBuffer<PathPos> path
    )
    {
        if (!follow.StartFollow)
            return;
        var next = follow.NextPoint(path, Battle.PathFindingGrid);
        Battle.NextPoints.Note(entity, next, follow.HasNode(path));
        Steer(ref agent, (next - position.Value.XY()).Normalized(), speed.Value);
    }

    [Job]
    private static void EntityORCAVelocityJob(ref ORCAAgent agent, in DirectionData heading, in SpeedData speed) =>
        Steer(ref agent, heading.Value.XY(), speed.Value);

    private static void Steer(ref ORCAAgent agent, Vector2 direction, float speed) =>
        (agent.maxSpeed_, agent.prefVelocity_) = (speed, direction * speed);
}
