/*
 * Runs small systems through whole frames of a world and checks their order, which entities their
 * jobs see, when deferred commands take effect, what a frame allocates, and that parallel jobs end
 * as serial ones do. A test creates entities and systems, calls Update for each frame, then reads
 * components, the systems' public collections or the shared log. xUnit builds a new instance, and
 * so a new world, for each test, but the log and Workers.ThreadCount are static: the constructor
 * clears the one, and tests that set the other restore it in a finally block.
 */
namespace Nerovia.Ecs.Tests;

/// <summary>
/// These tests set the workers' thread count and count the process's allocations, so no other test runs beside them.
/// </summary>
[CollectionDefinition(nameof(SystemTests), DisableParallelization = true)]
[Collection(nameof(SystemTests))]
public class SystemTests
{
    /// <summary>
    /// Static because static jobs write to it too. Comparing the whole list checks order, count and
    /// absence at once.
    /// </summary>
    private static readonly List<string> s_Log = [];
    private readonly World m_World = new();

    public SystemTests() => s_Log.Clear();

    /// <summary>
    /// Zed's Before puts Ant behind it, and Bee precedes Zed although Zed was created first. Bee's
    /// After names a system of another group and does not hold it back: it still runs ahead of
    /// Late.
    /// </summary>
    [Fact]
    public void GroupsSortByFirstLastAndConstraintsWhateverTheOrderOfCreation()
    {
        foreach (
            var type in (Type[])[typeof(Late), typeof(Zed), typeof(Closer), typeof(Bee), typeof(Ant), typeof(Opener)]
        )
            m_World.GetSystem(type);
        m_World.Update(0);
        Assert.Equal(["Opener", "Bee", "Zed", "Ant", "Closer", "Late"], s_Log);
    }

    [Fact]
    public void ACycleAndABadJobAreReportedByName()
    {
        // Creating both succeeds, as the cycle is reported only by Update. A bad job is refused
        // sooner, when its system is created.
        m_World.GetSystem<Hen>();
        m_World.GetSystem<Egg>();
        Assert.Contains("Egg, Hen", Assert.Throws<InvalidOperationException>(() => m_World.Update(0)).Message);
        Assert.Contains("Careless.Heal", Assert.Throws<InvalidOperationException>(m_World.GetSystem<Careless>).Message);
    }

    /// <summary>
    /// Frame by frame: Sentry alone while nothing has Health, then both once an entity matches,
    /// then Sentry alone because Watcher is off.
    /// </summary>
    [Fact]
    public void ASystemRunsOnlyWhileItIsOnAndHasAMatchUnlessItAlwaysRuns()
    {
        var watcher = m_World.GetSystem<Watcher>();
        m_World.GetSystem<Sentry>();
        m_World.Update(0);
        m_World.Create(new Archetype(typeof(Health)));
        m_World.Update(0);
        watcher.Enabled = false;
        m_World.Update(0);
        Assert.Equal(["Sentry", "Sentry", "Watcher", "Sentry"], s_Log);
    }

    [Fact]
    public void EachCommandBufferPlaysAtItsOwnPoint()
    {
        var entity = m_World.Create();
        var probe = m_World.GetSystem<Probe>();
        probe.Subject = entity;
        // The values tell the points apart. In the first frame Probe already reads the 1, and the
        // 2 replaces it only after Probe has run. Probe's own NextFrame write of 10 is still
        // waiting at the first assertion and plays in the second frame before Probe reads again.
        m_World.FixedStepCommands.Add(entity, new Health(1));
        m_World.Commands.Add(entity, new Health(2));
        m_World.Update(0);
        Assert.Equal(2, m_World.Get<Health>(entity).Value);
        m_World.Update(0);
        Assert.Equal(["1", "10"], s_Log);
    }

    [Fact]
    public void EachEntityDrawsFromAStreamOfItsOwnThatFollowsItsPlaceInTheQuery()
    {
        var draws = Draws(bystanders: 0);
        Assert.Equal(draws, Draws(bystanders: 3));
        foreach (var frame in draws)
        {
            // With 2000 draws from 100 values, nearly all values should turn up, and of the 1999
            // neighbouring pairs about 20 should match by chance, so the limits of 90 and 40 leave
            // room.
            Assert.True(frame.Distinct().Count() > 90, "one frame's first draws cluster");
            Assert.True(
                frame.Zip(frame.Skip(1)).Count(pair => pair.First == pair.Second) < 40,
                "neighbours draw alike"
            );
        }
        Assert.NotEqual(draws[0], draws[1]);

        // Entities that the job does not see come first, so they shift every index of the world but none in the query.
        static List<int[]> Draws(int bystanders)
        {
            var world = new World(seed: 9);
            world.Create(new Archetype(typeof(Hit)), new Entity[bystanders]);
            var drawn = world.Query().All(typeof(Health));
            world.Create(new Archetype(typeof(Health)), new Entity[2000]);
            world.GetSystem<Dice>();
            List<int[]> frames = [];
            for (int frame = 0; frame < 2; frame++)
            {
                world.Update(0);
                frames.Add([.. drawn.ToArray().Select(entity => world.Get<Health>(entity).Value)]);
            }
            return frames;
        }
    }

    [Fact]
    public void AParallelJobGivesWhatOneThreadGivesDownToHandlesAndDraws()
    {
        int threads = Workers.ThreadCount;
        try
        {
            var serial = Breed(1);
            for (int i = 0; i < 5; i++)
                Assert.Equal(serial, Breed(8));
        }
        finally
        {
            Workers.ThreadCount = threads;
        }

        // Returns the end state as text, in the order in which the collections and the query give
        // it. Handles are part of it, so a child that got another handle on 8 threads fails the
        // comparison.
        static List<string> Breed(int threadCount)
        {
            Workers.ThreadCount = threadCount;
            var world = new World(seed: 5);
            var breeder = world.GetSystem<Breeder>();
            world.Create(Breeder.Archetype, new Entity[3000]);
            for (int frame = 0; frame < 5; frame++)
                world.Update(0);
            List<string> state = [.. breeder.Births.Items.ToArray().Select(birth => $"{birth}")];
            // About a tenth of some 3000 entities give birth in each of 5 frames, near 1500 in
            // all, as deaths and births balance. This keeps two empty states from passing as
            // equal.
            Assert.InRange(state.Count, 1300, 1700);
            foreach (var entity in breeder.ByRemainder[1])
                state.Add($"{entity}");
            int strong = 0;
            for (int part = 0; part < breeder.Strong.PartCount; part++)
            {
                foreach (var entity in breeder.Strong.Part(part))
                {
                    state.Add($"{entity}");
                    strong++;
                }
            }
            Assert.Equal(breeder.Strong.Count, strong);
            foreach (var entity in world.Query().All(typeof(Health)))
                state.Add(
                    $"{entity} {world.Get<Health>(entity)} {string.Join(",", world.GetBuffer<Hit>(entity).ToArray())}"
                );
            return state;
        }
    }

    [Fact]
    public void ParallelWritersStopMakingArraysOnceTheirBurstsAreKnownWhereverTheyFall()
    {
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 8;
            var world = new World(seed: 3);
            var crowd = world.GetSystem<Crowd>();
            world.Create(new Archetype(typeof(Health)), new Entity[6000]);
            // Measures the bytes allocated over frames counted from 0. The second call repeats the
            // first 200 bursts and goes on to 200 others, so the room made in the first call has
            // to serve those too.
            long Frames(int count) =>
                crowd.Bytes.Of(() =>
                {
                    for (int frame = 0; frame < count; frame++)
                    {
                        crowd.Frame = frame;
                        world.Update(0);
                        crowd.Said.Clear();
                    }
                });
            Frames(200);
            Assert.InRange(Frames(400), 0, 1000);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    [Fact]
    public void AJobThatThrowsOnAWorkerIsReportedAndTheFrameGoesOn()
    {
        // The error must reach the handler once, with the job's own message, and Late must still
        // run in the same frame.
        m_World.ErrorHandler = error => s_Log.Add(error.Message);
        m_World.GetSystem<Bomb>();
        m_World.GetSystem<Late>();
        m_World.Create(new Archetype(typeof(Health)), new Entity[3000]);
        m_World.Update(0);
        m_World.Create();
        Assert.Equal(["Bang", "Late"], s_Log);
    }

    [Fact]
    public void JobsGetTheirIndexInTheQueryAndAFrameAllocatesNothing()
    {
        var entities = new Entity[300];
        m_World.Create(new Archetype(typeof(Health)), entities);
        m_World.Add<Hidden>(entities[70]);
        m_World.GetSystem<Numberer>();
        m_World.Update(0);
        // Entity 70 is hidden, so it keeps its 0 and those behind it move up by one: entity 71
        // gets index 70, and the last, 299, gets 298.
        Assert.Equal([69, 0, 70, 298], ((int[])[69, 70, 71, 299]).Select(i => m_World.Get<Health>(entities[i]).Value));

        // The removals that the first frame left in NextFrame play for the first time here, so
        // that path too has run before the measured frame.
        m_World.Update(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_World.Update(0);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void WholeStretchesAndScatteredMatchesAcrossBlocksAreWalkedInEntityOrder()
    {
        var entities = new Entity[9000];
        m_World.Create(new Archetype(typeof(Health)), entities);
        // Scattered at first, then whole pages over the boundaries of blocks, then a gap and a last odd one.
        static bool Hides(int i) => i < 700 && i % 7 == 0 || i is >= 8300 and < 8999;
        foreach (int i in Enumerable.Range(0, entities.Length).Where(Hides))
            m_World.Add<Hidden>(entities[i]);
        // Hidden are 100 of the first 700 and 699 from 8300 on, which leaves 8201, so the lone
        // last entity, 8999, must get index 8200.
        Entity[] expected = [.. entities.Where((_, i) => !Hides(i))];
        var walker = m_World.GetSystem<Walker>();
        m_World.Update(0);
        Assert.Equal(expected, walker.Seen);
        Assert.Equal(expected, m_World.Query().All(typeof(Health)).None(typeof(Hidden)).ToArray());
        Assert.Equal(
            Enumerable.Range(0, expected.Length),
            expected.Select(entity => m_World.Get<Health>(entity).Value)
        );
    }

    /// <summary>
    /// A job over a few units of a kind is first shared out deep in a battle, once their number has grown: the job made
    /// its plan's room when it was made, so that frame makes nothing.
    /// </summary>
    [Fact]
    public void AJobFirstSharedOutInMidBattleMakesNothing()
    {
        int threads = Workers.ThreadCount;
        try
        {
            // Another world's job starts the workers and compiles the loop, as the battle's first frames do.
            Workers.ThreadCount = 8;
            Crowded(new World(seed: 1)).Update(0);
            var world = Crowded(new World(seed: 2));
            // On one thread the job is not shared out, so the measured Update is the first to
            // share this world's job.
            Workers.ThreadCount = 1;
            world.Update(0);
            Workers.ThreadCount = 8;
            long shared = Workers.SharedJobs;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Update(0);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Without this the test could pass on a frame that shared nothing out and so had no
            // plan to make.
            Assert.Equal(shared + 1, Workers.SharedJobs);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }

        static World Crowded(World world)
        {
            world.Create(new Archetype(typeof(Health)), new Entity[5000]);
            world.GetSystem<Ager>();
            return world;
        }
    }

    [Fact]
    public void AParallelJobCutIntoBatchesSeesEachMatchOnceAndInOrder()
    {
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 8;
            var entities = new Entity[9000];
            m_World.Create(new Archetype(typeof(Health)), entities);
            // Batches end inside whole stretches, inside scattered pages and just before a gap.
            static bool Hides(int i) => i % 5 == 0 && i is < 400 or > 6000 || i is >= 4000 and < 4100;
            // The pattern's "or" belongs to the first condition: multiples of 5 below 400 or above
            // 6000 are hidden, and 4000 to 4099 altogether. So 395 and 6005 are hidden, but 6000
            // is not.
            foreach (int i in Enumerable.Range(0, entities.Length).Where(Hides))
                m_World.Add<Hidden>(entities[i]);
            var tally = m_World.GetSystem<Tally>();
            m_World.Update(0);
            // The parts are joined unsorted, so a batch that ran twice or wrote to the wrong part
            // shows as a duplicate or a wrong order.
            List<Entity> seen = [];
            for (int part = 0; part < tally.Seen.PartCount; part++)
                seen.AddRange(tally.Seen.Part(part));
            Assert.Equal([.. entities.Where((_, i) => !Hides(i))], seen);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    [Fact]
    public void ABaseClassRunsItsOwnJobApartFromTheJobsWrittenAfterIt()
    {
        m_World.Create(new Archetype(typeof(Health)));
        m_World.GetSystem<Clocked>();
        m_World.Update(0);
        Assert.Equal(["Twice", "Thrice", "Tick"], s_Log);
    }

    /// <summary>
    /// Has no query of its own, so a plain subclass runs in an empty world too. It logs the
    /// run-time type's name, which tells Sentry from Watcher.
    /// </summary>
    private abstract class Logger : EntitySystem
    {
        protected override void OnUpdate() => s_Log.Add(GetType().Name);
    }

    private sealed class Team : SystemGroup;

    [InGroup<Team>(First = true)]
    private sealed class Opener : Logger;

    [InGroup<Team>]
    private sealed class Ant : Logger;

    [InGroup<Team>, After<Late>]
    private sealed class Bee : Logger;

    [InGroup<Team>, Before<Ant>]
    private sealed class Zed : Logger;

    [InGroup<Team>(Last = true)]
    private sealed class Closer : Logger;

    [InGroup<LateSimulationSystemGroup>]
    private sealed class Late : Logger;

    [Before<Egg>]
    private sealed class Hen : Logger;

    [Before<Hen>]
    private sealed class Egg : Logger;

    private abstract class Ticking : EntitySystem
    {
        protected override void OnUpdate()
        {
            // Runs the jobs that follow Tick, here those of the derived class, but not Tick
            // itself, which therefore needs its own call. This is why Tick is logged last though
            // it is declared first.
            RunJobsAfter(nameof(Tick));
            Run(nameof(Tick));
        }

        [Job]
        private static void Tick(in Health health) => s_Log.Add(nameof(Tick));
    }

    /// <summary>Its two jobs share their batches, so the jobs after the base's own begin a chain.</summary>
    private sealed class Clocked : Ticking
    {
        [ParallelJob]
        private static void Twice(ref Health health) => s_Log.Add(nameof(Twice));

        [ParallelJob]
        private static void Thrice(ref Health health) => s_Log.Add(nameof(Thrice));
    }

    private sealed class Careless : EntitySystem
    {
        /// <summary>
        /// Health is a struct taken by value, so the increment would change a copy and be lost.
        /// </summary>
        [Job]
        private static void Heal(Health health) => health.Value++;
    }

    /// <summary>
    /// Making the query in OnCreate is enough to tie the system's runs to its matches; the result
    /// need not be kept.
    /// </summary>
    private class Watcher : Logger
    {
        protected override void OnCreate() => Query().All(typeof(Health));
    }

    [AlwaysUpdate]
    private sealed class Sentry : Watcher;

    private sealed class Probe : EntitySystem
    {
        public Entity Subject;

        protected override void OnCreate() => World.GetSystem<FixedStepSystemGroup>();

        protected override void OnUpdate()
        {
            s_Log.Add($"{Get<Health>(Subject).Value}");
            NextFrame.Set(Subject, new Health(10));
        }
    }

    private sealed class Dice : EntitySystem
    {
        [Job]
        private static void Roll(ref Health health, ref Xorshift random) => health.Value = random.NextInt(100);
    }

    private sealed class Breeder : EntitySystem
    {
        public static readonly Archetype Archetype = new(typeof(Health), typeof(Hit));

        public readonly JobQueue<(Entity Mother, Entity Child)> Births = new();
        public readonly MultiMap<int, Entity> ByRemainder = new();

        /// <summary>Added to by the parallel job and by the serial one after it, frame after frame.</summary>
        public readonly JobList<Entity> Strong = new();

        [ParallelJob(BatchSize = 64)]
        private void Breed(Entity entity, int index, ref Health health, ref Xorshift random)
        {
            health.Value += random.NextInt(100);
            ByRemainder.Add(health.Value % 7, entity);
            // Entities from many batches append to the same five handles, those at index 0, 5 and
            // 10 to the first, so the order of a buffer's elements shows whether the parts were
            // merged in order.
            Commands.Append(new Entity(1 + index % 5, 1), new Hit(index));
            if (random.Chance(0.1f))
                Commands.Destroy(entity);
            if (random.Chance(0.1f))
            {
                // A second type of value among the elements and the births, so that each part's values of every type
                // must land behind what the parts before it merged.
                var child = Commands.Create(Archetype);
                Commands.Add(child, new Health(index));
                Births.Enqueue((entity, child));
            }
            if (health.Value % 3 == 0)
                Strong.Add(entity);
        }

        /// <summary>
        /// Runs after Breed and sees the Health that it raised. A value of 33 passes both jobs'
        /// conditions, so that entity is added twice.
        /// </summary>
        [Job]
        private void Weigh(Entity entity, in Health health)
        {
            if (health.Value % 11 == 0)
                Strong.Add(entity);
        }
    }

    /// <summary>
    /// Each frame a crowd somewhere shouts at once: a burst of a width of its own, in other batches every time. Every
    /// entity toils, so that the job is always cut into its most batches.
    /// </summary>
    private sealed class Crowd : EntitySystem
    {
        public readonly JobQueue<int> Said = new();
        public readonly JobBytes Bytes = new();
        public int Frame;

        [ParallelJob(BatchSize = 64)]
        private void Shout(Entity entity, int index, ref Health health)
        {
            Bytes.Begin();
            // The start moves by 977 a frame and wraps at 6000, and the width runs from 300 to
            // 540: frame 8 covers 1816 to 2155. A burst near the end is cut short, as in frame 6,
            // which starts at 5862 with 138 entities left.
            int crowd = Frame * 977 % 6000;
            // Toil stands first so that it is called inside the burst too, where short-circuiting
            // would otherwise skip it.
            if (JobBytes.Toil(index) || index >= crowd && index < crowd + 300 + Frame % 7 * 40)
            {
                Said.Enqueue(index);
                Commands.Add(entity, new Health(index));
            }
            Bytes.End();
        }
    }

    private sealed class Bomb : EntitySystem
    {
        [ParallelJob(BatchSize = 64), All(typeof(Health))]
        private static void Explode(int index)
        {
            if (index == 2000)
                throw new InvalidOperationException("Bang");
        }
    }

    private sealed class Walker : EntitySystem
    {
        public readonly List<Entity> Seen = [];

        [Job, All(typeof(Health)), None(typeof(Hidden))]
        private void Walk(Entity entity) => Seen.Add(entity);

        /// <summary>Cut into batches, and shared out if there are threads for it.</summary>
        [ParallelJob(BatchSize = 64), None(typeof(Hidden))]
        private static void Number(int index, ref Health health) => health.Value = index;
    }

    private sealed class Ager : EntitySystem
    {
        [ParallelJob(BatchSize = 64)]
        private static void Age(ref Health health) => health = new Health(health.Value + 1);
    }

    private sealed class Tally : EntitySystem
    {
        public readonly JobList<Entity> Seen = new();

        /// <summary>Small enough to be called several times in a turn of the loop.</summary>
        [ParallelJob(BatchSize = 64), None(typeof(Hidden))]
        private void Count(Entity entity) => Seen.Add(entity);
    }

    private sealed class Numberer : EntitySystem
    {
        [Job, None(typeof(Hidden))]
        private void Number(Entity entity, int index, ref Health health)
        {
            health.Value = index;
            // Translation comes in one frame and goes in the next, so the measured frame makes
            // real changes while the query's matches stay the same.
            Commands.Add(entity, new Translation());
            NextFrame.Remove<Translation>(entity);
        }
    }
}
