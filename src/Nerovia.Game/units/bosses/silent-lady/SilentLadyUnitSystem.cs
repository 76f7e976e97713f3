namespace Nerovia;

/// <summary>
/// The Silent Lady's fight: her statue and its stages, her nodes and their shots, her skills, the end of her cover and
/// the bolt that ends her. Also applies every <see cref="SetTeamId"/> of the battle, hers or not.
/// </summary>
[InStage<UnitTurnStage>(Order = 170), NeedsMap]
public sealed class SilentLadyUnitSystem : BattleSystem
{
    private const float StartDurable = 55;
    private const float FullDurable = 100;
    private const float TwentyFive = 25;
    private const float Fifteen = 15;
    private const float DurableAfterTwentyFive = 48;
    private const float DurableAfterFifteen = 12;
    private const float UnstableAbove = 44;

    /// <summary>Hit points follow durability: at 100 the statue shows 1.25 of her full hit points, at 0 a quarter.</summary>
    private const float HpShareAtNoDurable = 0.25f;
    private const float StageFade = 0.5f;
    private const float NoSkillReadyBonus = 10;

    private const float NodeShotPause = 2;
    private const int NodeReachRings = 3;
    private const float NodeReach = 3;
    private const float NodeBulletSpeed = 4;
    private const float NodeBulletSeconds = 3;

    private const float CoverWait = 7;
    private const float ThunderSpeed = 3;

    private const int SilenceRings = 10;
    private const float SilenceSeconds = 3;
    private const int SilenceKills = 5;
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
    private const float GlowEffectSeconds = 2.5f;
    private const float GlowParticleSeconds = 2;

    private const float StagnationSeconds = 3;
    private const float StagnationRestorePerSecond = 10;
    private const int StagnationRings = 13;
    private const float StagnationShare = 0.25f;
    private const float StagnationStun = 3;
    private const int StagnationStars = 20;
    private const float StarSpread = 0.6f;
    private const float StageParticleSeconds = 3;

    private const int BurstRings = 3;
    private const float BurstReach = 3;
    private const float BurstShare = 0.25f;

    /// <summary>
    /// Points of the arena: where the stagnation comes from, and the bolt when she has no statue, and where silence falls.
    /// </summary>
    private static readonly Vector2 s_ThunderPoint = new(20, -1);
    private static readonly Vector2 s_SilencePoint = new(20, 2);
    private static readonly Vector3 s_Behind = new(0, 0, -1);

    /// <summary>What every bullet, bolt, barrier and area of hers is made of.</summary>
    private static readonly Archetype s_CoverEntityArchetype = new(
        typeof(LocalToWorld),
        typeof(TeamId),
        typeof(Translation),
        typeof(NonUniformScale),
        typeof(SpeedData)
    );

    private SwarmEvent<DoMainTheadThing> m_DoMainTheadThingEvents = null!;
    private SwarmEvent<SilentAddToGoal> m_SilentAddToGoalEvents = null!;
    private SwarmEvent<NodeModelCheck> m_NodeModelCheckEvents = null!;
    private SwarmEvent<CreateEffect> m_CreateEffectEvents = null!;

    protected override void OnCreate()
    {
        m_DoMainTheadThingEvents = new();
        m_SilentAddToGoalEvents = new();
        m_NodeModelCheckEvents = new();
        m_CreateEffectEvents = new();
    }

    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    [Job, None(typeof(SilentLadyInitState), typeof(Dead))]
    private void SilentLadyInitJob(
        Entity boss,
        DynamicBuffer<ExistenceNode> nodes,
        ref SilentLady lady,
        ref HPData health,
        ref Xorshift random
    )
    {
        lady.EnterAtkCount = NextPause(lady, ref random);
        Commands.Add<SilentLadyInitState>(boss);
        Commands.AddBuffer<ReduceSilentStatueDurable>(boss);
        Commands.Add(boss, new LadyProtectedStatue(StartDurable, FullDurable, SceneUvType.Prefect, true, true));
        health.Hp.CurrentValue = health.Hp.OriginalValue * HpShareOf(StartDurable);
        foreach (ref var node in nodes)
        {
            if (node.NodeGrade is NodeGrade.B or NodeGrade.C)
                Unlock(ref node);
            Commands.Add(node.NodeEntity, new ExistenceNodeTag(boss, node.ReduceDurable));
            Commands.Add(node.NodeEntity, new AntiFlying(boss, SwarmMath.Infinity));
            Commands.Add(node.NodeEntity, new SilentNodeAttack(0, NodeShotPause));
            if (TryGet(node.NodeEntity, out HPData nodeHealth))
                m_NodeModelCheckEvents.Enqueue(new NodeModelCheck(nodeHealth.Hp.OriginalValue, node.NodeEntity));
        }
        Commands.Add(boss, new Dizziness(SwarmMath.Infinity, boss));
        Commands.Add(boss, new AntiFlying(boss, SwarmMath.Infinity));
    }

    [Job, All(typeof(SilentLadyInitState), typeof(SilentLady)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void SilentLadyChangeUvJob(
        Entity boss,
        DynamicBuffer<SceneMaterials> materials,
        DynamicBuffer<ExistenceNode> nodes,
        in CoverData cover,
        in Translation position,
        ref LadyProtectedStatue statue,
        ref Xorshift random
    )
    {
        bool anyBc = false,
            anyA = false,
            anyS = false;
        foreach (ref var node in nodes)
        {
            if (!IsAlive(node))
                continue;
            anyBc |= node.NodeGrade is NodeGrade.B or NodeGrade.C;
            anyA |= node.NodeGrade == NodeGrade.A;
            anyS |= node.NodeGrade == NodeGrade.S;
        }

        float durable = statue.StatueDurable;
        if (StageOf(durable) is { } stage && stage != statue.SceneUvType)
        {
            statue.SceneUvType = stage;
            foreach (ref var material in materials)
                Commands.Add(material.MatEntity, new ChangeUv(stage, StageFade));
        }

        if ((durable <= TwentyFive || !anyBc) && statue.IsFirstDurableTwentyFive)
        {
            statue.IsFirstDurableTwentyFive = false;
            statue.StatueMaxDurable = DurableAfterTwentyFive;
            m_DoMainTheadThingEvents.Enqueue(new DoMainTheadThing(SilentLadySkill.EnergyStagnation, Vector3.Zero));
            Commands.Add<UseEnergyStagnationSkill>(boss);
            foreach (ref var node in nodes)
            {
                if (node.NodeGrade == NodeGrade.A)
                    Unlock(ref node);
                else if (node.NodeGrade is NodeGrade.B or NodeGrade.C && IsAlive(node))
                    Kill(node.NodeEntity, boss, Get<Translation>(node.NodeEntity).Value);
            }
            World.RequestParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.ProhibitionLady_energyStagnation, s_Behind, boss)
                {
                    LifeTime = StageParticleSeconds,
                }
            );
            for (int i = 0; i < StagnationStars; i++)
            {
                var stars = new Xorshift(random.State + (uint)i);
                var id = SpriteSheetParticleValue.ProhibitionLady_energyCoagulation_star1 + stars.NextInt(4);
                float spread = StarSpread * i;
                var offset = stars.NextVector2(new(-spread), new(spread));
                World.RequestParticle(
                    new CreateParticleEvent(id, (s_ThunderPoint + offset).WithZ(-1)) { LifeTime = StageParticleSeconds }
                );
            }
            var field = MakeCarrier(s_ThunderPoint.WithZ(position.Value.Z), 0, 0, position.Value);
            Commands.Add(field, new EnergyStagnationCheckDamage(0));
        }

        if ((durable <= Fifteen || !anyA) && statue.IsFirstDurableFifteen)
        {
            statue.IsFirstDurableFifteen = false;
            statue.StatueMaxDurable = DurableAfterFifteen;
            Commands.Add<FirstHpDownFifteen>(boss);
        }

        if (durable <= 0 || !anyS)
        {
            Commands.Add(boss, new SilentLadyRestoreCoverState(CoverWait, 0));
            if (Has<Translation>(cover.CoverEntity))
                NextFrame.Destroy(cover.CoverEntity);
        }
    }

    [Job, All(typeof(SilentLadyInitState)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void SilentLadyUnitJob(
        Entity boss,
        in Translation position,
        ref SilentLady lady,
        ref LadyProtectedStatue statue,
        ref Xorshift random
    )
    {
        statue.StatueDurable = MathF.Min(statue.StatueMaxDurable, statue.StatueDurable + DeltaTime);
        lady.CurrentAtkCount += DeltaTime;
        if (lady.CurrentAtkCount < lady.EnterAtkCount)
            return;
        lady.CurrentAtkCount = 0;
        lady.EnterAtkCount = NextPause(lady, ref random);

        int total =
            lady.AreaSilent.Weight
            + lady.AbilityCapture.Weight
            + lady.BarrierProjection.Weight
            + lady.RulingGlow.Weight;
        if (total <= 0)
            return;
        int draw = random.NextInt(total);
        var drawn = SilentLadySkill.None;
        int sum = 0;
        foreach (var skill in s_Skills)
        {
            if ((sum += lady.Skill(skill).Weight) > draw)
            {
                drawn = skill;
                break;
            }
        }
        if (drawn != SilentLadySkill.None && lady.Skill(drawn).IsCanUse)
            Cast(boss, position.Value, ref lady, ref statue, drawn);
        else if (lady.GetCanUseSkill() is var ready and not SilentLadySkill.None)
            Cast(boss, position.Value, ref lady, ref statue, ready);
        else
        {
            float bonus = NoSkillReadyBonus;
            foreach (var skill in s_Skills)
                lady.Skill(skill).AddWaitTime(ref bonus);
        }
    }

    [Job, All(typeof(UseAreaSilentSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void UseAreaSilentSkillJob(Entity boss, in Translation position, in TeamId team, ref SilentLady lady)
    {
        m_DoMainTheadThingEvents.Enqueue(new DoMainTheadThing(SilentLadySkill.AreaSilent, Vector3.Zero));
        var area = MakeCarrier(s_SilencePoint.WithZ(position.Value.Z), team.Value, 0, position.Value);
        Commands.Add(area, new AreaSilentCheckDamage(0, SilenceKills, 0));
        Commands.AddBuffer<AreaSilentDoomed>(area);
        m_CreateEffectEvents.Enqueue(new CreateEffect(position.Value, CreateEffect.SilentDomain, SilenceEffectSeconds));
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
        if (silence.CurrentTime > SilenceSeconds)
        {
            Commands.Remove<AreaSilentCheckDamage>(area);
            NextFrame.Destroy(area);
            return;
        }
        foreach (var cell in Walk.Rings(Battle.Cells.CellOf(position.Value), SilenceRings))
        foreach (ref readonly var entry in Battle.Cells[cell, Constant.PlayerZombieTeamId])
        {
            if (entry.TeamId != Constant.PlayerZombieTeamId || !TryGet(entry.Entity, out HPData health))
                continue;
            if (IsDoomed(doomed, entry.Entity))
                continue;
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
            if (!Has<SlowDown>(entry.Entity))
                Commands.Add(entry.Entity, new SlowDown(area, SilenceSlowSeconds, new FixValue(SilenceSlowRatio, 0)));
        }
    }

    [Job, All(typeof(UseAbilityCaptureSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void UseAbilityCaptureSkillJob(Entity boss, in TeamId team, in Translation position, ref SilentLady lady)
    {
        lady.AbilityCaptureCurrentTime += DeltaTime;
        if (lady.AbilityCaptureCurrentTime < CaptureDelay)
            return;
        var center = Battle.Cells.CellOf(position.Value);
        int taken = 0;
        for (int ring = CaptureRings; ring >= 1 && taken < CaptureKills; ring--)
        {
            foreach (var cell in Walk.Ring(center, ring))
            foreach (ref readonly var entry in Battle.Cells[cell])
            {
                if (taken >= CaptureKills)
                    break;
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
        lady.AbilityCaptureCurrentTime = 0;
        lady.AbilityCapture.IsUsingState = false;
        Commands.Remove<UseAbilityCaptureSkill>(boss);
    }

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
            Commands.Add(barrier, new BarrierProjectionData(chosen, target.Value));
        }
        lady.BarrierProjection.IsUsingState = false;
        Commands.Remove<UseBarrierProjectionSkill>(boss);
    }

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
        if (grid.GetXY(position.Value) != grid.GetXY(flight.TargetPos))
        {
            position.Value += (Direction(flight.TargetPos - position.Value) * speed.Value * DeltaTime).XY().WithZ();
            return;
        }
        var node = flight.NodeEntity;
        Commands.Add(node, new ChangeUv(SceneUvType.Prefect, 0));
        Commands.Add(node, new BarrierMakeNodeInvincible(0));
        Commands.Add(node, new LockHp(barrier, SwarmMath.Infinity));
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

    [Job, All(typeof(UseEnergyStagnationSkill)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void EnergyStagnationJob(Entity boss, ref SilentLady lady, ref LadyProtectedStatue statue)
    {
        lady.EnergyStagnationCurrentTime += DeltaTime;
        statue.StatueDurable += StagnationRestorePerSecond * DeltaTime;
        if (lady.EnergyStagnationCurrentTime >= StagnationSeconds)
            Commands.Remove<UseEnergyStagnationSkill>(boss);
    }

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

    [Job, All(typeof(FirstHpDownFifteen), typeof(SilentLady)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void HpFirstDownFifteenJob(Entity boss, DynamicBuffer<ExistenceNode> nodes)
    {
        foreach (ref var node in nodes)
        {
            if (node.NodeGrade == NodeGrade.A && IsAlive(node))
                Commands.Add<AGradeBurst>(node.NodeEntity);
            else if (node.NodeGrade == NodeGrade.S)
                Unlock(ref node);
        }
        Commands.Remove<FirstHpDownFifteen>(boss);
    }

    [Job, All(typeof(AGradeBurst)), None(typeof(Dead))]
    private void AGradeBurstJob(Entity node, in Translation position)
    {
        foreach (var cell in Walk.Rings(Battle.Cells.CellOf(position.Value), BurstRings))
        foreach (ref readonly var entry in Battle.Cells[cell, Constant.PlayerZombieTeamId])
        {
            if (
                entry.TeamId != Constant.PlayerZombieTeamId
                || entry.Pos.PlanarDistanceSquared(position.Value) >= BurstReach * BurstReach
                || !TryGet(entry.Entity, out HPData health)
            )
                continue;
            Commands.Append(entry.Entity, new DamageEvent(node, entry.Pos, BurstShare * health.Hp.OriginalValue));
        }
        Kill(node, node, position.Value);
        Commands.Remove<AGradeBurst>(node);
    }

    [Job, All(typeof(SilentLadyInitState)), None(typeof(SilentLadyRestoreCoverState), typeof(Dead))]
    private void SilentLadySkillColdDownCheckJob(ref SilentLady lady)
    {
        float step = DeltaTime;
        foreach (var skill in s_Skills)
        {
            ref var data = ref lady.Skill(skill);
            if (!data.IsCanUse && !data.IsUsingState)
                data.AddWaitTime(ref step);
        }
    }

    [Job, None(typeof(Dead))]
    private void SetTeamIdJob(Entity entity, in SetTeamId request, ref TeamId team)
    {
        team.Value = request.TeamId;
        Commands.Remove<SetTeamId>(entity);
    }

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
        losses.Clear();
        health.Hp.CurrentValue = health.Hp.OriginalValue * HpShareOf(statue.StatueDurable);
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
        ending.CurrentTime += DeltaTime;
        if (ending.CurrentTime < ending.WaitTime)
            return;
        var start =
            materials.Length > 0 && TryGet(materials[0].MatEntity, out Translation statue)
                ? statue.Value.XY()
                : s_ThunderPoint;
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
                Commands.Remove<LockHp>(flight.BossEntity);
                Commands.Append(flight.BossEntity, new DamageEvent(bolt, position.Value, Constant.MaxDamage));
            }
            NextFrame.Destroy(bolt);
            return;
        }
        var rest = (flight.BossPos - position.Value).XY();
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
        if (team.Value == Constant.StaticTeamId)
            return;
        attack.CurrentTime += DeltaTime;
        if (attack.CurrentTime < attack.ColdDown)
            return;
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
            position.Value += (Direction(target.Value - position.Value) * speed.Value * DeltaTime).XY().WithZ();
            return;
        }
        Commands.Append(flight.AttackEntity, new DamageEvent(bullet, position.Value, Constant.MaxDamage));
        NextFrame.Destroy(bullet);
    }

    private static readonly SilentLadySkill[] s_Skills =
    [
        SilentLadySkill.AreaSilent,
        SilentLadySkill.AbilityCapture,
        SilentLadySkill.BarrierProjection,
        SilentLadySkill.RulingGlow,
    ];

    /// <summary>Starts a skill: it gives the statue durability back, and its job runs from the next frame.</summary>
    private void Cast(
        Entity boss,
        Vector3 position,
        ref SilentLady lady,
        ref LadyProtectedStatue statue,
        SilentLadySkill skill
    )
    {
        ref var data = ref lady.Skill(skill);
        (data.IsCanUse, data.IsUsingState) = (false, true);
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

    private static float HpShareOf(float durable) => durable / FullDurable + HpShareAtNoDurable;

    private static float NextPause(in SilentLady lady, ref Xorshift random) =>
        random.NextFloat(lady.NormalAtkCount.X, lady.NormalAtkCount.Y + 1);

    /// <summary>The look of a durability; none above full or at nothing.</summary>
    internal static SceneUvType? StageOf(float durable) =>
        durable switch
        {
            > FullDurable or <= 0 => null,
            > UnstableAbove => SceneUvType.Prefect,
            > TwentyFive => SceneUvType.Unstable,
            _ => SceneUvType.Critical,
        };

    private static Vector3 Direction(Vector3 offset) =>
        offset.LengthSquared() > float.Epsilon ? Vector3.Normalize(offset) : Vector3.Zero;

    private bool IsAlive(in ExistenceNode node) => Has<Translation>(node.NodeEntity) && !node.IsBroken;

    /// <summary>Opens a node to attack: it takes its open look, joins the sub-goal of its grade and loses its shield.</summary>
    private void Unlock(ref ExistenceNode node)
    {
        node.IsUnLock = true;
        Commands.Add(node.NodeEntity, new ChangeUv(SceneUvType.Unstable, 0));
        m_SilentAddToGoalEvents.Enqueue(new SilentAddToGoal(node.NodeEntity, node.NodeGrade));
        Commands.Add(node.NodeEntity, new SetTeamId(Constant.HumanTeamId));
        Commands.Remove<LockHp>(node.NodeEntity);
    }

    private void Kill(Entity victim, Entity attacker, Vector3 from) =>
        Commands.Append(victim, new DamageEvent(attacker, from, Constant.MaxDamage));

    private Entity MakeCarrier(Vector3 position, int team, float speed, Vector3 lastPosition)
    {
        var carrier = Commands.Create(s_CoverEntityArchetype);
        Commands.Set(carrier, new Translation(position));
        Commands.Set(carrier, new TeamId(team));
        Commands.Set(carrier, new NonUniformScale(Vector3.One));
        Commands.Set(carrier, new SpeedData(speed, lastPosition));
        return carrier;
    }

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
