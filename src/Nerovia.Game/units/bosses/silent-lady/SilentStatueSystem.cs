/*
 * Turns broken nodes into lost durability and lost hit points, and carries the fight to its end.
 * It works on components that SilentLadyUnitSystem puts in place: the loss buffer, the nodes'
 * attack timers and the state that marks the lifted cover. Bolts and bullets are carriers made by
 * that system's MakeCarrier; each flies on its own until it shares a grid cell with its goal, and
 * only then deals its damage.
 */
namespace Nerovia;

/// <summary>
/// What the Silent Lady's statue loses with its broken nodes, the bolt that ends her when her cover has gone, and the shots
/// of the nodes that still stand. It runs after the frame's changes of side, which a node's shot reads.
/// </summary>
[InStage<UnitTurnStage>(Order = 176), NeedsMap]
public sealed class SilentStatueSystem : BattleSystem
{
    private const int NodeReachRings = 3;
    private const float NodeReach = 3;
    private const float NodeBulletSpeed = 4;
    /// <summary>
    /// At speed 4 a bullet covers about 12 units before it is given up.
    /// </summary>
    private const float NodeBulletSeconds = 3;
    private const float ThunderSpeed = 3;

    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    /// <summary>
    /// Stops once the cover lifts, so losses that arrive after that change neither durability nor
    /// hit points.
    /// </summary>
    [Job, All(typeof(SilentLady), typeof(SilentLadyInitState)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void SilentStatueReduceJob(
        DynamicBuffer<ReduceSilentStatueDurable> losses,
        ref LadyProtectedStatue statue,
        ref HPData health
    )
    {
        if (losses.Length == 0)
            return;
        foreach (ref var loss in losses)
            statue.StatueDurable -= loss.ReduceDurable;
        // The buffer must be emptied here, or the same losses would be taken again in the next
        // frame.
        losses.Clear();
        // Hit points are set from durability, not reduced: a fall from 55 to 45 sets them to 0.7
        // of full. This happens only with a loss, so durability regained in between shows up at
        // the next one.
        health.Hp.CurrentValue = health.Hp.OriginalValue * SilentLadyUnitSystem.HpShareOf(statue.StatueDurable);
    }

    /// <summary>
    /// Her own statue strikes her: the bolt leaves it where the player can see it come, and she stays protected until it
    /// lands, so that it is the bolt that ends her and not a bite of the horde on the way.
    /// </summary>
    [Job, None(typeof(SilentLadyRestoreCoverEnd), typeof(Dead))]
    private void SilentEndJob(
        Entity boss,
        in Translation position,
        ref SilentLadyRestoreCoverState ending,
        DynamicBuffer<SceneMaterials> materials
    )
    {
        // Counts the wait set when the cover was lifted. SilentLadyRestoreCoverEnd, added below,
        // shuts the job off, so she gets one bolt.
        ending.CurrentTime += DeltaTime;
        if (ending.CurrentTime < ending.WaitTime)
            return;
        // A boss without a scene material, or whose first one has no position, gets the bolt from
        // the fixed point instead.
        var start =
            materials.Length > 0 && TryGet(materials[0].MatEntity, out Translation statue)
                ? statue.Value.XY()
                : SilentLadyUnitSystem.ThunderPoint;
        var bolt = MakeCarrier(start.WithZ(position.Value.Z), 0, ThunderSpeed, position.Value);
        Commands.CreateParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.Weapon_thunderBullet, Vector3.Zero, bolt)
        );
        Commands.Add(bolt, new ThunderBulletMove(boss, position.Value));
        Commands.Add<SilentLadyRestoreCoverEnd>(boss);
    }

    [Job]
    private void ThunderBulletMoveJob(
        Entity bolt,
        in ThunderBulletMove flight,
        in SpeedData speed,
        ref Translation position
    )
    {
        var grid = Battle.PathFindingGrid;
        if (grid.SameCell(position.Value, flight.BossPos))
        {
            if (Has<Translation>(flight.BossEntity))
            {
                // The lock comes off before the damage is queued, as the blow is meant to end her.
                Commands.Remove<LockHp>(flight.BossEntity);
                Commands.Append(flight.BossEntity, new DamageEvent(bolt, position.Value, Constant.MaxDamage));
            }
            NextFrame.Destroy(bolt);
            return;
        }
        var rest = (flight.BossPos - position.Value).XY();
        // The guard keeps a bolt that is already level with its goal from dividing by a zero
        // length.
        var step = rest.LengthSquared() > 0 ? rest.Normalized() : Vector2.Zero;
        position.Value += (step * speed.Value * DeltaTime).WithZ();
    }

    [Job, None(typeof(Dead))]
    private void SilentNodeAtkJob(
        Entity node,
        in TeamId team,
        in Translation position,
        in ExistenceNodeTag tag,
        ref SilentNodeAttack attack
    )
    {
        // A shielded node is on this team; its timer stands still too, so it resumes where it
        // stopped.
        if (team.Value == Constant.StaticTeamId)
            return;
        attack.CurrentTime += DeltaTime;
        if (attack.CurrentTime < attack.ColdDown)
            return;
        // Reset before the search, so a node that finds nobody waits the full two seconds before
        // it looks again.
        attack.CurrentTime = 0;
        var target = Entity.Null;
        foreach (ref readonly var entry in Battle.Cells.InRings(position.Value, NodeReachRings))
        {
            if (
                Has<TeamId>(entry.Entity)
                && entry.Pos.PlanarDistanceSquared(position.Value) < NodeReach * NodeReach
                && EvaluateSystem.IsAgainst(entry.TeamId, team.Value)
            )
            {
                // Takes the first enemy met in the walk, which need not be the nearest.
                target = entry.Entity;
                break;
            }
        }
        if (target.IsNull)
            return;
        var bullet = MakeCarrier(position.Value, 0, NodeBulletSpeed, position.Value);
        Commands.CreateParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.ProhibitionLady_nodeBullet, Vector3.Zero, bullet)
        );
        Commands.Add(bullet, new SilentNodeBulletMove(target, 0));
    }

    /// <summary>
    /// The target's position is read anew each frame, so the bullet follows it. It vanishes without
    /// harm if the target is gone or three seconds have passed.
    /// </summary>
    [Job]
    private void SilentNodeBulletMoveJob(
        Entity bullet,
        in SpeedData speed,
        ref Translation position,
        ref SilentNodeBulletMove flight
    )
    {
        if (!TryGet(flight.AttackEntity, out Translation target) || flight.CurrentTime >= NodeBulletSeconds)
        {
            NextFrame.Destroy(bullet);
            return;
        }
        flight.CurrentTime += DeltaTime;
        var grid = Battle.PathFindingGrid;
        if (grid.GetXY(position.Value) != grid.GetXY(target.Value))
        {
            position.Value += (SilentLadyUnitSystem.Direction(target.Value - position.Value) * speed.Value * DeltaTime)
                .XY()
                .WithZ();
            return;
        }
        Commands.Append(flight.AttackEntity, new DamageEvent(bullet, position.Value, Constant.MaxDamage));
        NextFrame.Destroy(bullet);
    }

    private Entity MakeCarrier(Vector3 position, int team, float speed, Vector3 lastPosition) =>
        SilentLadyUnitSystem.MakeCarrier(Commands, position, team, speed, lastPosition);
}
