using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>Moves everything that walks or flies, and keeps what follows from it: progress, facing, depth, measured speed.</summary>
[InGroup<MoveSystemGroup>, After<ORCASystem>, NeedsMap, Switchable]
public sealed partial class MoveSystem : BattleSystem
{
    private const float SecondsUntilStuck = 3;

    /// <summary>A target that is closer than this in x counts as straight above or below.</summary>
    private const float FacingTolerance = 0.01f;

    // Sprites are drawn facing left.
    public static readonly Vector3 LookAtLeftScale = new(1, 1, 1);
    public static readonly Vector3 LookAtRightScale = new(-1, 1, 1);

    /// <summary>The world's frame under way, whose noted points <see cref="TryBeginStep"/> takes.</summary>
    private long m_Frame;

    /// <summary><see cref="BattleSystem.DeltaTime"/>, read once for all the units that move.</summary>
    private float m_DeltaTime;

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    private readonly WalkableCells m_Walkable = new();

    /// <summary>The path grid's cells as the frame's steps find them, for the update under way only: it holds the grid.</summary>
    private WalkableCells.Cells m_Cells;

    /// <summary>The position after a step that slides along walls and never leaves the grid.</summary>
    public static Vector3 ComputePosWithBlock(
        Grid<GridNode> grid,
        Vector3 position,
        Vector2 velocity,
        float deltaTime
    ) => ComputePosWithBlock(new NodeWalk(grid), position, velocity, deltaTime);

    /// <inheritdoc cref="ComputePosWithBlock(Grid{GridNode}, Vector3, Vector2, float)"/>
    public static Vector3 ComputePosWithBlock<TCells>(TCells cells, Vector3 position, Vector2 velocity, float deltaTime)
        where TCells : struct, IWalkable
    {
        var wanted = position + (velocity * deltaTime).WithZ();
        if (cells.CanWalk(wanted))
            return wanted;
        if (!cells.Covers(wanted))
            return position;
        var slid = position;
        if (cells.CanWalk(position with { X = wanted.X }))
            slid.X = wanted.X;
        if (cells.CanWalk(position with { Y = wanted.Y }))
            slid.Y = wanted.Y;
        return cells.CanWalk(slid) ? slid : position;
    }

    /// <summary>The scale that faces a target.</summary>
    public static Vector3 ComputeLookAt(Vector3 position, Vector3 target) =>
        target.X < position.X ? LookAtLeftScale : LookAtRightScale;

    /// <summary>The scale that faces a target, or the given one for a target straight above or below.</summary>
    public static Vector3 ComputeLookAt(Vector3 position, Vector3 target, Vector3 whenUndecided) =>
        MathF.Abs(target.X - position.X) < FacingTolerance ? whenUndecided : ComputeLookAt(position, target);

    protected override void OnUpdate()
    {
        (m_Frame, m_DeltaTime, m_Cells) = (World.FramesRun, DeltaTime, m_Walkable.Of(Grid));
        Run(nameof(UnitMoveJob));
        Run(nameof(EntityPathFindingMoveJob));
        m_Cells = default;
        Run(nameof(IgnoreCollisionEntityPathFindingMoveJob));
        Run(nameof(EntityMoveJob));
        Run(nameof(EntityORCAMoveJob));
        // The speed is measured with the copies, in their batches: the depth refreshed after changes no x or y.
        Run(
            nameof(EntityORCAPositionJob),
            nameof(ControlVehiclePosJob),
            nameof(ControlBulletPosJob),
            nameof(SpeedTestJob)
        );
        RefreshDepthWhenDue();
        if (DeltaTime > 0)
            Run(nameof(EightDirSwitch));
    }

    [ParallelJob, None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock), typeof(ForceMove))]
    private void UnitMoveJob(
        Entity entity,
        ref Translation position,
        ref NonUniformScale scale,
        ref PathFollow follow,
        in ORCAAgent agent,
        DynamicBuffer<PathPos> path
    )
    {
        if (!TryBeginStep(entity, position.Value, follow, path, out var step))
            return;
        // One that is held where it is leaves its place unwritten, to the bit, for the cores that read it next.
        Write.IfChanged(ref position.Value, ComputePosWithBlock(m_Cells, position.Value, agent.velocity_, m_DeltaTime));
        EndStep(step, position.Value, ref follow, ref scale);
        if (follow.StuckTime > SecondsUntilStuck && follow.HasNode(path) && step.TargetCell != step.Cell)
        {
            RequestPath(entity, step, follow, continues: true);
            follow.StuckTime = 0;
        }
    }

    [Job, None(typeof(ORCAAgent), typeof(IgnoreCollision), typeof(ForceMove))]
    private void EntityPathFindingMoveJob(
        Entity entity,
        ref Translation position,
        ref NonUniformScale scale,
        ref PathFollow follow,
        in SpeedData speed,
        DynamicBuffer<PathPos> path
    )
    {
        if (!TryBeginStep(entity, position.Value, follow, path, out var step))
            return;
        position.Value = ComputePosWithBlock(
            m_Cells,
            position.Value,
            step.Heading(position.Value) * speed.Value,
            DeltaTime
        );
        EndStep(step, position.Value, ref follow, ref scale);
    }

    [Job, All(typeof(IgnoreCollision)), None(typeof(ORCAAgent))]
    private void IgnoreCollisionEntityPathFindingMoveJob(
        Entity entity,
        ref Translation position,
        ref NonUniformScale scale,
        ref PathFollow follow,
        in SpeedData speed,
        DynamicBuffer<PathPos> path
    )
    {
        if (!TryBeginStep(entity, position.Value, follow, path, out var step))
            return;
        position.Value += (step.Heading(position.Value) * speed.Value * DeltaTime).WithZ();
        EndStep(step, position.Value, ref follow, ref scale);
    }

    [Job, None(typeof(ORCAAgent), typeof(PathFollow))]
    private void EntityMoveJob(ref Translation position, in DirectionData heading, in SpeedData speed) =>
        position.Value += heading.Value * speed.Value * DeltaTime;

    [Job, All(typeof(DirectionData))]
    private void EntityORCAMoveJob(ref Translation position, in ORCAAgent agent) =>
        position.Value += (agent.velocity_ * DeltaTime).WithZ();

    /// <summary>
    /// A copy of a few bytes for each agent, which may cost more split among threads than done on one, as the job learns.
    /// An agent that stands is not written again, to the bit: a write takes the agent's line of memory from the thread
    /// that steers it next.
    /// </summary>
    [ParallelJob]
    private static void EntityORCAPositionJob(ref ORCAAgent agent, in Translation position)
    {
        var now = position.Value.XY();
        if (Unsafe.BitCast<Vector2, ulong>(now) != Unsafe.BitCast<Vector2, ulong>(agent.position_))
            agent.position_ = now;
    }

    [Job, All(typeof(VehicleData))]
    private void ControlVehiclePosJob(ref Translation position)
    {
        var map = Grid.Area;
        position.Value.X = Wrap(position.Value.X, map.X, map.XMax);
        position.Value.Y = Wrap(position.Value.Y, map.Y, map.YMax);

        static float Wrap(float value, float min, float max) =>
            value > max ? min
            : value < min ? max
            : value;
    }

    [ParallelJob, ReadsOthers]
    private void ControlBulletPosJob(Entity entity, ref BulletData bullet, in Translation position, in SpeedData speed)
    {
        var point = position.Value.XY();
        bullet.AlreadyMoveDistance += Vector2.Distance(point, speed.LastTranslation.XY());
        bool spent = bullet.MaxDistance != SwarmMath.Infinity && bullet.AlreadyMoveDistance > bullet.MaxDistance;
        if (spent || point != Vector2.Clamp(point, Grid.Area.Min, Grid.Area.Max))
            NextFrame.Destroy(entity);
    }

    /// <remarks>It reads no other entity, and so shares its batches with the copies and the bullets' ranges.</remarks>
    [ParallelJob, ReadsOthers]
    private void SpeedTestJob(ref SpeedData speed, in Translation position)
    {
        if (m_DeltaTime > 0)
            speed.SpeedTest = Vector2.Distance(speed.LastTranslation.XY(), position.Value.XY()) / m_DeltaTime;
        (speed.Last2Translation, speed.LastTranslation) = (speed.LastTranslation, position.Value);
    }

    /// <summary>
    /// False when the entity stays put: it is not following, or is out of path short of its end and asks for another.
    /// </summary>
    /// <remarks>
    /// The step comes back through a reference, not as a nullable value: that was written in pieces and read back whole,
    /// which the processor cannot forward from its stores, and the move of every unit waited for it.
    /// </remarks>
    private bool TryBeginStep(
        Entity entity,
        Vector3 position,
        in PathFollow follow,
        DynamicBuffer<PathPos> path,
        out Step step
    )
    {
        if (!follow.StartFollow)
        {
            step = default;
            return false;
        }
        if (!follow.TryNoted(m_Frame, out var target, out bool hasNode))
            target = follow.NextPoint(path, Battle.PathFindingGrid, out hasNode);
        step = new Step(Grid.ValidateGridPosition(Grid.GetXY(position)), target, Grid.GetXY(target));
        if (hasNode || step.TargetCell == step.Cell)
            return true;
        RequestPath(entity, step, follow, continues: false);
        return false;
    }

    private void EndStep(in Step step, Vector3 position, ref PathFollow follow, ref NonUniformScale scale)
    {
        follow.StuckTime = Grid.GetXY(position) == step.Cell ? follow.StuckTime + m_DeltaTime : 0;
        if (follow.PathNodeIndex >= 0 && step.TargetCell == step.Cell)
            follow.PathNodeIndex--;
        // A walker mostly faces as it did in the frame before, and the scale is read on other cores.
        var facing = ComputeLookAt(position, step.Target.WithZ(), ComputeLookAt(position, follow.EndWorldPos));
        if (Write.Differ(scale.Value, facing))
            scale.Value = facing;
    }

    private void RequestPath(Entity entity, in Step step, in PathFollow follow, bool continues) =>
        Commands.Add(
            entity,
            new PathFindingParams
            {
                StartPos = step.Cell,
                EndPos = step.TargetCell,
                EndWorldPos = follow.EndWorldPos,
                Continue = continues,
            }
        );

    /// <summary>The cell that an entity is in before it moves, and the point it heads for.</summary>
    private readonly record struct Step(Int2 Cell, Vector2 Target, Int2 TargetCell)
    {
        public Vector2 Heading(Vector3 position) => (Target - position.XY()).Normalized();
    }
}
