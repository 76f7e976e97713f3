/*
 * Leads the boss fight through its stages by one number, the statue's StatueDurable.
 * SilentLadyInitJob sets up each boss once; after that SilentLadyChangeUvJob compares the
 * durability and the living nodes with the limits of each stage, and opens the next grade of
 * nodes. SilentLadyUnitJob restores durability and draws a skill at intervals, while
 * SilentLadySkillColdDownCheckJob makes used skills ready again. SilentStatueSystem lowers the
 * same number later in the stage. Once SilentLadyRestoreCoverState is on the boss, the jobs here
 * that drive her stop and that system finishes the fight.
 */
namespace Nerovia;

/// <summary>
/// The Silent Lady's fight until her cover lifts: her statue and its stages, the nodes that open with them, and the draw
/// of her skills, which <c>SilentLadyUnitSystem.Skills.cs</c> casts. What the statue loses, the bolt that ends her and the
/// nodes' shots are <see cref="SilentStatueSystem"/>'s, after the frame's changes of side.
/// </summary>
[InStage<UnitTurnStage>(Order = 170), NeedsMap]
public sealed partial class SilentLadyUnitSystem : BattleSystem
{
    private const float StartDurable = 55;
    private const float FullDurable = 100;
    private const float TwentyFive = 25;
    private const float Fifteen = 15;
    /// <summary>
    /// The cap on durability once the first stage has passed. It lies above UnstableAbove, so the
    /// statue can still recover its Prefect look.
    /// </summary>
    private const float DurableAfterTwentyFive = 48;
    /// <summary>
    /// Below Fifteen, so after this stage the statue cannot climb out of its Critical look.
    /// </summary>
    private const float DurableAfterFifteen = 12;
    private const float UnstableAbove = 44;

    /// <summary>Hit points follow durability: at 100 the statue shows 1.25 of her full hit points, at 0 a quarter.</summary>
    private const float HpShareAtNoDurable = 0.25f;
    private const float StageFade = 0.5f;
    private const float NoSkillReadyBonus = 10;

    private const float NodeShotPause = 2;
    private const float CoverWait = 7;

    private const int StagnationStars = 20;
    private const float StarSpread = 0.6f;
    private const float StageParticleSeconds = 3;

    private const int BurstRings = 3;
    /// <summary>
    /// Cuts a circle out of the square of cells that BurstRings covers.
    /// </summary>
    private const float BurstReach = 3;
    private const float BurstShare = 0.25f;

    /// <summary>Where the stagnation comes from, and the bolt when she has no statue.</summary>
    internal static readonly Vector2 ThunderPoint = new(20, -1);
    private static readonly Vector3 s_Behind = new(0, 0, -1);

    /// <summary>What every bullet, bolt, barrier and area of hers is made of.</summary>
    private static readonly Archetype s_CoverEntityArchetype = new(
        typeof(LocalToWorld),
        typeof(TeamId),
        typeof(Translation),
        typeof(NonUniformScale),
        typeof(SpeedData)
    );

    /// <summary>
    /// The skills that can be drawn, in the order in which their weights are added up. The total in
    /// SilentLadyUnitJob names the same four by hand, so a change here must be made there too.
    /// EnergyStagnation is left out because a stage starts it, not the draw.
    /// </summary>
    private static readonly SilentLadySkill[] s_Skills =
    [
        SilentLadySkill.AreaSilent,
        SilentLadySkill.AbilityCapture,
        SilentLadySkill.BarrierProjection,
        SilentLadySkill.RulingGlow,
    ];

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

    // The jobs are written in two files, so their order is stated here.
    protected override void OnUpdate()
    {
        // Without time passing nothing may run, as some jobs would otherwise still act, such as
        // the one that sets up a boss.
        if (DeltaTime <= 0)
            return;
        // A tag added through Commands is met by its job from the next frame, whatever the order
        // here. Changes to data passed by ref are seen at once by the jobs further down.
        Run(nameof(SilentLadyInitJob));
        Run(nameof(SilentLadyChangeUvJob));
        Run(nameof(SilentLadyUnitJob));
        Run(nameof(UseAreaSilentSkillJob));
        Run(nameof(AreaSilentDamageCheckJob));
        Run(nameof(UseAbilityCaptureSkillJob));
        Run(nameof(UseBarrierProjectionSkillJob));
        Run(nameof(BarrierMoveJob));
        Run(nameof(NodeInvincibleJob));
        Run(nameof(UseRulingGlowSkillJob));
        Run(nameof(EnergyStagnationJob));
        Run(nameof(EnergyStagnationDamageCheckJob));
        Run(nameof(HpFirstDownFifteenJob));
        Run(nameof(AGradeBurstJob));
        Run(nameof(SilentLadySkillColdDownCheckJob));
    }

    /// <summary>
    /// Runs once for each boss, since it adds the very state that its filter excludes. The jobs
    /// that drive her ask for that state or for tags that follow from it.
    /// </summary>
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
        // The look given here is the one that StageOf returns for 55, so the first check finds no
        // change to show.
        Commands.Add(boss, new LadyProtectedStatue(StartDurable, FullDurable, SceneUvType.Prefect, true, true));
        // 55 / 100 + 0.25 makes 0.8, so she begins the fight at 80 percent of her full hit points.
        health.Hp.CurrentValue = health.Hp.OriginalValue * HpShareOf(StartDurable);
        foreach (ref var node in nodes)
        {
            // Only the lowest grades open at the start. Grade A follows at the first stage and
            // grade S at the second.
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

    /// <summary>
    /// Judges the stage of the fight from durability and living nodes. The three checks are
    /// separate, so one run can pass several: a fall from 30 to 14 passes the first two, and the
    /// lower cap of 12 is the one that stays. A boss with an empty node list passes all three on
    /// its first run.
    /// </summary>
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
            // A node counts while it stands, open or not, so a grade that is still locked holds
            // its stage back.
            if (!IsAlive(node))
                continue;
            anyBc |= node.NodeGrade is NodeGrade.B or NodeGrade.C;
            anyA |= node.NodeGrade == NodeGrade.A;
            anyS |= node.NodeGrade == NodeGrade.S;
        }

        float durable = statue.StatueDurable;
        // StageOf gives null above 100 and at 0 or less; the statue then keeps the look it has.
        if (StageOf(durable) is { } stage && stage != statue.SceneUvType)
        {
            statue.SceneUvType = stage;
            foreach (ref var material in materials)
                Commands.Add(material.MatEntity, new ChangeUv(stage, StageFade));
        }

        // Losing the last B and C node counts as much as falling to 25. The flag lets this happen
        // once, even if durability climbs back above the limit.
        if ((durable <= TwentyFive || !anyBc) && statue.IsFirstDurableTwentyFive)
        {
            statue.IsFirstDurableTwentyFive = false;
            statue.StatueMaxDurable = DurableAfterTwentyFive;
            m_DoMainTheadThingEvents.Enqueue(new DoMainTheadThing(SilentLadySkill.EnergyStagnation, Vector3.Zero));
            Commands.Add<UseEnergyStagnationSkill>(boss);
            foreach (ref var node in nodes)
            {
                // Grade A opens as the B and C nodes still standing are killed, so the player's
                // next aim is the new grade. IsAlive has to come first, because the position is
                // read without a check.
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
                // Each star gets a generator seeded from the boss's state plus its number, so the
                // stars differ while her own generator does not move on.
                var stars = new Xorshift(random.State + (uint)i);
                var id = SpriteSheetParticleValue.ProhibitionLady_energyCoagulation_star1 + stars.NextInt(4);
                // The scatter widens with the number: the first star sits on the point itself, the
                // last may lie up to 0.6 * 19 = 11.4 away on each axis.
                float spread = StarSpread * i;
                var offset = stars.NextVector2(new(-spread), new(spread));
                World.RequestParticle(
                    new CreateParticleEvent(id, (ThunderPoint + offset).WithZ(-1)) { LifeTime = StageParticleSeconds }
                );
            }
            var field = MakeCarrier(ThunderPoint.WithZ(position.Value.Z), 0, 0, position.Value);
            Commands.Add(field, new EnergyStagnationCheckDamage(0));
        }

        if ((durable <= Fifteen || !anyA) && statue.IsFirstDurableFifteen)
        {
            statue.IsFirstDurableFifteen = false;
            statue.StatueMaxDurable = DurableAfterFifteen;
            // HpFirstDownFifteenJob answers this tag from the next frame, bursting the A nodes and
            // opening the S nodes.
            Commands.Add<FirstHpDownFifteen>(boss);
        }

        // The end of this system's part. The state added here is excluded by this job's filter, so
        // the cover is lifted once, and SilentEndJob counts the wait from then on.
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
        // Durability grows by one a second up to the cap. The same line pulls it down when a stage
        // has lowered the cap: at 50 with a new cap of 48 it drops to 48 at once.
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
        // No weights means nothing to draw from; she goes on to the next pause without a skill or
        // a bonus.
        if (total <= 0)
            return;
        // A draw by weight: the first skill whose running sum exceeds the number wins. With
        // weights 10, 20, 30 and 40, a draw of 10 passes the first sum of 10 and stops at 30, the
        // second skill. A weight of 0 can never win.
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
        // The draw ignores cooldowns. If the drawn skill is not ready, one that is ready takes its
        // place, and only when there is none do the skills get extra waiting time.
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

    /// <summary>
    /// Runs once, as it takes its own tag off. If the cover began to lift in the same frame that
    /// added the tag, the filter keeps it from running, and neither burst nor opening takes place.
    /// </summary>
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

    /// <summary>
    /// The node takes a quarter of full hit points from zombies nearer than 3, then kills itself
    /// with itself named as the attacker.
    /// </summary>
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

    /// <summary>
    /// Counts only for skills that are neither ready nor in use. It runs last, so a skill whose
    /// cast ended earlier in this frame starts to recover at once.
    /// </summary>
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

    /// <summary>
    /// Not clamped: durability below 0 gives less than a quarter, so -10 yields 0.15.
    /// </summary>
    internal static float HpShareOf(float durable) => durable / FullDurable + HpShareAtNoDurable;

    /// <summary>
    /// The upper bound is raised by one: limits of 4 and 6 give a pause between 4 and 7 seconds.
    /// </summary>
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

    /// <summary>
    /// Normalizing a zero vector would give NaN and spoil the position it is added to, so no
    /// distance means no movement.
    /// </summary>
    internal static Vector3 Direction(Vector3 offset) =>
        offset.LengthSquared() > float.Epsilon ? Vector3.Normalize(offset) : Vector3.Zero;

    /// <summary>A bullet, bolt, barrier or area of hers, made at the end of the frame.</summary>
    internal static Entity MakeCarrier(
        CommandBuffer commands,
        Vector3 position,
        int team,
        float speed,
        Vector3 lastPosition
    )
    {
        // The entity exists only once the buffer is played back, so callers must add further
        // components through the same buffer.
        var carrier = commands.Create(s_CoverEntityArchetype);
        commands.Set(carrier, new Translation(position));
        commands.Set(carrier, new TeamId(team));
        commands.Set(carrier, new NonUniformScale(Vector3.One));
        commands.Set(carrier, new SpeedData(speed, lastPosition));
        return carrier;
    }

    private bool IsAlive(in ExistenceNode node) => Has<Translation>(node.NodeEntity) && !node.IsBroken;

    /// <summary>Opens a node to attack: it takes its open look, joins the sub-goal of its grade and loses its shield.</summary>
    private void Unlock(ref ExistenceNode node)
    {
        // Written into the buffer through the reference; UseBarrierProjectionSkillJob reads it to
        // find nodes that may be shielded.
        node.IsUnLock = true;
        Commands.Add(node.NodeEntity, new ChangeUv(SceneUvType.Unstable, 0));
        m_SilentAddToGoalEvents.Enqueue(new SilentAddToGoal(node.NodeEntity, node.NodeGrade));
        Commands.Add(node.NodeEntity, new SetTeamId(Constant.HumanTeamId));
        Commands.Remove<LockHp>(node.NodeEntity);
    }

    private void Kill(Entity victim, Entity attacker, Vector3 from) =>
        Commands.Append(victim, new DamageEvent(attacker, from, Constant.MaxDamage));

    private Entity MakeCarrier(Vector3 position, int team, float speed, Vector3 lastPosition) =>
        MakeCarrier(Commands, position, team, speed, lastPosition);
}
