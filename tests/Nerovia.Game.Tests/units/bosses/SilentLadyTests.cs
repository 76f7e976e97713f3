/*
 * Checks the Silent Lady's fight: her barrier and her silence, the nodes tied to her statue, the
 * place of her systems in the frame, and her death once her cover is gone. Begin writes Arena,
 * starts the level and overwrites her component, so that no skill is ready but the one a test asks
 * for. Breaking a node wears down the statue, costs her hit points and can open other nodes, so
 * those tests kill a node and follow what comes of it over the next frames and seconds.
 */
namespace Nerovia.Tests;

/// <summary>The Silent Lady on a small yard: her at A, two outer nodes east of her, a gold one west and a heart below.</summary>
public sealed class SilentLadyTests : LevelTest
{
    /// <summary>
    /// A cooldown far longer than any test here runs, so that a skill once used does not come round
    /// again and spoil the counts.
    /// </summary>
    private const float NeverReady = 1000;

    /// <summary>
    /// The anchor holds what the four nodes share, and each merges it and adds its place, grade and
    /// ReduceDurable. The order of NodeList matters, because a test takes the first entry of her
    /// node buffer to be Outer.
    /// </summary>
    private const string Arena = """
        anchors:
          - &node { DeployStaticUnit: { AssetGuid: silent_node_b_locked, TeamId: 2 }, LockHpAuthoring: -1, TargetAuthoring: }
        /Lady:
          Place: A
          DeployUnit: 91
          SilentSceneAuthoring: { NodeList: [Outer, Gold, Heart, Outer2], SceneMaterialList: [Statue], CoverObj: Cover }
        /Cover: { Place: A, DeployStaticUnit: silent_cover }
        /Statue: { Place: { Mark: A, Offset: [0, 3] }, DeployStaticUnit: silent_statue, DeployUvGroup: { AssetPrefectStateGuid: silent_statue, AssetUnstableStateGuid: silent_statue_unstable, AssetCriticalStateGuid: silent_statue_critical } }
        /Outer: { <<: *node, Place: { Mark: A, Offset: [4, 0] }, SilentSceneNode: { NodeGrade: B, ReduceDurable: 32 } }
        /Gold: { <<: *node, Place: { Mark: A, Offset: [-4, 0] }, SilentSceneNode: { NodeGrade: A, ReduceDurable: 8 } }
        /Outer2: { <<: *node, Place: { Mark: A, Offset: [4, 3] }, SilentSceneNode: { NodeGrade: C, ReduceDurable: 1 } }
        /Heart: { <<: *node, Place: { Mark: A, Offset: [0, -3] }, SilentSceneNode: { NodeGrade: S, ReduceDurable: 10 } }
        """;

    private static Entity Lady => EntityOf("Lady");

    [Fact]
    public void A_barrier_flies_to_an_open_node_shields_it_for_five_seconds_and_leaves_its_glow_on_the_node()
    {
        Begin(barrier: true);
        var node = EntityOf("Outer");
        Assert.True(Battle.GetBuffer<ExistenceNode>(Lady)[0].IsUnLock);

        StepUntil(() => Battle.Has<BarrierMakeNodeInvincible>(node), seconds: 5);
        Step(2);
        // The shield works in two ways: the node leaves the human team for the static one, and its
        // hit points are locked. Both have to be undone when the five seconds are over.
        Assert.Equal(Constant.StaticTeamId, Battle.Get<TeamId>(node).Value);
        Assert.True(Battle.Has<LockHp>(node));
        Assert.Empty(Battle.Query().All(typeof(BarrierProjectionData)).ToArray());
        // The projectile is gone by now, so the glow has to be an entity of its own whose parent
        // is the node.
        Assert.Contains(
            Battle.Query().All(typeof(SpriteSheetParticleData), typeof(Parent)).ToArray(),
            glow =>
                Battle.Get<SpriteSheetParticleData>(glow).Id
                    == SpriteSheetParticleValue.ProhibitionLady_barrierProjectionMask
                && Battle.Get<Parent>(glow).Value == node
        );

        StepSeconds(5);
        Assert.Equal(Constant.HumanTeamId, Battle.Get<TeamId>(node).Value);
        Assert.False(Battle.Has<LockHp>(node));
    }

    /// <summary>A kill lands a frame later, so the first three are still about when the silence looks again.</summary>
    [Fact]
    public void Silence_kills_five_different_zombies_and_wears_down_and_slows_the_rest()
    {
        Begin(silence: true);
        var first = Dizzy(3, 16.5f);
        StepUntil(() => Battle.Query().All(typeof(AreaSilentCheckDamage)).ToArray().Length > 0, seconds: 3);
        Step(2);
        int occupied = Game.MainHUD.Team.TeamSlots.Count(slot => slot.UnitId != Team.EmptySlot);
        // Silence seals two cards, or fewer if fewer slots are filled.
        Assert.Equal(Math.Min(2, occupied), Game.MainHUD.Team.TeamSlots.Count(slot => slot.GetSealState()));
        StepSeconds(0.5f);
        var later = Dizzy(3, 20.5f);
        StepSeconds(3);
        Assert.All(first, zombie => Assert.False(IsAlive(zombie)));
        // Five kills cover the first three zombies and two of the later three, which leaves
        // exactly one alive, slowed and worn down.
        var living = Assert.Single(later, IsAlive);
        Assert.True(Battle.Has<SlowDown>(living));
        var health = Battle.Get<HPData>(living).Hp;
        Assert.InRange(health.CurrentValue / health.OriginalValue, 0.65f, 0.95f);
        Assert.Empty(Battle.Query().All(typeof(AreaSilentCheckDamage)).ToArray());

        // The spread fills the array at once, so each zombie is made a single time. A lazy
        // sequence would make new ones whenever it was gone through again.
        Entity[] Dizzy(int count, float x) =>
            [
                .. Enumerable
                    .Range(0, count)
                    .Select(i => Zombie(x + i, 0.5f))
                    .Select(zombie =>
                    {
                        Battle.Add(zombie, new Dizziness(SwarmMath.Infinity));
                        return zombie;
                    }),
            ];
    }

    /// <summary>
    /// A killed unit may still be there with Dead on it or may have been removed already; existence
    /// is asked first, so that Has is not asked about an entity that is gone.
    /// </summary>
    private static bool IsAlive(Entity unit) => Battle.Exists(unit) && !Battle.Has<Dead>(unit);

    [Fact]
    public void A_broken_node_costs_the_statue_its_durability_and_the_lady_her_hit_points_and_opens_the_gold_nodes()
    {
        Begin();
        var (outer, gold) = (EntityOf("Outer"), EntityOf("Gold"));
        float full = Battle.Get<HPData>(Lady).Hp.OriginalValue;
        // She starts the fight at four fifths of her hit points, not at full, and the losses below
        // count from there.
        Assert.Equal(0.8f * full, Battle.Get<HPData>(Lady).Hp.CurrentValue, 1);
        Assert.Equal(Constant.StaticTeamId, Battle.Get<TeamId>(gold).Value);

        Kill("Outer");
        StepUntil(() => !Battle.Exists(outer));
        // The node's disappearance comes first; two more frames let its effects reach the statue,
        // the lady and the gold node.
        Step(2);
        var statue = Battle.Get<LadyProtectedStatue>(Lady);
        Assert.InRange(statue.StatueDurable, 22, 25);
        Assert.Equal(SceneUvType.Critical, statue.SceneUvType);
        Assert.False(statue.IsFirstDurableTwentyFive);
        Assert.Equal(48, statue.StatueMaxDurable);
        // She began at 0.8, and Outer's ReduceDurable of 32 as a percentage leaves 0.48, the
        // middle of this range. The statue's new maximum of 48 follows the same sum.
        Assert.InRange(Battle.Get<HPData>(Lady).Hp.CurrentValue / full, 0.46f, 0.5f);
        Assert.Equal(Constant.HumanTeamId, Battle.Get<TeamId>(gold).Value);
        Assert.Equal(0, UserData.Instance.EnergyIncreasePerSecond);
        // The energy gain is still 0 right after the break and is given back only some seconds
        // later.
        StepSeconds(3.5f);
        Assert.NotEqual(0, UserData.Instance.EnergyIncreasePerSecond);
        Assert.False(Battle.Exists(EntityOf("Outer2")));
    }

    /// <summary>
    /// Her nodes change sides between her draw and their shots, and what her systems make is numbered before the
    /// soldiers' grenades: the order that the battle has always had, whatever the systems are called.
    /// </summary>
    [Fact]
    public void The_sides_change_between_her_draw_and_her_statue()
    {
        Type[] slot =
        [
            typeof(SilentLadyUnitSystem),
            typeof(SetTeamIdSystem),
            typeof(SilentStatueSystem),
            typeof(SurvivorUnitSystem),
        ];
        WriteLevel("");
        Start();
        var members = Battle.GetSystem<UnitLogicSystemGroup>().Members.Select(system => system.GetType()).ToList();
        int first = members.IndexOf(slot[0]);
        // The four have to stand side by side, so a system put between them fails the test too. If
        // the first were missing, IndexOf would give -1 and the comparison would run from the head
        // of the list and fail.
        Assert.Equal(slot, members.Skip(first).Take(slot.Length));
    }

    /// <summary>
    /// The upper bounds belong to the lower stage: 44 is already Unstable and 25 already Critical.
    /// Zero and anything above 100 lie outside the stages and give null.
    /// </summary>
    [Theory]
    [InlineData(100, SceneUvType.Prefect)]
    [InlineData(44.5f, SceneUvType.Prefect)]
    [InlineData(44, SceneUvType.Unstable)]
    [InlineData(25, SceneUvType.Critical)]
    [InlineData(0.1f, SceneUvType.Critical)]
    [InlineData(0, null)]
    [InlineData(100.5f, null)]
    public void The_statue_shows_its_stage_by_durability(float durable, SceneUvType? stage) =>
        Assert.Equal(stage, SilentLadyUnitSystem.StageOf(durable));

    [Fact]
    public void With_no_heart_node_left_the_cover_goes_and_seven_seconds_later_her_statue_strikes_her_dead()
    {
        Begin();
        // Heart starts with its hit points locked, so the lock has to go before the kill can take
        // effect.
        Battle.Remove<LockHp>(EntityOf("Heart"));
        Kill("Heart");
        StepUntil(() => Battle.Has<SilentLadyRestoreCoverState>(Lady), seconds: 1);
        Step(2);
        Assert.False(Battle.Exists(EntityOf("Cover")));
        StepSeconds(6);
        // No bolt after six seconds and one within the next two puts the strike at about seven.
        Assert.Empty(Battle.Query().All(typeof(ThunderBulletMove)).ToArray());
        StepUntil(() => Battle.Query().All(typeof(ThunderBulletMove)).ToArray().Length > 0, seconds: 2);
        var bolt = Battle.Query().All(typeof(ThunderBulletMove)).ToArray()[0];
        var statue = Battle.Get<Translation>(EntityOf("Statue")).Value.XY();
        Assert.True(Vector2.Distance(statue, Battle.Get<Translation>(bolt).Value.XY()) < 0.2f);

        // Until the bolt lands no bite can take her last hit points.
        Battle.Append(Lady, new DamageEvent(Entity.Null, default, Constant.MaxDamage));
        Step(3);
        // The lock holds her last hit points even against the greatest damage, so that her death
        // comes from the bolt alone.
        Assert.True(Battle.Has<LockHp>(Lady) && !Battle.Has<Dead>(Lady));
        StepUntil(() => Battle.Has<Dead>(Lady), seconds: 2);
    }

    private void Begin(bool barrier = false, bool silence = false)
    {
        WriteLevel("", Arena);
        Start();
        Step(2);
        // The local is a reference, so the assignment below changes her component in the battle; a
        // plain local would change only a copy. Fields that are not named keep what the level gave
        // them.
        ref var lady = ref Battle.Get<SilentLady>(Lady);
        lady = lady with
        {
            NormalAtkCount = Vector2.Zero,
            EnterAtkCount = 0,
            AreaSilent = Skill(silence),
            AbilityCapture = Skill(false),
            BarrierProjection = Skill(barrier),
            RulingGlow = Skill(false),
        };
    }

    /// <summary>
    /// A skill that is not ready has no weight and cannot be used, so the one made ready, with
    /// weight 1, is the only one she can draw.
    /// </summary>
    private static SilentLadySkillData Skill(bool ready) =>
        new()
        {
            Weight = ready ? 1 : 0,
            ColdDown = NeverReady,
            IsCanUse = ready,
        };
}
