namespace Nerovia;

/// <summary>
/// A pot of the horde that boils charges of water up to its stock, and throws three scalding drops at the nearest enemy
/// it can see: a unit short, on target and a unit beyond.
/// </summary>
public struct BoilingWaterData
{
    /// <summary>Its reach, in whole units; an enemy must be nearer.</summary>
    public int AttackRadius;

    /// <summary>Seconds to boil one charge.</summary>
    public float ProduceInterval;
    public int BringWaterMaxValue;

    /// <summary>Seconds between two throws.</summary>
    public float ClodDown;

    /// <summary>Each drop's harm, as a share of the pot's attack.</summary>
    public float AtkProportion;
    public float CurrentTime;
    public float CurrentWaterNumber;
    public float CurrentWaitTime;
    public bool IsInClodDownState;
}

/// <summary>A pot stands where it is put and strikes only with its water.</summary>
public sealed class BoilingWaterLogicVariable : UnitLogicVariable<BoilingWaterData>
{
    public override void AddComponent(World world, Entity entity)
    {
        base.AddComponent(world, entity);
        world.Add(entity, new Dizziness(SwarmMath.Infinity, entity));
    }
}

/// <summary>A drop in flight to where it lands; its place in the throw is -1, 0 or 1.</summary>
public record struct WaterMove(Vector3 TargetPos, float Speed, int PosIndex, float Atk, float CurrentWaitTime);

/// <summary>The drop has reached its cell and scalds in the next frame.</summary>
public record struct CheckWaterDamage(float Atk);

[InStage<ActStage>(Order = 50), NeedsMap]
public sealed class BoilingWaterSystem : BattleSystem
{
    /// <summary>A drop that has not landed by then is gone; its drawing outlives that.</summary>
    private const float LongestFlight = 5;
    private const float BaseSpeed = 5;
    private const float SpeedPerPlace = 0.4f;

    private static readonly Vector3 s_Spout = new(0, 0.5f, 0);

    /// <summary>The most cells around a pot that its search marks on the stack.</summary>
    private const int MostSortedCells = 1024;

    /// <summary>
    /// The throws of this frame, in entity order: the pots aim side by side, and the drops are made after, on one
    /// thread, so that their handles are given out in the same order on any number of threads without one batch
    /// waiting for another.
    /// </summary>
    private readonly JobQueue<(Vector3 From, Vector3 Target, float Atk)> m_Throws = new();

    protected override void OnUpdate()
    {
        // A pot aims with the water that its own count has just made, so the two share their batches, and with them the
        // drops already thrown fly: the throws of this frame make theirs at the end of it.
        Run(nameof(BoilingWaterCreateWaterJob), nameof(BoilingWaterAtkJob), nameof(WaterMoveJob));
        Throw();
        Run(nameof(WaterDamageJob));
    }

    /// <summary>Each pot counts only its own time, so the pots count side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Light), ReadsOthers, None(typeof(Dead))]
    private void BoilingWaterCreateWaterJob(ref BoilingWaterData data)
    {
        if (data.CurrentWaterNumber >= data.BringWaterMaxValue)
            return;
        data.CurrentTime += DeltaTime;
        if (data.CurrentTime < data.ProduceInterval)
            return;
        data.CurrentWaterNumber++;
        data.CurrentTime = 0;
    }

    /// <summary>
    /// Each pot writes only itself and looks at the maps, and leaves its throw to the queue. Of the units that the maps
    /// hold, it reads only whether they have a team and are units.
    /// </summary>
    [ParallelJob(BatchSize = 16), ReadsOthers(typeof(TeamId), typeof(UnitData)), None(typeof(Dead))]
    private void BoilingWaterAtkJob(
        Entity pot,
        ref BoilingWaterData data,
        in AttackData attack,
        in Translation position
    )
    {
        if (data.CurrentWaterNumber <= 0)
            return;
        if (data.IsInClodDownState)
        {
            data.CurrentWaitTime += DeltaTime;
            if (data.CurrentWaitTime >= data.ClodDown)
                (data.IsInClodDownState, data.CurrentWaitTime) = (false, 0);
            return;
        }
        if (FindTarget(pot, position.Value, data.AttackRadius) is not { } target)
            return;
        m_Throws.Enqueue((position.Value, target, data.AtkProportion * attack.Atk));
        data.IsInClodDownState = true;
        data.CurrentWaterNumber--;
    }

    /// <summary>Three drops a throw: a unit short, on target and a unit beyond, the farther the quicker.</summary>
    private void Throw()
    {
        foreach (var (from, target, atk) in m_Throws.Items)
        {
            var toward = target - from;
            var step = toward.LengthSquared() > 1.175494e-38f ? Vector3.Normalize(toward) : Vector3.Zero;
            for (int place = -1; place <= 1; place++)
            {
                var drop = Commands.CreateParticle(
                    new(SpriteSheetParticleValue.WitchPotion, from + s_Spout) { LifeTime = LongestFlight + 1 }
                );
                Commands.Add(
                    drop,
                    new WaterMove(target + step * place, (place + 1) * SpeedPerPlace + BaseSpeed, place, atk, 0)
                );
            }
        }
        m_Throws.Clear();
    }

    /// <summary>
    /// The last enemy of the player's zombies, in sight and in reach, of the nearest cell that has one. A cell is read
    /// team by team, as the map keeps it, and the teams that cannot be enemies are not read at all: a pot in a horde
    /// would otherwise look through thousands of its own side every frame. The cell is read from its end, so that the
    /// first that qualifies is the last, and the line of sight is traced to that one alone. Only the cells that the
    /// coarse map shows to hold an enemy in reach are looked up, nearest first as before.
    /// </summary>
    private Vector3? FindTarget(Entity pot, Vector3 position, int radius)
    {
        int side = 2 * radius + 1;
        Span<bool> hopeful = side * side <= MostSortedCells ? stackalloc bool[side * side] : [];
        var cells = Battle.Cells;
        var centre = cells.CellOf(position);
        if (!MarkHopefulCells(pot, position, radius, centre, ref hopeful))
            return null;
        foreach (var cell in Walk.Rings(centre, radius))
        {
            if (!hopeful.IsEmpty && !hopeful[(cell.X - centre.X + radius) * side + cell.Y - centre.Y + radius])
                continue;
            for (int team = Constant.TeamCount - 1; team >= 0; team--)
            {
                if (!EvaluateSystem.IsAgainst(team, Constant.PlayerZombieTeamId))
                    continue;
                var others = cells[cell, team];
                for (int i = others.Length - 1; i >= 0; i--)
                {
                    ref readonly var other = ref others[i];
                    if (
                        other.Entity != pot
                        && other.Pos.PlanarDistanceSquared(position) < radius * radius
                        && Has<TeamId>(other.Entity)
                        && Has<UnitData>(other.Entity)
                        && Battle.CanSeeSomeOne(position, other.Pos)
                    )
                        return other.Pos;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Marks the fine cells, around the pot's own, that hold a unit of an enemy team in reach, as the coarse map finds
    /// them with a few look-ups; false when there is none, as for most pots of a horde. A unit is kept in the fine map
    /// by where it stands. A reach too wide to mark on the stack, or a unit outside the marks, leaves every cell to be
    /// looked up.
    /// </summary>
    private bool MarkHopefulCells(Entity pot, Vector3 position, int radius, Int2 centre, ref Span<bool> hopeful)
    {
        int side = 2 * radius + 1;
        bool any = false;
        for (int team = 0; team < Constant.TeamCount; team++)
        {
            if (!EvaluateSystem.IsAgainst(team, Constant.PlayerZombieTeamId))
                continue;
            foreach (ref readonly var other in Battle.Quadrants.Near(position, radius, team))
            {
                if (hopeful.IsEmpty)
                    return true;
                if (
                    other.Entity == pot
                    || other.Pos.PlanarDistanceSquared(position) >= radius * radius
                    || !Has<TeamId>(other.Entity)
                    || !Has<UnitData>(other.Entity)
                )
                    continue;
                var offset = Battle.Cells.CellOf(other.Pos) - centre;
                if ((uint)(offset.X + radius) >= (uint)side || (uint)(offset.Y + radius) >= (uint)side)
                {
                    hopeful = [];
                    return true;
                }
                hopeful[(offset.X + radius) * side + offset.Y + radius] = true;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Each drop moves only itself, and lands or ends through commands, so the drops fly side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Light), ReadsOthers, None(typeof(CheckWaterDamage))]
    private void WaterMoveJob(Entity drop, ref WaterMove flight, ref Translation position)
    {
        if ((flight.CurrentWaitTime += DeltaTime) >= LongestFlight)
            NextFrame.Destroy(drop);
        var grid = Battle.PathFindingGrid;
        if (grid.SameCell(position.Value, flight.TargetPos))
        {
            Commands.Add(drop, new CheckWaterDamage(flight.Atk));
            return;
        }
        // Aimed on the ground: a drop's depth differs from its target's, and would eat its way there.
        var way = (flight.TargetPos - position.Value).XY();
        if (way.LengthSquared() > 0)
            position.Value += (Vector2.Normalize(way) * flight.Speed * DeltaTime).WithZ();
    }

    /// <summary>Scalds the first unit of the cell that is not of the player's zombies; at most one a drop.</summary>
    [Job]
    private void WaterDamageJob(Entity drop, in CheckWaterDamage scald, in Translation position)
    {
        NextFrame.Destroy(drop);
        foreach (ref readonly var other in Battle.Cells[Battle.Cells.CellOf(position.Value)])
        {
            if (
                other.Entity == drop
                || !Has<TeamId>(other.Entity)
                || !Has<UnitData>(other.Entity)
                || other.TeamId == Constant.PlayerZombieTeamId
            )
                continue;
            Commands.Append(other.Entity, new DamageEvent(drop, position.Value, scald.Atk));
            Commands.CreateParticle(new(SpriteSheetParticleValue.Smoke1, position.Value));
            return;
        }
    }
}
