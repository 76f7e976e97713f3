namespace Nerovia.Ecs.Tests;

/// <summary>
/// Jobs of one system, or of members of a group that follow one another, that share one set of batches. They set the
/// workers' thread count, as the system tests do.
/// </summary>
[Collection(nameof(SystemTests))]
public class SharedBatchTests
{
    [Fact]
    public void JobsThatShareTheirBatchesRunEachEntityOnOneThreadInOrderAndMeetOnce()
    {
        AgreeWithOneThread(Relay, mostMeetings: RelayFrames);

        static List<string> Relay(out long shared)
        {
            var world = new World(seed: 2);
            world.GetSystem<Relay>();
            var entities = new Entity[9000];
            world.Create(new Archetype(typeof(Carrier), typeof(Baton)), entities);
            // Only some carriers hold a baton, so the second job's query is cut otherwise than the first's.
            for (int i = 0; i < entities.Length; i++)
            {
                world.Set(entities[i], new Carrier(i, 0));
                if (i % 7 == 0 || i is >= 3000 and < 3300)
                    world.Remove<Baton>(entities[i]);
                if (i % 11 == 0 && i > 5000)
                    world.Add<Hidden>(entities[i]);
                if (i % 400 == 1)
                    world.Add<Relayed>(entities[i]);
            }
            shared = MeetingsOver(world, RelayFrames);
            return [.. entities.Select(entity => $"{world.GetOrDefault<Baton>(entity)}")];
        }
    }

    /// <summary>
    /// The first two members' jobs share their batches, so the second reads on each entity, on the same thread, what the
    /// first wrote there; the third reads on other entities what the first writes, so it runs apart from them.
    /// </summary>
    [Fact]
    public void JobsOfMembersThatFollowOneAnotherShareTheirBatchesUnlessOneReadsElsewhereWhatTheOtherWrites()
    {
        // Apart, the three would meet three times a frame.
        AgreeWithOneThread(Line, mostMeetings: 2 * RelayFrames);

        static List<string> Line(out long shared)
        {
            var world = new World(seed: 3);
            world.GetSystem<Hander>();
            world.GetSystem<Taker>();
            world.GetSystem<Looker>();
            var entities = new Entity[9000];
            world.Create(new Archetype(typeof(Carrier), typeof(Baton), typeof(Glance)), entities);
            for (int i = 0; i < entities.Length; i++)
            {
                world.Set(entities[i], new Carrier(i, 0));
                world.Set(entities[i], new Glance(entities[(i + 1500) % entities.Length], 0));
            }
            shared = MeetingsOver(world, RelayFrames);
            return [.. entities.Select(entity => $"{world.Get<Baton>(entity)} {world.Get<Glance>(entity).Sum}")];
        }
    }

    /// <summary>
    /// A member's serial work before its jobs runs as the group comes to it, before the held jobs of the member before it,
    /// and its work after them once they have run, after the jobs of the member that follows: so the two members' jobs
    /// share one set of batches.
    /// </summary>
    [Fact]
    public void SerialWorkBeforeAndAfterAMembersJobsLetsThemShareTheirBatchesWithItsNeighbours()
    {
        AgreeWithOneThread(Tally, mostMeetings: RelayFrames);

        static List<string> Tally(out long shared)
        {
            var world = new World(seed: 4);
            var stamper = world.GetSystem<Stamper>();
            world.GetSystem<Counter>();
            var entities = new Entity[9000];
            world.Create(new Archetype(typeof(Carrier), typeof(Baton)), entities);
            for (int i = 0; i < entities.Length; i++)
                world.Set(entities[i], new Carrier(i, 0));
            stamper.Watched = entities[^1];
            shared = MeetingsOver(world, RelayFrames);
            // In the first frame the work after the first member's job already sees what the second's job did.
            Assert.StartsWith("1 ", stamper.Log[0]);
            Assert.NotEqual("1 0", stamper.Log[0]);
            return
            [
                .. stamper.Log,
                .. entities.Select(entity => $"{world.Get<Baton>(entity)} {world.Get<Carrier>(entity).Value}"),
            ];
        }
    }

    private const int RelayFrames = 10;

    private delegate List<string> Play(out long shared);

    /// <summary>How many times the threads met while the world ran so many frames.</summary>
    private static long MeetingsOver(World world, int frames)
    {
        long before = Workers.SharedJobs;
        for (int frame = 0; frame < frames; frame++)
            world.Update(0);
        return Workers.SharedJobs - before;
    }

    /// <summary>Three plays on 8 threads end as one on a single thread does, each with its threads meeting at most so often.</summary>
    private static void AgreeWithOneThread(Play play, long mostMeetings)
    {
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 1;
            var serial = play(out _);
            Workers.ThreadCount = 8;
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(serial, play(out long shared));
                Assert.InRange(shared, 1, mostMeetings);
            }
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    private record struct Glance(Entity Other, long Sum);

    private sealed class Line : SystemGroup;

    [InGroup<Line>, Before<Taker>]
    private sealed class Hander : EntitySystem
    {
        [ParallelJob(BatchSize = 64)]
        private static void Hand(ref Carrier carrier)
        {
            for (int turn = 0; turn < 50; turn++)
                carrier.Value = (carrier.Value * 31 + turn) % 1_000_003;
            carrier.Thread = Workers.ThreadIndex;
        }
    }

    [InGroup<Line>, Before<Looker>]
    private sealed class Taker : EntitySystem
    {
        [ParallelJob(BatchSize = 64), ReadsOthers]
        private void Take(ref Baton baton, in Carrier carrier)
        {
            baton.Dropped |= carrier.Thread != Workers.ThreadIndex;
            baton.Sum += carrier.Value;
        }
    }

    [InGroup<Line>]
    private sealed class Looker : EntitySystem
    {
        [ParallelJob(BatchSize = 64), ReadsOthers(typeof(Carrier))]
        private void Look(ref Glance glance) => glance.Sum += Get<Carrier>(glance.Other).Value;
    }

    private sealed class Tally : SystemGroup;

    /// <summary>Logs after its job what the member after it has made of the last entity by then, and the turn.</summary>
    [InGroup<Tally>, Before<Counter>]
    private sealed class Stamper : EntitySystem
    {
        public readonly List<string> Log = [];
        public Entity Watched;
        public int Turn;

        [ParallelJob(BatchSize = 64)]
        private static void Stamp(ref Carrier carrier)
        {
            for (int turn = 0; turn < 50; turn++)
                carrier.Value = (carrier.Value * 31 + turn) % 1_000_003;
            carrier.Thread = Workers.ThreadIndex;
        }

        protected override void OnAfterJobs() => Log.Add($"{Turn} {Get<Baton>(Watched).Sum}");
    }

    /// <summary>Counts the turns before its job, which reads on each entity what the member before it wrote there.</summary>
    [InGroup<Tally>]
    private sealed class Counter : EntitySystem
    {
        private Stamper m_Stamper = null!;

        protected override void OnCreate() => m_Stamper = World.GetSystem<Stamper>();

        protected override void OnBeforeJobs() => m_Stamper.Turn++;

        [ParallelJob(BatchSize = 64)]
        private static void Count(ref Baton baton, in Carrier carrier)
        {
            baton.Dropped |= carrier.Thread != Workers.ThreadIndex;
            baton.Sum += carrier.Value;
        }
    }

    private record struct Carrier(int Value, int Thread);

    private record struct Baton(long Sum, bool Dropped);

    private struct Relayed;

    /// <summary>Its second job reads on each entity what the first wrote there, which must be on the same thread.</summary>
    private sealed class Relay : EntitySystem
    {
        [ParallelJob(BatchSize = 64), None(typeof(Hidden))]
        private static void Hand(ref Carrier carrier)
        {
            for (int turn = 0; turn < 50; turn++)
                carrier.Value = (carrier.Value * 31 + turn) % 1_000_003;
            carrier.Thread = Workers.ThreadIndex;
        }

        // Too few to be worth sharing out alone, it still runs between the two.
        [ParallelJob(BatchSize = 64), All(typeof(Relayed)), None(typeof(Hidden))]
        private static void Pass(ref Carrier carrier) => carrier.Value = -carrier.Value;

        [ParallelJob(BatchSize = 64), None(typeof(Hidden))]
        private static void Take(ref Baton baton, ref Carrier carrier)
        {
            baton.Dropped |= carrier.Thread != Workers.ThreadIndex;
            baton.Sum += carrier.Value;
            carrier.Thread = -1;
        }
    }
}
