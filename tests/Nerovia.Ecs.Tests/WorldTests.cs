/*
 * Checks what a World promises about handles, components, buffers, queries and command playback,
 * and about the memory it takes. The first test plays random commands against a plain dictionary
 * model, and the next ones pin down single rules by example. Most of the later tests ready or
 * recycle storage, note the thread's allocated bytes, do the work and compare the count again, so
 * whatever may allocate has to come before the first reading. Storage passes between worlds as
 * they end, which is why some component types belong to one test alone.
 */
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Nerovia.Ecs.Tests;

public class WorldTests
{
    private readonly World m_World = new();

    /// <summary>
    /// Each command is recorded in the world's buffer and mirrored as an action on the model. Both
    /// are applied at the end of the round and then compared handle by handle, so a failure shows
    /// up within 100 commands of its cause.
    /// </summary>
    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    public void RandomCommandsOnAnyHandleDoWhatASimpleModelDoes(uint seed)
    {
        var random = new Xorshift(seed);
        var commands = m_World.Commands;
        var query = m_World.Query().Any(typeof(Health), typeof(Hit)).None(typeof(Hidden));
        var model = new Dictionary<Entity, Model>();
        var deferred = new List<Action>();
        // A null handle and one that was never created start the list, so commands on them are
        // tried too; they must do nothing.
        List<Entity> handles = [Entity.Null, new Entity(100_000, 1)];
        for (int round = 0; round < 60; round++)
        {
            // Drawing from the last 300 handles keeps many targets alive while still hitting
            // destroyed ones and ones created earlier in the same round.
            for (int i = 0; i < 100; i++)
                RecordOne(handles[random.NextInt(Math.Max(0, handles.Count - 300), handles.Count)], i);
            // Recording alone must change nothing: handles handed out this round do not exist yet.
            AssertSame();
            commands.Playback();
            deferred.ForEach(change => change());
            deferred.Clear();
            AssertSame();
        }
        Assert.Equal(handles.Count, handles.Distinct().Count());
        // A version above 2 proves that the run really did reuse indices, without which the check
        // for distinct handles would say little.
        Assert.Contains(handles, handle => handle.Version > 2);

        void RecordOne(Entity entity, int value)
        {
            switch (random.NextInt(9))
            {
                case 0:
                    var created = commands.Create();
                    handles.Add(created);
                    deferred.Add(() => model[created] = new Model());
                    break;
                case 1:
                    // A handle comes back even if the source is dead. The model then gains no
                    // entry, so the copy must never exist.
                    var copy = commands.Instantiate(entity);
                    handles.Add(copy);
                    // The list is cloned because `with` copies only the reference, and a later
                    // Append to one entity would otherwise show in the other.
                    Defer(state => model[copy] = state with { Hits = state.Hits?.ToList() });
                    break;
                case 2:
                    commands.Destroy(entity);
                    Defer(_ => model.Remove(entity));
                    break;
                case 3 or 4:
                    // Set also adds Health where it is missing, since the model stores the value
                    // whatever was there before.
                    commands.Set(entity, new Health(value));
                    Defer(state => state.Health = value);
                    break;
                case 5:
                    commands.Remove(entity, ComponentType.Of<Health>());
                    Defer(state => state.Health = null);
                    break;
                case 6:
                    // A second AddBuffer replaces the elements: after hits 1 and 2, adding 3
                    // leaves only 3.
                    commands.AddBuffer(entity, new Hit(value));
                    Defer(state => state.Hits = [value]);
                    break;
                case 7:
                    // Append does not create a buffer; on an entity without one it is ignored.
                    commands.Append(entity, new Hit(value));
                    Defer(state => state.Hits?.Add(value));
                    break;
                default:
                    commands.Add<Hidden>(entity);
                    Defer(state => state.Hidden = true);
                    break;
            }

            void Defer(Action<Model> change) =>
                deferred.Add(() =>
                {
                    // The lookup runs at playback, not at recording, so an entity destroyed
                    // earlier in the round ignores the commands that follow.
                    if (model.TryGetValue(entity, out var state))
                        change(state);
                });
        }

        void AssertSame()
        {
            foreach (var entity in handles)
            {
                // Null stands for a handle that does not exist, and the checks below then expect
                // no component and no buffer.
                var state = model.GetValueOrDefault(entity);
                Assert.Equal(state is not null, m_World.Exists(entity));
                Assert.Equal(state?.Health, m_World.TryGet(entity, out Health health) ? health.Value : null);
                Assert.Equal(state?.Health is not null, m_World.Has<Health>(entity));
                if (state?.Health is { } expected)
                    Assert.Equal(expected, m_World.Get<Health>(entity).Value);
                else
                    Assert.Throws<InvalidOperationException>(() => m_World.Get<Health>(entity));
                Assert.Equal(state?.Hits is not null, m_World.Has<Hit>(entity));
                m_World.TryGetBuffer(entity, out DynamicBuffer<Hit>? hits);
                // Null and empty differ here: no buffer must give null.
                Assert.Equal(state?.Hits, hits?.ToArray().Select(hit => hit.Damage));
            }
            var matches = model.Where(pair => pair.Value is { Hidden: false } and not { Health: null, Hits: null });
            // The query must yield its matches by rising index. Living entities never share one,
            // so the expected order is unambiguous.
            Assert.Equal(matches.Select(pair => pair.Key).OrderBy(entity => entity.Index), query.ToArray());
        }
    }

    [Fact]
    public void NoHandleComesBackHoweverOftenItsIndexIsReused()
    {
        // Starting with the null handle in the set makes a returned null fail like any repeat. The
        // 70,000 rounds are more than the 65,536 values that sixteen bits can tell apart.
        var seen = new HashSet<Entity> { Entity.Null };
        for (int i = 0; i < 70_000; i++)
        {
            var entity = m_World.Create();
            Assert.True(seen.Add(entity) && !entity.IsNull);
            m_World.Destroy(entity);
        }
    }

    [Fact]
    public void ACleanupComponentOutlivesItsEntityAloneUntilItIsRemoved()
    {
        var entity = m_World.Create(new Archetype(typeof(Translation), typeof(Farewell)));
        m_World.Destroy(entity);
        // The entity is already destroyed, so this Add must be ignored without an exception,
        // although the cleanup component still keeps the handle in existence.
        m_World.Add(entity, new Health(1));

        Assert.False(m_World.Has<Translation>(entity) || m_World.Has<Health>(entity));
        Assert.Equal([entity], m_World.Query().All(typeof(Farewell)).ToArray());

        // Removing the last cleanup component is what finally ends the entity.
        m_World.Remove<Farewell>(entity);
        Assert.False(m_World.Exists(entity));
    }

    [Fact]
    public void ACopyOfATemplateLinksToItsOwnGroupWhichGoesWithIt()
    {
        var outsider = m_World.Create();
        var template = m_World.Create(Transforms.Archetype.With(typeof(Prefab)));
        var hat = m_World.Create(Transforms.Archetype.With(typeof(Prefab)));
        m_World.Add(hat, new Parent(template));
        m_World.Add(template, new Wearer(new Parent(hat), outsider));
        // The group lists the template itself as well as the hat; its members are copied together
        // and destroyed together.
        m_World.AddBuffer<LinkedEntityGroup>(template, new(template), new(hat));
        var placed = m_World.Query().All(typeof(Translation));
        // Both entities have a Translation, but a query that does not name Prefab passes over
        // them.
        Assert.True(placed.IsEmpty);

        var copy = m_World.Instantiate(template);

        // Handles to members of the group are redirected to the new copies, even inside a nested
        // Parent, while the outsider's handle is kept as it was.
        var (worn, friend) = m_World.Get<Wearer>(copy);
        Assert.Equal([copy, worn.Value], placed.ToArray());
        Assert.Equal(outsider, friend);
        Assert.Equal(copy, m_World.Get<Parent>(worn.Value).Value);
        m_World.Destroy(copy);
        Assert.True(placed.IsEmpty);
        Assert.Equal([template, hat], m_World.Query().All(typeof(Prefab)).ToArray());
    }

    [Fact]
    public void ALoopOverAQueryMayChangeTheWorldAndReferencesSurviveIt()
    {
        var archetype = new Archetype(typeof(Health));
        var entities = new Entity[3];
        m_World.Create(archetype, entities);
        // This reference is held while 1,000 more entities are created, so storage must grow
        // without moving the components it already holds.
        ref var health = ref m_World.Get<Health>(entities[0]);
        var query = m_World.Query().All(typeof(Health));
        var visited = new List<Entity>();

        foreach (var entity in query)
        {
            visited.Add(entity);
            m_World.Create(archetype, new Entity[500]);
            m_World.Remove<Health>(entities[1]);
            // After the first visit there are 3 - 1 + 500 = 502 matches. The count is live, yet
            // the loop neither visits the newcomers nor the entity that lost its Health.
            Assert.Equal(2 + 500 * visited.Count, query.Count);
        }
        health.Value = 7;

        Assert.Equal([entities[0], entities[2]], visited);
        Assert.Equal(7, m_World.Get<Health>(entities[0]).Value);
    }

    [Fact]
    public void ABufferElementIsNeverMistakenForAComponent()
    {
        var entity = m_World.Create(new Archetype(typeof(Hit)));
        Assert.Throws<InvalidOperationException>(() => m_World.Get<Hit>(entity));
        // The command throws as it is recorded, before any playback.
        Assert.Throws<InvalidOperationException>(() => m_World.Commands.Add(entity, new Hit(1)));
    }

    [Fact]
    public void TheRandomStreamIsXorshift32()
    {
        // A draw gives the state as it stands and then advances it; a seed is advanced once.
        var random = new Xorshift { State = 1 };
        Assert.Equal([1u, 270369u, 67634689u], [random.NextUInt(), random.NextUInt(), random.NextUInt()]);
        Assert.Equal(2647435461u, random.State);
        Assert.Equal(270369u, new Xorshift(1).NextUInt());
        // Shifts and exclusive ors turn zero into zero, so without special care this stream would
        // give nothing but zeros.
        var zero = new Xorshift { State = 0 };
        Assert.NotEqual([0u, 0u], [zero.NextUInt(), zero.NextUInt()]);
        Assert.NotEqual(0u, new Xorshift(0).State);
    }

    [Fact]
    public void AComponentWhoseRoomIsKeptIsFirstAddedWithoutAllocatingAsTheWorldGrows()
    {
        m_World.KeepRoomFor<Farewell>();
        var early = m_World.Create();
        var late = new Entity[9000];
        m_World.Create(new Archetype(typeof(Health)), late);
        m_World.Add<Health>(early);
        // The highest index takes the component before the measurement, so any growth it causes is
        // not counted.
        m_World.Add(late[^1], new Farewell());
        // This counter only rises as the thread allocates, so an equal reading afterwards means
        // that nothing at all was allocated in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_World.Add(early, new Farewell());
        m_World.Add(late[4200], new Farewell());
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal([early, late[4200], late[^1]], m_World.Query().All(typeof(Farewell)).ToArray());
        Assert.False(m_World.Has<Farewell>(late[4201]));
    }

    [Fact]
    public void BuffersForACrowdLargerThanEverComeWithTheRoomThatTheirKindGrewTo()
    {
        var crowd = new Entity[64];
        foreach (ref var holder in crowd.AsSpan())
        {
            holder = m_World.Create();
            m_World.AddBuffer<Footprint>(holder).Reserve(32);
        }
        // Only 32 buffers come back, so at least 160 of the 192 below must get their room from
        // somewhere other than a returned array.
        foreach (var holder in crowd[..32])
            m_World.Destroy(holder);
        // The buffers that came back, then the spare ones that never held an element, then new ones.
        for (int i = 0; i < 3 * crowd.Length; i++)
            Assert.True(m_World.AddBuffer<Footprint>(m_World.Create()).Capacity >= 32, $"holder {i}");
    }

    /// <remarks>
    /// A holder that outgrew the rest for a while, coming back before one that did not, still gives the next holder its
    /// room; one far larger than a unit's buffer is not handed on to every unit after it.
    /// </remarks>
    [Theory]
    [InlineData(new[] { 16, 8 }, 16)]
    [InlineData(new[] { 4096, 8 }, 8)]
    public void ABufferHandedOutAgainTakesTheLargestRoomItsKindGrewTo(int[] rooms, int room)
    {
        var holders = rooms.Select(_ => m_World.Create()).ToArray();
        foreach (var (holder, grown) in holders.Zip(rooms))
            m_World.AddBuffer<Footprint>(holder).Reserve(grown);
        // They are destroyed in the order given, so the buffer with room for 8 comes back last.
        foreach (var holder in holders)
            m_World.Destroy(holder);
        // A Footprint takes 32 bytes: room for 16 is 512 bytes and is passed on, while room for
        // 4096 is 131,072 bytes and is not.
        Assert.Equal(room, m_World.AddBuffer<Footprint>(m_World.Create()).Capacity);
    }

    [Fact]
    public void AWorldTakesTheBlocksOfTheLastOneToEndClearedWhileThatOneFindsNothing()
    {
        var ended = new World();
        var walker = ended.Create();
        ended.Add(walker, new Trail(7, 7, 7, 7));
        ended.Dispose();
        Assert.False(ended.Has<Trail>(walker));
        Assert.Throws<InvalidOperationException>(() => ended.Get<Trail>(walker));
        Assert.Empty(ended.Query().All(typeof(Trail)).ToArray());

        // The same index and version as the walker's, which held the block before.
        var idle = m_World.Create();
        var next = m_World.Create();
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_World.Add(next, new Trail(1, 2, 3, 4));
        // Some bookkeeping may be allocated, but no more than 1024 trails of 32 bytes, or 32,768
        // bytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, Unsafe.SizeOf<Trail>() * 1024);
        Assert.Equal(walker, idle);
        Assert.False(m_World.Has<Trail>(idle));
        Assert.Equal([next], m_World.Query().All(typeof(Trail)).ToArray());
        m_World.Add<Trail>(idle);
        // The walker's sevens must not shine through in the block that was taken over.
        Assert.Equal(default, m_World.Get<Trail>(idle));
        // Writing through the ended world with an equal handle must not reach the block that now
        // belongs to this one.
        ended.Add(walker, new Trail(9, 9, 9, 9));
        Assert.Equal(new Trail(1, 2, 3, 4), m_World.Get<Trail>(next));
    }

    [Fact]
    public void StorageReadiedAheadIsTakenWithoutAllocatingAndChangesNoHandleOrMatch()
    {
        // The plain world gets the same steps without Ready, as the measure for handles and
        // matches.
        using var plain = new World();
        m_World.Ready([typeof(Beacon), typeof(Hidden)], 5000);
        // Storage that is readied but not yet taken does not count as held.
        Assert.Empty(Held(m_World));
        var (readied, unready) = (Fill(m_World), Fill(plain));
        Assert.Equal(unready, readied);

        long before = GC.GetAllocatedBytesForCurrentThread();
        m_World.Add(readied[10], new Beacon(1, 2));
        m_World.Add(readied[4150], new Beacon(3, 4));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        plain.Add(unready[10], new Beacon(1, 2));
        plain.Add(unready[4150], new Beacon(3, 4));
        Assert.Equal(plain.Query().All(typeof(Beacon)).ToArray(), m_World.Query().All(typeof(Beacon)).ToArray());
        Assert.Equal(new Beacon(3, 4), m_World.Get<Beacon>(readied[4150]));
        Assert.False(m_World.Has<Beacon>(readied[4151]));
        Assert.Empty(m_World.Query().All(typeof(Hidden)).ToArray());
        // What the world held is what another would ready; the tag that nobody took is left out.
        Assert.Equal([new(typeof(Beacon), 8191), new HeldStorage(typeof(Health), 8191)], Held(m_World));

        static Entity[] Fill(World world)
        {
            var crowd = new Entity[8000];
            world.Create(new Archetype(typeof(Health)), crowd);
            // Destroying one and creating another puts a reused index into the comparison along
            // with the fresh ones.
            world.Destroy(crowd[7]);
            return [.. crowd, world.Create()];
        }

        static List<HeldStorage> Held(World world)
        {
            var held = new List<HeldStorage>();
            world.ListStorage(held);
            return held;
        }
    }

    [Fact]
    public void AWorldReadiedFromWhatAnEndedOneHeldGrowsToItsCrowdWithoutAllocating()
    {
        // Both runs fill the same array, so it is not allocated inside the measured stretch.
        var (held, walkers) = (new List<HeldStorage>(), new Entity[20_000]);
        int highest;
        Entity last;
        using (var ended = new World())
        {
            // The measured world also creates one entity first, so that the handles of the two
            // runs line up.
            ended.Create();
            last = Swell(ended, walkers);
            ended.ListStorage(held);
            highest = ended.HighestIndex;
        }
        Assert.InRange(highest, 8192, 20_000);
        Assert.Contains(
            held,
            storage => storage.Type == typeof(Stride) && storage is { Buffers: > 10_000, BufferRoom: > 0 }
        );

        // The first entity takes the storage that every world makes at once, which other worlds share as they end.
        m_World.Create();
        m_World.ReadyIndices(highest);
        foreach (var storage in held)
            m_World.Ready(storage);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var swelled = Swell(m_World, walkers);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(last, swelled);

        // Waves of walkers, each larger than the last, that leave a few footprints and fall, every other one, to the next.
        static Entity Swell(World world, Entity[] walkers)
        {
            // The waves create 21,000 walkers in all, but destroying every other one leaves 500,
            // 1250, 2125, 3062, 4031 and 5015. At most 5,016 + 5,015 = 10,031 live at once, which
            // is why 20,000 places are enough.
            int count = 0;
            for (int wave = 1; wave <= 6; wave++)
            {
                for (int i = 0; i < wave * 1000; i++)
                {
                    var walker = walkers[count++] = world.Create(s_Walkers);
                    for (int step = 0; step < 1 + i % 3; step++)
                        world.GetBuffer<Stride>(walker).Add(new Stride(step, wave));
                }
                int kept = 0;
                // Survivors are moved to the front of the same array; `kept` never passes `i`, so
                // no unread walker is overwritten.
                for (int i = 0; i < count; i++)
                {
                    if (i % 2 == 0)
                        world.Destroy(walkers[i]);
                    else
                        walkers[kept++] = walkers[i];
                }
                count = kept;
            }
            return walkers[count - 1];
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BuffersFilledAndKeptToTheWorldsEndAreNotedWithTheirRoom(bool oneCameBack)
    {
        var held = new List<HeldStorage>();
        using (var ended = new World())
        {
            // Two cars that keep their passengers to the end, and a walker that never took a step; and perhaps one that
            // took a few steps and fell before the end, whose room the larger car's outgrew.
            if (oneCameBack)
            {
                var fallen = ended.Create(s_Walkers);
                ended.GetBuffer<Stride>(fallen).Add(new Stride(0, 0));
                ended.Destroy(fallen);
            }
            foreach (int passengers in (int[])[3, 40])
            {
                var car = ended.Create(s_Walkers);
                for (int i = 0; i < passengers; i++)
                    ended.GetBuffer<Stride>(car).Add(new Stride(i, 0));
            }
            ended.Create(s_Walkers);
            // The storage is listed while the world still lives, with the cars' buffers in use and
            // never handed back.
            ended.ListStorage(held);
        }
        var strides = held.Single(storage => storage.Type == typeof(Stride));
        // The room noted is that of the largest buffer: 40 passengers have outgrown 32 and fit in
        // 64.
        Assert.Equal(64, strides.BufferRoom);

        m_World.Ready(strides);
        // Creation comes before the measurement; what is tested is that 40 elements fit into the
        // readied room without growing.
        var next = m_World.Create(s_Walkers);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
            m_World.GetBuffer<Stride>(next).Add(new Stride(i, 1));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void AFrameThatMakesMoreEntitiesThanAnyBeforeRecordsThemInTheReadiedCommandRoom()
    {
        var kind = new Archetype(typeof(Health));
        m_World.ReadyIndices(1000);
        m_World.ReadyCommands(1024);
        var commands = m_World.Commands;
        var made = new Entity[100];

        // Entities made and copied alike: each is one of the frame's commands.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each odd entity copies the one before it, which is itself only recorded so far. Playback
        // must therefore create the source before the copy, or the copy would lack Health.
        for (int i = 0; i < made.Length; i++)
            made[i] = i % 2 == 0 ? commands.Create(kind) : commands.Instantiate(made[i - 1]);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        commands.Playback();
        Assert.All(made, entity => Assert.True(m_World.Has<Health>(entity)));
    }

    [Fact]
    public void AWorldMadeAfterAFullCollectionCompilesNothingAgain()
    {
        // A full collection drops the runtime's reflection caches, and what it had compiled for them.
        static void MakeWorld()
        {
            using var world = new World();
            world.Create(new Archetype(typeof(Health), typeof(Hit), typeof(Hidden)));
        }
        // These calls get the first compilation out of the way, so that the count below can only
        // rise through work done again.
        MakeWorld();
        MakeWorld();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what the finalizers have just let go.
        GC.Collect();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        MakeWorld();
        MakeWorld();
        Assert.Equal(compiled, JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    /// <summary>
    /// Null fields mean that the component or buffer is missing. It is a record so that Instantiate
    /// can be mirrored using `with`.
    /// </summary>
    private sealed record Model
    {
        public int? Health;
        public List<int>? Hits;
        public bool Hidden;
    }

    /// <summary>
    /// One handle sits inside another component and one lies directly in the struct, so copying has
    /// to find both.
    /// </summary>
    private record struct Wearer(Parent Hat, Entity Friend);

    private struct Farewell : ICleanupComponent;

    /// <summary>Used by no other test, whose worlds would share its blocks as they end.</summary>
    private record struct Trail(long A, long B, long C, long D);

    /// <summary>Readied ahead by one test only, for the same reason.</summary>
    private record struct Beacon(long A, long B);

    private record struct Stride(int Step, int Wave) : IBufferElement;

    /// <summary>
    /// It is made once and shared, so creating walkers inside a measured stretch does not allocate
    /// an archetype.
    /// </summary>
    private static readonly Archetype s_Walkers = new(typeof(Health), typeof(Stride));
}

internal record struct Health(int Value);

internal record struct Hit(int Damage) : IBufferElement;

/// <summary>Large enough that a buffer's first array holds only a few.</summary>
internal record struct Footprint(Vector4 From, Vector4 To) : IBufferElement;

/// <summary>
/// It has no fields: only its presence counts, as a tag that queries can exclude.
/// </summary>
internal struct Hidden;
