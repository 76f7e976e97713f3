/*
 * Plays the same crowd of reloading gunmen on one worker thread and on eight and demands identical
 * indicators frame by frame. The nested fixture sets up the battle and writes the indicators'
 * state down as text, and the outer test compares the two recordings.
 */
namespace Nerovia.Tests;

[Collection(nameof(HordeTests))]
public sealed class ReloadingTests
{
    [Fact]
    public void ACrowdsReloadingIndicatorsTurnAndGoTheSameOnOneThreadAndOnEight()
    {
        var (one, eight) = ThreadCounts.PlayOn(1, 8, (Range fixture) => fixture.Play());
        // Guards against an empty comparison: at least 36 of the 48 guns must have been reloading
        // in the same frame.
        Assert.True(one.Peak >= Range.Gunmen * 3 / 4, $"Only {one.Peak} guns reloaded at once.");
        Assert.Equal(0, one.Left);
        Assert.Equal(one.Frames, eight.Frames);
    }

    private sealed class Range : CombatTest
    {
        /// <summary>Enough indicators at once for their job to be shared out in several batches.</summary>
        public const int Gunmen = 48;

        public (List<string> Frames, int Peak, int Left) Play()
        {
            for (int i = 0; i < Gunmen; i++)
            {
                // Six gunmen to a row, 5 apart, in eight rows; whole-number division gives the
                // row.
                float x = 1.5f + i % 6 * 5,
                    y = 1.5f + i / 6 * 3.5f;
                // Three spare bullets make the gun reload when its magazine is empty, yet run out,
                // so that no indicator remains at the end.
                Attack(Armed(Pistol, x, y, spareBullets: 3), Dummy(x + 2.5f, y));
            }
            var frames = new List<string>();
            int peak = 0;
            for (int frame = 0; frame < 20 * Time.FramesPerSecond; frame++)
            {
                Step();
                var indicators = AllWith<Reloading>();
                peak = Math.Max(peak, indicators.Length);
                // The handles too: the indices that one frame's destroys free are given out again in their order.
                frames.Add(string.Join(';', indicators.Select(Describe)));
            }
            return (frames, peak, AllWith<Reloading>().Length);
        }

        private string Describe(Entity indicator) =>
            $"{indicator} {World.Get<Translation>(indicator).Value} {World.Get<Rotation>(indicator).Radians}";
    }
}
