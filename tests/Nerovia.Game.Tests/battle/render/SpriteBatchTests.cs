namespace Nerovia.Tests;

/// <summary>These set the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(SpriteBatchTests), DisableParallelization = true)]
[Collection(nameof(SpriteBatchTests))]
public sealed class SpriteBatchTests : SpriteTest
{
    /// <summary>
    /// A frame's sprites are shown, faded, placed and stepped in one set of batches, so that each thread works on the
    /// same sprites in every pass. With the fade and the stepping apart, the threads met four times.
    /// </summary>
    [Fact]
    public void ACrowdsSpritesMeetTheThreadsOnceAFrameAndStillStartTheirAnimations()
    {
        const int Frames = 20;
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 8;
            var crowd = new Entity[3000];
            foreach (ref var sprite in crowd.AsSpan())
                sprite = Animated(Look);
            Step(10);
            var sprites = World.GetSystem<SpriteSheetRenderSystemGroup>();
            long before = Workers.SharedJobs;
            for (int frame = 0; frame < Frames; frame++)
                sprites.Update();
            Assert.InRange(Workers.SharedJobs - before, 1, Frames);

            World.Simulation.PlayAnim(crowd[^1], (int)UnitAnimType.Dead);
            sprites.Update();
            Step();
            AssertShows(crowd[^1], $"{Look}_dead#0");
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }
}
