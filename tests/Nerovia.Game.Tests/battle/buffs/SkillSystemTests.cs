/*
 * Calls the skill systems directly, or sets up a missile, then steps the battle and compares hit
 * points, shields, positions and effects. Each test picks small parameters, so that the expected
 * result can be worked out by hand. The skills are centred on s_Center, so a unit's distance from
 * (10, 10) decides whether it is reached.
 */
namespace Nerovia.Tests;

public sealed class SkillSystemTests() : BattleTest(withGameContent: true)
{
    private static int Shambler => Rows.Unit("shambler");
    private static int Cook => Rows.Unit("cook");

    private static readonly Vector3 s_Center = new(10, 10, 0);

    /// <summary>
    /// Without bursts the storm deals 3 each 0.5 seconds for 2 seconds, 4 * 3 = 12. With a certain
    /// burst it deals 10 twice and is used up, which makes 20.
    /// </summary>
    [Theory]
    [InlineData(0, 4 * 3)]
    [InlineData(1, 2 * 10)]
    public void A_storm_strikes_both_sides_until_its_time_or_its_bursts_are_gone(float burstChance, float stormDamage)
    {
        Entity[] units = [Rooted(Cook, 10, 10), Rooted(Shambler, 11.5f, 10), Rooted(Cook, 12, 10)];
        var para = new ThunderAreaPara
        {
            Radius = 2,
            ThunderDamage = 30,
            AreaLifeTime = 2,
            AreaAtk = 3,
            AreaAtkInterval = 0.5f,
            AtkBurstProbability = burstChance,
            AreaBurstAtk = 10,
            MaxBurstNumber = 2,
        };
        World.GetSystem<ThunderAreaSystem>().ReleaseThunder(s_Center, 1, para);
        StepSeconds(3);
        // The unit at the centre takes the thunder and the storm, 42 or 50 in all. The one 1.5
        // away takes only the storm, and the one at the full radius of 2 takes nothing.
        Assert.Equal([30 + stormDamage, stormDamage, 0], units.Select(HpLost));
        Assert.Empty(AllWith<ThunderAreaData>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delivery_frees_those_it_held_and_leaves_the_rooted_rooted(bool isSent)
    {
        var (free, rooted, extra) = (Unit(Shambler, 10, 10), Rooted(Shambler, 10.5f, 10), Unit(Shambler, 12, 10));
        // This stun runs out during the hold, and its end must not release the unit early.
        World.Add(free, new Dizziness(Time: 0.001f));
        var system = World.GetSystem<DeliverySystem>();
        // All three stand within the radius of 3, but the number of 2 leaves the farthest one
        // free.
        var held = system.LockElite(s_Center, new DeliveryPara { Radius = 3, DeliveryNumber = 2 });
        StepSeconds(0.3f);
        Assert.Equal((true, false), (World.IsRooted(free), World.IsRooted(extra)));

        if (isSent)
            system.DeliveryElite(held, 0.2f, new Vector3(20, 20, 0));
        else
            system.UnLockDeliveryElite(held);
        StepSeconds(0.25f);
        // The end of the hold may remove only the Dizziness that it brought; the rooted zombie
        // keeps its own.
        Assert.Equal([rooted], AllWith<Dizziness>());
        Assert.Equal(isSent, Vector2.Distance(PositionOf(free), new(20, 20)) < 1);
        Assert.Equal(Vector4.One, World.Get<SpriteColor>(free).Value);
    }

    [Fact]
    public void Shields_grow_with_the_crowd_show_while_they_hold_and_can_be_raised_again()
    {
        // All four are within the radius, and the limit of 2 gives shields to the first two. One
        // enemy makes each shield 0.25 + 1 * 0.25 = 0.5.
        Entity[] zombies = [.. Enumerable.Range(0, 4).Select(i => Rooted(Shambler, 10 + i * 0.5f, 10))];
        var human = Rooted(Cook, 10, 12);
        var para = new TemporaryArmorPara
        {
            Radius = 3,
            Damage = 7,
            MaxBenefitZombieNumber = 2,
            BaseAddDefenseHpProportion = 0.25f,
            EnemyNumberEffectAddHpProportion = 0.25f,
            MaxEnemyEffectAddHpProportion = 1,
            MaxDefenseHpProportion = 0.75f,
        };
        Cast();
        Assert.Equal([0.5f, 0.5f, 0, 0], zombies.Select(ShieldOf));
        Assert.Equal((7, 2), (HpLost(human), Domes()));

        World.Append(zombies[0], new DamageEvent(default, default, 999));
        Step(4);
        // The shield takes the whole hit of 999, so no hit points are lost, and its dome goes with
        // it.
        Assert.Equal((0, 1), (HpLost(zombies[0]), Domes()));
        Cast();
        // The broken shield starts again at 0.5. The intact one would grow to 0.5 + 0.5 = 1 and is
        // held at the maximum of 0.75.
        Assert.Equal((0.5f, 0.75f, 2), (ShieldOf(zombies[0]), ShieldOf(zombies[1]), Domes()));

        void Cast()
        {
            World.GetSystem<TemporaryArmorSystem>().GetDefenseShield(s_Center, para);
            Step(3);
        }

        float ShieldOf(Entity zombie) => World.GetOrDefault<DefenseShield>(zombie).CurrentHpProportion;

        int Domes() =>
            AllWith<SpriteSheetParticleData>()
                .Count(dome => World.Get<SpriteSheetParticleData>(dome).Id == SpriteSheetParticleValue.Magic_shield);
    }

    /// <summary>
    /// The target is at height 10, so the missile starts above it, level with it and below it.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(10)]
    [InlineData(3)]
    public void A_missile_lands_from_any_height(float height)
    {
        var (near, far) = (Rooted(Shambler, 11, 10), Rooted(Cook, 20, 10));
        Step(2);
        var missile = Make($"{{ base: Missile, at: [2, {height}] }}").Require<MissileController>();
        (missile.StartPoint, missile.AttackPoint) = (missile.Node.Position, s_Center);
        StepUntil(() => !missile.Exists(), seconds: 2);
        // The blast's damage needs one more step after the missile is gone before the deaths can
        // be read.
        Step();
        Assert.Equal((true, false), (World.Has<Dead>(near), World.Has<Dead>(far)));
    }
}
