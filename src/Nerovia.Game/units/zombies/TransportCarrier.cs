namespace Nerovia;

/// <summary>
/// A carrier that goes along a route only as fast as its own side pushes it: it stands with one pusher or none, and
/// runs at its full speed with <see cref="MaxPushCount"/> more than one.
/// </summary>
/// <param name="Radius">Those of its side strictly nearer than this push it.</param>
/// <param name="PathEntity">The element of its route that it heads for.</param>
[MovingProp]
public record struct TransportCarrier(float Radius, int MaxPushCount, Entity PathEntity = default);

/// <summary>Makes the unit or vehicle of its node a carrier, on the route that starts at <see cref="CustomBehavior"/>.</summary>
public sealed class TransportCarrierAuthoring : Authoring
{
    public float Radius;
    public int MaxPushCount;
    public CustomBehavior? CustomBehavior;

    protected override void AfterConvert(Entity entity, World world)
    {
        world.Add(entity, new TransportCarrier(Radius, MaxPushCount, Conversion.EntityOf(CustomBehavior)));
        // A vehicle would otherwise drive off along its own heading.
        if (Node.Get<DeployVehicle>() is not null)
            world.Add(entity, new DirectionData(Vector3.Zero));
    }
}

/// <summary>A goal's result that makes its entities carriers, on the route from the element of that name.</summary>
public sealed class TransportCarrierComponentData : ComponentDataBase<TransportCarrier>
{
    public required CustomBehaviorSceneObject CustomBehavior;

    public override void Add(World world, Entity entity)
    {
        if (CustomBehavior.Value is { } element)
            world.Add(entity, Value with { PathEntity = Conversion.EntityOf(element) });
        else
            Log.Error($"There is no route element '{CustomBehavior.Key}'.");
    }
}

[InStage<ActStage>(Order = 250)]
public sealed class TransportCarrierSystem : BattleSystem
{
    /// <summary>Those of a team in one cell, strictly within the radius, other than carriers, who never push.</summary>
    public int GetUnitCount(Int2 cell, Vector3 position, float radius, int team)
    {
        int count = 0;
        foreach (ref readonly var other in Battle.Cells[cell, team])
        {
            if (
                other.TeamId == team
                && !Has<TransportCarrier>(other.Entity)
                && other.Pos.PlanarDistanceSquared(position) < radius * radius
            )
                count++;
        }
        return count;
    }

    [Job]
    private void ControlTransportCarrierSpeedJob(
        in TransportCarrier carrier,
        in TeamId team,
        in Translation position,
        ref SpeedData speed
    )
    {
        int pushers = 0;
        var home = Battle.Cells.CellOf(position.Value);
        foreach (var cell in Walk.Rings(home, (int)MathF.Ceiling(carrier.Radius)))
            pushers += GetUnitCount(cell, position.Value, carrier.Radius, team.Value);
        float share = (pushers - 1) / (float)carrier.MaxPushCount;
        if (share > 1 || float.IsNaN(share))
            share = 1;
        speed.BasicValue.CurrentValue = speed.BasicValue.OriginalValue * MathF.Max(share, 0);
    }

    /// <summary>Orders the carrier to the element it heads for, and on to the next once there; at the last it stays.</summary>
    [Job, All(typeof(UnitData))]
    private void ControlUnitTransportCarrierJob(Entity unit, ref TransportCarrier carrier, in Translation position)
    {
        if (!TryGet(carrier.PathEntity, out BehaviorLinks links) || !TryGet(carrier.PathEntity, out Translation node))
            return;
        if (position.Value.IsAt(node.Value) && TryGet(links.NextBehavior, out Translation next))
        {
            carrier.PathEntity = links.NextBehavior;
            Order(unit, next.Value);
        }
        else if (!Has<ActionTrend>(unit))
            Order(unit, node.Value);
    }

    private void Order(Entity unit, Vector3 point)
    {
        Commands.Add(unit, new ActionTrend(point, ActionTrend.Endless));
        Commands.Add(unit, new ObeyEvaluate(1));
    }
}
