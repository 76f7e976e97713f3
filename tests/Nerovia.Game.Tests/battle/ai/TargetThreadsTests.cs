namespace Nerovia.Tests;

[Collection(nameof(HordeTests))]
public sealed class TargetThreadsTests
{
    [Fact]
    public void ACrowdChoosesTheSameTargetsOnOneThreadAndOnEight()
    {
        var (one, eight) = ThreadCounts.PlayOn(1, 8, (Crowd fixture) => fixture.Play());
        // Some found their prey, and some searched in vain, so lists were both made whole and walked on.
        Assert.Contains(one[^1], choice => choice.Target != Entity.Null);
        Assert.Contains(one[^1], choice => choice.Target == Entity.Null && choice.Misses > 0);
        Assert.Equal(one, eight);
    }

    /// <summary>
    /// Zombies in clumps over a wide field, each clump's members searching as far as their own misses reach, and a few
    /// humans far apart, so that the zombies of one quadrant ask for its list with different reaches on every thread.
    /// </summary>
    private sealed class Crowd() : BattleTest(withGameContent: true)
    {
        private const int Side = 80;

        public List<(Entity Target, int Misses, int ScoreBits)[]> Play()
        {
            Map([.. Enumerable.Repeat(new string('.', Side), Side)]);
            var random = new Xorshift(11);
            for (int human = 0; human < 6; human++)
                Walker(random.NextFloat() * Side, random.NextFloat() * Side, Constant.HumanTeamId);
            var zombies = new List<Entity>();
            for (int clump = 0; clump < 40; clump++)
            {
                var center = new Vector2(random.NextFloat(), random.NextFloat()) * (Side - 2) + Vector2.One;
                for (int i = 0; i < 25; i++)
                {
                    var at = center + new Vector2(random.NextFloat(), random.NextFloat()) - new Vector2(0.5f);
                    var evaluate = new AttackEvaluate { MissCount = random.NextInt(10) };
                    zombies.Add(Walker(at.X, at.Y, components: [new AttackData(), evaluate]));
                }
            }
            var frames = new List<(Entity, int, int)[]>();
            for (int frame = 0; frame < 4; frame++)
            {
                Step();
                frames.Add([
                    .. zombies.Select(zombie =>
                        World.Get<AttackEvaluate>(zombie) is var attack
                            ? (attack.Target, attack.MissCount, BitConverter.SingleToInt32Bits(attack.Score))
                            : default
                    ),
                ]);
            }
            return frames;
        }
    }
}
