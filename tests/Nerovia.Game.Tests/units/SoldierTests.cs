/*
 * Battle tests for human soldiers: weapon choice at close range, grenades from fallen or helpless
 * men, ammunition boxes and first aid kits. A test places units, steps the world so that their
 * weapons and components exist, then writes a component by hand to bring about the case it needs.
 * It steps again and reads the result from components or from the entities now in the world. Doing
 * the edits before the first steps would reach for links that may not be there yet.
 */
namespace Nerovia.Tests;

public sealed class SoldierTests() : BattleTest(withGameContent: true)
{
    /// <summary>
    /// The key is looked up at each read, after the base constructor has run with game content; an
    /// initialised static field could be filled before that.
    /// </summary>
    private static int Shambler => Rows.Unit("shambler");
    private static int Soldier => Rows.Unit("soldier");
    private static int Rifleman => Rows.Unit("squad_rifleman");
    private static int Assaulter => Rows.Unit("assaulter");
    private static int FieldMedic => Rows.Unit("field_medic");
    private static int Grenadier => Rows.Unit("grenadier");

    [Theory]
    [InlineData("squad_rifleman")]
    [InlineData("soldier")]
    public void A_rifleman_draws_his_blade_on_an_empty_gun_at_close_quarters_and_his_gun_after_the_fight(string unitKey)
    {
        int unit = Rows.Unit(unitKey);
        var soldier = Rooted(unit, 10, 10);
        Step(2);
        // Kept from before the fight, because the link points to the machete once it is drawn.
        // Fight goes on writing to this gun, while InHand follows the link afresh.
        var gun = World.Get<LinkWeaponData>(soldier).WeaponEntity;
        Fight(new Vector3(1.5f, 0, 0), reloading: true);
        Fight(new Vector3(1, 0, 0), reloading: false);
        Assert.Equal(WeaponType.Gun, InHand().Type);

        // Only this call joins a reloading gun with an enemy at distance 1; the two before had one
        // condition each.
        Fight(new Vector3(1, 0, 0), reloading: true);
        Assert.Equal(WeaponType.Machete, InHand().Type);

        // Without an attack the gun returns, though its Reloading is still true.
        World.Remove<AttackAction>(soldier);
        Step(3);
        Assert.Equal(WeaponType.Gun, InHand().Type);

        void Fight(Vector3 offset, bool reloading)
        {
            World.Get<GunData>(gun).Reloading = reloading;
            World.Set(
                soldier,
                new AttackAction { AttackStatus = AttackStatus.AttackTarget, RelativePosition = offset }
            );
            Step(3);
        }

        WeaponData InHand() => World.Get<WeaponData>(World.Get<LinkWeaponData>(soldier).WeaponEntity);
    }

    /// <summary>Each fallen assaulter has one chance: a body that lies for a while does not roll again and again.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 40, 40)]
    [InlineData(0.25f, 3, 18)]
    public void A_fallen_assaulter_takes_one_chance_of_a_grenade(float probability, int fewest, int most)
    {
        var bodies = Enumerable.Range(0, 40).Select(i => Rooted(Assaulter, 2 + i % 8 * 3, 2 + i / 8 * 5)).ToArray();
        Step(2);
        foreach (var body in bodies)
        {
            World.Get<Nerovia.Assaulter>(body).GrenadeProbability = probability;
            World.Add<Dead>(body);
        }
        Step(40);
        // At 0.25, one roll a body gives about 40 * 0.25 = 10 grenades, well inside 3 to 18. A
        // roll in each of the 40 steps would bring nearly all 40 and break the upper bound.
        Assert.InRange(AllWith<Grenade>().Length, fewest, most);
    }

    /// <summary>
    /// A grenadier who fell, or was dazed or shocked, in the frame after a strike kept that strike's mark, and threw a
    /// grenade for it every few frames until he had none.
    /// </summary>
    [Theory]
    [InlineData("dead")]
    [InlineData("dazed")]
    [InlineData("shocked")]
    public void A_grenadier_throws_for_no_strike_while_he_cannot_fight(string state)
    {
        var grenadier = Unit(Grenadier, 10, 10);
        var zombie = Rooted(Shambler, 11, 10);
        Step(2);
        Struck(grenadier, zombie);
        switch (state)
        {
            case "dead":
                World.Add<Dead>(grenadier);
                break;
            case "dazed":
                // An endless daze outlasts the 120 steps, so he has no moment of recovery in which
                // to throw.
                World.Add(grenadier, new Dizziness(SwarmMath.Infinity));
                break;
            default:
                World.Add(grenadier, new ElectricShock(Entity.Null, SwarmMath.Infinity, 0, 1, 1));
                break;
        }
        Step(120);

        Assert.Equal(2, World.Get<Survivor>(grenadier).GrenadeCount);
        Assert.Empty(AllWith<Grenade>());
    }

    [Fact]
    public void A_medic_sets_down_a_box_for_a_short_gunner_and_the_box_refills_the_squad()
    {
        var medic = Rooted(FieldMedic, 10, 10);
        var gunner = Rooted(Rifleman, 12, 10);
        Step(2);
        var gun = World.Get<LinkWeaponData>(gunner).WeaponEntity;
        World.Get<TotalBullet>(gun).Count = 5;
        StepUntil(() => AllWith<AmmoBox>().Length > 0, seconds: 0.2f);
        Step(2);
        // A medic starts with 3 boxes, so fewer than 3 shows that the box came out of his stock.
        Assert.True(World.Get<LogisticsMedic>(medic).AmmoBoxCount < 3);
        StepSeconds(1.5f);
        Assert.True(World.Get<TotalBullet>(gun).Count > 5);
    }

    /// <summary>A gun stays short for seconds while a box refills it: the medic kept setting down a box a frame.</summary>
    [Fact]
    public void A_medic_sets_down_one_box_for_a_gunner_whom_his_last_box_reaches()
    {
        var medic = Rooted(FieldMedic, 10, 10);
        var near = Rooted(Rifleman, 12, 10);
        Step(2);
        World.Get<TotalBullet>(World.Get<LinkWeaponData>(near).WeaponEntity).Count = 5;
        StepSeconds(1);
        Assert.Single(AllWith<AmmoBox>());
        Assert.Equal(2, World.Get<LogisticsMedic>(medic).AmmoBoxCount);

        var box = AllWith<AmmoBox>()[0];
        // Moved far from the gunner at (12, 10), the first box no longer reaches him, so a second
        // is set down. Both still exist, and the stock goes from 2 to 1.
        World.Set(box, new Translation(new Vector3(40, 40, 0)));
        StepSeconds(0.5f);
        Assert.Equal(2, AllWith<AmmoBox>().Length);
        Assert.Equal(1, World.Get<LogisticsMedic>(medic).AmmoBoxCount);
    }

    [Fact]
    public void The_dead_neither_set_down_boxes_nor_heal()
    {
        var medic = Rooted(FieldMedic, 10, 10);
        var gunner = Rooted(Rifleman, 12, 10);
        Step(2);
        float max = World.Get<HPData>(medic).Hp.OriginalValue;
        // A tenth of full health is below the kit's threshold, and 5 rounds leave the gunner
        // short, so a living medic would have cause for both acts.
        World.Set(medic, new HPData { Hp = new(max, max / 10) });
        World.Add<Dead>(medic);
        World.Get<TotalBullet>(World.Get<LinkWeaponData>(gunner).WeaponEntity).Count = 5;
        Step(10);
        Assert.Empty(AllWith<AmmoBox>());
        Assert.False(World.Has<Heal>(medic));
        Assert.Equal(3, World.Get<LogisticsMedic>(medic).AmmoBoxCount);
    }

    /// <summary>
    /// The bound is strict: exactly half leaves all 3 kits, while 0.49 starts a heal and leaves 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.49f, true)]
    public void A_kit_is_used_only_below_its_threshold(float share, bool heals)
    {
        var medic = Rooted(FieldMedic, 10, 10);
        Step(2);
        float max = World.Get<HPData>(medic).Hp.OriginalValue;
        World.Set(medic, new HPData { Hp = new(max, max * share) });
        Step(3);
        Assert.Equal(heals, World.Has<Heal>(medic));
        Assert.Equal(heals ? 2 : 3, World.Get<FirstAidKit>(medic).Count);
    }
}
