/*
 * Checks how zombies and humans search for targets and score them, reading the result from their
 * evaluate components after a counted number of frames. Zombies search outward through square
 * quadrants five cells wide, reaching farther after each miss, while humans look round at
 * intervals and need a clear view. Frame counts in the tests are therefore exact: a unit placed
 * one frame earlier or later would search with another reach or miss its look.
 */
namespace Nerovia.Tests;

/// <summary>The units here have no hub to plan with unless they need one, so they only think and nobody moves.</summary>
public sealed class EvaluateTests() : BattleTest(withGameContent: true)
{
    private const int Human = Constant.HumanTeamId;

    /// <summary>
    /// The score does not fall steadily with distance: it is 6 at 3 and 7.98 at 3.01. The float 0.6
    /// lies slightly above the double 0.6, so the second row already counts as beyond arm's length.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 200)]
    [InlineData(0.6f, 20.4f)]
    [InlineData(3, 6)]
    [InlineData(3.01f, 7.98f)]
    [InlineData(40, 2)]
    public void WeightCountsOnlyBeyondArmsLength(float distance, float score) =>
        Assert.Equal(score, EvaluateSystem.GetTargetFinalScore(distance, 2), 0.001f);

    [Fact]
    public void AZombiePrefersAUnitToANearerDoorAndIgnoresFriendsAndBystanders()
    {
        // The friend and the bystander are 0.2 away and the door 1, yet the prey at distance 2
        // must win, with a score of 1 - √2 / 5, about 0.717.
        var zombie = Zombie(10, 10);
        Spawn(11, 10, new DoorData { AttackWorldPos = new(11, 10, 0) }, new TeamId(Human), new BoundsData());
        Walker(10, 10.2f);
        Walker(10, 9.8f, Constant.StaticTeamId);
        var prey = Walker(8, 10, Constant.Human2TeamId);
        Step(2);
        Assert.Equal((prey, new Int2(8, 10)), (Attack(zombie).Target, Attack(zombie).Pos));
        Assert.Equal(1 - MathF.Sqrt(2) / 5, Attack(zombie).Score, 0.001f);
    }

    [Fact]
    public void EachMissWidensTheSearchByARingUpToTheNinth()
    {
        var prey = PreyAtTheStartOfALongRow();
        // The prey is in quadrant 0, and x = 21 and x = 51 fall in quadrants 4 and 10. Four
        // searches miss, and the fifth, with four misses behind it, reaches the prey and sets the
        // count back to 0. The other zombie has searched 25 times by the end, but its reach stops
        // one ring short.
        var (fourRingsOff, tenRingsOff) = (Zombie(21, 1), Zombie(51, 1));
        Step(4);
        Assert.Equal((Entity.Null, 4), (Attack(fourRingsOff).Target, Attack(fourRingsOff).MissCount));
        Step();
        Assert.Equal((prey, 0), (Attack(fourRingsOff).Target, Attack(fourRingsOff).MissCount));
        Step(20);
        Assert.Equal(0, Attack(tenRingsOff).Score);
    }

    /// <summary>
    /// Two zombies share a quadrant's list: the first to search reaches one ring and leaves the list walked that far, and
    /// the second walks it on to its own reach, where the prey is.
    /// </summary>
    [Fact]
    public void AListWalkedOnByAFartherSearchFindsWhatItWouldHaveFoundAlone()
    {
        var prey = PreyAtTheStartOfALongRow();
        var (near, far) = (Zombie(21, 1), Zombie(22, 1));
        Step(4);
        // Both zombies have four misses by now. Setting the nearer one back makes their reaches
        // differ within the same quadrant in the next frame.
        World.Get<AttackEvaluate>(near).MissCount = 0;
        Step();
        Assert.Equal((Entity.Null, 1), (Attack(near).Target, Attack(near).MissCount));
        Assert.Equal((prey, 0), (Attack(far).Target, Attack(far).MissCount));
    }

    [Fact]
    public void ZombiesInHundredsOfQuadrantsEachFindThePreyOfTheirOwn()
    {
        const int Across = 15;
        const int Up = 12;
        Map([.. Enumerable.Repeat(new string('.', Across * 5), Up * 5)]);
        // Each pair has a quadrant to itself, 180 in all: for x = 1 and y = 2 the zombie is at (6,
        // 11) and its prey at (7, 11). The next human is 4 away, so a list mixed up between
        // quadrants gives a wrong target.
        var pairs = new List<(Entity Zombie, Entity Prey)>();
        for (int x = 0; x < Across; x++)
        {
            for (int y = 0; y < Up; y++)
                pairs.Add((Zombie(x * 5 + 1, y * 5 + 1), Walker(x * 5 + 2, y * 5 + 1, Human)));
        }
        Step(2);
        Assert.All(pairs, pair => Assert.Equal(pair.Prey, Attack(pair.Zombie).Target));
    }

    [Fact]
    public void AZombieUnderOrdersHuntsAroundItsOrder()
    {
        // The human at (3, 2) is only 1 from the zombie but far from its goal, while the chosen
        // one is 1 from the goal at (25, 25).
        var zombie = Zombie(2, 2, new ActionTrend(new(25, 25, 0), ActionTrend.OrderSeconds));
        Walker(3, 2, Human);
        var far = Walker(26, 25, Human);
        Step(2);
        Assert.Equal(far, Attack(zombie).Target);
    }

    [Fact]
    public void InsideARoundTargetTheScoreIsStillANumber()
    {
        var zombie = Zombie(10, 10);
        // The centre is 0.5 away and the radius is 2, so the distance to the rim is -1.5, whose
        // square root would be NaN. The expected 1 is the score for distance 0.
        Spawn(10.5f, 10, new Target(), new TeamId(Human), new BoundsData { Radius = 2 });
        Step(2);
        Assert.Equal(1, Attack(zombie).Score);
    }

    /// <summary>
    /// The ~ does not block sight and the # does. Seen at 2 and 6, the zombie scores 0.75 and 0.25
    /// for attack, which is 1 - distance / 8; hidden by a wall or by stealth it leaves only a faint
    /// alert.
    /// </summary>
    [Theory]
    [InlineData("........", 6, false, 0.25f, 0.3f)]
    [InlineData("........", 2, false, 0.75f, 0)]
    [InlineData(".~......", 2, false, 0.75f, 0)]
    [InlineData(".#......", 2, false, 0, 0.05f)]
    [InlineData("........", 2, true, 0, 0.05f)]
    public void AHumanNoticesOnlyWhatItCanSee(string row, float distance, bool stealthy, float attack, float alert)
    {
        Map(row);
        Walker(0.5f + distance, 0.5f, components: stealthy ? [new ZombieStealth()] : []);
        // The zombie has to be known before the human exists, because a human who finds nothing at
        // the first look does not look again for thirty frames.
        Step();
        var human = Watcher(0.5f, 0.5f, offensive: 1);
        Step();
        Assert.Equal(attack, Attack(human).Score, 0.001f);
        Assert.Equal(alert, World.Get<AlertEvaluate>(human).Score, 0.001f);
    }

    [Fact]
    public void AHumanLooksRoundOnlyEveryThirtiethFrame()
    {
        var human = Watcher(5, 5, offensive: 1);
        Step();
        // The first look is already spent when the zombie appears. Frames 2 to 30 must find
        // nothing, and frame 31 finds it.
        var zombie = Walker(7, 5);
        Step(29);
        Assert.Equal(Entity.Null, Attack(human).Target);
        Step();
        Assert.Equal(zombie, Attack(human).Target);
    }

    [Fact]
    public void ACallForHelpRousesPeacefulNeighboursButNotTheWholeTown()
    {
        // The neighbour is about 4.5 from the victim and the stranger about 24, so the call has to
        // carry to the one and not the other.
        var (victim, neighbour, stranger) = (Unit(0, 10, 10), Unit(0, 14, 12), Unit(0, 27, 27));
        var zombie = Unit(Constant.DefaultZombieUnitId, 9.5f, 10);
        StepUntil(() => World.Has<AttackAction>(neighbour));
        Assert.Equal(zombie, World.Get<AttackAction>(neighbour).Target);
        Assert.True(World.Get<HPData>(victim).Hp is var hp && hp.CurrentValue < hp.OriginalValue);
        Assert.Equal(0, World.Get<UnitData>(stranger).Offensive);
    }

    private AttackEvaluate Attack(Entity unit) => World.Get<AttackEvaluate>(unit);

    private Entity Zombie(float x, float y, params object[] more) =>
        Walker(x, y, components: [new AttackData(), new AttackEvaluate(), .. more]);

    private Entity Watcher(float x, float y, float offensive)
    {
        var human = Walker(x, y, Human, new ActionHub(), new AttackEvaluate(), new AlertEvaluate());
        World.Get<UnitData>(human).Offensive = offensive;
        return human;
    }

    /// <summary>A human at the start of a row of 60, long enough for zombies to stand many rings away from him.</summary>
    private Entity PreyAtTheStartOfALongRow()
    {
        Map([.. Enumerable.Repeat(new string('.', 60), 3)]);
        var prey = Walker(1, 1, Human);
        // This frame passes before any zombie is made, so the callers can count misses from zero.
        Step();
        return prey;
    }
}
