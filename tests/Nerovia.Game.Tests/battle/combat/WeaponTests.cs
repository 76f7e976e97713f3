/*
 * Follows weapons from the order to attack through swing or shot to reload, switch, wear and loss.
 * The tests arm a human, give it a dummy to attack and step until an event shows in the world,
 * such as a bullet, a reloading indicator or a destroyed weapon. Expected damage and distances
 * come from the weapon's own database row, so changed game data need not break them. MidStrike
 * supplies the moment just after a weapon has received its order.
 */
namespace Nerovia.Tests;

public sealed class WeaponTests : CombatTest
{
    [Theory]
    [InlineData("machete", 2)]
    [InlineData("machete", 0.01f)]
    [InlineData("spear", 2)]
    [InlineData("spear", 0.01f)]
    public void EverySwingHitsOnceHoweverFastItIs(string weaponKey, float interval)
    {
        int weaponId = Rows.Weapon(weaponKey);
        var (human, zombie) = MidStrike(weaponId, interval);
        StepSeconds(1);
        // Equality catches a swing that hits twice as well as one that is skipped when its
        // interval of 0.01 is very short. A melee blow adds the human's own attack to the
        // weapon's.
        Assert.Equal(AttackOf(human).BasicAtk + Row(weaponId).Attack, LossOf(zombie));
        Assert.Equal(WeaponAttackStatus.Waiting, World.Get<WeaponData>(WeaponOf(human)).AttackStatus);
    }

    [Theory]
    [InlineData("machete")]
    [InlineData("spear")]
    [InlineData("pistol")]
    public void AnAttackWaitsOutAPauseAndAStun(string weaponKey)
    {
        int weaponId = Rows.Weapon(weaponKey);
        var (human, zombie) = MidStrike(weaponId, interval: 2);
        // The pause and the stun are tried one after the other on the same pending attack. It must
        // survive both, since it is expected to land once the stun is removed.
        StepPaused(30);
        World.Add(human, new Dizziness { Time = -1 });
        Step(30);
        Assert.Equal(0, LossOf(zombie));
        Assert.Empty(AllWith<BulletData>());

        World.Remove<Dizziness>(human);
        StepUntil(() => LossOf(zombie) > 0, seconds: 1);
    }

    /// <summary>
    /// Besides the directions, the last case puts the zombie half a cell away, where a bullet could
    /// start beyond it.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(-4, 0)]
    [InlineData(0, 4)]
    [InlineData(3, -3)]
    [InlineData(-3, 3)]
    [InlineData(0.5f, 0)]
    public void AGunHitsInEveryDirectionForTheWeaponsDamageAlone(float x, float y)
    {
        var zombie = Dummy(15.5f + x, 15.5f + y);
        Attack(Armed(Pistol, 15.5f, 15.5f), zombie);
        StepSeconds(0.6f);
        // Unlike a melee blow, a shot does not add the human's own attack.
        Assert.Equal(Row(Pistol).Attack, LossOf(zombie));
        Assert.Empty(AllWith<BulletData>());
    }

    [Fact]
    public void ASpreadShotFansOutAndCostsOneRound()
    {
        var human = Armed(Shotgun, 10.5f, 10.5f);
        Attack(human, Dummy(14, 10.5f));
        StepUntil(() => AllWith<BulletData>().Length > 0);

        // The measured angles are sorted but the row's are not, so the row must list its pellets
        // by rising angle. Adding 0 turns a negative zero into a plain one.
        Assert.Equal(
            Row(Shotgun).BulletDataConfig.Detail.Select(pellet => pellet.Angle),
            AllWith<BulletData>()
                .Select(bullet => World.Get<DirectionData>(bullet).Value.XY())
                .Select(heading => MathF.Round(SwarmMath.SignedAngle(Vector2.UnitX, heading)) + 0)
                .Order()
        );
        Assert.Equal(Row(Shotgun).MaxMagazineBulletCount - 1, World.Get<GunData>(WeaponOf(human)).RemainBulletCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHomingBulletWhoseTargetDiesFindsAnotherOrEnds(bool retargets)
    {
        var (first, second) = (Dummy(18.5f, 10.5f), Dummy(12.5f, 17.5f));
        var human = Armed(Launcher, 10.5f, 10.5f);
        // Set on the weapon before the attack, because the bullet gets its details from there when
        // fired.
        World.GetBuffer<BulletDetailBuffer>(WeaponOf(human))[0].NeedFindNewTarget = retargets;
        Attack(human, first);
        StepUntil(() => AllWith<BulletData>().Length > 0);

        // Lets the bullet fly on for a while, so that the target dies in mid-flight and not at the
        // launch.
        Step(10);
        World.Add<Dead>(first);
        StepUntil(() => AllWith<BulletData>().Length == 0, seconds: 3);
        Step();
        Assert.Equal(retargets ? Row(Launcher).Attack : 0, LossOf(second));
    }

    [Fact]
    public void ALimitedGunReloadsWhatIsLeftAndIsThenDropped()
    {
        const int Spare = 3;
        var zombie = Dummy(13.5f, 10.5f);
        var human = Armed(Pistol, 10.5f, 10.5f, Spare);
        var gun = WeaponOf(human);
        Attack(human, zombie);

        StepUntil(() => AllWith<Reloading>().Length == 1, seconds: 20);
        StepUntil(() => AllWith<Reloading>().Length == 0, seconds: Row(Pistol).ReloadTime + 0.1f);
        // The reload has moved the three spares into the magazine, leaving none in reserve.
        Assert.Equal(new TotalBullet(Spare, 0), World.Get<TotalBullet>(gun));

        StepUntil(() => !World.Exists(gun));
        // The gun goes with its last shot, so that bullet still needs time to arrive before the
        // damage is added up.
        StepSeconds(0.3f);
        // The full magazine and the three spares must all have hit.
        Assert.Equal((Row(Pistol).MaxMagazineBulletCount + Spare) * Row(Pistol).Attack, LossOf(zombie));
        Assert.False(World.Has<LinkWeaponData>(human));
        Assert.Equal(AttackOf(human).BasicAttackDistance, AttackOf(human).AttackDistance);
    }

    [Fact]
    public void ASwitchWaitsForASecondWeaponAndSlingsTheFirstOnTheBack()
    {
        var human = Armed(Pistol, 5, 5);
        var gun = WeaponOf(human);
        // With only one weapon the request cannot be met; it stays pending through these frames
        // and takes effect after the second is equipped.
        World.Add<SwitchWeapon>(human);
        Step(3);
        var blade = CenterControlComponent.EquipWeapon(human, Machete, isSecondary: true);
        // Equipping a secondary weapon leaves the pistol in charge until the next frames carry out
        // the switch.
        Assert.Equal(Row(Pistol).AttackDistance, AttackOf(human).AttackDistance);

        Step(2);
        Assert.Equal(new LinkWeaponData(blade, gun), World.Get<LinkWeaponData>(human));
        Assert.Equal(Row(Machete).AttackDistance, AttackOf(human).AttackDistance);
        Assert.Equal(World.Get<BoneData>(human).BackPos.XY(), PositionOf(gun));
    }

    [Fact]
    public void ABroomBreaksAfterSomeBlowsAndItsOwnerFightsOnBareHanded()
    {
        var (sweeper, zombie) = (Armed(Broom, 10.5f, 10.5f), Dummy(10, 10.5f));
        // The armed attack is read now, because it no longer applies once the broom is gone.
        var (broom, armedAtk) = (WeaponOf(sweeper), AttackOf(sweeper).Atk);
        Attack(sweeper, zombie);

        StepUntil(() => !World.Exists(broom));
        float swept = LossOf(zombie);
        // The broom's hit points over its wear give the number of blows it lasts.
        Assert.Equal(Row(Broom).Hp / Row(Broom).Wear * armedAtk, swept);

        StepUntil(() => LossOf(zombie) > swept);
        Assert.Equal(swept + AttackOf(sweeper).BasicAtk, LossOf(zombie));
    }

    [Fact]
    public void WeaponsGoWhenTheirOwnerDiesOrVanishes()
    {
        // The soldier brings its own weapon, so both ways of losing an owner are covered: one
        // stays as a corpse, the other is destroyed outright.
        var (dying, vanishing) = (Armed(Machete, 7, 5), Unit(Soldier, 9, 5));

        World.Add<Dead>(dying);
        World.Destroy(vanishing);
        Step(4);

        Assert.Empty(AllWith<WeaponData>());
        Assert.Equal(UnitAnimType.Dead, World.Get<UnitData>(dying).UnitAnimType);
    }

    [Theory]
    [InlineData("machete", 1)]
    [InlineData("machete", 0)]
    [InlineData("pistol", 1)]
    public void AHitAsksForItsWeaponsBuffsByTheirChance(string weaponKey, int chance)
    {
        int weaponId = Rows.Weapon(weaponKey);
        var creator = Spawn(0, 0, new BuffCreator());
        var requests = World.AddBuffer<ActingOnEntityBuffer>(creator);
        var (human, zombie) = MidStrike(weaponId, interval: 2);
        World.Append(WeaponOf(human), new AttackBuffData(creator, chance));

        StepUntil(() => !World.GetBuffer<DamageEvent>(zombie).IsEmpty);
        // A chance of 1 expects one request naming the zombie, and a chance of 0 expects none.
        Assert.Equal(Enumerable.Repeat(zombie, chance), requests.ToArray().Select(request => request.Value));
    }

    /// <summary>A human whose weapon has just been told to attack, once, a zombie on its left.</summary>
    private (Entity Human, Entity Zombie) MidStrike(int weaponId, float interval)
    {
        var (human, zombie) = (Armed(weaponId, 10.5f, 10.5f), Dummy(9.6f, 10.5f));
        // Must precede the attack order, so that the strike is timed by this interval.
        AttackOf(human).WeaponAttackInterval = interval;
        Attack(human, zombie);
        StepUntil(() => World.Has<UseWeapon>(WeaponOf(human)));
        // Keeps the human from starting a second attack, so the tests can count on a single
        // strike.
        World.Get<AttackAction>(human).AttackAnimTime = float.MaxValue;
        return (human, zombie);
    }
}
