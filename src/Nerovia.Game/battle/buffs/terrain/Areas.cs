namespace Nerovia;

/// <summary>An upright rectangle centred on its entity, whose <see cref="ResultEntityBuffer"/> lists what is strictly inside.</summary>
public record struct RectArea(Vector2 Size);

[InGroup<BattleCalcSystemGroup>(First = true)]
public sealed class AreaSystem : BattleSystem
{
    /// <summary>Each area writes only its own list and reads the map, so the areas search side by side.</summary>
    [ParallelJob(BatchSize = 16)]
    private void GetEntityInRectAreaRange(
        in RectArea area,
        in LocalToWorld matrix,
        DynamicBuffer<ResultEntityBuffer> members
    )
    {
        members.Clear();
        var (center, half) = (matrix.Position.XY(), area.Size / 2);
        var (first, last) = (Battle.Cells.CellOf(center - half), Battle.Cells.CellOf(center + half));
        for (int x = first.X; x <= last.X; x++)
        for (int y = first.Y; y <= last.Y; y++)
        {
            foreach (ref readonly var other in Battle.Cells[new Int2(x, y)])
            {
                if (Vector2.LessThanAll(Vector2.Abs(other.Pos.XY() - center), half))
                    members.Add(new ResultEntityBuffer(other.Entity));
            }
        }
    }
}

/// <summary>Drags everyone but its creator towards its centre, the harder the further out they are.</summary>
public record struct BlackHole(Entity Creator, float Radius, float Force);

/// <summary>On a black hole: someone whom it dragged in this frame.</summary>
public record struct BlackHoleDragResultEntity(Entity Value) : IBufferElement;

[InStage<ActStage>(Order = 40)]
public sealed class BlackHoleSystem : BattleSystem
{
    [Job, All(typeof(AttackData))]
    private void BlackHoleJob(
        in BlackHole hole,
        in Translation center,
        DynamicBuffer<BlackHoleDragResultEntity> dragged
    )
    {
        dragged.Clear();
        foreach (ref readonly var other in Battle.Within(center.Value, hole.Radius))
        {
            var unit = other.Entity;
            if (unit == hole.Creator || !Has<ForceBuffer>(unit) || !TryGet(unit, out Translation position))
                continue;
            float outward = Vector2.Distance(other.Pos.XY(), center.Value.XY()) / MathF.Ceiling(hole.Radius);
            Commands.Append(
                unit,
                new ForceBuffer(DeltaTime * outward * hole.Force, (center.Value - position.Value).Normalized())
            );
            dragged.Add(new BlackHoleDragResultEntity(unit));
        }
    }
}
