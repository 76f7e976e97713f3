namespace Nerovia.Tests;

[Collection(nameof(HordeTests))]
public sealed class BloodThreadsTests
{
    [Fact]
    public void AShowerOfDropsFallsAndLandsTheSameOnOneThreadAndOnFour()
    {
        var (one, four) = ThreadCounts.PlayOn(1, 4, (Shower fixture) => fixture.Play());
        Assert.Equal(Shower.Drops, one[^1].Length);
        // By the end every drop lies still.
        Assert.Equal(one[^2], one[^1]);
        Assert.Equal(one, four);
    }

    private sealed class Shower : SpriteTest
    {
        /// <summary>Enough drops in the air at once for their fall to be shared out in several batches.</summary>
        public const int Drops = 3000;

        public List<Rect[]> Play()
        {
            var frames = new List<Rect[]>();
            // Later showers land among drops that still fall, and the list of those falling is closed up around them.
            for (int shower = 0; shower < 3; shower++)
            {
                World.SpawnBlood(new Vector2(shower * 2 - 2, shower), Drops / 3);
                for (int i = 0; i < 20; i++)
                {
                    Step();
                    frames.Add(Painted());
                }
            }
            for (int i = 0; i < 90; i++)
                Step();
            frames.Add(Painted());
            Step();
            frames.Add(Painted());
            return frames;
        }
    }
}
