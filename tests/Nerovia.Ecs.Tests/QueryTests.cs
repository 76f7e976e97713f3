namespace Nerovia.Ecs.Tests;

public class QueryTests
{
    private readonly World m_World = new();

    /// <summary>
    /// Queries that are kept find their matches again only where something changed since they last looked, each at its
    /// own time: they must list every match in entity order, over whole pages and scattered ones, as a fresh one does,
    /// also once the world has grown under them.
    /// </summary>
    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    public void AKeptQueryListsWhatAFreshOneDoesAfterChangesAnywhere(uint seed)
    {
        var random = new Xorshift(seed);
        var world = m_World;
        (Func<Query> Make, Func<Entity, bool> Matches)[] makers =
        [
            (() => world.Query().All(typeof(Health)).None(typeof(Hidden)), e => Has<Health>(e) && !Has<Hidden>(e)),
            (() => world.Query().All(typeof(Health), typeof(Marked)), e => Has<Health>(e) && Has<Marked>(e)),
            (
                () => world.Query().Any(typeof(Marked), typeof(Hit)).None(typeof(Hidden)),
                e => (Has<Marked>(e) || Has<Hit>(e)) && !Has<Hidden>(e)
            ),
            (() => world.Query().None(typeof(Hidden)), e => !Has<Hidden>(e)),
            (() => world.Query().All(typeof(Hit)), Has<Hit>),
            // A type that no entity ever gets has no words at all.
            (() => world.Query().All(typeof(Health)).None(typeof(Unused)), Has<Health>),
            (() => world.Query().Any(typeof(Unused), typeof(Hit)), Has<Hit>),
        ];
        var kept = makers.Select(maker => maker.Make()).ToArray();
        var crowd = new Archetype(typeof(Health));
        var entities = new List<Entity>();
        for (int i = 0; i < 1_000; i++)
            entities.Add(world.Create(crowd));
        for (int round = 0; round < 300; round++)
        {
            // A few changes, mostly near one place, as a fight's deaths and tags come: sometimes none of a query's types.
            // Now and then a crowd comes that takes the world past its room, and its indices into a new block of values.
            if (round % 50 == 49)
            {
                for (int i = 0; i < 600; i++)
                    entities.Add(world.Create(crowd));
            }
            int near = random.NextInt(entities.Count);
            for (int change = random.NextInt(6); change > 0; change--)
                ChangeOne(entities[Math.Min(entities.Count - 1, near + random.NextInt(80))]);
            // Each query looks when it is asked, so they last looked at different times.
            AssertLists(random.NextInt(kept.Length));
        }
        for (int query = 0; query < kept.Length; query++)
            AssertLists(query);

        bool Has<T>(Entity entity)
            where T : struct => world.Has<T>(entity);

        void AssertLists(int query)
        {
            var expected = entities.Where(world.Exists).Where(makers[query].Matches).OrderBy(e => e.Index).ToArray();
            Assert.Equal(expected, kept[query].ToArray());
            Assert.Equal(expected.Length, kept[query].Count);
            Assert.Equal(expected, makers[query].Make().ToArray());
        }

        void ChangeOne(Entity entity)
        {
            switch (random.NextInt(8))
            {
                case 0:
                    world.Destroy(entity);
                    entities.Add(world.Create(crowd));
                    break;
                case 1:
                    world.Add<Hidden>(entity);
                    break;
                case 2 or 3:
                    world.Remove<Hidden>(entity);
                    break;
                case 4:
                    world.Add<Marked>(entity);
                    break;
                case 5:
                    world.Remove<Marked>(entity);
                    break;
                case 6:
                    world.AddBuffer(entity, new Hit(1));
                    break;
                default:
                    world.Remove<Health>(entity);
                    break;
            }
        }
    }

    [Fact]
    public void AWholePageThatLosesOneMatchSplitsTheStretchItWasIn()
    {
        var query = m_World.Query().All(typeof(Health)).None(typeof(Hidden));
        var entities = Enumerable.Range(0, 64 * 5).Select(_ => m_World.Create(new Archetype(typeof(Health)))).ToArray();
        Assert.Equal(entities, query.ToArray());
        m_World.Add<Hidden>(entities[64 * 2 + 7]);
        Assert.Equal(entities.Length - 1, query.Count);
        Assert.DoesNotContain(entities[64 * 2 + 7], query.ToArray());
        m_World.Remove<Hidden>(entities[64 * 2 + 7]);
        m_World.Destroy(entities[64 * 4]);
        Assert.Equal(entities.Where((_, i) => i != 64 * 4), query.ToArray());
    }

    /// <summary>A world of more pages than a query finds its matches in on the stack takes its scratch from elsewhere.</summary>
    [Fact]
    public void AWorldPastTheStackScratchFindsTheSameMatches()
    {
        var entities = new Entity[2048 * 64 + 300];
        m_World.Create(new Archetype(typeof(Health)), entities);
        for (int i = 0; i < entities.Length; i += 997)
            m_World.Add<Hidden>(entities[i]);
        for (int i = entities.Length - 250; i < entities.Length; i += 3)
            m_World.Add<Marked>(entities[i]);
        var shown = m_World.Query().All(typeof(Health)).None(typeof(Hidden));
        var marked = m_World.Query().Any(typeof(Marked), typeof(Hit)).None(typeof(Hidden));

        Assert.Equal(entities.Where(e => !m_World.Has<Hidden>(e)), shown.ToArray());
        Assert.Equal(entities.Where(e => m_World.Has<Marked>(e) && !m_World.Has<Hidden>(e)), marked.ToArray());
    }

    /// <summary>
    /// Indices readied up to one that falls inside a page give the queries room for that page too: they took room for the
    /// whole pages only, and each made its runs anew once the crowd reached the last one (72 bytes a query).
    /// </summary>
    [Fact]
    public void AQueryHasRoomForTheReadiedIndicesOfAPartPage()
    {
        m_World.ReadyIndices(100);
        var query = m_World.Query().All(typeof(Health));
        var entities = new Entity[90];
        m_World.Create(new Archetype(typeof(Health)), entities.AsSpan(0, 1));
        Assert.Equal(1, query.Count);
        m_World.Create(new Archetype(typeof(Health)), entities.AsSpan(1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = query.Count;
        Assert.Equal((0L, entities.Length), (GC.GetAllocatedBytesForCurrentThread() - before, count));
        Assert.Equal(entities, query.ToArray());
    }

    /// <summary>
    /// A query kept from the world's making, before its indices were readied, has room for them as well: it made its runs
    /// again the first time the crowd reached into the readied room (72 bytes a query in a level).
    /// </summary>
    [Fact]
    public void AQueryMadeBeforeTheIndicesWereReadiedTakesTheirRoom()
    {
        var query = m_World.Query().All(typeof(Health));
        var entities = new Entity[100];
        m_World.Create(new Archetype(typeof(Health)), entities.AsSpan(0, 1));
        Assert.Equal(1, query.Count);
        m_World.ReadyIndices(entities.Length);
        m_World.Create(new Archetype(typeof(Health)), entities.AsSpan(1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = query.Count;
        Assert.Equal((0L, entities.Length), (GC.GetAllocatedBytesForCurrentThread() - before, count));
        Assert.Equal(entities, query.ToArray());
    }

    private struct Marked;

    private struct Unused;
}
