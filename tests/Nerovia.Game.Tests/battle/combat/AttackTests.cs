/*
 * Orders one unit to attack another, steps the battle and checks the approach, the timing of hits,
 * changes of target and the end of the attack. The AttackAction component is the state to watch:
 * it holds the target and status during the fight and is gone when the fight is over. Expected
 * losses and waits are taken from the attacker's own attack data, so they follow the unit's
 * numbers.
 */
namespace Nerovia.Tests;

public sealed class AttackTests : CombatTest
{
    [Fact]
    public void AnAttackerWalksUpBitesAtOnceAndThenAtItsInterval()
    {
        var human = Unit(Townsperson, 9.5f, 5.5f);
        // A human pushed back by the bite would have to be followed again, and the second bite
        // would no longer depend on the interval alone.
        World.Add<ImmuneForce>(human);
        var zombie = Dummy(5.5f, 5.5f);
        var attack = AttackOf(zombie);
        Attack(zombie, human);

        StepUntil(() => World.Get<AttackAction>(zombie).AttackStatus == AttackStatus.AttackTarget);
        Step(2);
        Assert.Equal(attack.Atk, LossOf(human));
        Assert.Equal(MoveSystem.LookAtRightScale.X, MathF.Sign(World.Get<NonUniformScale>(zombie).Value.X));

        // The check falls 0.1 seconds short of the interval and still finds one bite; the 0.2
        // seconds after it pass the interval and bring the second.
        StepSeconds(attack.AttackInterval - 0.1f);
        Assert.Equal(attack.Atk, LossOf(human));
        StepSeconds(0.2f);
        Assert.Equal(2 * attack.Atk, LossOf(human));
    }

    [Fact]
    public void AGunnerGoesRoundAWallBeforeItShoots()
    {
        // The last line is the lowest row, so the wall fills column 4 up to y = 3 and stands
        // between the two at y = 0.5. A clear shot needs a climb to its upper end.
        Map(".........", ".........", "....#....", "....#....", "....#....");
        var zombie = Dummy(6.5f, 0.5f);
        var gunner = Armed(Pistol, 2.5f, 0.5f);
        Attack(gunner, zombie);

        StepUntil(() => AllWith<BulletData>().Length > 0);
        Assert.True(PositionOf(gunner).Y > 2.5f);
    }

    [Theory]
    [InlineData("dies")]
    [InlineData("hides")]
    [InlineData("changes sides")]
    [InlineData("vanishes")]
    public void TheAttackEndsWhenTheTarget(string fate)
    {
        var zombie = Dummy(15.5f, 5.5f);
        var human = Unit(Townsperson, 5.5f, 5.5f);
        Attack(human, zombie);
        Step(5);

        // Vanishing leaves the attacker with a target that no longer exists, while the other fates
        // keep the entity and change only its components.
        if (fate == "vanishes")
            World.Destroy(zombie);
        else
            World.AddBoxed(
                zombie,
                fate switch
                {
                    "dies" => new Dead(),
                    "hides" => new ZombieStealth(),
                    _ => new TeamId(Constant.HumanTeamId),
                }
            );
        Step();
        Assert.False(World.Has<AttackAction>(human));
        Assert.True(World.IsIdling(human));
    }

    [Fact]
    public void AChaserChangesItsMindOnceAndThenOnlyForATargetInReach()
    {
        // The first target and the second are both 20 away. The third is just 5 away but is
        // refused, as the one free change is spent; the last is 0.6 away, within reach, and is
        // taken.
        var zombie = Dummy(5.5f, 5.5f);
        var (second, third) = (Unit(Townsperson, 5.5f, 25.5f), Unit(Townsperson, 5.5f, 0.5f));
        Attack(zombie, Unit(Townsperson, 25.5f, 5.5f));
        Entity TargetAfterChoosing(Entity choice)
        {
            Choose(zombie, choice);
            Step(2);
            return World.Get<AttackAction>(zombie).Target;
        }

        Assert.Equal(second, TargetAfterChoosing(second));
        Assert.Equal(second, TargetAfterChoosing(third));
        var near = Unit(Townsperson, 6.1f, 5.5f);
        Assert.Equal(near, TargetAfterChoosing(near));
    }

    /// <summary>A cloud, a drop or a blast deals hits in its own name, and is nobody to fight.</summary>
    [Theory]
    [InlineData("a zombie", true)]
    [InlineData("a cloud", false)]
    [InlineData("a body", false)]
    public void AHumanWhoseTargetTakesNoHarmTurnsOnWhoeverHitsIt(string hitter, bool turns)
    {
        var human = Unit(Townsperson, 5.5f, 5.5f);
        World.Add<ImmuneForce>(human);
        var unharmed = Dummy(6.5f, 5.5f);
        // With its hit points locked without end, the target can take no harm, which is what makes
        // the human ready to turn.
        World.Add(unharmed, new LockHp(Entity.Null, SwarmMath.Infinity));
        Attack(human, unharmed);
        Step(2);

        // The cloud belongs to the zombies' team but is no unit, and the body is a unit that is
        // dead, so a hostile team alone must not draw the human away.
        var from = hitter switch
        {
            "a cloud" => Spawn(9.5f, 5.5f, new TeamId(Constant.PlayerZombieTeamId)),
            _ => Dummy(9.5f, 5.5f),
        };
        if (hitter == "a body")
            World.Add<Dead>(from);
        World.Append(human, new DamageEvent(from, World.Get<Translation>(from).Value, 1));
        Step(2);
        Assert.Equal(turns ? from : unharmed, World.Get<AttackAction>(human).Target);
    }
}
