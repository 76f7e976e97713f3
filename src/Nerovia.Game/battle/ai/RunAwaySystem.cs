/*
 * Serves two kinds of runner that share one threat test. Those with RunAwayData are steered here,
 * straight away from whoever is near; those with RunAwayForBehavior only have CanMove set, which
 * BehaviorSystem reads before it moves them along their route. For both, an init job strips the
 * fighting evaluates and adds an init state, which keeps that job from running again and lets the
 * entity into the per-frame jobs.
 */
namespace Nerovia;

/// <summary>Moves runners away from other teams, and tells those who flee along a route when to go.</summary>
[InGroup<AISystemGroup>, Before<BehaviorSystem>, NeedsMap]
public sealed class RunAwaySystem : BattleSystem
{
    [Job, All(typeof(Translation), typeof(RunAwayData)), None(typeof(RunAwayInitState))]
    private void RunAwayInit(Entity entity)
    {
        GiveUpFighting(entity);
        Commands.Remove<PathFollow>(entity);
        Commands.Add(entity, new CustomLogicEvaluate(1));
        Commands.Add<RunAwayInitState>(entity);
    }

    [Job, All(typeof(RunAwayInitState)), None(typeof(Dead))]
    private void RunAwaySaveDirection(in Translation position, in TeamId team, ref RunAwayData runner)
    {
        var away = Vector3.Zero;
        runner.CanMove = false;
        foreach (ref readonly var other in Battle.Cells.Near(position.Value, runner.CheckRange))
        {
            if (!IsThreat(other, position.Value, team.Value, runner.CheckRange))
                continue;
            runner.CanMove = true;
            // Each threat adds a push of length one, so a near one weighs no more than a far one.
            // Threats to the left and below give (1, 0) + (0, 1), and so a course of about (0.71,
            // 0.71).
            away += (position.Value - other.Pos).Normalized();
        }
        runner.FinalDirection = away.Normalized();
    }

    [Job, All(typeof(RunAwayInitState)), None(typeof(Dead))]
    private void RunAway(
        ref RunAwayData runner,
        ref Translation position,
        ref NonUniformScale scale,
        ref UnitData unit,
        in SpeedData speed
    )
    {
        if (!runner.Cooldown.CanCheck)
            runner.Cooldown.Advance(DeltaTime);
        else if (runner.CanMove)
        {
            var next = position.Value + runner.FinalDirection * speed.Value * DeltaTime;
            scale.Value = MoveSystem.ComputeLookAt(default, runner.FinalDirection, scale.Value);
            // Only the step is dropped at a blocked cell: the runner still turns and plays its
            // walk.
            if (Battle.PathFindingGrid.At(next).IsWalkable)
                position.Value = next;
            unit.SwitchAnim(UnitAnimType.Move);
        }
        else if (unit.UnitAnimType != UnitAnimType.Idle)
        {
            unit.SwitchAnim(UnitAnimType.Idle);
            // Reached only on the change to idle, so standing still does not restart the pause.
            // Until CanCheck is set again, the runner stays put even if a threat comes near.
            runner.Cooldown.CanCheck = false;
        }
    }

    [Job, All(typeof(Translation), typeof(RunAwayForBehavior)), None(typeof(RunAwayForBehaviorInitState))]
    private void RunAwayBehaviorInit(Entity entity)
    {
        // PathFollow stays, unlike for a free runner, as BehaviorSystem moves the unit through it.
        GiveUpFighting(entity);
        Commands.Add<RunAwayForBehaviorInitState>(entity);
    }

    [Job, All(typeof(RunAwayForBehaviorInitState)), None(typeof(Dead))]
    private void RunAwayBehaviorCheck(in Translation position, in TeamId team, ref RunAwayForBehavior runner)
    {
        bool wasRunning = runner.CanMove;
        // During the pause the search is skipped and CanMove is false.
        runner.CanMove = runner.Cooldown.CanCheck && IsThreatened(position.Value, team.Value, runner.CheckRange);
        if (!runner.Cooldown.CanCheck)
            runner.Cooldown.Advance(DeltaTime);
        else if (wasRunning && !runner.CanMove)
            runner.Cooldown.CanCheck = false;
    }

    private void GiveUpFighting(Entity entity)
    {
        Commands.Remove<AttackEvaluate>(entity);
        Commands.Remove<IdleEvaluate>(entity);
    }

    private bool IsThreatened(Vector3 position, int team, float range)
    {
        // What Near yields is tested again for team and exact planar distance.
        foreach (ref readonly var other in Battle.Cells.Near(position, range))
        {
            if (IsThreat(other, position, team, range))
                return true;
        }
        return false;
    }

    /// <summary>Runners are afraid of every other team, even of the static one.</summary>
    private static bool IsThreat(in QuadrantData other, Vector3 position, int team, float range) =>
        other.TeamId != team && other.Pos.PlanarDistanceSquared(position) <= range * range;
}
