namespace Nerovia;

/// <summary>On a vehicle: a human aboard.</summary>
/// <param name="Deploy">It may get out now.</param>
public record struct Passenger(int UnitId, bool Deploy = false) : IBufferElement;

/// <summary>On a vehicle: where passengers get out, relative to its position.</summary>
public record struct VehicleExitPoint(Vector3 Value) : IBufferElement;

// Who gets out of a vehicle, and what becomes of those it runs over.
public sealed partial class ActionSystem
{
    /// <summary>Nobody gets out into a cell that holds this many.</summary>
    private const int Crowd = 3;

    private const float BodySpeed = 10;
    private const float BodySpin = 10;
    private const float BodyGrowth = 0.5f;

    private readonly SwarmEvent<DeployPassengerEvent> m_OnDeployPassengerEvents = new();

    public readonly record struct DeployPassengerEvent(int UnitId, Vector3 Pos) : IEvent
    {
        public void Action(World world) =>
            CenterControlComponent.SpawnUnitEntity(world, Constant.HumanTeamId, UnitId, Pos);
    }

    /// <summary>The last to board is the first out, and each exit lets out one a frame.</summary>
    [Job]
    private void DeployPassengerJob(
        in Translation position,
        DynamicBuffer<VehicleExitPoint> exits,
        DynamicBuffer<Passenger> passengers
    )
    {
        int nextExit = 0;
        for (int seat = passengers.Length - 1; seat >= 0; seat--)
        {
            if (!passengers[seat].Deploy || TakeExit(position.Value, exits, ref nextExit) is not { } point)
                continue;
            m_OnDeployPassengerEvents.Enqueue(new(passengers[seat].UnitId, point));
            passengers.RemoveAt(seat);
        }
    }

    private Vector3? TakeExit(Vector3 vehicle, DynamicBuffer<VehicleExitPoint> exits, ref int next)
    {
        var units = Battle.Cells;
        while (next < exits.Length)
        {
            var point = vehicle + exits[next++].Value;
            if (Grid.At(point).IsWalkable && units[units.CellOf(point)].Length < Crowd)
                return point;
        }
        return null;
    }

    [Job]
    private void FlyingBodyJob(
        Entity entity,
        in FlyingBody body,
        ref Translation position,
        ref Rotation rotation,
        ref NonUniformScale scale
    )
    {
        var before = Quaternion.Normalize(rotation.Value);
        position.Value += body.FlyingDir * BodySpeed * DeltaTime;
        rotation.Value = before * Rotation.AboutZ(BodySpin * DeltaTime).Value;
        scale.Value *= 1 + BodyGrowth * DeltaTime;
        if (!TryGet(entity, out BoneData bones))
            return;

        // It spins about its waist, not about its feet.
        var waistToFeet = new Vector2(0, -bones.HeadPos.Y * scale.Value.Y / 2);
        position.Value += (
            SwarmMath.Rotate(rotation.Value, waistToFeet) - SwarmMath.Rotate(before, waistToFeet)
        ).WithZ();
    }
}
