namespace Nerovia.Ecs.Tests;

/// <summary>These set the workers' thread count, so they run with the other tests that do, and with no other.</summary>
[Collection(nameof(SystemTests))]
public class ParallelWriterTests
{
    [Fact]
    public void AWriterThatOnceRanShortOfSparesHasOneForEveryBatchOfAWiderBurstLater()
    {
        // Enough threads for a job of the most batches there can be, each of which overflows its part's first array.
        using (WorkerThreads.Use(16))
        {
            var world = new World(seed: 5);
            var choir = world.GetSystem<Choir>();
            world.Create(new Archetype(typeof(Health)), new Entity[192]);
            long Frames(int count, bool singing) => Allocated(world, choir, count, singing);
            // A few batches, more than the first spares: the room learns that bursts outgrow it.
            Frames(3, singing: true);
            world.Create(new Archetype(typeof(Health)), new Entity[4096 - 192]);
            Frames(3, singing: false);
            // The merged queue has room for the whole burst, which is not what is asked here.
            for (int i = 0; i < 2 * 4096; i++)
                choir.Sung.Enqueue(i);
            choir.Sung.Clear();
            Assert.Equal(0, Frames(5, singing: true));
        }
    }

    /// <summary>
    /// An element that the world's commands appended on the calling thread, as for a job that ran inline, is first appended
    /// in a batch long after, once its job is shared out: the parts find their stores and room made.
    /// </summary>
    [Fact]
    public void AnElementAppendedOnlyOnTheCallingThreadIsFirstAppendedInABatchWithNoGarbage()
    {
        using (WorkerThreads.Use(16))
        {
            var world = new World(seed: 5);
            var striker = world.GetSystem<Striker>();
            var crowd = new Entity[192];
            world.Create(new Archetype(typeof(Health)), crowd);
            long Frames(int count) =>
                striker.Bytes.Of(() =>
                {
                    for (int frame = 0; frame < count; frame++)
                        world.Update(0);
                });
            // The batches give other commands, so the buffer has its parts.
            Frames(3);
            // As many hits as the batches will give, on the calling thread, so that the played list has their room.
            foreach (var entity in crowd)
                world.Commands.Append(entity, new Hit(1));
            Frames(2);
            striker.Striking = true;
            Assert.Equal(0, Frames(3));
        }
    }

    /// <param name="readiedBy">Nothing, the writer itself, or its world, by the place of a writer that another wrote to.</param>
    [Theory]
    [InlineData(null)]
    [InlineData("writer")]
    [InlineData("place")]
    public void AWriterMakesItsPartsOnlyWhenReadiedOrFirstWrittenToInParallel(string? readiedBy)
    {
        bool readied = readiedBy is not null;
        using (WorkerThreads.Use(16))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var world = new World(seed: 5);
            // A world's command buffers take their parts and spares when a parallel job first writes to them, not with it.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 128 * 1024);
            var choir = world.GetSystem<Choir>();
            // Two batches, each of which outgrows its part's first array but finds a spare.
            world.Create(new Archetype(typeof(Health)), new Entity[64]);
            Allocated(world, choir, 2, singing: false);
            // The merged queue's own room is not what is asked here.
            for (int i = 0; i < 256; i++)
                choir.Sung.Enqueue(i);
            choir.Sung.Clear();
            before = GC.GetAllocatedBytesForCurrentThread();
            if (readiedBy == "writer")
                choir.Sung.Ready();
            else if (readiedBy == "place")
            {
                foreach (var place in WrittenIn(new World(seed: 6)))
                    world.Ready(place);
            }
            Assert.Equal(readied, GC.GetAllocatedBytesForCurrentThread() > before);
            Assert.Equal(readied, Allocated(world, choir, 1, singing: true) == 0);
            // Once written to, it is readied either way.
            Assert.Equal(0, Allocated(world, choir, 2, singing: true));
        }
    }

    /// <summary>A queue readied behind the loading screen is first written to on one thread in mid-battle, as the dead rise.</summary>
    [Fact]
    public void AReadiedQueueTakesItsFirstItemWithNoGarbage()
    {
        var risen = new JobQueue<(long, long)>();
        risen.Ready();
        long before = GC.GetAllocatedBytesForCurrentThread();
        risen.Enqueue((1, 2));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void AWriterMergesWhatEveryBatchWroteAsItsJobIsCutIntoFewerBatchesAndMoreAgain()
    {
        using (WorkerThreads.Use(16))
        {
            var world = new World(seed: 5);
            var choir = world.GetSystem<Choir>();
            choir.Singing = true;
            var crowd = new Entity[4096];
            world.Create(new Archetype(typeof(Health)), crowd);
            // Each of the matches sings twice, in their order, whichever batch and thread it fell to.
            void AssertAllSang(int singers)
            {
                world.Update(0);
                int[] expected = [.. Enumerable.Range(0, singers).SelectMany(index => new[] { index, index })];
                Assert.Equal(expected, choir.Sung.Items.ToArray());
                choir.Sung.Clear();
            }
            AssertAllSang(crowd.Length);
            // Most of the crowd leaves, so the job is cut into a few batches, and then comes back.
            foreach (var entity in crowd[96..])
                world.Destroy(entity);
            AssertAllSang(96);
            world.Create(new Archetype(typeof(Health)), crowd.AsSpan(96));
            AssertAllSang(crowd.Length);
        }
    }

    /// <summary>
    /// The places of the writers that a world wrote to, once its choir sang on one thread: the world's own command
    /// buffers and the choir's other writers are passed over, as nothing was written to them.
    /// </summary>
    private static List<WriterPlace> WrittenIn(World world)
    {
        var choir = world.GetSystem<Choir>();
        choir.Sung.Enqueue(0);
        var written = new List<WriterPlace>();
        world.ListWritten(written);
        world.Dispose();
        Assert.Equal([new WriterPlace(typeof(Choir), 1)], written);
        return written;
    }

    /// <summary>What the frames allocated on every thread, the queue being emptied after each.</summary>
    private static long Allocated(World world, Choir choir, int count, bool singing)
    {
        choir.Singing = singing;
        return choir.Bytes.Of(() =>
        {
            for (int frame = 0; frame < count; frame++)
            {
                world.Update(0);
                choir.Sung.Clear();
            }
        });
    }

    /// <summary>Every entity gives a command, and the first of each stretch of them a hit once it strikes.</summary>
    private sealed class Striker : EntitySystem
    {
        public readonly JobBytes Bytes = new();
        public bool Striking;

        [ParallelJob(BatchSize = 32)]
        private void Strike(Entity entity, int index, ref Health health)
        {
            Bytes.Begin();
            if (JobBytes.Toil(index) || (Striking && index % 32 == 0))
                Commands.Append(entity, new Hit(index));
            Commands.Add(entity, health);
            Bytes.End();
        }
    }

    /// <summary>
    /// Every entity sings twice, more than a part's first array holds for a batch of them, so that every batch borrows;
    /// each toils, so that the job is cut into its most batches.
    /// </summary>
    private sealed class Choir : EntitySystem
    {
        public readonly JobQueue<int> Hummed = new();
        public readonly JobQueue<int> Sung = new();
        public readonly JobBytes Bytes = new();
        public bool Singing;

        [ParallelJob(BatchSize = 32)]
        private void Sing(int index, ref Health health)
        {
            Bytes.Begin();
            if (JobBytes.Toil(index) || Singing)
            {
                Sung.Enqueue(index);
                Sung.Enqueue(index);
            }
            Bytes.End();
        }
    }
}
