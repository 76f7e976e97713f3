namespace Nerovia;

/// <summary>An upright rectangle centred on its entity, whose <see cref="ResultEntityBuffer"/> lists what is strictly inside.</summary>
public record struct RectArea(Vector2 Size);

/// <summary>On an area: one unit strictly inside it, listed anew in every frame.</summary>
public record struct ResultEntityBuffer(Entity Entity) : IBufferElement;

[InGroup<BattleCalcSystemGroup>(First = true)]
public sealed class AreaSystem : BattleSystem
{
    /// <summary>Room for the members of a cloud or patch of mud in the thick of a horde, which holds up to about 70.</summary>
    private const int LeastRoom = 128;

    /// <summary>
    /// The room that every area's list takes before it is filled: a power of two, at least that of the most members any
    /// area has held. The areas' lists go back to their store when the areas end and are handed to new areas, so were
    /// each to grow only as far as its own area needed, a list that had served a small area would grow again whenever a
    /// crowded one took it, in every storm.
    /// </summary>
    private int m_Room = LeastRoom;

    /// <summary>The most members that an area has held so far, which the areas raise side by side.</summary>
    private int m_Most;

    protected override void OnUpdate()
    {
        RunJobs();
        // Taken up after the job, so that every area of a frame takes the same room, however the job was cut.
        m_Room = Math.Max(m_Room, (int)BitOperations.RoundUpToPowerOf2((uint)Volatile.Read(ref m_Most)));
    }

    /// <summary>Each area writes only its own list and reads the map, so the areas search side by side.</summary>
    [ParallelJob(BatchSize = 16)]
    private void GetEntityInRectAreaRange(
        in RectArea area,
        in LocalToWorld matrix,
        DynamicBuffer<ResultEntityBuffer> members
    )
    {
        members.Clear();
        members.Reserve(m_Room);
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
        if (members.Length > m_Room)
            RaiseMost(members.Length);
    }

    private void RaiseMost(int members)
    {
        for (int most = Volatile.Read(ref m_Most); members > most; most = Volatile.Read(ref m_Most))
        {
            if (Interlocked.CompareExchange(ref m_Most, members, most) == most)
                return;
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
