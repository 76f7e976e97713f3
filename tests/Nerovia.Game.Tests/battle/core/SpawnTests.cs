/*
 * Checks how units come into a battle and what they carry: a spawn action, a spawner object built
 * from YAML, and a fake target object that owns a unit. Each test puts its source into the world,
 * lets it act or steps time, then reads the result back from the entities' components.
 */
namespace Nerovia.Tests;

public class SpawnTests : BattleTest
{
    private const int Shambler = Constant.DefaultZombieUnitId;

    public SpawnTests()
        : base(withGameContent: true) => UserData.Instance.Activate();

    [Fact]
    public void ANestsBroodIsWeakerAndLeavesThePlayersStatAsItWas()
    {
        var full = Unit(Shambler, 1, 1);
        new SpawnZombie(Shambler, 3, new Vector3(5, 5, 0), 0.6f, new Xorshift(1)).Action(World);

        // The reference unit is a zombie too, so it is taken out before the brood is counted and
        // compared.
        var brood = AllWith<ZombieData>().Except([full]).ToArray();
        Assert.Equal(3, brood.Select(PositionOf).Distinct().Count());
        Assert.All(brood, unit => Assert.Equal(HpOf(full) * 0.6f, HpOf(unit), 1f));
        Assert.Equal(1, UserData.Instance.GetStatValue(StatType.ZombieBasicAttributesTimes));
    }

    [Fact]
    public void ASpawnerInTheWaterSendsOutWholeUnitsEachWithItsOwnSplashAndRewards()
    {
        Make(
            """
            at: [5, 6]
            UnitSpawnInWater:
              SpawnIntervalRange: [1, 1]
              UnitDeployController: [{ Id: 10000, TeamId: 0, Number: 3, DestroyRewardDataList: [20 Money] }]
            """
        );
        StepSeconds(1.5f);

        var units = AllWith<UnitData>();
        var splashes = AllWith<SpriteSheetParticleData>()
            .Where(particle =>
                World.Get<SpriteSheetParticleData>(particle).Id == SpriteSheetParticleValue.ZombieInWater
            );
        Assert.Equal(2, units.Length);
        // The parents are sorted by index and compared with the units one for one, so a missing
        // splash, or two on one unit, fails.
        Assert.Equal(units, splashes.Select(splash => World.Get<Parent>(splash).Value).OrderBy(unit => unit.Index));
        Assert.All(units, unit => Assert.Equal(20, World.GetBuffer<DestroyRewardData>(unit)[0].Count));
        Assert.Equal(2, State.Quadrants.All.Length);
    }

    [Fact]
    public void AFakeTargetStaysOnItsObjectAndNeverDies()
    {
        var dummy = Make("{ at: [3, 4], FakeTarget: {} }");
        Step();
        var unit = dummy.Require<FakeTarget>().Entity;
        // With one hit point left, maximum damage would kill an ordinary unit; this one must be
        // back at full.
        World.Get<HPData>(unit).Hp.CurrentValue = 1;
        World.Append(unit, new DamageEvent { Damage = Constant.MaxDamage });
        dummy.Position = new Vector3(8, 9, 0);
        Step(2);

        Assert.Equal(new Vector2(8, 9), PositionOf(unit));
        Assert.Equal(int.MaxValue, HpOf(unit));
    }

    private float HpOf(Entity unit) => World.Get<HPData>(unit).Hp.CurrentValue;
}
