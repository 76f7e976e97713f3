/*
 * Checks how buffs are passed on, renewed, combined and ended, by setting up a few units, guns or
 * scene objects and stepping the battle. Buffs arrive by a shooting gun (Arm), by scene text
 * (Make), by a BuffCreator with target entries or by a direct World.Add. A Time of -1 makes a buff
 * lasting, and several tests turn on how a lasting buff and a passing one of the same kind share a
 * unit. Results are read from components: speed, attack interval, hit points, or whether the buff
 * is still there.
 */
namespace Nerovia.Tests;

public sealed class BuffTests() : BattleTest(withGameContent: true)
{
    private static int Shambler => Rows.Unit("shambler");
    private static int Townsperson => Rows.Unit("townsperson");

    [Theory]
    [InlineData(15, typeof(SlowDown))]
    [InlineData(15, typeof(SOTRestraint))]
    [InlineData(22, typeof(OnFire))]
    [InlineData(25, typeof(Electrification))]
    [InlineData(26, typeof(AdjustAttackInterval))]
    [InlineData(27, typeof(Poison))]
    [InlineData(28, typeof(Vulnerable))]
    [InlineData(29, typeof(ElectrificationBoom))]
    public void A_weapon_passes_its_buff_on_in_a_real_fight(int weapon, Type kind)
    {
        Arm(weapon);
        Unit(Shambler, 13, 10);
        // Asking for ZombieData as well means that the buff on the weapon's side does not end the
        // wait; it has to have reached the zombie.
        var victims = World.Query().All(kind, typeof(ZombieData));
        StepUntil(() => !victims.IsEmpty);
    }

    /// <summary>
    /// The trace is the component looked for after two seconds: a State component for the slow and
    /// the fire, the buff itself for the other three.
    /// </summary>
    [Theory]
    [InlineData("SlowDownAuthoring: { FixValue: { Ratio: 0.5 } }", typeof(SlowDownState))]
    [InlineData("OnFireAuthoring: { Value: { Time: -1, Atk: 1, AtkInterval: 1 } }", typeof(OnFireState))]
    [InlineData("AbsorbDeadBodyAuthoring: 0.1", typeof(AbsorbDeadBody))]
    [InlineData("AbsorbZombieAuthoring: 0.1", typeof(AbsorbZombie))]
    [InlineData("LockHpAuthoring: -1", typeof(LockHp))]
    public void A_buff_from_a_scene_reaches_its_object_and_lasts(string authoring, Type trace)
    {
        Make($"{{ {authoring}, SpeedDataAuthoring: 2 }}");

        StepSeconds(2);

        Assert.Equal(1, World.Query().All(trace, typeof(SpeedData)).Count);
    }

    [Fact]
    public void Only_a_sprint_takes_the_value_of_its_renewal()
    {
        // The base speed is 2 and the shares add up: the renewed sprint gives 2 + 2 * 1 = 4, and
        // the slow keeps its old 0.25 and takes 0.5, which leaves 3.5. If both renewals or neither
        // took effect, the result would be 2.5.
        var unit = Walker(5, 5, 0, new Sprint(default, -1, new(0.5f, 0)), new SlowDown(default, -1, new(0.25f, 0)));
        StepSeconds(2);
        World.Add(unit, new Sprint(default, 1, new(1, 0)));
        World.Add(unit, new SlowDown(default, 1, new(0.75f, 0)));
        Step(2);
        Assert.Equal(3.5f, World.Get<SpeedData>(unit).Value);
    }

    /// <summary>
    /// A passing slow, as a bramble's or oil's, or the frenzy's strikes replaced a unit's lasting one, the land legs of a
    /// scene's captain or a witch's weakness, and took it with it as it ran out: the unit ran and struck at full speed.
    /// </summary>
    [Fact]
    public void A_lasting_slow_and_weakness_come_back_after_passing_ones()
    {
        var captain = Conversion.EntityOf(
            Make("{ SlowDownAuthoring: { FixValue: { Ratio: 0.4 } }, SpeedDataAuthoring: 2 }")
        );
        var zombie = Rooted(Shambler, 10, 10);
        World.Add(zombie, new SlowDown(default, -1, new(0.5f, 0)));
        World.Add(zombie, new AdjustAttackInterval(default, -1, new(-0.5f, 0)));
        Step(2);
        // Read while the lasting buffs are already at work, so the zombie has to come back to its
        // slowed speed and changed interval, not to its unbuffed ones.
        var (speed, interval) = (World.Get<SpeedData>(zombie).Value, World.Get<AttackData>(zombie).AttackInterval);
        World.Add(captain, new SlowDown(default, 0.5f, new(0.75f, 0)));
        World.Add(zombie, new SlowDown(default, 0.5f, new(0.75f, 0)));
        World.Add(zombie, new AdjustAttackInterval(default, 0.5f, new(1, 0)));

        StepSeconds(1);

        Assert.Equal(-1, World.Get<SlowDown>(captain).Time);
        // The captain's own slow of 0.4 on a speed of 2 leaves 2 * (1 - 0.4) = 1.2.
        Assert.Equal(1.2f, World.Get<SpeedData>(captain).Value, 0.001f);
        Assert.Equal((-1f, -1f), (World.Get<SlowDown>(zombie).Time, World.Get<AdjustAttackInterval>(zombie).Time));
        Assert.Equal(speed, World.Get<SpeedData>(zombie).Value, 0.001f);
        Assert.Equal(interval, World.Get<AttackData>(zombie).AttackInterval, 0.001f);
    }

    /// <summary>
    /// A lasting slow ended by its giver, as a mixer letting a zombie go, stays ended though a passing one comes in the
    /// same frame, as oil's does each frame, or runs out in it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lasting_slow_that_its_giver_ended_stays_ended(bool passingAfter)
    {
        var unit = Walker(5, 5, 0, new SlowDown(default, -1, new(0.5f, 0)));
        Step(2);
        // In the second case the passing slow lasts one and a half frames: it survives the next
        // step with half a frame left and runs out in the step that also carries out EndBuff.
        World.Add(unit, new SlowDown(default, passingAfter ? 1 : 1.5f / Time.FramesPerSecond, new(0.25f, 0)));
        Step();
        // Both commands are queued and take effect in the same frame, the end first. The slow
        // added after it must not bring the lasting one back when its half second is over.
        World.Commands.EndBuff<SlowDown>(unit);
        if (passingAfter)
            World.Commands.Add(unit, new SlowDown(default, 0.5f, new(0.25f, 0)));

        StepSeconds(1);

        Assert.False(World.Has<SlowDown>(unit));
        Assert.Equal(2, World.Get<SpeedData>(unit).Value, 0.001f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Every_shot_of_a_real_gun_can_be_a_volley_and_the_pattern_comes_back(int volley)
    {
        var gun = Arm(Rows.Weapon("shotgun"));
        // ToArray takes a copy, since the volleys rewrite the gun's buffer and the copy is what it
        // must match at the end.
        var pattern = World.GetBuffer<BulletDetailBuffer>(gun).AsSpan().ToArray();
        Rooted(Shambler, 13.5f, 10);
        // The chance of 1 and a range with equal ends take luck out of it: each shot has exactly
        // this many bullets.
        World.Add(gun, new WeaponRandomMultiShoot(default, -1, 1, new(volley, volley), CanChange: true));
        for (int shot = 0; shot < 2; shot++)
        {
            int rounds = World.Get<GunData>(gun).RemainBulletCount;
            // A shot is noticed by the spent round, because a volley of 0 spends one without
            // making a bullet.
            StepUntil(() => World.Get<GunData>(gun).RemainBulletCount < rounds);
            // This counts the bullets of the whole battle, so those of the first shot have to be
            // gone when the second is fired.
            Assert.Equal(volley, AllWith<BulletData>().Length);
        }
        World.Remove<WeaponRandomMultiShoot>(gun);
        Step();
        Assert.Equal(pattern, World.GetBuffer<BulletDetailBuffer>(gun).AsSpan().ToArray());
    }

    [Fact]
    public void Palsy_stuns_but_never_frees_a_rooted_unit()
    {
        var palsy = new Electrification
        {
            Time = 0.5f,
            PalsyProbability = 1,
            PalsyDuration = 0.2f,
        };
        // The second walker has a lasting Dizziness of its own beside the palsy, and the end of a
        // 0.2 second stun must not remove it.
        var (free, rooted) = (Walker(5, 5, 0, palsy), Walker(9, 9, 0, palsy, new Dizziness(-1)));
        Step(2);
        Assert.True(World.Has<Dizziness>(free));
        // The palsy can strike for 0.5 seconds and stuns for 0.2, so after a second only the
        // lasting Dizziness can be left.
        StepSeconds(1);
        Assert.Equal([rooted], AllWith<Dizziness>());
    }

    [Fact]
    public void A_hit_on_an_electrified_target_bursts_on_zombies_and_televisions_only()
    {
        // The first zombie is electrified and the second stands 1 away, inside the radius of 2.5,
        // so both lose 5. The third is hit too but carries no electrification and stands 4 away,
        // so it loses nothing. The townsperson is 1 away and is spared for not being a zombie.
        Entity[] units =
        [
            Rooted(Shambler, 10, 10),
            Rooted(Shambler, 11, 10),
            Rooted(Shambler, 14, 10),
            Rooted(Townsperson, 10, 11),
        ];
        var tv = Spawn(9, 10, new FlashBoyTv(), new Target(), new TeamId(Constant.StaticTeamId), new BoundsData());
        var creator = Spawn(0, 0, new BuffCreator(), new ElectrificationBoom { Radius = 2.5f, Damage = new(5) });
        World.Add<ActingOnEntityBuffer>(creator);
        World.Add(units[0], new Electrification { Time = -1 });
        Step(2);
        World.Append(creator, new ActingOnEntityBuffer(default, units[0]));
        World.Append(creator, new ActingOnEntityBuffer(default, units[2]));
        Step();
        Assert.True(World.Has<TriggerFlashBoyTv>(tv));
        Step(5);
        Assert.Equal([5, 5, 0, 0], units.Select(HpLost));
    }

    [Fact]
    public void A_buff_given_again_as_the_old_one_runs_out_stays()
    {
        var unit = Walker(5, 5, 0, new SlowDown(default, 0.02f, new(0.5f, 0)));
        var creator = Spawn(0, 0, new BuffCreator(), new SlowDown(default, 1, new(0.5f, 0)));
        World.Add<ActingOnEntityBuffer>(creator);
        Step();
        // The new slow reaches the unit around the end of the old one of 0.02 seconds. The speed
        // must be 2 * (1 - 0.5) = 1: with both lost it would be 2, with both counted 0.
        World.Append(creator, new ActingOnEntityBuffer(creator, unit));
        Step(2);
        Assert.True(World.Has<SlowDown>(unit));
        Assert.Equal(1, World.Get<SpeedData>(unit).Value);
    }

    [Fact]
    public void A_unit_drained_by_electrification_dies_once_with_its_brains()
    {
        var human = Rooted(Townsperson, 5, 5);
        var player = UserData.Instance;
        player.StatValueDic[StatType.DrawBrainIncrease] = 7;
        // The player is a shared instance that may already own brains, so only the difference is
        // compared.
        double brains = player.GetCurrencyValue(CurrencyType.Brain);
        World.Add(
            human,
            new Electrification
            {
                Time = -1,
                Damage = 1000,
                DamageInterval = 0.5f,
            }
        );
        // The damage of 1000 falls due several times in these two seconds. Were a dead unit
        // drained again, the brains would be paid twice, 14 and not 7.
        StepSeconds(2);
        Assert.True(World.Has<Dead>(human));
        Assert.Equal(7, player.GetCurrencyValue(CurrencyType.Brain) - brains, 0.01);
    }

    /// <summary>
    /// Gives a new townsperson at (10, 10) the weapon and returns the weapon's entity, not the
    /// human's, as buffs and rounds are looked up on the gun.
    /// </summary>
    private Entity Arm(int weapon)
    {
        var human = Unit(Townsperson, 10, 10);
        World.Get<UnitData>(human).Offensive = 10;
        return CenterControlComponent.EquipWeapon(human, weapon);
    }
}
