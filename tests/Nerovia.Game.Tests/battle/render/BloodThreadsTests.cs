namespace Nerovia.Tests;

/// <summary>This sets the workers' thread count, so it runs beside no other test that does.</summary>
[Collection(nameof(HordeTests))]
public sealed class BloodThreadsTests
{
    [Fact]
    public void AShowerOfDropsFallsAndLandsTheSameOnOneThreadAndOnFour()
    {
        var (one, four) = ThreadCounts.PlayOn(1, 4, Play);
        Assert.Equal(Shower.Drops, one[^1].Length);
        // By the end every drop lies still.
        Assert.Equal(one[^2], one[^1]);
        Assert.Equal(one, four);
    }

    /// <summary>Each play in a runtime of its own, as the random source of one goes on into the next battle.</summary>
    private static List<Rect[]> Play(int threads)
    {
        using var shower = new Shower();
        return shower.Play(threads);
    }

    private sealed class Shower : SpriteTest
    {
        /// <summary>Enough drops in the air at once for their fall to be shared out in several batches.</summary>
        public const int Drops = 3000;

        public List<Rect[]> Play(int threads)
        {
            Workers.ThreadCount = threads;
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
