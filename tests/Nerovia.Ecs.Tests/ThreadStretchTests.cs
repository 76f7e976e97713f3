namespace Nerovia.Ecs.Tests;

/// <summary>
/// Jobs whose matches are shared out by the stretches of another job, the dearest of the frame before. They set the
/// workers' thread count, as the system tests do.
/// </summary>
[Collection(nameof(SystemTests))]
public class ThreadStretchTests
{
    /// <summary>
    /// Subsets spread over the entities, packed in one end of them, or beyond the stretches kept as entities come and go:
    /// every match runs once a frame, as on one thread.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0)] // every third entity: cut by the stretches kept
    [InlineData(1000, false, 0)] // every thousandth: too few to share out
    [InlineData(3, true, 0)] // the first third: too uneven for the stretches kept, cut on their own
    [InlineData(2, false, 5000)] // half of them, and a wave of entities made past the end every frame
    public void EveryMatchRunsOnceAFrameWhateverTheStretchesKept(int oneIn, bool packed, int madeEachFrame)
    {
        int threads = Workers.ThreadCount;
        try
        {
            var serial = Run(1, oneIn, packed, madeEachFrame);
            for (int i = 0; i < 2; i++)
                Assert.Equal(serial, Run(8, oneIn, packed, madeEachFrame));
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    private const int Frames = 8;

    private static List<string> Run(int threadCount, int oneIn, bool packed, int madeEachFrame)
    {
        Workers.ThreadCount = threadCount;
        var world = new World(seed: 3);
        world.GetSystem<Tally>();
        var archetype = new Archetype(typeof(Counted));
        var entities = new Entity[20_000];
        world.Create(archetype, entities);
        for (int i = 0; i < entities.Length; i++)
        {
            if (packed ? i < entities.Length / oneIn : i % oneIn == 0)
                world.Add<Few>(entities[i]);
        }
        var made = new List<Entity>();
        for (int frame = 0; frame < Frames; frame++)
        {
            world.Update(0);
            // Those of the last wave go, and a new wave is made at indices beyond them, with the few among them.
            foreach (var entity in made)
                world.Destroy(entity);
            made.Clear();
            for (int i = 0; i < madeEachFrame; i++)
            {
                var entity = world.Create(archetype);
                world.Add<Few>(entity);
                made.Add(entity);
            }
        }
        return [.. entities.Concat(made).Select(entity => $"{world.GetOrDefault<Counted>(entity)}")];
    }

    private record struct Counted(long Dear, int Few);

    private struct Few;

    /// <summary>A dear job over every entity, whose stretches a cheap one over a few of them follows.</summary>
    private sealed class Tally : EntitySystem
    {
        [ParallelJob(BatchSize = 64)]
        private static void Dear(ref Counted counted)
        {
            long value = counted.Dear;
            for (int turn = 0; turn < 40; turn++)
                value = (value * 31 + turn) % 1_000_003;
            counted.Dear = value;
        }

        // Its query is not the dear one's, so it runs as a job of its own.
        [ParallelJob(BatchSize = 64), All(typeof(Few))]
        private void CountFew(ref Counted counted) => counted.Few++;
    }
}
