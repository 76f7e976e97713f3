/*
 * Checks the special skills of the hero units in a bare battle that uses the game's own unit rows.
 * A test places units, usually steps a few frames so that the hero's components are set up, and
 * then writes the wanted situation straight into them: hit points, an attack target, or a Behavior
 * with its LogicStatus to force a skill that would otherwise be drawn. After more frames it reads
 * the outcome from components, buffers and newly made entities. The order matters, since values
 * written before the set-up frames could be overwritten or acted on too early.
 */
namespace Nerovia.Tests;

public sealed class HeroTests() : BattleTest(withGameContent: true)
{
    private static int Shambler => Rows.Unit("shambler");
    private static int HedgeWitch => Rows.Unit("the_hedge_witch");
    private static int Police => Rows.Unit("police_officer");
    private static int BlackKnight => Rows.Unit("the_black_knight");
    private static int RosePhantom => Rows.Unit("the_rose_phantom");
    private static int IronMonsoon => Rows.Unit("the_iron_monsoon");
    private static int Koda => Rows.Unit("koda");
    private static int LastEncore => Rows.Unit("the_last_encore");

    [Fact]
    public void The_witch_enters_with_a_siphon_of_the_zombies_near_her_and_no_one_else()
    {
        var witch = Rooted(HedgeWitch, 10, 10);
        float max = World.Get<HPData>(witch).Hp.OriginalValue;
        // She starts at half her hit points so that the healing has room to show, and before the
        // first frame because the siphon comes as she enters.
        World.Set(witch, new HPData { Hp = new(max, max / 2) });
        var near = Rooted(Shambler, 12, 10);
        // These two mark the limit of her reach: a zombie 6.9 away is drained, one 7 away is not.
        var edge = Rooted(Shambler, 16.9f, 10);
        var outside = Rooted(Shambler, 17, 10);
        var human = Rooted(Police, 11, 10);
        StepUntil(() => AllWith<LifeSiphonBulletMove>().Length > 0, seconds: 1);
        Step(2);

        // Each drained zombie loses a quarter of its full hit points.
        float share = World.Get<HPData>(near).Hp.OriginalValue / 4;
        Assert.Equal([share, share, 0, 0], new[] { near, edge, outside, human }.Select(HpLost));
        // What the two zombies lose goes to her. If her maximum were 1000 and a share 50, she
        // would start 500 short and end 400 short.
        Assert.Equal(MathF.Round(max / 2 - 2 * share), HpLost(witch));
        // One flying siphon for each drained zombie; they must be gone again after the 3.5 seconds
        // below.
        Assert.Equal(2, AllWith<LifeSiphonBulletMove>().Length);
        StepSeconds(3.5f);
        Assert.Empty(AllWith<LifeSiphonBulletMove>());
    }

    [Fact]
    public void Brambles_grow_by_the_witch_when_her_target_has_gone()
    {
        var witch = Rooted(HedgeWitch, 10, 10);
        Step(3);
        var gone = Rooted(Shambler, 20, 20);
        // The target is destroyed before it is assigned, so the witch holds an entity that no
        // longer exists and has no position to read.
        World.Destroy(gone);
        World.Set(witch, new AttackAction { Target = gone });
        World.Add<LifeControlWitchSavageGrowth>(witch);
        Step(2);

        var brambles = AllWith<LifeControlWitchBramble>();
        Assert.Equal(3, brambles.Length);
        // The lost target stood about 14 units from her, so a distance of at most 4.3 shows that
        // the brambles were placed around the witch herself.
        Assert.All(brambles, bramble => Assert.InRange(Vector2.Distance(PositionOf(bramble), new(10, 10)), 0, 4.3f));
    }

    [Fact]
    public void At_a_quarter_of_her_hit_points_the_witch_plunders_five_and_stands_at_a_third()
    {
        var witch = Rooted(HedgeWitch, 10, 10);
        Step(3);
        float max = World.Get<HPData>(witch).Hp.OriginalValue;
        // A known defense makes the gain measurable: it must rise from 0.2 to 0.25.
        World.Set(witch, new DefenseData(0.2f));
        // The distances from her are 0.5, 0.5, 1, 1, 1.5 and 1.7, so the last of the array is the
        // farthest and the one to be spared when five are taken.
        var zombies = new[] { 10.5f, 9.5f, 11, 9, 11.5f, 8.3f }.Select(x => Rooted(Shambler, x, 10)).ToArray();
        World.Set(witch, new HPData { Hp = new(max, max / 4) });
        Step(4);

        Assert.Equal(5, zombies.Count(World.Has<Dead>));
        Assert.False(World.Has<Dead>(zombies[^1]), "the farthest of six is spared");
        // She was put at exactly a quarter, which is already low enough to set off the plunder,
        // and it lifts her to 0.35 of her maximum.
        Assert.Equal(max * 0.35f, World.Get<HPData>(witch).Hp.CurrentValue, 1);
        Assert.Equal(0.25f, World.Get<DefenseData>(witch).Value, 4);
        Assert.Equal(5, World.Get<LifeControlWitchLifePlunder>(witch).CurrentKillCount);

        // A fifth is below the quarter that set it off, and one zombie is still alive, but the
        // plunder works only once: her hit points must stay where they are put.
        World.Set(witch, new HPData { Hp = new(max, max / 5) });
        Step(4);
        Assert.Equal(max / 5, World.Get<HPData>(witch).Hp.CurrentValue, 1);
    }

    [Fact]
    public void The_knight_lights_only_the_oil_that_is_still_there()
    {
        var knight = Rooted(BlackKnight, 10, 10);
        Step(3);
        // Three entries for his list of oil: one whose entity is gone, one that burns already and
        // is no longer oil, and one that is real oil. Only the last may be lit.
        var dried = Spawn(12, 10, new OilTerrain(0.5f, 30), new TerrainData(1));
        World.Destroy(dried);
        var burntOut = Spawn(13, 10, new FireTerrain(1), new TerrainData(1));
        var oil = Spawn(14, 10, new OilTerrain(0.5f, 30), new TerrainData(1));
        foreach (var patch in new[] { dried, burntOut, oil })
            World.GetBuffer<OilEntityBuffer>(knight).Add(new(patch));
        ref var thug = ref World.Get<KnightThug>(knight);
        (thug.Behavior, thug.LogicStatus) = (KnightThugBehavior.FireOil, LogicStatus.Wait);
        Step(2);

        Assert.Equal(World.Get<KnightThug>(knight).FireAtk, World.Get<FireTerrain>(oil).Atk);
        // Its own attack of 1 is kept, so the fire that burns already was not lit again with the
        // knight's value.
        Assert.Equal(1, World.Get<FireTerrain>(burntOut).Atk);
        // The whole list is used up, including the entries that could not be lit.
        Assert.True(World.GetBuffer<OilEntityBuffer>(knight).IsEmpty);
    }

    [Fact]
    public void A_fallen_knight_goes_in_one_clap_of_thunder()
    {
        var knight = Rooted(BlackKnight, 10, 10);
        Step(3);
        World.Add<Dead>(knight);
        Step(4);

        // Other effects share this component, so the thunder is picked out by its id. It must
        // appear once although the knight may lie dead for more than one frame.
        var thunder = AllWith<SpriteSheetParticleData>()
            .Count(p => World.Get<SpriteSheetParticleData>(p).Id == SpriteSheetParticleValue.HeroDyingThunder);
        Assert.Equal(1, thunder);
        Assert.False(World.Exists(knight));
    }

    /// <summary>A hero lies for a frame or two before his thunder takes him: a skill that fell due then came from the body.</summary>
    [Fact]
    public void A_fallen_knight_or_monsoon_throws_nothing_more()
    {
        var knight = Rooted(BlackKnight, 10, 10);
        var monsoon = Rooted(IronMonsoon, 20, 10);
        Step(3);
        // Both skills are set so that they would act in the next frame, and Dead is added before
        // any frame is stepped; the systems therefore first see the skill on a body.
        ref var thug = ref World.Get<KnightThug>(knight);
        (thug.Behavior, thug.LogicStatus) = (KnightThugBehavior.ThrowOil, LogicStatus.Wait);
        ref var torrent = ref World.Get<MetalTorrent>(monsoon);
        (torrent.Behavior, torrent.LogicStatus) = (MetalTorrentBehavior.ThrowClaymore, LogicStatus.Running);
        World.Add<Dead>(knight);
        World.Add<Dead>(monsoon);
        Step(3);

        Assert.Empty(AllWith<KnightThugOilBomb>());
        Assert.Empty(AllWith<Landmine>());
    }

    [Fact]
    public void A_hurt_phantom_splits_into_doubles_with_its_hit_points_and_a_share_of_its_strength()
    {
        var phantom = Rooted(RosePhantom, 10, 10);
        Step(3);
        float max = World.Get<HPData>(phantom).Hp.OriginalValue;
        // The next split is due at 95 percent of the maximum. After the fall to half it must have
        // come down to 50 percent, or the old threshold would stay passed.
        Assert.Equal(max * 0.95f, World.Get<PhantomMystery>(phantom).NextCloneWhenHp, 1);
        World.Set(phantom, new HPData { Hp = new(max, max / 2) });
        Step(30);

        Assert.Equal(max * 0.5f, World.Get<PhantomMystery>(phantom).NextCloneWhenHp, 1);
        var clones = World.GetBuffer<PhantomMysteryClone>(phantom).ToArray().Select(c => c.Value).ToArray();
        Assert.NotEmpty(clones);
        // The number of doubles may vary, so any count from two to four is accepted.
        Assert.InRange(clones.Length, 2, 4);
        var strength = World.Get<AttackData>(phantom);
        Assert.All(
            clones,
            clone =>
            {
                Assert.Equal(max / 2, World.Get<HPData>(clone).Hp.CurrentValue);
                // The cast drops the fraction: a strength of 33 would give 19.8 and so 19.
                Assert.Equal((int)(strength.BasicAtk * 0.6f), World.Get<AttackData>(clone).BasicAtk);
            }
        );
    }

    /// <summary>A split asked for in the frame of the phantom's death made its doubles from the body, at its hit points.</summary>
    [Fact]
    public void A_fallen_phantom_splits_no_more()
    {
        var phantom = Rooted(RosePhantom, 10, 10);
        Step(3);
        // No hit points, a request for two doubles and the death are all set without a frame
        // between them, so the same frame meets all three.
        World.Set(phantom, new HPData { Hp = new(World.Get<HPData>(phantom).Hp.OriginalValue, 0) });
        World.Add(phantom, new CloneSelf(2));
        World.Add<Dead>(phantom);
        Step(4);
        Assert.True(World.GetBuffer<PhantomMysteryClone>(phantom).IsEmpty);
    }

    /// <summary>Roses fade in half a minute: once seven had been planted, none was planted again in the battle.</summary>
    [Fact]
    public void A_phantom_plants_roses_again_once_its_seven_have_faded()
    {
        var phantom = Unit(RosePhantom, 10, 10);
        var zombie = Rooted(Shambler, 10.8f, 10);
        Step(3);
        // The zombie needs enough hit points to outlive three seconds of attacks, as the phantom
        // plants roses for its strikes.
        World.Set(zombie, new HPData(1000000));
        World.Get<UnitData>(phantom).Offensive = 10;
        var roses = World.GetBuffer<PhantomMysteryRose>(phantom);
        // Seven entries whose entities are destroyed stand for a full list of faded roses, without
        // the wait of half a minute.
        for (int i = 0; i < 7; i++)
        {
            var faded = Spawn(10, 10);
            World.Destroy(faded);
            roses.Add(new(faded));
        }
        StepSeconds(3);

        var planted = World.GetBuffer<PhantomMysteryRose>(phantom).ToArray();
        // A living rose in the list shows that the dead entries no longer take up its seven
        // places.
        Assert.Contains(planted, rose => World.Exists(rose.Value));
        Assert.InRange(planted.Length, 1, 7);
    }

    /// <summary>A phantom dazed in the frame after a strike planted a rose for it in every frame, seven at once.</summary>
    [Fact]
    public void A_dazed_phantom_plants_no_roses_for_its_last_strike()
    {
        var phantom = Rooted(RosePhantom, 10, 10);
        var zombie = Rooted(Shambler, 10.8f, 10);
        Step(3);
        Struck(phantom, zombie);
        // At one rose in every frame the list would be full after seven frames, so thirty are
        // ample to show the error.
        Step(30);
        Assert.True(World.GetBuffer<PhantomMysteryRose>(phantom).IsEmpty);
    }

    [Fact]
    public void A_whirlwind_of_roses_cuts_everyone_it_holds_but_the_phantom()
    {
        var phantom = Rooted(RosePhantom, 10, 10);
        var zombie = Rooted(Shambler, 11, 10);
        var human = Rooted(Police, 10, 11);
        Step(3);
        ref var boss = ref World.Get<PhantomMystery>(phantom);
        (boss.Behavior, boss.LogicStatus) = (PhantomMysteryBehavior.WhirlwindOfRoses, LogicStatus.Running);
        Step(2);
        // The hit points are set after the whirlwind has begun, so the loss is counted from a
        // known 1000 and neither victim dies of it.
        World.Set(zombie, new HPData(1000));
        World.Set(human, new HPData(1000));
        float before = World.Get<HPData>(phantom).Hp.CurrentValue;
        StepSeconds(2.5f);

        Assert.Single(AllWith<WhirlwindOfRoses>());
        // A range, because the number of cuts that fall into 2.5 seconds depends on timing. The
        // police officer must lose as much as the zombie: the whirlwind spares neither side.
        Assert.InRange(HpLost(zombie), 100, 150);
        Assert.InRange(HpLost(human), 100, 150);
        Assert.Equal(before, World.Get<HPData>(phantom).Hp.CurrentValue);
    }

    [Fact]
    public void The_monsoon_fires_his_second_gun_when_he_draws_its_volley()
    {
        var boss = Unit(IronMonsoon, 10, 10);
        Rooted(Shambler, 14, 10);
        Step(3);
        // The second gun is an entity of its own, linked to the boss; its bullets still name the
        // boss as their shooter.
        var second = World.Get<LinkWeaponData>(boss).SecondaryWeaponEntity;
        Assert.Equal(MetalTorrentUnitSystem.TrackerGunId, World.Get<WeaponData>(second).WeaponIndex);
        ref var torrent = ref World.Get<MetalTorrent>(boss);
        (torrent.Behavior, torrent.LogicStatus) = (MetalTorrentBehavior.TrackerBullet, LogicStatus.Running);
        Step(20);
        Assert.Contains(AllWith<BulletData>(), bullet => World.Get<BulletData>(bullet).Shooter == boss);
    }

    /// <summary>While time stands the rain neither strikes nor runs out.</summary>
    [Fact]
    public void A_rain_of_bullets_strikes_nothing_in_a_pause()
    {
        var boss = Rooted(IronMonsoon, 10, 10);
        // A grid of ten by ten, one unit apart, from 5.5 to 14.5 on both axes around the boss.
        // Number 37, for example, stands at x 12.5 and y 8.5, as i / 10 is a whole-number
        // division.
        var zombies = Enumerable.Range(0, 100).Select(i => Rooted(Shambler, 5.5f + i % 10, 5.5f + i / 10)).ToArray();
        Step(3);
        foreach (var zombie in zombies)
            World.Set(zombie, new HPData(100000));
        ref var torrent = ref World.Get<MetalTorrent>(boss);
        (torrent.Behavior, torrent.LogicStatus) = (MetalTorrentBehavior.BulletRain, LogicStatus.Wait);
        Step(2);
        TimeSystem.DefaultTimeSpeed = 0;
        // This frame lets hits from the last running frame land. The hit points are then filled
        // again, so that any loss found later belongs to the pause.
        Step(1);
        foreach (var zombie in zombies)
            World.Set(zombie, new HPData(100000));
        Step(120);
        Assert.All(zombies, zombie => Assert.Equal(0, HpLost(zombie)));
        // The rain must still be there after 120 paused frames, for its time may not run down
        // either.
        var rain = Assert.Single(AllWith<MetalTorrentGunRain>());

        TimeSystem.DefaultTimeSpeed = 1;
        StepSeconds(1);
        Assert.Contains(zombies, zombie => HpLost(zombie) > 0);
        StepSeconds(3.5f);
        // It has now had about 4.5 seconds of running time since the pause, which is enough for it
        // to end.
        Assert.False(World.Exists(rain));
    }

    /// <summary>A point past the map's east edge is off the map, not on the next row; a target on his spot gives no direction.</summary>
    [Theory]
    [InlineData(29.5f, 28.8f, false)]
    [InlineData(15, 15, false)]
    [InlineData(15, 14.4f, true)]
    public void Koda_steps_back_only_to_a_point_on_the_map(float x, float targetX, bool retreats)
    {
        // At 29.5 with the target to the west, the way back leads east over the edge. At 15 with
        // the target on the same spot there is no direction at all. At 15 with the target at 14.4
        // he can step back east.
        var koda = Rooted(Koda, x, 15);
        var target = Rooted(Shambler, targetX, 15);
        Step(3);
        // The type needs its namespace here because the Koda property of this class hides it.
        ref var son = ref World.Get<Nerovia.Koda>(koda);
        // The step back is made ready and the break-through is put on cool-down, so that the
        // latter cannot take its place.
        son.KodaGetBackData = son.KodaGetBackData with { CoolDownTimer = 0 };
        son.KodaBreakThoughData = son.KodaBreakThoughData with { CoolDownTimer = 100 };
        World.Set(koda, new AttackAction { Target = target, AttackStatus = AttackStatus.AttackTarget });
        Step(2);

        Assert.Equal(retreats, World.Has<KodaGetBackState>(koda));
        // Normalizing a direction of length zero gives NaN, which would spread into his position.
        Assert.True(float.IsFinite(PositionOf(koda).X));
    }

    [Fact]
    public void At_a_little_over_a_third_of_his_hit_points_the_guitarist_turns_faster_and_tougher_once()
    {
        var guitarist = Rooted(LastEncore, 10, 10);
        Step(3);
        float max = World.Get<HPData>(guitarist).Hp.OriginalValue;
        var speed = World.Get<SpeedData>(guitarist).BasicValue;
        float defense = World.Get<DefenseData>(guitarist).Value;
        // Just above the threshold of 0.35, so his stage may not change yet.
        World.Set(guitarist, new HPData { Hp = new(max, max * 0.36f) });
        Step(2);
        Assert.Equal(GuitaristStage.NormalBloodStage, World.Get<Guitarist>(guitarist).Stage);

        World.Set(guitarist, new HPData { Hp = new(max, max * 0.35f) });
        Step(2);
        // A second fall within the low stage must add nothing. Applied twice, the speed would be
        // 1.69 times the original and the defense 0.3 higher instead of 0.15.
        World.Set(guitarist, new HPData { Hp = new(max, max * 0.2f) });
        Step(2);
        Assert.Equal(GuitaristStage.LowBloodStage, World.Get<Guitarist>(guitarist).Stage);
        Assert.True(World.Has<GuitaristLowBlood>(guitarist));
        Assert.Equal(speed.OriginalValue * 1.3f, World.Get<SpeedData>(guitarist).BasicValue.CurrentValue, 3);
        Assert.Equal(defense + 0.15f, World.Get<DefenseData>(guitarist).Value, 4);
    }
}
