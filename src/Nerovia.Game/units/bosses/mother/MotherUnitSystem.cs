/*
 * Drives the Mother's fight through jobs that OnUpdate runs in a fixed order. SearchSproutJob
 * first lists the living organs in m_SproutList, which FallAsleep and the special mouth read later
 * in the same update. MotherCreateJob gives the body its event buffers, and MotherDataCheckJob
 * turns the events that nodes, mud and the special mouth leave there into damage, biomass and
 * stability. When stability runs out, FallAsleep puts organs to sleep and OrganSleepCheckJob wakes
 * them. Lumps hand their spawns to a queue and spread mud ring by ring, which activated nodes
 * clear away.
 */
namespace Nerovia;

/// <summary>
/// The Mother's fight: her body's set-up, the activation of her nodes, her biomass, stability and sleep, her lumps with
/// the units they spawn and the meat mud they spread, her eyes and mouths, and the sprouts of her special mouth.
/// </summary>
[InStage<UnitTurnStage>(Order = 150)]
public sealed partial class MotherUnitSystem : BattleSystem
{
    private const float NodePickSeconds = 30;
    private const float SleepSeconds = 7;
    private const float FullStability = 100;
    private const float NodeFade = 0.5f;
    private const float HeartNodeLoss = 0.25f;

    private const float RingSeconds = 1.5f;
    private const float MudBiteSeconds = 0.25f;
    /// <summary>
    /// Four times the pause between bites, so a zombie that stays on the mud is bitten again before
    /// its slowdown can lapse.
    /// </summary>
    private const float MudSlowSeconds = 1;
    private const float MudSlowRatio = 0.25f;
    private const float BiomassPerBite = 0.01f;
    private const float MudDepth = 1;
    private const float SleepMarkSeconds = 7;

    /// <summary>
    /// Lower and upper share of a zombie's full hit points taken by one bite; at four bites a
    /// second that is roughly 20 to 40 percent a second.
    /// </summary>
    private static readonly Vector2 s_MudBite = new(0.05f, 0.1f);
    private static readonly Vector3 s_SleepMark = new(0, 2, 0);

    /// <summary>
    /// Holds the organs of the current update only. The number is a starting capacity, not a limit.
    /// </summary>
    private readonly List<SproutTag> m_SproutList = new(1000);

    /// <summary>The spawns of her lumps, made on the main thread.</summary>
    public SwarmEvent<SpawnUnit> OnSpawnUnitEvents { get; private set; } = null!;

    /// <summary>The seals of her ripe eyes, laid on the HUD on the main thread.</summary>
    public SwarmEvent<MotherDoMainTheadThing> OnDoMainEvents { get; private set; } = null!;

    protected override void OnCreate()
    {
        OnSpawnUnitEvents = new();
        OnDoMainEvents = new();
    }

    protected override void OnUpdate()
    {
        // She waits out the level's first second, and outside a level she does nothing.
        float levelTime = Game.GetFrameworkComponent<GoalComponent>()?.LevelTime ?? 0;
        if (DeltaTime <= 0 || levelTime <= 1 || !Battle.DataValid)
            return;
        // The list must be emptied and refilled before MotherDataCheckJob and OrganSpecialMouthJob
        // read it; otherwise it would grow with repeats and hold organs that are gone.
        m_SproutList.Clear();
        Run(nameof(SearchSproutJob));
        Run(nameof(MotherCreateJob));
        Run(nameof(MotherNodeCheckActivationJob));
        Run(nameof(MotherNodeActivationJob));
        Run(nameof(MotherDataCheckJob));
        Run(nameof(OrganLumpJob));
        Run(nameof(OrganLumpExpandJob));
        Run(nameof(meetMudJob));
        Run(nameof(MotherNodeRemoveMeetMudJob));
        Run(nameof(OrganEyeNormalAtkJob));
        Run(nameof(OrganEyeNormalAtkMoveJob));
        Run(nameof(OrganEyeLaserAtkJob));
        Run(nameof(OrganEyeLaserAttackingJob));
        Run(nameof(OrganEyeSealJob));
        Run(nameof(OrganEyeJob));
        Run(nameof(OrganMouthJob));
        Run(nameof(OrganMouthWaveMoveJob));
        Run(nameof(OrganMouthDamageJob));
        Run(nameof(OrganSpecialMouthJob));
        Run(nameof(SproutMoveJob));
        Run(nameof(SproutLifeCheckJob));
        Run(nameof(SproutUpgradeJob));
        Run(nameof(OrganSleepCheckJob));
        Run(nameof(OrganLumpShrinkJob));
    }

    [Job, None(typeof(DestroyTag))]
    private void SearchSproutJob(Entity organ, in SproutData sprout)
    {
        if (Has<Translation>(organ))
            m_SproutList.Add(new SproutTag(organ, sprout.OrganStyle, sprout.Level, sprout.IsCanUpgrade));
    }

    /// <summary>
    /// Sets the body up once, as the MotherInitState added at the end keeps the job from matching
    /// it again. MotherDataCheckJob waits for that same mark, because it needs the three buffers
    /// added here.
    /// </summary>
    [Job, None(typeof(DestroyTag), typeof(MotherInitState))]
    private void MotherCreateJob(Entity body, DynamicBuffer<MotherNode> nodes, in Mother mother, ref SpriteColor color)
    {
        Commands.AddBuffer<MotherHpEvent>(body);
        Commands.AddBuffer<MotherBiomassEvent>(body);
        Commands.AddBuffer<MotherBodyStabilityEvent>(body);
        Commands.Add(body, new Dizziness(SwarmMath.Infinity, body));
        color.Value = Vector4.Zero;
        // Each node learns its body, so it can report to her later, and starts inactive with no
        // steps taken.
        foreach (ref var node in nodes)
            Commands.Add(node.NodeEntity, new MotherNodeData(body, false, node.NodeGrade, 0, StepsOf(node.NodeGrade)));
        Commands.Add(body, new MotherCheckNodeActivation(0));
        Commands.Add<MotherInitState>(body);
    }

    /// <summary>Every half minute a node is picked, earlier ones in the list likelier, and takes a step.</summary>
    [Job, All(typeof(Mother)), None(typeof(DestroyTag))]
    private void MotherNodeCheckActivationJob(
        DynamicBuffer<MotherNode> nodes,
        ref MotherCheckNodeActivation check,
        ref Xorshift random
    )
    {
        check.CurrentTime += DeltaTime;
        if (check.CurrentTime < NodePickSeconds)
            return;
        check.CurrentTime = 0;
        var chosen = Entity.Null;
        // Active nodes are passed over. Each candidate replaces the one before, and a coin may end
        // the search there; the last is kept if no coin does. Three inactive nodes are thus picked
        // with chances of 1/2, 1/4 and 1/4.
        foreach (ref var node in nodes)
        {
            if (!TryGet(node.NodeEntity, out MotherNodeData data) || data.IsActivation)
                continue;
            chosen = node.NodeEntity;
            if (random.NextBool())
                break;
        }
        if (!chosen.IsNull)
            Commands.Add<MotherNodeActivation>(chosen);
    }

    /// <summary>
    /// Takes one step for each pick, as the tag is removed at the end. On the last step the node
    /// becomes active, after which the picking job passes it over.
    /// </summary>
    [Job, All(typeof(MotherNodeActivation))]
    private void MotherNodeActivationJob(Entity node, ref MotherNodeData data)
    {
        data.CurrentActivationCount++;
        if (data.CurrentActivationCount >= data.NeedActivationCount)
        {
            data.IsActivation = true;
            // A grade S node strikes the Mother herself for a quarter of her full hit points, if
            // she still stands. The other grades clear mud around themselves instead.
            if (data.NodeGrade == MotherNodeGrade.S)
            {
                if (Has<Translation>(data.MotherEntity))
                    Commands.Append(data.MotherEntity, new MotherHpEvent(HeartNodeLoss));
            }
            else
                Commands.Add(node, new MotherNodeRemoveMeetMud(CleanRadiusOf(data.NodeGrade)));
            Commands.Add(node, new ChangeUv(SceneUvType.Unstable, NodeFade));
        }
        Commands.Remove<MotherNodeActivation>(node);
    }

    [Job, All(typeof(MotherInitState)), None(typeof(DestroyTag))]
    private void MotherDataCheckJob(
        Entity body,
        in HPData health,
        ref Mother mother,
        DynamicBuffer<MotherHpEvent> hits,
        DynamicBuffer<MotherBiomassEvent> biomass,
        DynamicBuffer<MotherBodyStabilityEvent> stability
    )
    {
        // Each hit is a share of her full hit points: 2000 full and a share of 0.25 give 500
        // damage. The hits are cleared even if she has no damage buffer, so they don't wait for a
        // later update.
        if (hits.Length > 0)
        {
            if (Has<DamageEvent>(body))
                foreach (ref var hit in hits)
                    Commands.Append(body, new DamageEvent(body, Vector3.Zero, health.Hp.OriginalValue * hit.ModifyHp));
            hits.Clear();
        }

        mother.Biomass += DeltaTime;
        foreach (ref var gain in biomass)
            mother.Biomass += gain.ModifyBiomass;
        biomass.Clear();

        // Changes that arrive during sleep are thrown away, not saved up, so she wakes with the
        // full stability that FallAsleep gave her.
        if (!mother.IsInSleepState)
            foreach (ref var change in stability)
                mother.BodyStability += change.ModifyBodyStability;
        stability.Clear();

        if (mother.IsInSleepState)
        {
            mother.CurrentWaitTime += DeltaTime;
            if (mother.CurrentWaitTime < SleepSeconds)
                return;
            (mother.CurrentWaitTime, mother.IsInSleepState) = (0, false);
        }
        // Reached while she is awake, including the update in which she wakes; her stability is
        // full then, so she does not drop straight back to sleep.
        if (mother.BodyStability <= 0)
            FallAsleep(ref mother);
    }

    /// <summary>Every organ but the sprouts sleeps for seven seconds; the first ripe lump is the core, open to attack.</summary>
    private void FallAsleep(ref Mother mother)
    {
        (mother.BodyStability, mother.IsInSleepState) = (FullStability, true);
        var core = Entity.Null;
        foreach (var organ in m_SproutList)
        {
            if (organ.OrganStyle == OrganStyle.Sprout || !Has<Translation>(organ.SproutEntity))
                continue;
            // Ripe lumps leave the loop here. The first in list order is kept as the core and
            // handled below; further ones are not put to sleep.
            if (organ is { OrganStyle: OrganStyle.Lump, Level: 3 })
            {
                if (core.IsNull)
                    core = organ.SproutEntity;
                continue;
            }
            // A level 2 lump draws its mud in to radius 1 for the sleep, and OrganSleepCheckJob
            // gives it radius 2 again on waking. A level 1 lump already has radius 1.
            if (organ is { OrganStyle: OrganStyle.Lump, Level: 2 })
                Commands.Add(organ.SproutEntity, new OrganLumpShrink(1));
            Sleep(organ.SproutEntity);
        }
        if (core.IsNull)
            return;
        // Without the lock and on the human team the core can be hurt until it wakes.
        // OrganSleepCheckJob puts both back, so a change to one place needs the same change in the
        // other.
        Sleep(core);
        Commands.Remove<LockHp>(core);
        Commands.Add(core, new SetTeamId(Constant.HumanTeamId));
        Commands.Add(core, new OrganLumpShrink(1));
    }

    private void Sleep(Entity organ)
    {
        Commands.Add(organ, new SproutGoToSleep(0));
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.Mother_sleep, s_SleepMark, organ)
            {
                LifeTime = SleepMarkSeconds,
            }
        );
    }

    /// <summary>
    /// Each time its cooldown is up, the lump queues a unit chosen by its level, up to one unit
    /// away on each axis. A sleeping lump's timer stands still.
    /// </summary>
    [Job, None(typeof(DestroyTag), typeof(SproutGoToSleep))]
    private void OrganLumpJob(
        in SproutData sprout,
        in Translation position,
        ref OrganLumpData lump,
        ref Xorshift random
    )
    {
        lump.CurrentWaitTime += DeltaTime;
        if (lump.CurrentWaitTime < lump.ClodDown)
            return;
        lump.CurrentWaitTime = 0;
        var (spawnId, loss) = SpawnOf(sprout.Level);
        var offset = new Vector3(random.NextFloat(), random.NextFloat(), random.NextFloat());
        OnSpawnUnitEvents.Enqueue(new SpawnUnit(sprout.ParentOrganEntity, loss, spawnId, position.Value + offset));
    }

    /// <summary>
    /// Lays one ring of mud per interval until the largest radius is done. Sleep does not stop it,
    /// so the smaller patch that FallAsleep asks for can spread while the lump sleeps.
    /// </summary>
    [Job, All(typeof(TeamId), typeof(OrganLumpData)), None(typeof(DestroyTag))]
    private void OrganLumpExpandJob(
        Entity lump,
        in SproutData sprout,
        in Translation position,
        ref OrganLumpExpand expand,
        DynamicBuffer<LumpMeetMudUnit> tiles
    )
    {
        expand.CurrentWaitTime += DeltaTime;
        if (expand.CurrentWaitTime >= expand.Interval)
        {
            expand.CurrentWaitTime = 0;
            // Ring 0 is the lump's own cell. The radius moves on even if no cell of the ring can
            // take mud, so blocked ground does not hold up the spread.
            int ring = expand.CurrentExpandRadius++;
            var grid = Battle.PathFindingGrid;
            foreach (var cell in Walk.Ring(grid.GetXY(position.Value), ring))
            {
                if (!grid.Contains(cell) || !grid.GetGridObject(cell).IsWalkable)
                    continue;
                var point = grid.GetWorldPosition(cell) + new Vector3(grid.CellSize * 0.5f, 0, 0);
                if (IsTaken(point))
                    continue;
                var tile = Commands.CreateParticle(
                    new CreateParticleEvent(
                        SpriteSheetParticleValue.MotherMeatBall_diffusion,
                        point with
                        {
                            Z = point.Y * Constant.YRatio + MudDepth,
                        }
                    )
                    {
                        LifeTime = SpriteSheetParticleData.Endless,
                    }
                );
                Commands.Add(tile, new TeamId(Constant.StaticTeamId));
                Commands.Add(tile, new BoundsData { BoundsType = BoundsType.Box, Pivot = new(0.5f, 0) });
                Commands.Add(tile, Rotation.AboutZ(0));
                Commands.Add<Target>(tile);
                // The tile keeps both its lump, without which meetMudJob removes it, and the
                // Mother, whom it feeds. The lump keeps the tile in its buffer, so that
                // OrganLumpShrinkJob can find it.
                Commands.Add(tile, new MeatMudData(lump, sprout.ParentOrganEntity, 0));
                Commands.AddBuffer<DamageEvent>(tile);
                Commands.Append(lump, new LumpMeetMudUnit(tile));
            }
        }
        // For radius 1, rings 0 and 1 come after 1.5 and 3 seconds; the counter then stands at 2
        // and the spreading ends.
        if (expand.CurrentExpandRadius > expand.MaxExpandRadius)
            Commands.Remove<OrganLumpExpand>(lump);
    }

    /// <summary>A cell already has mud, or a node, a lump or the special mouth stands there.</summary>
    private bool IsTaken(Vector3 point)
    {
        foreach (ref readonly var entry in Battle.Cells[Battle.Cells.CellOf(point)])
        {
            if (Has<MeatMudData>(entry.Entity) || Has<MotherNodeData>(entry.Entity))
                return true;
            if (
                TryGet(entry.Entity, out SproutData organ)
                && organ.OrganStyle is OrganStyle.Lump or OrganStyle.SpecialMouth
            )
                return true;
        }
        return false;
    }

    /// <summary>Four times a second the mud bites and slows the zombies on it, and feeds the Mother for each.</summary>
    /// <remarks>The mud has no hit points, so what hits it is thrown away rather than left to pile up.</remarks>
    [Job, None(typeof(DestroyTag))]
    private void meetMudJob(
        Entity tile,
        in Translation position,
        ref MeatMudData mud,
        DynamicBuffer<DamageEvent> hits,
        ref Xorshift random
    )
    {
        hits.Clear();
        // Mud does not outlive its lump. Taking MeatMudData off as well stops MudUnder and IsTaken
        // from counting the tile as mud, since neither looks at DestroyTag.
        if (!Has<OrganLumpData>(mud.ParentOrganEntity))
        {
            Commands.Remove<MeatMudData>(tile);
            Commands.Add(tile, new DestroyTag());
            return;
        }
        mud.CurrentWaitTime += DeltaTime;
        int bitten = 0;
        if (mud.CurrentWaitTime >= MudBiteSeconds)
        {
            mud.CurrentWaitTime = 0;
            foreach (ref readonly var entry in Battle.Cells[Battle.Cells.CellOf(position.Value)])
            {
                if (
                    entry.TeamId != Constant.PlayerZombieTeamId
                    || !TryGet(entry.Entity, out HPData health)
                    || !Has<TeamId>(entry.Entity)
                    || !Has<DamageEvent>(entry.Entity)
                )
                    continue;
                float share = random.NextFloat(s_MudBite.X, s_MudBite.Y);
                Commands.Append(entry.Entity, new DamageEvent(tile, position.Value, share * health.Hp.OriginalValue));
                Commands.Add(entry.Entity, new SlowDown(tile, MudSlowSeconds, new FixValue(MudSlowRatio, 0)));
                bitten++;
            }
        }
        // Sent on each update, with zero gain when no zombie was bitten; three bites give 0.03.
        if (Has<Mother>(mud.MotherEntity))
            Commands.Append(mud.MotherEntity, new MotherBiomassEvent(BiomassPerBite * bitten));
    }

    /// <summary>An activated node clears the meat mud around it.</summary>
    [Job]
    private void MotherNodeRemoveMeetMudJob(Entity node, in Translation position, in MotherNodeRemoveMeetMud clean)
    {
        var grid = Battle.PathFindingGrid;
        // Covers the node's own cell and the rings out to the radius. It runs once per node, as
        // the component is removed at the end, so mud may spread back later.
        foreach (var cell in Walk.Rings(grid.GetXY(position.Value), clean.Radius))
        {
            var point = grid.GetWorldPosition(cell) + new Vector3(grid.CellSize * 0.5f, 0, 0);
            foreach (ref readonly var entry in Battle.Cells[Battle.Cells.CellOf(point)])
            {
                if (!Has<MeatMudData>(entry.Entity))
                    continue;
                Commands.Remove<MeatMudData>(entry.Entity);
                Commands.Add(entry.Entity, new DestroyTag());
            }
        }
        Commands.Remove<MotherNodeRemoveMeetMud>(node);
    }

    [Job, None(typeof(DestroyTag))]
    private void OrganSleepCheckJob(Entity organ, in SproutData sprout, ref SproutGoToSleep sleep)
    {
        sleep.CurrentWaitWakeUpTime += DeltaTime;
        if (sleep.CurrentWaitWakeUpTime < SleepSeconds)
            return;
        // Undoes what FallAsleep did to larger lumps: level 2 gets its mud back to radius 2 and
        // the core to radius 4. The core also gets its lock and the static team again.
        if (sprout is { OrganStyle: OrganStyle.Lump, Level: >= 2 })
        {
            Commands.Add(organ, new OrganLumpShrink(sprout.Level == 2 ? 2 : 4));
            if (sprout.Level >= 3)
            {
                Commands.Add(organ, new LockHp(Entity.Null, SwarmMath.Infinity));
                Commands.Add(organ, new SetTeamId(Constant.StaticTeamId));
            }
        }
        Commands.Remove<SproutGoToSleep>(organ);
    }

    /// <summary>
    /// Despite its name it also starts each growth: it clears the tiles laid so far and begins
    /// again at ring 0 with the wanted radius. A lump that is still spreading is left out, so the
    /// request waits until that spread ends and the two don't fill the buffer together.
    /// </summary>
    [Job, All(typeof(OrganLumpData)), None(typeof(DestroyTag), typeof(OrganLumpExpand))]
    private void OrganLumpShrinkJob(Entity lump, in OrganLumpShrink shrink, DynamicBuffer<LumpMeetMudUnit> tiles)
    {
        foreach (ref var tile in tiles)
        {
            // A tile may already be gone, for example cleared by a node, so it is tagged only if
            // it still stands.
            if (Has<Translation>(tile.MeetMudEntity))
                Commands.Add(tile.MeetMudEntity, new DestroyTag());
        }
        tiles.Clear();
        Commands.Remove<OrganLumpShrink>(lump);
        Commands.Add(lump, new OrganLumpExpand(0, RingSeconds, 0, shrink.Radius));
    }

    /// <summary>
    /// Picks needed before a node becomes active. With one pick every thirty seconds, grade S takes
    /// at least ninety seconds and A sixty. Zero acts like one, since the first pick already
    /// reaches it.
    /// </summary>
    private static int StepsOf(MotherNodeGrade grade) =>
        grade switch
        {
            MotherNodeGrade.S => 3,
            MotherNodeGrade.A => 2,
            MotherNodeGrade.B or MotherNodeGrade.C => 1,
            _ => 0,
        };

    /// <summary>
    /// Rings of mud cleared around a node. Grade S needs no entry, because MotherNodeActivationJob
    /// sends it down the other branch.
    /// </summary>
    private static int CleanRadiusOf(MotherNodeGrade grade) =>
        grade switch
        {
            MotherNodeGrade.A => 3,
            MotherNodeGrade.B => 2,
            MotherNodeGrade.C => 1,
            _ => 0,
        };

    /// <summary>The unit that a lump of a level spawns, and the stability that its death costs the Mother.</summary>
    internal static (int SpawnId, float ReduceBodyStability) SpawnOf(int level) =>
        level switch
        {
            1 => (78, 1),
            2 => (79, 5),
            3 => (80, 1),
            _ => (62, 0),
        };
}

/// <summary>One organ of the Mother, as this frame found it.</summary>
public record struct SproutTag(Entity SproutEntity, OrganStyle OrganStyle, int Level, bool IsCanUpgrade);
