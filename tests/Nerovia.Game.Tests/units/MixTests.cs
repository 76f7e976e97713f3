namespace Nerovia.Tests;

public sealed class MixTests() : BattleTest(withGameContent: true)
{
    private static int Mixer => Rows.Unit("mixer");
    private static int Shambler => Rows.Unit("shambler");
    private static int Warden => Rows.Unit("the_warden");

    [Fact]
    public void A_merging_zombie_that_waits_plays_its_merging_though_it_idles()
    {
        var mix = new MixData(3, 4, 2, Constant.DefaultZombieUnitId);
        var waiting = Walker(5, 5, components: [mix, new IdleAction(), new MixLoadingState()]);
        var idle = Walker(10, 5, components: [mix, new IdleAction()]);
        StepSeconds(0.5f);

        Assert.Equal(UnitAnimType.CustomSkill0, World.Get<UnitData>(waiting).UnitAnimType);
        Assert.Equal(UnitAnimType.Idle, World.Get<UnitData>(idle).UnitAnimType);
    }

    /// <summary>The swallowed lay at alpha 0, and a fade that counted up from the death made them stand up again.</summary>
    [Fact]
    public void A_mixer_swallows_three_of_its_side_and_gives_way_to_one_zombie_made_of_them()
    {
        var mixer = Unit(Mixer, 10.5f, 10.5f);
        Entity[] meals = [Unit(Shambler, 12.5f, 10.5f), Unit(Shambler, 10.5f, 13), Unit(Shambler, 8.4f, 9.6f)];
        var guard = Rooted(Warden, 11, 12);
        var spared = Unit(Shambler, 9.5f, 11.5f);
        World.Add(spared, new PreventMix(Entity.Null, SwarmMath.Infinity));
        // In the same coarse cell of the map as the mixer, but a little beyond its reach of four.
        var afar = Rooted(Shambler, 14.7f, 10.5f);
        float hp = meals.Sum(meal => World.Get<HPData>(meal).Hp.OriginalValue);
        float atk = meals.Sum(meal => World.Get<AttackData>(meal).BasicAtk) / 3f;
        CenterControlComponent.IsLevelStart = true;
        try
        {
            var alphas = new List<float>();
            StepUntil(() => World.Has<Dead>(mixer), seconds: 10);
            Step(2);
            for (int frame = 0; frame < 240 && World.Exists(meals[0]); frame++, Step())
                alphas.AddRange(meals.Where(World.Exists).Select(meal => World.Get<SpriteColor>(meal).Value.W));

            Assert.All(meals, meal => Assert.False(World.Exists(meal) && !World.Has<Dead>(meal)));
            Assert.NotEmpty(alphas);
            Assert.All(alphas, alpha => Assert.Equal(0, alpha));
            var product = Assert.Single(AllWith<MixIData>());
            Assert.Equal(hp * 0.75f, World.Get<HPData>(product).Hp.OriginalValue, 0.01f);
            Assert.Equal((int)MathF.Round(atk), World.Get<AttackData>(product).BasicAtk);
            Assert.Equal(Constant.PlayerZombieTeamId, World.Get<TeamId>(product).Value);
            Assert.False(World.Has<MixedData>(guard) || World.Has<MixedData>(spared) || World.Has<Dead>(spared));
            Assert.False(World.Has<MixedData>(afar));
        }
        finally
        {
            CenterControlComponent.IsLevelStart = false;
        }
    }

    /// <summary>
    /// The mixer's reach of four across the coarse map's cells of five: a zombie just within it in a cell beside or
    /// across a corner from the mixer's own is marked, one just beyond it is not.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12.5f, 225, 3.9f, true)]
    [InlineData(12.5f, 12.5f, 225, 4.1f, false)]
    [InlineData(14.9f, 12.5f, 0, 3.9f, true)]
    [InlineData(10.1f, 14.9f, 135, 3.9f, true)]
    [InlineData(14.95f, 14.95f, 45, 3.9f, true)]
    [InlineData(14.95f, 14.95f, 45, 4.1f, false)]
    public void A_mixer_marks_what_lies_within_its_reach_in_the_cells_around_its_own(
        float x,
        float y,
        float degrees,
        float distance,
        bool marked
    )
    {
        var mixer = Rooted(Mixer, x, y);
        float angle = degrees * MathF.PI / 180;
        var meal = Rooted(Shambler, x + distance * MathF.Cos(angle), y + distance * MathF.Sin(angle));
        Step(3);

        Assert.Equal(marked, World.TryGet(meal, out MixedData mark) && mark.Creator == mixer);
    }

    /// <summary>
    /// A crowd that reaches a mixer in one frame is swallowed whole, and its list grew in mid-battle, by a new array for
    /// every mixer of a horde: a dozen at first, and then the forty-odd that the thickest crowd of the mixed horde brings.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(45)]
    public void A_mixer_has_room_for_a_crowd_of_meals_before_the_first_arrives(int meals)
    {
        var mixer = Unit(Mixer, 10.5f, 10.5f);
        Step(2);
        var swallowed = World.GetBuffer<MixedZombiesData>(mixer);
        int room = swallowed.Capacity;
        for (int i = 0; i < meals; i++)
            Rooted(Shambler, 10.1f + i % 9 * 0.1f, 10.1f + i / 9 * 0.15f);
        StepUntil(() => World.GetBuffer<MixedZombiesData>(mixer).Length > 0, seconds: 2);

        Assert.Same(swallowed, World.GetBuffer<MixedZombiesData>(mixer));
        Assert.Equal(meals, swallowed.Length);
        Assert.Equal(room, swallowed.Capacity);
    }

    /// <summary>
    /// A zombie that walls kept from its mixer was pushed and slowed for good once the mixer had gone; one whose mixer the
    /// humans had felled went on being pulled into the body, and died in it for nothing once it got there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zombie_that_cannot_reach_its_mixer_walks_again_once_the_mixer_is_gone(bool felled)
    {
        MapWithAWalledCell();
        var mixer = Unit(Mixer, 11.5f, 11.5f);
        var walled = Unit(Shambler, 9.5f, 11.5f);
        float speed = World.Get<SpeedData>(walled).Value;
        StepSeconds(1);
        Assert.True(World.Has<MixedData>(walled));
        Assert.Equal(0, World.Get<SpeedData>(walled).Value, 0.001f);

        if (felled)
            World.Append(mixer, new DamageEvent(Entity.Null, default, Constant.MaxDamage));
        else
            World.Destroy(mixer);
        StepSeconds(0.5f);
        Assert.Equal(felled, World.Exists(mixer) && World.Has<Dead>(mixer));
        Assert.False(World.Has<MixedData>(walled) || World.Has<SlowDown>(walled));
        Assert.Equal(speed, World.Get<SpeedData>(walled).Value, 0.001f);
        Assert.Equal(0, World.GetBuffer<ForceBuffer>(walled).Length);
    }

    /// <summary>
    /// Oil's slow replaced the mixer's hold on a zombie it pulled, and went when it ran out: the zombie, free to walk off
    /// after the human beyond, held out against the pull at the mixer's side for good and was never swallowed.
    /// </summary>
    [Fact]
    public void A_zombie_on_its_way_into_a_mixer_arrives_though_another_slow_came_and_went()
    {
        Unit(Mixer, 10.5f, 10.5f);
        var meal = Unit(Shambler, 14, 10.5f);
        Unit(Rows.Unit("townsperson"), 20, 10.5f);
        Step(3);
        Assert.True(World.Has<MixedData>(meal));
        World.Add(meal, new SlowDown(Entity.Null, 0.2f, new FixValue(0.5f, 0)));
        StepUntil(() => !World.Exists(meal) || World.Has<Dead>(meal), seconds: 5);

        Assert.False(World.Exists(meal) && !World.Has<Dead>(meal));
    }

    /// <summary>
    /// Two mixers put down on one spot marked each other and swallowed each other in the same frame, and their bodies went
    /// on swallowing what they had marked: nothing came out.
    /// </summary>
    [Fact]
    public void Mixers_side_by_side_leave_each_other_alone()
    {
        Entity[] mixers = [Unit(Mixer, 10.2f, 10.5f), Unit(Mixer, 10.9f, 10.5f)];
        Entity[] meals = [Unit(Shambler, 10.5f, 13), Unit(Shambler, 8.4f, 9.6f), Unit(Shambler, 13.5f, 10.5f)];
        CenterControlComponent.IsLevelStart = true;
        try
        {
            StepSeconds(1);
            Assert.All(mixers, mixer => Assert.False(World.Has<MixedData>(mixer) || World.Has<Dead>(mixer)));
            StepUntil(() => AllWith<MixIData>().Length > 0, seconds: 10);

            Assert.Single(AllWith<MixIData>());
            Assert.Single(mixers, mixer => !World.Exists(mixer) || World.Has<Dead>(mixer));
        }
        finally
        {
            CenterControlComponent.IsLevelStart = false;
        }
    }

    /// <summary>
    /// A mole under ground cannot be pushed, so the pull never moved it, but the hold stopped its burrow where it was: it
    /// stayed unseen and unharmed for the rest of the battle, even after the mixer had gone. One marked on the surface that
    /// went under on its way was kept so too.
    /// </summary>
    [Fact]
    public void A_zombie_that_nothing_can_push_is_neither_held_nor_kept_by_a_mixer()
    {
        var prey = Rooted(Warden, 20, 10);
        World.Add(prey, new HPData(10_000));
        var mole = Unit(Rows.Unit("mole"), 8, 10);
        StepUntil(() => World.Has<LockHp>(mole), seconds: 3);
        var sunk = PositionOf(mole);
        Unit(Mixer, 9, 12);
        var meal = Unit(Shambler, 10, 14);
        Step(3);
        Assert.True(World.Has<MixedData>(meal));
        World.Remove<ForceBuffer>(meal);

        StepUntil(() => !World.Has<MoleMoveState>(mole), seconds: 6);
        Assert.False(World.Has<MixedData>(mole) || World.Has<SlowDown>(mole));
        Assert.InRange(Vector2.Distance(sunk, PositionOf(mole)), 3, 8);
        Assert.False(World.Has<MixedData>(meal) || World.Has<SlowDown>(meal));
    }

    /// <summary>The second tier drew until two different rules came up, which one rule never does.</summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 2, 1, 1)]
    [InlineData(0, 1, 0, 1)]
    public void A_second_tier_result_takes_what_its_lists_hold_without_drawing_for_ever(
        int rules,
        int weapons,
        int mostRules,
        int mostWeapons
    )
    {
        var tier = new MixIIDataLogicVariable
        {
            UnitLogicList = [.. new UnitLogicVariableBase[] { new TrackerLogicVariable() }.Take(rules)],
            WeaponLogicList = [.. Enumerable.Repeat(new EquipWeapon { DefaultWeaponId = 7 }, weapons)],
        };
        for (int i = 0; i < 20; i++)
        {
            var product = Walker(5, 5, components: [new BoneData()]);
            var adding = new Thread(() => tier.AddComponent(World, product)) { IsBackground = true };
            adding.Start();
            Assert.True(adding.Join(TimeSpan.FromSeconds(5)), "the draw never ended");
            Assert.True(World.Has<MixIIData>(product));
            Assert.InRange(World.Has<TrackerData>(product) ? 1 : 0, 0, mostRules);
            Assert.InRange(World.Has<LinkWeaponData>(product) ? 1 : 0, 0, mostWeapons);
        }
    }

    [Fact]
    public void Two_rules_of_the_second_tier_are_always_different_and_the_first_tier_gives_one_extra()
    {
        var second = new MixIIDataLogicVariable
        {
            UnitLogicList = [new TrackerLogicVariable(), new AvoidBulletLogicVariable()],
        };
        var first = new MixIDataLogicVariable
        {
            UnitLogicList = [new TrackerLogicVariable()],
            WeaponLogicList = [new EquipWeapon { DefaultWeaponId = 7 }],
        };
        var extras = new HashSet<(bool, bool, bool)>();
        for (int i = 0; i < 60; i++)
        {
            var both = Walker(5, 5, components: [new BoneData()]);
            second.AddComponent(World, both);
            Assert.True(World.Has<TrackerData>(both) || World.Has<AvoidBulletData>(both));
            var one = Walker(8, 5, components: [new BoneData()]);
            first.AddComponent(World, one);
            Assert.NotEqual(World.Has<TrackerData>(one), World.Has<LinkWeaponData>(one));
            extras.Add((World.Has<TrackerData>(both), World.Has<AvoidBulletData>(both), World.Has<TrackerData>(one)));
        }
        Assert.Contains(extras, extra => extra.Item1 && extra.Item2);
        Assert.Contains(extras, extra => extra.Item3);
        Assert.Contains(extras, extra => !extra.Item3);
    }
}
