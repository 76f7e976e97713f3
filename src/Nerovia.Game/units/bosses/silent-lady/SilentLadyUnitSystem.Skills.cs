/*
 * Carries out the silent lady's skills once one has been chosen. Cast marks the skill as in use
 * and puts its tag on the boss; the job that asks for that tag does the work, then clears
 * IsUsingState and takes the tag off, which lets the cooldown begin. Silence, barrier and
 * stagnation act through carrier entities with jobs of their own, so they go on after the cast is
 * over. Energy stagnation does not come through Cast: the stage change at low durability adds its
 * tag and makes its field.
 */
namespace Nerovia;

// Her skills, from the cast to the end of what each leaves on the field.
public sealed partial class SilentLadyUnitSystem
{
    private const int SilenceRings = 10;
    private const float SilenceSeconds = 3;
    private const int SilenceKills = 5;
    /// <summary>
    /// Share of full hit points lost per second: a zombie with 200 loses 20 a second, or about 60
    /// if it stays for the whole silence.
    /// </summary>
    private const float SilenceShare = 0.1f;
    private const float SilenceSlowSeconds = 5;
    private const float SilenceSlowRatio = 0.25f;
    private const float SilenceEffectSeconds = 3;

    private const float CaptureDelay = 1;
    private const int CaptureRings = 16;
    private const int CaptureKills = 7;

    private const float BarrierSpeed = 5;
    private const float BarrierSprintSeconds = 5;
    private const float BarrierSprintRatio = 2;
    private const float ShieldSeconds = 5;

    private const float GlowBurnSeconds = 2;
    private const float GlowSweepSeconds = 0.5f;
    private const float GlowBurnPerSecond = 50;
    private const int GlowCells = 20;
    /// <summary>
    /// As long as the burn and the sweep together, 2 + 0.5 seconds. Change it with them, or the
    /// effect and the damage part ways.
    /// </summary>
    private const float GlowEffectSeconds = 2.5f;
    private const float GlowParticleSeconds = 2;

    private const float StagnationSeconds = 3;
    private const float StagnationRestorePerSecond = 10;
    private const int StagnationRings = 13;
    /// <summary>
    /// Also per second, so a zombie that stays in the field for its three seconds loses about three
    /// quarters of its full hit points.
    /// </summary>
    private const float StagnationShare = 0.25f;
    private const float StagnationStun = 3;

    /// <summary>Where silence falls.</summary>
    private static readonly Vector2 s_SilencePoint = new(20, 2);

    /// <summary>
    /// The cast itself ends in one run: it leaves an area entity at the fixed silence point, and
    /// AreaSilentDamageCheckJob does the harm from there, even if the boss dies meanwhile.
    /// </summary>
    [Job, All(typeof(UseAreaSilentSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void UseAreaSilentSkillJob(Entity boss, in Translation position, in TeamId team, ref SilentLady lady)
    {
        m_DoMainTheadThingEvents.Enqueue(new DoMainTheadThing(SilentLadySkill.AreaSilent, Vector3.Zero));
        var area = MakeCarrier(s_SilencePoint.WithZ(position.Value.Z), team.Value, 0, position.Value);
        Commands.Add(area, new AreaSilentCheckDamage(0, SilenceKills, 0));
        // The damage job takes this buffer as a parameter, so an area made without it would not be
        // picked up.
        Commands.AddBuffer<AreaSilentDoomed>(area);
        m_CreateEffectEvents.Enqueue(new CreateEffect(position.Value, CreateEffect.SilentDomain, SilenceEffectSeconds));
        // The cooldown job skips a skill while this is set, so a cast that forgot to clear it
        // would never become ready again by waiting.
        lady.AreaSilent.IsUsingState = false;
        Commands.Remove<UseAreaSilentSkill>(boss);
    }

    /// <summary>The first five zombies that it finds die; any other in its square wastes away and is slowed.</summary>
    /// <remarks>
    /// A kill lands in the next frame, so a doomed zombie is still there to be found again: each is counted once, by
    /// the list of those already doomed, or the silence would spend its kills on the same few.
    /// </remarks>
    [Job]
    private void AreaSilentDamageCheckJob(
        Entity area,
        in TeamId team,
        in Translation position,
        ref AreaSilentCheckDamage silence,
        DynamicBuffer<AreaSilentDoomed> doomed
    )
    {
        silence.CurrentTime += DeltaTime;
        // The frame in which the time runs out deals no damage: the area is only queued for
        // destruction.
        if (silence.CurrentTime > SilenceSeconds)
        {
            Commands.Remove<AreaSilentCheckDamage>(area);
            NextFrame.Destroy(area);
            return;
        }
        foreach (var cell in Walk.Rings(Battle.Cells.CellOf(position.Value), SilenceRings))
        foreach (ref readonly var entry in Battle.Cells[cell, Constant.PlayerZombieTeamId])
        {
            // An entry without hit points is passed over before it can use up a kill, since the
            // wasting below is reckoned from them.
            if (entry.TeamId != Constant.PlayerZombieTeamId || !TryGet(entry.Entity, out HPData health))
                continue;
            if (IsDoomed(doomed, entry.Entity))
                continue;
            // The kills are spent in the order in which the rings are walked, not on the nearest
            // or weakest. Once five are gone, the zombies left over fall through to the wasting.
            if (silence.CurrentKillZombieCount < silence.MaxKillZombieCount)
            {
                Commands.Append(entry.Entity, new DamageEvent(area, position.Value, Constant.MaxDamage));
                doomed.Add(new AreaSilentDoomed(entry.Entity));
                silence.CurrentKillZombieCount++;
                continue;
            }
            Commands.Append(
                entry.Entity,
                new DamageEvent(area, entry.Pos, DeltaTime * SilenceShare * health.Hp.OriginalValue)
            );
            // A slow that is already there, from whatever source, is neither renewed nor stacked;
            // a new one can come only after it has gone.
            if (!Has<SlowDown>(entry.Entity))
                Commands.Add(entry.Entity, new SlowDown(area, SilenceSlowSeconds, new FixValue(SilenceSlowRatio, 0)));
        }
    }

    /// <summary>
    /// The tag stays on for the one-second delay, so this job runs each frame but only counts until
    /// then. The kills all fall in the one run after it, and the cast ends there whether or not it
    /// found a victim.
    /// </summary>
    [Job, All(typeof(UseAbilityCaptureSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void UseAbilityCaptureSkillJob(Entity boss, in TeamId team, in Translation position, ref SilentLady lady)
    {
        lady.AbilityCaptureCurrentTime += DeltaTime;
        if (lady.AbilityCaptureCurrentTime < CaptureDelay)
            return;
        var center = Battle.Cells.CellOf(position.Value);
        int taken = 0;
        // Rings are walked from the outside in, so the farthest enemies are taken first and those
        // close to her only if some of the seven kills are left.
        for (int ring = CaptureRings; ring >= 1 && taken < CaptureKills; ring--)
        {
            foreach (var cell in Walk.Ring(center, ring))
            foreach (ref readonly var entry in Battle.Cells[cell])
            {
                // This leaves only the loop over one cell. The cells left in the ring stop at
                // their first entry in the same way, and the ring loop ends by its own condition.
                if (taken >= CaptureKills)
                    break;
                // The bound shrinks with the ring: on ring 16 an enemy 15.9 away is taken and one
                // at exactly 16 is not. The side is judged against her own team, as these cells
                // are read for every team.
                if (
                    !Has<TeamId>(entry.Entity)
                    || entry.Pos.PlanarDistanceSquared(position.Value) >= ring * ring
                    || !EvaluateSystem.IsAgainst(entry.TeamId, team.Value)
                )
                    continue;
                Commands.Append(entry.Entity, new DamageEvent(boss, position.Value, Constant.MaxDamage));
                taken++;
            }
        }
        m_DoMainTheadThingEvents.Enqueue(new DoMainTheadThing(SilentLadySkill.AbilityCapture, Vector3.Zero));
        // Back to zero, or the next capture would strike without its delay.
        lady.AbilityCaptureCurrentTime = 0;
        lady.AbilityCapture.IsUsingState = false;
        Commands.Remove<UseAbilityCaptureSkill>(boss);
    }

    /// <summary>
    /// Picks one open node and sends a barrier to it. The cast ends in this run even when no node
    /// qualifies; the flight and the shield belong to BarrierMoveJob and NodeInvincibleJob.
    /// </summary>
    [Job, All(typeof(UseBarrierProjectionSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void UseBarrierProjectionSkillJob(
        Entity boss,
        in TeamId team,
        in Translation position,
        ref SilentLady lady,
        DynamicBuffer<ExistenceNode> nodes,
        ref Xorshift random
    )
    {
        var chosen = Entity.Null;
        foreach (ref var node in nodes)
        {
            if (
                !node.IsUnLock
                || node.IsBroken
                || !Has<ExistenceNodeTag>(node.NodeEntity)
                || Has<BarrierMakeNodeInvincible>(node.NodeEntity)
            )
                continue;
            // Each candidate replaces the one before, and a coin toss may stop the search. Of
            // three candidates the first is chosen half the time, the second and third a quarter
            // each; the last one stands if no toss stops earlier, so a candidate is never lost.
            chosen = node.NodeEntity;
            if (random.NextBool())
                break;
        }
        if (TryGet(chosen, out Translation target))
        {
            var barrier = MakeCarrier(position.Value, team.Value, BarrierSpeed, position.Value);
            Commands.CreateParticle(
                new CreateParticleEvent(
                    SpriteSheetParticleValue.ProhibitionLady_barrierProjection,
                    Vector3.Zero,
                    barrier
                )
            );
            Commands.Add(barrier, new Sprint(boss, BarrierSprintSeconds, new FixValue(BarrierSprintRatio, 0)));
            Commands.Add(barrier, new VehicleData());
            Commands.Add(barrier, new ColliderData(new(0, 0.5f), new(2, 1)));
            // The node's place is stored at launch, and the barrier flies there without looking
            // the node's position up again.
            Commands.Add(barrier, new BarrierProjectionData(chosen, target.Value));
        }
        lady.BarrierProjection.IsUsingState = false;
        Commands.Remove<UseBarrierProjectionSkill>(boss);
    }

    /// <summary>
    /// Flies the barrier to its node and turns it into a shield on arrival. If the node has gone in
    /// the meantime, the barrier goes too.
    /// </summary>
    [Job]
    private void BarrierMoveJob(
        Entity barrier,
        in BarrierProjectionData flight,
        in SpeedData speed,
        ref Translation position
    )
    {
        if (!Has<Translation>(flight.NodeEntity))
        {
            NextFrame.Destroy(barrier);
            return;
        }
        var grid = Battle.PathFindingGrid;
        // Arrival means sharing a path-finding cell, not an exact point, so a long step within
        // that cell cannot make the barrier swing back and forth.
        if (grid.GetXY(position.Value) != grid.GetXY(flight.TargetPos))
        {
            position.Value += (Direction(flight.TargetPos - position.Value) * speed.Value * DeltaTime).XY().WithZ();
            return;
        }
        var node = flight.NodeEntity;
        Commands.Add(node, new ChangeUv(SceneUvType.Prefect, 0));
        Commands.Add(node, new BarrierMakeNodeInvincible(0));
        // The lock has no end of its own; NodeInvincibleJob must take it off when the shield's
        // time is up.
        Commands.Add(node, new LockHp(barrier, SwarmMath.Infinity));
        // On the static team the node also stops shooting, because SilentNodeAtkJob returns early
        // for that team.
        Commands.Add(node, new SetTeamId(Constant.StaticTeamId));
        // The shield's glow stays with the node that it shields: the barrier itself is gone from the next frame.
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.ProhibitionLady_barrierProjectionMask, s_Behind, node)
            {
                LifeTime = ShieldSeconds,
            }
        );
        NextFrame.Destroy(barrier);
    }

    /// <summary>
    /// Undoes what BarrierMoveJob did to the node: lock, team and look. A new change made there
    /// needs its counterpart here. With the shield component gone, the node can be chosen for a
    /// barrier again.
    /// </summary>
    [Job]
    private void NodeInvincibleJob(Entity node, ref BarrierMakeNodeInvincible shield)
    {
        shield.CurrentTime += DeltaTime;
        if (shield.CurrentTime < ShieldSeconds)
            return;
        Commands.Remove<BarrierMakeNodeInvincible>(node);
        Commands.Remove<LockHp>(node);
        Commands.Add(node, new SetTeamId(Constant.HumanTeamId));
        Commands.Add(node, new ChangeUv(SceneUvType.Unstable, 0));
    }

    /// <summary>The beam burns down to the left for two seconds, then sweeps to the right and kills.</summary>
    [Job, All(typeof(UseRulingGlowSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void UseRulingGlowSkillJob(Entity boss, in Translation position, ref SilentLady lady)
    {
        float t = lady.RulingGlowCurrentTime += DeltaTime;
        bool sweeps = t > GlowBurnSeconds;
        // While burning, x stays at -1, which is down to the left. In the sweep it runs with time:
        // -1 at 2 seconds, 0 (straight down) at 2.25, 1 at 2.5. Direction then brings it to unit
        // length, so the steps below are evenly spaced.
        var direction = Direction(new Vector3(sweeps ? 4 * (t - GlowBurnSeconds) - 1 : -1, -1, 0));
        for (int i = 1; i <= GlowCells; i++)
        {
            var cell = Battle.Cells.CellOf(position.Value + direction * i);
            bool hit = false;
            foreach (ref readonly var entry in Battle.Cells[cell, Constant.PlayerZombieTeamId])
            {
                if (entry.Entity == boss || entry.TeamId != Constant.PlayerZombieTeamId)
                    continue;
                float damage = sweeps ? Constant.MaxDamage : GlowBurnPerSecond * DeltaTime;
                Commands.Append(entry.Entity, new DamageEvent(boss, position.Value, damage));
                hit = true;
            }
            // The sweep stops at the first cell where it hit something, after striking all its
            // targets in that cell. The burn goes on through all twenty steps.
            if (hit && sweeps)
                break;
        }
        if (t - GlowBurnSeconds >= GlowSweepSeconds)
        {
            lady.RulingGlowCurrentTime = 0;
            lady.RulingGlow.IsUsingState = false;
            Commands.Remove<UseRulingGlowSkill>(boss);
        }
    }

    /// <summary>
    /// Gives back 10 durability a second for three seconds, about 30 in all. There is no cap here;
    /// SilentLadyUnitJob brings the value down to StatueMaxDurable on its next run.
    /// </summary>
    [Job, All(typeof(UseEnergyStagnationSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void EnergyStagnationJob(Entity boss, ref SilentLady lady, ref LadyProtectedStatue statue)
    {
        lady.EnergyStagnationCurrentTime += DeltaTime;
        statue.StatueDurable += StagnationRestorePerSecond * DeltaTime;
        if (lady.EnergyStagnationCurrentTime >= StagnationSeconds)
            Commands.Remove<UseEnergyStagnationSkill>(boss);
    }

    /// <summary>
    /// Works on the field entity, not the boss, so its three seconds are counted apart from those
    /// of EnergyStagnationJob.
    /// </summary>
    [Job]
    private void EnergyStagnationDamageCheckJob(
        Entity field,
        in Translation position,
        ref EnergyStagnationCheckDamage stagnation
    )
    {
        stagnation.CurrentTime += DeltaTime;
        if (stagnation.CurrentTime > StagnationSeconds)
        {
            Commands.Remove<EnergyStagnationCheckDamage>(field);
            NextFrame.Destroy(field);
            return;
        }
        foreach (var cell in Walk.Rings(Battle.Cells.CellOf(position.Value), StagnationRings))
        foreach (ref readonly var entry in Battle.Cells[cell, Constant.PlayerZombieTeamId])
        {
            if (entry.TeamId != Constant.PlayerZombieTeamId || !TryGet(entry.Entity, out HPData health))
                continue;
            Commands.Append(
                entry.Entity,
                new DamageEvent(field, entry.Pos, DeltaTime * StagnationShare * health.Hp.OriginalValue)
            );
            if (!Has<Dizziness>(entry.Entity))
                Commands.Add(entry.Entity, new Dizziness(StagnationStun, field));
        }
    }

    /// <summary>Starts a skill: it gives the statue durability back, and its job runs from the next frame.</summary>
    private void Cast(
        Entity boss,
        Vector3 position,
        ref SilentLady lady,
        ref LadyProtectedStatue statue,
        SilentLadySkill skill
    )
    {
        // Taken by reference, so that the flags are written into the lady's own data and not into
        // a copy.
        ref var data = ref lady.Skill(skill);
        (data.IsCanUse, data.IsUsingState) = (false, true);
        // The gift stops at the cap of the present stage: with a cap of 48, a statue at 45 that is
        // due 10 ends at 48.
        statue.StatueDurable = MathF.Min(statue.StatueMaxDurable, statue.StatueDurable + data.RestoreDurable);
        switch (skill)
        {
            case SilentLadySkill.AreaSilent:
                Commands.Add<UseAreaSilentSkill>(boss);
                break;
            case SilentLadySkill.AbilityCapture:
                Commands.Add<UseAbilityCaptureSkill>(boss);
                break;
            case SilentLadySkill.BarrierProjection:
                Commands.Add<UseBarrierProjectionSkill>(boss);
                break;
            // Stands for the ruling glow, but would take any other value as well. Both callers
            // rule out None first; a new skill needs a case of its own.
            default:
                Commands.Add<UseRulingGlowSkill>(boss);
                m_CreateEffectEvents.Enqueue(new CreateEffect(position, CreateEffect.RulingGlow, GlowEffectSeconds));
                World.RequestParticle(
                    new CreateParticleEvent(SpriteSheetParticleValue.ProhibitionLady_rulingGlow, Vector3.Zero, boss)
                    {
                        LifeTime = GlowParticleSeconds,
                    }
                );
                break;
        }
    }

    /// <summary>
    /// A plain search is enough, as the list holds no more entries than the silence has kills.
    /// </summary>
    private static bool IsDoomed(DynamicBuffer<AreaSilentDoomed> doomed, Entity zombie)
    {
        foreach (ref var one in doomed)
        {
            if (one.Zombie == zombie)
                return true;
        }
        return false;
    }
}

/// <summary>A zombie that a silence has already killed, so that it is not counted twice.</summary>
public record struct AreaSilentDoomed(Entity Zombie) : IBufferElement;
