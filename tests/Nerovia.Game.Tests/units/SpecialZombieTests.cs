/*
 * Battle tests for the zombies with powers of their own, from embers and moles to brambles and
 * hounds. A test sets units on the map, often gives them a state component by hand to skip the
 * wait or the chance that leads to it, and steps the world until the power shows. Results are read
 * as health lost, as components on the victims, or as entities such as flies, clouds and fire
 * strips. Wardens mostly serve as the enemy, and large health pools keep them standing while harm
 * is counted. Steps between edits matter, since systems answer a changed component only when the
 * world next runs.
 */
namespace Nerovia.Tests;

public sealed class SpecialZombieTests() : BattleTest(withGameContent: true)
{
    /// <summary>
    /// Read by key on use, not stored, so the lookup happens after the base constructor has run
    /// with game content.
    /// </summary>
    private static int Shambler => Rows.Unit("shambler");
    private static int Ember => Rows.Unit("ember");
    private static int Mole => Rows.Unit("mole");
    private static int Scorpion => Rows.Unit("scorpion");
    private static int Housefly => Rows.Unit("housefly");
    private static int Smoker => Rows.Unit("smoker");
    private static int Bramble => Rows.Unit("bramble");
    private static int Plated => Rows.Unit("armoured");
    private static int Mud => Rows.Unit("mud");
    private static int Tracker => Rows.Unit("tracker");
    private static int Hound => Rows.Unit("zombie_dog");
    private static int Warden => Rows.Unit("the_warden");

    /// <summary>
    /// With a single weight above zero the draw can give only that style, whatever the seed; with
    /// no weight at all it gives None.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, EmberZombieStyle.FireKnife)]
    [InlineData(0, 1, 0, EmberZombieStyle.FireRoad)]
    [InlineData(0, 0, 5, EmberZombieStyle.FireBomb)]
    [InlineData(0, 0, 0, EmberZombieStyle.None)]
    public void An_ember_draws_its_style_by_weight(int knife, int road, int bomb, EmberZombieStyle style)
    {
        // Seeds run 1, 8, 15 and so on to 197, which makes 29 separate streams for each row of
        // weights.
        for (uint seed = 1; seed < 200; seed += 7)
            Assert.Equal(style, EmberSystem.GetEmberStyleForWeight(knife, road, bomb, new Xorshift(seed)));
    }

    [Fact]
    public void Even_weights_give_every_style()
    {
        // Streams as far apart as the game's are: neighbouring small seeds draw nearly alike at first.
        var seeds = new Xorshift(7);
        var styles = Enumerable
            .Range(0, 300)
            .Select(_ => EmberSystem.GetEmberStyleForWeight(1, 1, 1, new Xorshift(seeds.NextUInt())))
            .ToHashSet();
        // Order sorts by enum value, so the expected list must stand in that order too. The set is
        // compared whole, so None turning up would fail the test as surely as a missing style.
        Assert.Equal(
            [EmberZombieStyle.FireKnife, EmberZombieStyle.FireRoad, EmberZombieStyle.FireBomb],
            styles.Order()
        );
    }

    /// <summary>A bomb once hit every frame: harm followed the frame rate, and in a pause it went on without end.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_bomb_blasts_at_a_fixed_pace_of_battle_time_and_not_in_a_pause(float speed)
    {
        TimeSystem.DefaultTimeSpeed = speed;
        var enemy = Rooted(Warden, 10.5f, 10);
        // Health far above the 35 points of harm expected, so that the target's death cannot cut
        // the count short.
        World.Add(enemy, new HPData(10_000));
        LayBomb(10, 10, atk: 5);
        // The bomb already lies beside the enemy when the pause begins, so 120 steps without harm
        // show that its blasts wait for battle time and not for frames.
        TimeSystem.Pause();
        Step(120);
        Assert.Equal(0, HpLost(enemy));

        TimeSystem.Resume();
        // Dividing by the speed gives 3 seconds of battle in both cases: 3 seconds of stepping at
        // speed 1, and 1 second at speed 3. The harm must come out the same, 7 blasts of 5, or 35.
        StepSeconds(3 / speed);
        Assert.Equal(7 * 5, HpLost(enemy));
        Assert.Empty(AllWith<BombBomb>());
    }

    [Fact]
    public void A_fire_road_lays_strips_as_it_walks_that_burn_and_slow_the_other_side()
    {
        var ember = Unit(Ember, 5, 10);
        World.Add(ember, new EmberInitState());
        // The state is given by hand with the ember's own starting point, (5, 10), as its
        // position, so that the walk is measured from where the ember stands.
        World.Add(ember, new FireRoadState(0.3f, 1, 3, new Vector3(5, 10, 0), 0));
        World.Add(ember, new Dizziness(SwarmMath.Infinity));
        for (int frame = 0; frame < 100; frame++)
        {
            // The test itself carries the dazed ember along: 100 frames of 0.05 make 5 units, from
            // x = 5 to x = 10, and that walk leaves 5 strips.
            World.Get<Translation>(ember).Value += new Vector3(0.05f, 0, 0);
            Step();
        }
        var strips = AllWith<FireRoad>();
        Assert.Equal(5, strips.Length);
        Assert.All(strips, strip => Assert.Equal(ember, World.Get<FireRoad>(strip).Creator));

        // Both stand within about 0.1 of the road's start, so side and not distance decides who
        // burns. They are placed after the walk, when the strips are already down.
        var (enemy, friend) = (Rooted(Warden, 5.1f, 10), Rooted(Shambler, 5, 10.1f));
        World.Add(enemy, new HPData(10_000));
        Step(3);
        Assert.True(World.Has<OnFire>(enemy) && World.Has<SlowDown>(enemy));
        Assert.False(World.Has<OnFire>(friend) || World.Has<OnFire>(ember));
    }

    [Fact]
    public void A_fire_knife_may_set_each_struck_target_alight()
    {
        var ember = Unit(Ember, 10, 10);
        World.Add(ember, new EmberInitState());
        World.Add(ember, new FireKnifeState(1, 0.5f, 2));
        var enemy = Rooted(Warden, 10.6f, 10);
        World.Add(enemy, new HPData(10_000));
        StepUntil(() => World.Has<OnFire>(enemy));
        // Putting the fire out first means that the second wait can end only with a new fire, set
        // by a later strike.
        World.Remove<OnFire>(enemy);
        StepUntil(() => World.Has<OnFire>(enemy), seconds: 5);
    }

    [Fact]
    public void A_mole_sinks_travels_unseen_and_unharmed_then_surfaces()
    {
        var enemy = Rooted(Warden, 20, 10);
        World.Add(enemy, new HPData(10_000));
        var mole = Unit(Mole, 8, 10);
        // LockHp marks the moment the mole is under ground; the checks that follow read the same
        // frame, before it has travelled.
        StepUntil(() => World.Has<LockHp>(mole), seconds: 3);
        Assert.Equal(0, World.Get<SpriteColor>(mole).Value.W);
        Assert.False(World.Has<ForceBuffer>(mole));
        Assert.Contains(AllWith<SpriteSheetParticleData>(), IsParticle(SpriteSheetParticleValue.Mole_mound));
        var sunk = PositionOf(mole);

        StepUntil(() => !World.Has<MoleMoveState>(mole), seconds: 6);
        // The enemy stood 12 units from the mole's start, so a trip of 3 to 8 is a stage on the
        // way and not the whole distance.
        Assert.InRange(Vector2.Distance(sunk, PositionOf(mole)), 3, 8);
        Assert.False(World.Has<LockHp>(mole));
        Assert.Equal(1, World.Get<SpriteColor>(mole).Value.W);
        // It comes up with its current speed at 0, so it does not walk on in the frame it
        // surfaces.
        Assert.Equal(0, World.Get<SpeedData>(mole).BasicValue.CurrentValue);
    }

    [Fact]
    public void A_mole_whose_prey_is_gone_comes_up_at_once()
    {
        var enemy = Rooted(Warden, 20, 10);
        var mole = Unit(Mole, 8, 10);
        // Waits for both, so the prey dies while the mole is hidden and still has a target.
        // Killing it earlier would test a mole that had never gone down.
        StepUntil(() => World.Has<LockHp>(mole) && World.Has<AttackAction>(mole), seconds: 3);
        World.Add(enemy, new Dead());
        StepUntil(() => !World.Has<AttackAction>(mole), seconds: 3);
        // The lost target is noticed first and the hiding undone after, hence two more steps
        // before the mole must be visible and open to harm again.
        Step(2);
        Assert.False(World.Has<MoleMoveState>(mole));
        Assert.False(World.Has<LockHp>(mole));
        Assert.Equal(1, World.Get<SpriteColor>(mole).Value.W);
    }

    [Fact]
    public void A_surfaced_mole_leaps_onto_near_prey_and_claws_it_once_a_frame_for_each_charge()
    {
        var enemy = Rooted(Warden, 12.5f, 10);
        World.Add(enemy, new HPData(10_000));
        var mole = Unit(Mole, 10, 10);
        // Given by hand, this state lets the test start from a surfaced mole without the burrowing
        // before it.
        World.Add(mole, new MoleInitState());
        StepUntil(() => World.Has<MoleSpecialAtkState>(mole), seconds: 3);
        // The leap ends on the prey's exact position, 2.5 units away, in the frame the special
        // attack begins.
        Assert.Equal(PositionOf(enemy), PositionOf(mole));
        Step(4);
        // Three charges, one claw a frame, fit in the 4 steps. Harm is three times the attack
        // value, the state is gone and the counter is back at 0, ready for another leap.
        Assert.Equal(3 * World.Get<AttackData>(mole).Atk, HpLost(enemy));
        Assert.True(World.Has<SlowDown>(enemy));
        Assert.False(World.Has<MoleSpecialAtkState>(mole));
        Assert.Equal(0, World.Get<MoleData>(mole).CurrentSpecialAtkNumberOfTimes);
    }

    [Fact]
    public void A_hidden_scorpion_is_left_alone_until_its_sting_gives_it_away()
    {
        var scorpion = Rooted(Scorpion, 10, 10);
        var shambler = Rooted(Shambler, 10, 12);
        // The guard stands 1 unit from the scorpion and 1 from the shambler, so distance gives no
        // reason to prefer either; only the stealth does.
        var guard = Unit(Warden, 10, 11);
        World.Add(guard, new HPData(10_000));
        // The daze holds the guard back for two steps, until the scorpion has hidden. Otherwise he
        // could strike it while it was still in plain sight.
        World.Add(guard, new Dizziness(SwarmMath.Infinity));
        World.Get<UnitData>(guard).Offensive = 10;
        Step(2);
        Assert.True(World.Has<ZombieStealth>(scorpion));
        Assert.Equal(0.2f, World.Get<SpriteColor>(scorpion).Value.W);
        Assert.True(World.Has<SlowDown>(scorpion));

        World.Remove<Dizziness>(guard);
        StepSeconds(3);
        Assert.Equal(0, HpLost(scorpion));
        Assert.True(HpLost(shambler) > 0);

        World.Remove<Dizziness>(scorpion);
        // So long an interval keeps the scorpion from hiding again between its sting and the
        // checks below.
        World.Get<ScorpionData>(scorpion).StealthInterval = 1000;
        StepUntil(() => !World.Has<ZombieStealth>(scorpion), seconds: 5);
        Assert.Equal(1, World.Get<SpriteColor>(scorpion).Value.W);
        // The slowness that goes with hiding is taken off a little after the stealth, so it is
        // checked only after two more steps.
        Step(2);
        Assert.False(World.Has<SlowDown>(scorpion));
        Assert.True(HpLost(guard) > 0);
    }

    [Fact]
    public void A_housefly_breeds_flies_that_orbit_then_bite_six_times()
    {
        var zombie = Rooted(Housefly, 10, 10);
        StepUntil(() => AllWith<HouseFly>().Length == 1, seconds: 3);
        var fly = AllWith<HouseFly>()[0];
        var start = PositionOf(fly);
        StepSeconds(1);
        Assert.NotEqual(start, PositionOf(fly));
        // A fly circles at a radius of about 1 around a point half a unit above its keeper, not
        // around the keeper's own position.
        Assert.InRange(Vector2.Distance(PositionOf(fly), PositionOf(zombie) + new Vector2(0, 0.5f)), 0.9f, 1.1f);

        var enemy = Rooted(Warden, 11, 10);
        World.Add(enemy, new HPData(10_000));
        Step(2);
        // The target is set by hand, and critical bites are ruled out so that a bite stays within
        // AtkRange.
        World.Set(fly, World.Get<HouseFly>(fly) with { Target = enemy, CritProbability = 0 });
        World.Get<ZombieHouseflyData>(zombie).ReleaseCount = 0;
        StepSeconds(4);
        Assert.False(World.Exists(fly));
        var bite = World.Get<ZombieHouseflyData>(zombie).AtkRange;
        // Six bites, each between X and Y, with 1 point of slack at both ends. The fly is gone by
        // then, so the sum is final.
        Assert.InRange(HpLost(enemy), 6 * bite.X - 1, 6 * bite.Y + 1);
    }

    /// <summary>A keeper on its way looks for enemies only along the border of its rectangle, seven cells wide.</summary>
    [Fact]
    public void A_housefly_on_its_way_sends_a_fly_at_an_enemy_on_its_border_and_no_other()
    {
        var zombie = Rooted(Housefly, 10.5f, 10.5f);
        StepUntil(() => AllWith<HouseFly>().Length == 1, seconds: 3);
        var fly = AllWith<HouseFly>()[0];
        // The keeper is in cell (10, 10), so a rectangle seven cells wide spans x from 7 to 13.
        // This warden, at x cell 12, is nearer but inside it; the next, at 13, is on the border;
        // the last, at 14, is beyond it.
        Rooted(Warden, 12.5f, 11.5f);
        var border = Rooted(Warden, 13.5f, 9.5f);
        Rooted(Warden, 14.5f, 10.5f);
        // A large distance already moved makes the keeper count as on its way, without a walk that
        // would shift its rectangle.
        World.Get<ZombieHouseflyData>(zombie).AlreadyMoveDistance = 100;
        StepUntil(() => World.Get<HouseFly>(fly).Target != Entity.Null, seconds: 3);
        Assert.Equal(border, World.Get<HouseFly>(fly).Target);
        Assert.Equal(1, World.Get<ZombieHouseflyData>(zombie).AlreadyReleaseCount);
    }

    /// <summary>A dead fly keeper went on breeding and letting flies go.</summary>
    [Fact]
    public void A_dead_housefly_neither_breeds_nor_releases_and_its_flies_vanish()
    {
        var zombie = Rooted(Housefly, 10, 10);
        StepUntil(() => AllWith<HouseFly>().Length == 1, seconds: 3);
        // Distance moved and an enemy nearby would give a living keeper cause to let its fly go,
        // so a release count of 0 speaks for the death alone.
        World.Get<ZombieHouseflyData>(zombie).AlreadyMoveDistance = 100;
        World.Add(zombie, new Dead());
        Rooted(Warden, 12, 10);
        StepSeconds(12);
        Assert.Empty(AllWith<HouseFly>());
        Assert.Equal(0, World.Get<ZombieHouseflyData>(zombie).AlreadyReleaseCount);
    }

    /// <summary>The frenzy's sprint replaces the keeper's own, which goes with it when the frenzy ends.</summary>
    [Fact]
    public void A_housefly_goes_on_breeding_after_a_sprint_that_runs_out()
    {
        var zombie = Rooted(Housefly, 10, 10);
        StepUntil(() => AllWith<HouseFly>().Length == 1, seconds: 3);
        World.Add(zombie, new Sprint(zombie, 1, new FixValue(0.5f, 0)));
        StepSeconds(2);
        // The frenzy's sprint lasted 1 second. After 2 the component is there again with endless
        // time, so it is the keeper's own, and a second fly can follow.
        Assert.Equal(SwarmMath.Infinity, World.Get<Sprint>(zombie).Time);
        StepUntil(() => AllWith<HouseFly>().Length == 2, seconds: 5);
    }

    [Fact]
    public void A_fly_whose_target_has_fallen_bites_no_more_and_goes()
    {
        var zombie = Rooted(Housefly, 10, 10);
        StepUntil(() => AllWith<HouseFly>().Length == 1, seconds: 3);
        var (fly, enemy) = (AllWith<HouseFly>()[0], Rooted(Warden, 11, 10));
        World.Get<ZombieHouseflyData>(zombie).ReleaseCount = 0;
        World.Set(fly, World.Get<HouseFly>(fly) with { Target = enemy });
        StepSeconds(0.6f);
        // Taken just before the target falls, so that any later bite shows as a difference.
        float bitten = HpLost(enemy);
        World.Add(enemy, new Dead());
        StepSeconds(1.5f);
        Assert.Equal(bitten, HpLost(enemy));
        Assert.False(World.Exists(fly));
    }

    /// <summary>Walled in with its prey outside, a kind stays where it is, and every frame ends.</summary>
    [Fact]
    public void Walled_in_kinds_stay_put_and_never_hang()
    {
        MapWithAWalledCell();
        var prey = Rooted(Warden, 20, 11);
        World.Add(prey, new HPData(10_000));
        Entity[] walled = [Unit(Mole, 9.5f, 11.5f), Unit(Housefly, 9.5f, 11.5f), Unit(Tracker, 9.5f, 11.5f)];
        // Getting past this line is itself part of the test, since a search for a path that did
        // not end would hold it here.
        StepSeconds(12);
        Assert.All(walled, unit => Assert.InRange(Vector2.Distance(PositionOf(unit), new(9.5f, 11.5f)), 0, 0.8f));
        // The harm is checked as well as the places, because a housefly can hurt at a distance
        // through its flies without moving.
        Assert.Equal(0, HpLost(prey));
    }

    [Fact]
    public void A_smokers_cloud_hurts_enemies_in_it_once_a_second_and_spares_its_own()
    {
        var smoker = Rooted(Smoker, 10, 10);
        // Enemy and friend stand equally far from the smoker, at offsets (0.5, 1) and (-0.5, -1),
        // so only their sides tell them apart. The third is 4 units off, outside the cloud.
        var (enemy, far, friend) = (Rooted(Warden, 10.5f, 11), Rooted(Warden, 14, 10), Rooted(Shambler, 9.5f, 9));
        foreach (var unit in new[] { enemy, far, friend })
            World.Add(unit, new HPData(10_000));
        World.Add(smoker, new Dead());
        StepSeconds(2.5f);
        var cloud = AllWith<PoisonArea>().Single();
        // Hits at about 0, 1 and 2 seconds make three within 2.5 seconds.
        Assert.Equal(3 * World.Get<PoisonArea>(cloud).Atk, HpLost(enemy));
        Assert.Equal([0, 0], new[] { HpLost(far), HpLost(friend) });
        StepSeconds(4);
        Assert.Empty(AllWith<PoisonArea>());
    }

    [Fact]
    public void A_muds_blow_slows_the_victims_strikes_and_its_splash_blinds_once()
    {
        var mud = Unit(Mud, 10, 10);
        var enemy = Rooted(Warden, 10.6f, 10);
        World.Add(enemy, new HPData(10_000));
        StepUntil(() => World.Has<AdjustAttackInterval>(enemy), seconds: 4);
        Assert.Equal(new FixValue(1, 0.6f), World.Get<AdjustAttackInterval>(enemy).FixValue);

        var (near, outside) = (Rooted(Warden, 11, 11), Rooted(Warden, 13, 10));
        World.Add(mud, new Dead());
        StepSeconds(0.2f);
        Assert.True(World.Has<Blinding>(near));
        Assert.False(World.Has<Blinding>(outside));
        // He comes nearer to the body than the blinded warden was, 1 unit against about 1.4, but
        // after the splash. Staying unblinded shows that it strikes once and leaves no lasting
        // area.
        var comer = Rooted(Warden, 10, 9);
        StepSeconds(0.3f);
        Assert.False(World.Has<Blinding>(comer));
    }

    /// <summary>
    /// A zombie dazed or shocked in the frame after a strike kept that strike's mark until it struck again: a mud slowed
    /// its victim's strikes anew every frame, an ember rolled to set it alight every frame, and a scorpion gave itself
    /// away as soon as it hid.
    /// </summary>
    [Theory]
    [InlineData("mud", "dazed")]
    [InlineData("mud", "shocked")]
    [InlineData("ember", "dazed")]
    [InlineData("ember", "shocked")]
    [InlineData("scorpion", "dazed")]
    [InlineData("scorpion", "shocked")]
    public void A_zombie_that_cannot_fight_gives_its_last_strike_no_sequel(string kind, string state)
    {
        var zombie = Unit(Rows.Unit(kind), 10, 10);
        if (kind == "ember")
        {
            World.Add(zombie, new EmberInitState());
            World.Add(zombie, new FireKnifeState(1, 0.5f, 2));
        }
        var enemy = Rooted(Warden, 10.6f, 10);
        World.Add(enemy, new HPData(10_000));
        // Gives the systems time to set the zombie up, the scorpion's stealth included, before the
        // strike is marked.
        Step(2);
        // If the strike did break the stealth, the scorpion could not hide again within the 120
        // steps, so the last check would catch it.
        if (kind == "scorpion")
            World.Get<ScorpionData>(zombie).StealthInterval = 1000;
        // Struck and the daze or shock come with no step between them, so the strike's mark is
        // still fresh when the zombie becomes unable to fight.
        Struck(zombie, enemy);
        if (state == "dazed")
            World.Add(zombie, new Dizziness(SwarmMath.Infinity));
        else
            World.Add(zombie, new ElectricShock(Entity.Null, SwarmMath.Infinity, 0, 1, 1));
        Step(120);

        Assert.False(World.Has<AdjustAttackInterval>(enemy));
        Assert.False(World.Has<OnFire>(enemy));
        // Only the scorpion hides, so the other kinds must have no stealth; for the scorpion,
        // keeping it means that the strike did not give it away.
        Assert.Equal(kind == "scorpion", World.Has<ZombieStealth>(zombie));
    }

    [Fact]
    public void A_bramble_lashes_the_nearest_enemies_it_can_see_at_intervals()
    {
        // Eleven rows follow the one with the wall, so counting up from the bottom the wall is
        // cell (14, 11). It cuts the line from the bramble at (15.5, 10.5) to the warden at (14.5,
        // 12.5).
        Map([
            .. Enumerable.Repeat(new string('.', 30), 18),
            "..............#...............",
            .. Enumerable.Repeat(new string('.', 30), 11),
        ]);
        var bramble = Unit(Bramble, 15.5f, 10.5f);
        Entity[] near = [Rooted(Warden, 16.5f, 10.5f), Rooted(Warden, 14.5f, 10.5f), Rooted(Warden, 15.5f, 11.5f)];
        // In plain view but 2 units away, while three others stand at 1. It goes unhurt because
        // the lashes go to the nearest.
        var further = Rooted(Warden, 17.5f, 10.5f);
        var hidden = Rooted(Warden, 14.5f, 12.5f);
        StepSeconds(1.4f);
        Assert.True(World.IsRooted(bramble));
        Assert.All(near, unit => Assert.True(World.Has<SlowDown>(unit)));
        Assert.Equal([0, 0], new[] { HpLost(further), HpLost(hidden) });
        float lash = World.Get<AttackData>(bramble).Atk;
        // Exactly one lash each: 1.4 seconds hold the first round and end before a second.
        Assert.All(near, unit => Assert.Equal(lash, HpLost(unit)));
    }

    [Fact]
    public void Plates_take_the_hits_break_and_grow_back_after_a_quiet_spell()
    {
        var zombie = Rooted(Plated, 10, 10);
        Step(3);
        var plates = World.GetBuffer<ArmorData>(zombie);
        Assert.Equal(3, plates.Length);
        Assert.Equal(1, World.GetBuffer<ArmorEffectData>(zombie).Length);
        // Copied out now, since the hits below empty the buffer.
        float plate = plates[2].Hp.OriginalValue;

        for (int i = 0; i < 3; i++)
        {
            // Twice what a plate can bear, yet one hit breaks one plate and the rest is lost.
            // Three hits use up three plates, and the zombie's own health stays whole.
            World.GetBuffer<DamageEvent>(zombie).Add(new DamageEvent(Entity.Null, default, plate * 2));
            StepSeconds(1);
        }
        Assert.True(World.GetBuffer<ArmorData>(zombie).IsEmpty);
        Assert.Equal(0, HpLost(zombie));
        Assert.True(World.GetBuffer<ArmorEffectData>(zombie).IsEmpty);

        // A hit a second leaves no quiet spell, so no plate grows. Bare, the zombie takes half as
        // much again: 4 * 10 * 1.5 = 60.
        for (int i = 0; i < 4; i++)
        {
            World.GetBuffer<DamageEvent>(zombie).Add(new DamageEvent(Entity.Null, default, 10));
            StepSeconds(1);
        }
        Assert.True(World.GetBuffer<ArmorData>(zombie).IsEmpty);
        Assert.Equal(4 * 10 * 1.5f, HpLost(zombie));

        StepSeconds(3.2f);
        Assert.Equal(1, World.GetBuffer<ArmorData>(zombie).Length);
        // The plate's effect follows the plate itself, so it is looked for two steps later.
        Step(2);
        Assert.Equal(1, World.GetBuffer<ArmorEffectData>(zombie).Length);
    }

    [Fact]
    public void A_tracker_sprints_only_while_its_prey_is_near()
    {
        var tracker = Unit(Tracker, 5, 10);
        var prey = Rooted(Warden, 25, 10);
        World.Add(prey, new HPData(10_000));
        float walk = World.Get<SpeedData>(tracker).BasicValue.OriginalValue;
        StepSeconds(1);
        // After 1 second the prey is still far off, having started 20 units away, so the speed
        // must be the plain walk.
        Assert.Equal(walk, World.Get<SpeedData>(tracker).BasicValue.CurrentValue);
        StepUntil(() => World.Get<TrackerData>(tracker).Enable, seconds: 15);
        Assert.Equal(walk * 1.8f, World.Get<SpeedData>(tracker).BasicValue.CurrentValue, 0.01f);
    }

    [Fact]
    public void A_hounds_bark_calls_the_zombies_nearby_but_not_other_dogs()
    {
        var hound = Unit(Hound, 10, 10);
        var prey = Rooted(Warden, 14, 10);
        World.Add(prey, new HPData(10_000));
        // The other dog is about 5.1 from the hound and the called shambler about 6.3, so the dog
        // is passed over for its kind, not its distance. The distant shambler is 18 away.
        var (called, distant, dog) = (Unit(Shambler, 8, 16), Unit(Shambler, 10, 28), Unit(Hound, 9, 5));
        // Keeps the second dog from calling on its own account, so that the call comes from the
        // first hound.
        World.Get<DogTrackerData>(dog).DefaultTime = 1000;
        World.Get<DogTrackerData>(hound).SpaceTime = 4.8f;
        StepUntil(() => World.Has<DogConvene>(called), seconds: 2);
        Assert.True(World.Has<ActionTrend>(called));
        Assert.False(World.Has<DogConvene>(distant));
        Assert.False(World.Has<DogConvene>(dog));
        Assert.True(World.Get<DogTrackerData>(hound).Enable);
    }

    private void LayBomb(float x, float y, float atk)
    {
        var bomb = World.Create(Transforms.Archetype);
        World.Set(bomb, new Translation(new Vector3(x, y, 0)));
        World.Add(bomb, new BombBomb(2, atk, 0.1f));
        // The zombies' team makes the warden an enemy of the bomb.
        World.Add(bomb, new TeamId(Constant.PlayerZombieTeamId));
        // Ends the bomb after 2 seconds, inside the 3 seconds of battle that its test waits before
        // looking for leftovers.
        World.Add(bomb, new SetDestroy(2));
    }

    /// <summary>
    /// The component is read when the predicate runs, not when it is made, so it must be given
    /// particles that still exist.
    /// </summary>
    private Predicate<Entity> IsParticle(SpriteSheetParticleValue id) =>
        particle => World.Get<SpriteSheetParticleData>(particle).Id == id;
}
