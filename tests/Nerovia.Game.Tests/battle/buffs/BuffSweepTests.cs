/*
 * Runs each sampled buff through its life in a fresh battle and compares one figure before, during
 * and after it. Prepare builds the unit and its surroundings, Hit sends the buff by way of a
 * creator entity, Carriers counts who holds it and Measure reads the figure. m_Unit is set by
 * Prepare and read by Gun and Measure, so Prepare has to run first. Two more tests load one unit
 * with all the samples at once, and use reflection to check the kinds that have no sample.
 */
namespace Nerovia.Tests;

/// <summary>Every kind of buff, from its arrival to its end, on a real unit or on its gun.</summary>
public sealed class BuffSweepTests() : BattleTest(withGameContent: true)
{
    private static int Biker => Rows.Unit("biker");
    /// <summary>
    /// Seconds that Hit gives to a buff; the waits in the tests are fractions or multiples of it.
    /// </summary>
    private const float Life = 1;

    private static readonly FixValue s_Half = new(0.5f, 0);

    /// <summary>A sample of each kind that has a system, and the figure that it moves: up (1), down (-1) or none.</summary>
    private static readonly (IBuffData Buff, Figure Figure, int Sign)[] s_Samples =
    [
        (new Sprint { FixValue = s_Half }, Figure.Speed, 1),
        (new SlowDown { FixValue = s_Half }, Figure.Speed, -1),
        (new AdjustAttackInterval { FixValue = s_Half }, Figure.Interval, -1),
        (new Electrification { SpeedFix = new(-0.5f, 0), DamageInterval = 1 }, Figure.Speed, -1),
        (new Stealth(), Figure.Alpha, -1),
        (new Blinding(), Figure.Effects, 1),
        (
            new WeaponRandomMultiShoot
            {
                SpecialShootProbability = 1,
                CountRange = new(9, 9),
                CanChange = true,
            },
            Figure.Bullets,
            1
        ),
        (new WeaponRandomMultiShoot { SpecialShootProbability = 1, CanChange = true }, Figure.Bullets, -1),
        (new AddAmmo { PerAmmoCount = 10 }, Figure.Rounds, 1),
        (new Vulnerable { DamageIncreaseRatio = 1 }, Figure.LossFromAHit, 1),
        (new LockHp(), Figure.LossFromAHit, -1),
        (new Dizziness(), Figure.KnockBack, -1),
        (new Heal { Value = 10 }, Figure.Hp, 1),
        (new AbsorbDeadBody { Ratio = 0.1f }, Figure.Hp, 1),
        (new AbsorbZombie { Ratio = 0.1f }, Figure.Hp, 1),
        (new OnFire { Atk = 2, AtkInterval = 0.2f }, Figure.Hp, -1),
        (new Poison { Atk = 2, Interval = 0.2f }, Figure.Hp, -1),
        (new ElectricShock { Atk = 2, AttackInterval = 0.2f }, Figure.Hp, -1),
        (new ElectrificationBoom(), Figure.Hp, 0),
        (new SOTRestraint(), Figure.Hp, 0),
        (new TriggerFlashBoyTv(), Figure.Hp, 0),
    ];

    private Entity m_Unit;

    /// <summary>
    /// The order counts: the sweep tests figure &gt;= Figure.Hp, so a figure that returns to its
    /// old value belongs before Hp, and one that keeps its change belongs from Hp on.
    /// </summary>
    private enum Figure
    {
        Speed,
        Interval,
        Alpha,
        Effects,
        Bullets,
        LossFromAHit,
        KnockBack,

        // What these gain or lose stays when the buff ends.
        Hp,
        Rounds,
    }

    /// <summary>
    /// Only structs pass the filter, which drops the interface itself. A new buff struct turns up
    /// here by itself and, until it gets a sample, changes the count of markers checked below.
    /// </summary>
    private static IEnumerable<Type> Kinds =>
        typeof(IBuffData).Assembly.GetTypes().Where(type => type.IsValueType && type.IsAssignableTo(typeof(IBuffData)));

    private Entity Gun => World.Get<LinkWeaponData>(m_Unit).WeaponEntity;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_kind_acts_expires_and_leaves_nothing_behind(bool renewed)
    {
        foreach (var (buff, figure, sign) in s_Samples)
        {
            var kind = buff.GetType();
            Prepare();
            // The bullet pattern and the rounds are components of the gun, so buffs that move them
            // have to be sent to the gun and not to its holder.
            var target = figure is Figure.Bullets or Figure.Rounds ? Gun : m_Unit;
            float before = Measure(figure);

            Hit(target, buff);
            StepSeconds(Life / 4);
            // With a renewal the check comes 0.25 + 0.8 = 1.05 seconds after the first hit, when a
            // buff of 1 second would be gone unless the second hit had prolonged it. Without one
            // it comes at 0.25 seconds.
            if (renewed)
            {
                Hit(target, buff);
                StepSeconds(Life * 0.8f);
            }
            Assert.True(Carriers(kind) == 1, $"{kind.Name} is not carried");
            Assert.True(Math.Sign(Measure(figure) - before) == sign, $"{kind.Name} does not act");

            StepSeconds(Life);
            Assert.True(Carriers(kind) == 0, $"{kind.Name} does not expire");
            // Lost or gained hit points and rounds are not given back, so for them the value at
            // expiry is the baseline and must merely stop moving. The other figures must return to
            // what they were before the hit.
            float after = figure >= Figure.Hp ? Measure(figure) : before;
            StepSeconds(0.5f);
            Assert.True(Measure(figure) == after, $"{kind.Name} still acts");
        }
    }

    [Fact]
    public void All_kinds_at_once_undo_only_their_own_share()
    {
        Prepare();
        Figure[] figures = [Figure.Speed, Figure.Interval, Figure.Alpha];
        float[] before = [.. figures.Select(Measure)];
        foreach (var (buff, _, _) in s_Samples)
        {
            Hit(m_Unit, buff);
            // Two steps between hits make the buffs start and end on different frames. A buff that
            // restored the value it found on arrival, and not just its own share, would then wipe
            // out or revive the share of another.
            Step(2);
        }
        StepSeconds(Life + 0.1f);
        Assert.Equal(before, figures.Select(Measure));
    }

    [Fact]
    public void The_kinds_without_a_sample_are_markers_that_no_hit_passes_on_and_no_time_ends()
    {
        // What remains of Kinds after the sampled types are taken out. The fixed count makes a
        // newly added kind fail here until it is given a sample or is counted as a marker.
        var markers = Kinds.Except(s_Samples.Select(sample => sample.Buff.GetType())).ToList();
        Assert.Equal(5, markers.Count);
        Prepare();
        foreach (var marker in markers)
        {
            var buff = (IBuffData)Activator.CreateInstance(marker)!;
            Hit(m_Unit, buff);
            Step(2);
            Assert.Equal(0, Carriers(marker));
            // Hit has already assigned Life to Time on this same boxed object, so the marker has
            // to outlast twice that time when it is put on the unit directly.
            World.AddBoxed(m_Unit, buff);
            StepSeconds(Life * 2);
            Assert.Equal(1, Carriers(marker));
        }
    }

    /// <summary>A hurt gunman with a living zombie and a corpse of his team beside him.</summary>
    private void Prepare()
    {
        NewBattle();
        m_Unit = Unit(Biker, 10, 10);
        World.Remove<IdleEvaluate>(m_Unit);
        // Half the hit points leave room for the healing samples to raise the figure and for the
        // burning ones to lower it.
        World.Get<HPData>(m_Unit).Hp.CurrentValue /= 2;
        Walker(12, 12, Constant.HumanTeamId, new UnitData { UnitType = UnitType.Zombie });
        Spawn(11, 11, new TeamId(Constant.HumanTeamId), new Dead());
        Step(3);
    }

    /// <summary>Sends the buff as a weapon's hit does, from a giver that dies at once.</summary>
    private void Hit(Entity target, IBuffData buff)
    {
        // The buff is a boxed struct, so this changes the caller's object, the shared entries of
        // s_Samples included. Each call assigns the same Life, so no test sees a different value
        // because of another.
        buff.Time = Life;
        var (creator, giver) = (World.Create(), World.Create());
        World.Add<BuffCreator>(creator);
        World.AddBoxed(creator, buff);
        World.AddBoxed(creator, new ActingOnEntityBuffer(giver, target));
        World.Commands.Destroy(giver);
    }

    /// <summary>
    /// The creator made by Hit holds the same buff component as the unit, so without the exclusion
    /// it would be counted as a carrier too.
    /// </summary>
    private int Carriers(Type kind) => World.Query().All(kind).None(typeof(BuffCreator)).Count;

    /// <summary>
    /// Some figures are read and others are provoked: the last two act on the unit and step the
    /// world. For Bullets each entry adds 100 plus its angle, so three bullets at 0, 5 and -5 give
    /// 300 and an empty pattern gives 0; the sum follows the number of bullets, and a changed angle
    /// still shows.
    /// </summary>
    private float Measure(Figure figure) =>
        figure switch
        {
            Figure.Speed => World.Get<SpeedData>(m_Unit).Value,
            Figure.Interval => World.Get<AttackData>(m_Unit).AttackInterval,
            Figure.Alpha => World.Get<SpriteColor>(m_Unit).Value.W,
            Figure.Effects => AllWith<SpriteSheetParticleData>().Length,
            Figure.Bullets => World
                .GetBuffer<BulletDetailBuffer>(Gun)
                .AsSpan()
                .ToArray()
                .Sum(bullet => 100 + bullet.Angle),
            Figure.Rounds => World.Get<TotalBullet>(Gun).Count,
            Figure.Hp => World.Get<HPData>(m_Unit).Hp.CurrentValue,
            Figure.LossFromAHit => LossFromAHit(),
            _ => KnockBack(),
        };

    /// <summary>
    /// Deals a hit of 8 and returns the hit points that went in one step, so each measurement costs
    /// the unit health. Rounding removes the float error of the subtraction, which would break the
    /// exact comparisons of the sweep.
    /// </summary>
    private float LossFromAHit()
    {
        float before = Measure(Figure.Hp);
        World.Append(m_Unit, new DamageEvent(Entity.Null, default, 8));
        Step();
        return MathF.Round(before - Measure(Figure.Hp));
    }

    /// <summary>
    /// Returns how many force entries are left one step after a push is added. A dizzy unit keeps
    /// fewer than an ordinary one, hence the -1 of its sample.
    /// </summary>
    private float KnockBack()
    {
        World.Append(m_Unit, new ForceBuffer(0.05f, Vector3.UnitX));
        Step();
        return World.GetBuffer<ForceBuffer>(m_Unit).Length;
    }
}
