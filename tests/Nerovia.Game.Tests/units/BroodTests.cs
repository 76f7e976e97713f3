/*
 * Spawns single units from the game's content rows into a battle world, steps the world frame by
 * frame and checks what each unit's special component makes it do. Expected counts, waits and
 * amounts are mostly read from that component, so a change in the content moves the expectation
 * with it. Energy and the stat multipliers live in the shared UserData.Instance, which is why the
 * core tests set the energy limit and amount before they spawn a core. Units that must hold still
 * are Rooted, and those that must outlast the test get very large hit points.
 */
namespace Nerovia.Tests;

public sealed class BroodTests() : BattleTest(withGameContent: true)
{
    private static int Nest => Rows.Unit("zombie_nest");
    private static int Hatchling => Rows.Unit("hatchling");
    private static int Mother => Rows.Unit("zombie_mother");
    private static int Pot => Rows.Unit("boiling_pot");
    private static int Nucleus => Rows.Unit("energy_nucleus");
    private static int Cart => Rows.Unit("push_cart");
    private static int Warden => Rows.Unit("the_warden");

    /// <summary>The living zombies other than those given.</summary>
    private Entity[] ZombiesBut(params Entity[] known) =>
        [.. World.Query().All(typeof(ZombieData)).None(typeof(Dead)).ToArray().Except(known)];

    [Fact]
    public void A_nest_hatches_its_brood_weaker_once_and_gives_the_strength_it_borrowed_back()
    {
        var nest = Unit(Nest, 10, 10);
        // Hatching changes this shared multiplier for a moment, so its value is kept from before
        // the first step to compare with afterwards.
        float strength = UserData.Instance.GetStatValue(StatType.ZombieBasicAttributesTimes);
        var data = World.Get<ZombieNestData>(nest);
        // Stops half a second short of the hatching; the next second ends half a second past it.
        StepSeconds(data.WaitTime - 0.5f);
        Assert.Empty(ZombiesBut(nest));

        StepSeconds(1);
        Assert.True(World.Has<Dead>(nest));
        var brood = ZombiesBut(nest);
        Assert.Equal(data.ZombieNumber, brood.Length);
        // Spawned only after the brood was collected, as the measure of a hatchling at full
        // strength. It is a living zombie too, which is the one added to ZombieNumber in the last
        // assertion.
        var full = Unit(Hatchling, 20, 20);
        Assert.All(
            brood,
            hatchling =>
                Assert.Equal(
                    World.Get<HPData>(full).Hp.OriginalValue * data.ZombieAttributeValue,
                    World.Get<HPData>(hatchling).Hp.OriginalValue,
                    2
                )
        );
        Assert.Equal(strength, UserData.Instance.GetStatValue(StatType.ZombieBasicAttributesTimes));
        // Gives a second brood time to appear, if the dead nest were to hatch again.
        StepSeconds(3);
        Assert.Equal(data.ZombieNumber + 1, ZombiesBut(nest).Length);
    }

    [Fact]
    public void A_nest_killed_before_its_time_hatches_nothing()
    {
        var nest = Unit(Nest, 10, 10);
        StepSeconds(1);
        // Death comes while the wait still runs, and the ten seconds after it would show a brood
        // hatched by a corpse.
        World.Add(nest, new Dead());
        StepSeconds(10);
        Assert.Empty(ZombiesBut(nest));
    }

    [Fact]
    public void A_mother_gives_birth_on_her_preys_side_as_often_as_she_may_and_then_only_fights()
    {
        var mother = Unit(Mother, 10, 10);
        var prey = Rooted(Warden, 12, 10);
        // The prey has to survive until the births are over, or she would have nobody to give
        // birth against.
        World.Add(prey, new HPData(100_000));
        var data = World.Get<ZombieMotherData>(mother);
        StepUntil(() => ZombiesBut(mother).Length == 1, seconds: data.ColdDown + 3);
        // The prey stands at x 12 and she at about 10, so a child on its side is more than half a
        // cell to her right.
        Assert.True(PositionOf(ZombiesBut(mother)[0]).X > PositionOf(mother).X + 0.5f);

        // Waits two cooldowns longer than the permitted births need. The count must stop at
        // ZombieNumber, and the loss of ZombieMotherData is what ends the births.
        StepSeconds(data.ColdDown * (data.ZombieNumber + 2));
        Assert.Equal((int)data.ZombieNumber, ZombiesBut(mother).Length);
        Assert.False(World.Has<ZombieMotherData>(mother));
    }

    [Fact]
    public void A_birth_where_nobody_can_stand_brings_nobody_and_costs_the_wait()
    {
        var mother = Unit(Mother, 10, 10);
        World.Add(mother, new Dizziness(SwarmMath.Infinity));
        // Sets the timer high, so that a birth is due as soon as she has a target.
        World.Set(mother, World.Get<ZombieMotherData>(mother) with { GameTimer = 100 });
        // Walls the whole map after she has been placed, which leaves no cell for a child.
        Map([.. Enumerable.Repeat(new string('#', 30), 30)]);
        World.Set(mother, new AttackAction { Target = Rooted(Warden, 11.5f, 10) });
        Step(2);
        Assert.Empty(ZombiesBut(mother));
        // The timer counts up, so a value near zero after two frames means that the failed birth
        // restarted it.
        Assert.InRange(World.Get<ZombieMotherData>(mother).GameTimer, 0, 0.1f);
    }

    [Fact]
    public void A_pot_throws_three_drops_at_the_nearest_enemy_it_sees_and_scalds_once_a_drop()
    {
        // Rows run from the top down: index 19 of 30 is y 10, and its wall at x 12 stands between
        // the pot and the hidden enemy at x 13.5.
        Map([
            .. Enumerable.Repeat(new string('.', 30), 19),
            "............#.................",
            .. Enumerable.Repeat(new string('.', 30), 10),
        ]);
        var pot = Unit(Pot, 10.5f, 10.5f);
        var hidden = Rooted(Warden, 13.5f, 10.5f);
        var seen = Rooted(Warden, 10.5f, 13.5f);
        // Stands on the straight line to the visible enemy and nearer than it, so a drop that hurt
        // friends would show here.
        var friend = Rooted(Rows.Unit("shambler"), 10.5f, 12.5f);
        foreach (var unit in new[] { hidden, seen, friend })
            World.Add(unit, new HPData(10_000));
        StepUntil(() => AllWith<WaterMove>().Length == 3, seconds: 2);
        StepSeconds(1.5f);
        float drop = World.Get<BoilingWaterData>(pot).AtkProportion * World.Get<AttackData>(pot).Atk;
        // One drop's damage is expected, not three times that, although three drops were in the
        // air together.
        Assert.Equal(MathF.Round(drop), HpLost(seen));
        Assert.Equal([0, 0], new[] { HpLost(hidden), HpLost(friend) });
    }

    /// <summary>A lone enemy, in whichever cell around the pot it stands, is thrown at while it is in reach, and not beyond.</summary>
    [Theory]
    [InlineData(2.2f, -3.1f, true)]
    [InlineData(-4.6f, 1.3f, true)]
    [InlineData(-0.2f, 4.9f, true)]
    [InlineData(3.6f, 3.6f, false)]
    public void A_pot_throws_at_a_lone_enemy_in_its_reach_wherever_it_stands(float dx, float dy, bool thrown)
    {
        Map([.. Enumerable.Repeat(new string('.', 30), 30)]);
        Unit(Pot, 10.5f, 10.5f);
        // The four rows put the enemy about 3.8, 4.8, 4.9 and 5.1 away, so the reach ends between
        // the last two.
        World.Add(Rooted(Warden, 10.5f + dx, 10.5f + dy), new HPData(10_000));
        bool threw = false;
        // Looks in each frame instead of once at the end, because a drop may already be gone by
        // then.
        for (int frame = 0; frame < 60 && !threw; frame++, Step())
            threw = AllWith<WaterMove>().Length > 0;
        Assert.Equal(thrown, threw);
    }

    [Fact]
    public void A_core_pays_four_times_and_burns_out()
    {
        UserData.Instance.SetCurrencyMaxValue(CurrencyType.Energy, 10_000);
        UserData.Instance.SetCurrencyValue(CurrencyType.Energy, 0);
        var core = Unit(Nucleus, 15, 15);
        // With both weights at zero the payment is the plain sum of the four amounts and can be
        // predicted.
        var data = World.Get<EnergyNucleationData>(core) with { EnergyDoubleWeight = 0, GetStarDustWeight = 0 };
        World.Set(core, data);
        StepUntil(() => World.Has<Dead>(core), seconds: 60);
        float paid = data.FirstAddEnergy + data.SecondAddEnergy + data.ThirdAddEnergy + data.LastAddEnergy;
        Assert.Equal(paid, UserData.Instance.GetCurrencyValue(CurrencyType.Energy), 3);
        // The core is Dead without having lost hit points, so it ended by itself and not through
        // damage.
        Assert.Equal(0, HpLost(core));
    }

    /// <summary>The spot to walk to was drawn until one fitted, so a pen with no room hung the battle.</summary>
    [Fact]
    public void A_penned_core_rests_where_it_is_and_still_pays()
    {
        Map([
            .. Enumerable.Repeat(new string('#', 30), 14),
            "##############.###############",
            .. Enumerable.Repeat(new string('#', 30), 15),
        ]);
        var random = new Xorshift(5);
        // With no free cell but its own, the search has to give up and return null.
        Assert.Null(World.GetSystem<EnergyNucleationSystem>().FindSpot(3, new Vector3(14.5f, 15.5f, 0), ref random));
        UserData.Instance.SetCurrencyMaxValue(CurrencyType.Energy, 10_000);
        UserData.Instance.SetCurrencyValue(CurrencyType.Energy, 0);
        var core = Unit(Nucleus, 14.5f, 15.5f);
        StepUntil(() => World.Has<Dead>(core), seconds: 60);
        Assert.InRange(Vector2.Distance(PositionOf(core), new(14.5f, 15.5f)), 0, 0.1f);
        // The weights keep their content values here, so only a payment above zero can be
        // asserted.
        Assert.True(UserData.Instance.GetCurrencyValue(CurrencyType.Energy) > 0);
    }

    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 1 / 3f)]
    [InlineData(4, 3, 1)]
    [InlineData(6, 3, 1)]
    [InlineData(1, 0, 1)]
    public void A_cart_goes_only_as_fast_as_its_side_pushes_it(int pushers, int most, float share)
    {
        // The rows fit (pushers - 1) / most, held between 0 and 1: two pushers with most 3 give
        // 1/3 and four give 1. With most 0 a single pusher gives full speed.
        var cart = Unit(Cart, 10, 10);
        World.Add(cart, new TransportCarrier(2, most));
        for (int i = 0; i < pushers; i++)
            Walker(10 + 0.3f * i, 9);
        // This zombie at distance 2, the carrier's first number, and the human beside the cart
        // come on top of the counted pushers, and the expected share takes no account of them.
        Walker(10, 11.99f + 0.01f);
        Walker(11, 10, Constant.HumanTeamId);
        Step(2);
        var speed = World.Get<SpeedData>(cart).BasicValue;
        Assert.Equal(speed.OriginalValue * share, speed.CurrentValue, 3);
    }

    [Fact]
    public void A_pushed_cart_follows_its_route_to_the_end_and_stays()
    {
        var last = Spawn(20, 10);
        var first = Spawn(15, 10);
        // Each link names the other point, so both entities must exist before either link is
        // added.
        World.Add(first, new BehaviorLinks(last, new(20, 10), Entity.Null, default));
        World.Add(last, new BehaviorLinks(Entity.Null, default, first, new(15, 10)));
        var cart = Unit(Cart, 10, 10);
        World.Add(cart, new TransportCarrier(3, 2, first));
        // Nobody pushes yet, so the cart must still be exactly where it was spawned.
        StepSeconds(3);
        Assert.Equal(new Vector2(10, 10), PositionOf(cart));

        var pushers = Enumerable.Range(0, 3).Select(i => Walker(9.5f, 9.5f + 0.5f * i)).ToArray();
        for (int i = 0; i < 60 * 20 && PositionOf(cart).X < 19.5f; i++)
        {
            // Puts the pushers back just behind the cart in each frame, since it would otherwise
            // leave them behind and stop.
            foreach (var pusher in pushers)
                World.Set(pusher, new Translation((PositionOf(cart) - new Vector2(0.8f, 0)).WithDepth()));
            Step();
        }
        Assert.Equal(last, World.Get<TransportCarrier>(cart).PathEntity);
        // The pushers are still close, so two more seconds would show a cart that runs on past the
        // last point.
        StepSeconds(2);
        Assert.InRange(Vector2.Distance(PositionOf(cart), new(20, 10)), 0, 0.8f);
    }
}
