/*
 * Makes units and weapons through the game's factory and checks the hit points, attack values and
 * components they come out with. Stats, unlocked zombies, their levels and the scene's mode feed
 * into a unit as it is made, so the tests set them before they call Unit. One test lets every
 * fighter duel a target on a wide map, and the last checks that a failed spawn logs an error and
 * adds no entity.
 */
namespace Nerovia.Tests;

public sealed class UnitFactoryTests : CombatTest
{
    private const int Shambler = Constant.DefaultZombieUnitId;
    private static int Warden => Rows.Unit("the_warden");

    public UnitFactoryTests() => UserData.Instance.Activate();

    private static Dictionary<StatType, float> Stats => UserData.Instance.StatValueDic;

    public override void Dispose()
    {
        // Puts the mode back after each test, as one theory sets it to challenge or hard.
        State.SceneType = SceneTypes.Normal;
        base.Dispose();
    }

    [Fact]
    public void EveryWeaponAndEveryOrdinaryHumanWhoFightsCanHurtAZombie()
    {
        // Takes every weapon in someone's hands and the human ids from 0 up to and including the
        // warden's, then keeps those that can attack. ToArray makes the entities once; a lazy
        // query would make new ones each time it is read.
        var fighters = Databases
            .Weapons.Configs.Select(weapon => ($"weapon {weapon.Id}", Armed(weapon.Id, 0, 0)))
            .Concat(Enumerable.Range(0, Warden + 1).Select(id => ($"human {id}", Unit(id, 0, 0))))
            .Where(fighter => World.Has<AttackEvaluate>(fighter.Item2))
            .ToArray();
        Map([.. Enumerable.Repeat(new string('.', 250), 120)]);
        var duels = fighters
            .Select(
                (fighter, i) =>
                {
                    // Twelve duels to a row, 20 apart, with rows 6 apart, keep the pairs away from
                    // each other: fighter 13 stands at (25.5, 9.5). The map of 250 by 120 has room
                    // for 20 such rows, or 240 duels.
                    var place = new Vector2(i % 12 * 20 + 5.5f, i / 12 * 6 + 3.5f);
                    World.Set(fighter.Item2, new Translation(place.WithDepth()));
                    var zombie = Dummy(place.X + 3, place.Y);
                    Attack(fighter.Item2, zombie);
                    return (Name: fighter.Item1, Zombie: zombie);
                }
            )
            .ToArray();
        StepSeconds(4);

        // Lists the names of those who did no damage, so a failure says which weapon or human it
        // was.
        Assert.Empty(duels.Where(duel => LossOf(duel.Zombie) == 0).Select(duel => duel.Name));
    }

    [Theory]
    [InlineData(Constant.PlayerZombieTeamId, 1.4f, 1.2f)]
    [InlineData(Constant.Human2TeamId, 1, 1)]
    public void AZombieGetsThePlayersStatsAndOnTheirTeamItsLevels(int team, float hpGrowth, float attackGrowth)
    {
        var row = Databases.Units.FindUnit(Shambler)!;
        // The zombie has to be unlocked first, as its detail data, whose level is set next, comes
        // with that.
        UserData.Instance.UnlockZombie(Shambler);
        UserData.Instance.GetZombieDetailData(Shambler)!.Level = 4;
        (Stats[StatType.ZombieBasicAttributesTimes], Stats[StatType.ZombieHealth]) = (2, 10);
        (Stats[StatType.ZombieMeleeDamage], Stats[StatType.ZombieLongRangeDamage]) = (1.9f, 2.9f);

        var zombie = Unit(Shambler, 3, 8, team);
        CenterControlComponent.EquipWeapon(zombie, Pistol);
        // The level's growth applies to the row's hit points, then the flat 10 is added, and the
        // factor of 2 covers both.
        Assert.Equal(2 * (row.Hp * hpGrowth + 10), HpOf(zombie), 0.01);
        // Fractions are dropped before the doubling: 1.9 counts as 1, and an attack of 7 that
        // grows by 1.2 to 8.4 would count as 8, giving 18.
        Assert.Equal(2 * (1 + (int)(row.Atk * attackGrowth)), AttackOf(zombie).BasicAtk);
        // The weapon gets the long-range bonus, 2.9 cut to 2, but neither the level's growth nor
        // the factor of 2.
        Assert.Equal(Row(Pistol).Attack + 2, AttackOf(zombie).WeaponAtk);
        // The depth follows from the height: 8 gives 0.8.
        Assert.Equal(new Vector3(3, 8, 0.8f), World.Get<Translation>(zombie).Value);
    }

    [Theory]
    [InlineData(SceneTypes.Normal, "townsperson", 3, 1)]
    [InlineData(SceneTypes.Challenge, "townsperson", 1, 1)]
    [InlineData(SceneTypes.Hard, "townsperson", 2, 0.9f)]
    [InlineData(SceneTypes.Hard, "the_warden", 4, 0.45f)]
    public void AHumanIsAsStrongAsTheLevelsMode(string sceneType, string unitKey, float hpFactor, float intervalFactor)
    {
        int unitId = Rows.Unit(unitKey);
        var row = Databases.Units.FindUnit(unitId)!;
        // Strengthens the normal mode only, so the factor 3 shows up there and not in the other
        // two. In hard mode the warden gets twice a townsperson's gain: 4 against 2 in hit points,
        // and half the interval, 0.45 against 0.9.
        Stats[StatType.LevelNormalModeStrengthen] = 3;
        State.SceneType = sceneType;
        // Worked out after the stat and the mode are set, and before the unit is made, which takes
        // its strength from here.
        State.Strength = EnemyStrength.For(sceneType, levelId: 1);

        var human = Unit(unitId, 5, 5);
        Assert.Equal(row.Hp * hpFactor, HpOf(human), 0.01);
        Assert.Equal(row.AttackInterval * intervalFactor, AttackOf(human).BasicAttackInterval, 0.001);
    }

    [Theory]
    [InlineData(0, 0.2f, false)]
    [InlineData(2, 0.9f, true)]
    [InlineData(5, 0.9f, true)]
    public void EveryStageKeepsTheKindsRulesAndMayChangeOrAddTo(int level, float dodge, bool injured)
    {
        // The kind has stages for levels 0 and 2 only. Level 5 takes the highest stage reached,
        // that of 2, which changes the dodge from 0.2 to 0.9 and adds the injury, while the
        // witch's rule from the kind itself stays.
        const int Kind = 10900;
        Write(
            "RuledUnits",
            $$"""
            type: UnitDatabase
            Units:
              - UnitId: {{Kind}}
                Name: Ruled
                Hp: 10
                Skins: zombie_witch
                UnitLogicVariableBases: [WitchLogicVariable, AvoidBulletLogicVariable: { Probability: 0.2 }]
                UpgradeConfigs:
                  - Level: 0
                  - Level: 2
                    UnitLogicVariableBases: [AvoidBulletLogicVariable: { Value: { Probability: 0.9 } }]
                    BuffVariableBases: [SeriousInjuryBuffVariable]
            """
        );
        // A zombie without skin data cannot be spawned, so the new kind needs its entry first.
        UserData.Instance.IncrementalUpdateSkinData();
        UserData.Instance.UnlockZombie(Kind);
        UserData.Instance.GetZombieDetailData(Kind)!.Level = level;

        var zombie = Unit(Kind, 5, 5);
        Assert.True(World.Has<Witch>(zombie));
        Assert.Equal(dodge, World.Get<AvoidBulletData>(zombie).Probability);
        Assert.Equal(injured, World.Has<SeriousInjury>(zombie));
    }

    [Fact]
    public void WhatCannotBeSpawnedIsLoggedAndLeavesNothingBehind()
    {
        var human = Unit(Townsperson, 5, 5);
        // The unit stays in the table but loses its skin data, which alone makes its spawn fail.
        UserData.Instance.ZombiesSkinDataDic.Remove(Shambler);
        // Counted after the human is made, so that any difference comes from the failed calls.
        int entities = World.EntityCount;

        Assert.True(CenterControlComponent.SpawnUnitEntity(0, 99999, default).IsNull);
        Assert.True(CenterControlComponent.SpawnUnitEntity(0, Shambler, default).IsNull);
        Assert.Empty(CenterControlComponent.SpawnUnitEntities(1, Townsperson, 2, Vector3.One));
        Assert.True(CenterControlComponent.EquipWeapon(human, 99999).IsNull);
        // One error for each of the four calls above.
        Assert.Equal(4, TakeErrors().Length);
        Assert.Equal(entities, World.EntityCount);
        Assert.False(World.Has<LinkWeaponData>(human));
    }
}
