/*
 * Checks how scene nodes that carry authoring parts become entities of a world. Each test builds
 * nodes from YAML text, lets a frame or a direct Conversion.Flush turn them into entities, and
 * reads the result from the world. The small authoring classes at the end supply what is
 * converted: a number, a buffer of references to other nodes, or a failure. The tests that count
 * bytes convert a first batch before they measure, so that the figure covers a later batch alone.
 */
namespace Nerovia.Engine.Tests;

public class ConversionTests : EngineTest
{
    private readonly World m_World;

    /// <summary>
    /// Conversion is never handed a world here, so the fresh world also becomes the default one;
    /// xUnit builds the class anew for each test, which keeps entity counts apart.
    /// </summary>
    public ConversionTests() => m_World = World.Default = new World();

    [Fact]
    public void EachObjectBecomesOnePlacedEntityAndReferencesResolveInAnyOrder()
    {
        var street = Make(
            """
            at: [10, 0]
            /Guard: { at: [1, 2], WatchAuthoring: { Wards: [Mayor, Guard, Post] }, ConvertToEntity: ConvertAndDestroy }
            /Mayor: { WatchAuthoring: { Wards: [Guard] } }
            /Post: { at: [0, 7] }
            """
        );
        Step();

        Assert.Equal(3, m_World.EntityCount);
        Assert.Null(street.Find("Guard"));
        var mayor = street.Find("Mayor")!.Require<Authoring>().Entity;
        // The guard's node is destroyed by its own conversion, so its entity is reached here
        // through the mayor's buffer.
        var guard = WardsOf(mayor)[0];
        var post = Conversion.EntityOf(street.Find("Post"));
        Assert.Equal([mayor, guard, post], WardsOf(guard));
        Assert.Equal(new Vector3(11, 2, 0), m_World.Get<LocalToWorld>(guard).Position);
        // Post lies at (0, 7) under a street at (10, 0), so its Translation holds the world
        // position (10, 7).
        Assert.Equal(new Vector3(10, 7, 0), m_World.Get<Translation>(post).Value);
    }

    [Fact]
    public void AnInactiveObjectConvertsOnceWhenFirstActivatedIntoTheEntityThatOthersHold()
    {
        var street = Make(
            """
            /Guard: { WatchAuthoring: { Wards: [Spy] } }
            /Spy: { active: false, WatchAuthoring: { Wards: [Guard] } }
            """
        );
        Step();
        var spy = WardsOf(Conversion.EntityOf(street.Find("Guard")))[0];
        // Guard's reference has already given Spy an entity, which stays bare until the node is
        // first active.
        Assert.False(m_World.Has<Translation>(spy));

        street.Find("Spy")!.Active = true;
        Step();
        Assert.True(m_World.Has<Translation>(spy) && m_World.Has<Ward>(spy));

        m_World.Destroy(spy);
        street.Active = false;
        street.Active = true;
        Step();
        // Only Guard's entity is left: switching Spy on again doesn't convert it a second time.
        Assert.Equal(1, m_World.EntityCount);
    }

    /// <summary>
    /// Each batch was copied into a new array and each part converted through a closure of its own: 448 bytes for a
    /// batch of two. A part that fails is logged and leaves the others converted.
    /// </summary>
    [Fact]
    public void ALaterBatchConvertsWithoutGarbageAndAFailingPartLeavesTheOthersConverted()
    {
        m_World.ReadyIndices(64);
        var street = Make(
            """
            /First: { PostAuthoring: }
            /Later: { active: false, /A: { PostAuthoring: }, /B: { PostAuthoring: } }
            /Faulty: { active: false, /Broken: { FailingAuthoring: }, /C: { PostAuthoring: } }
            """
        );
        Step();
        street.Find("Later")!.Active = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Flushing directly keeps the rest of a frame out of the measured span.
        Conversion.Flush();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        street.Find("Faulty")!.Active = true;
        Conversion.Flush();
        Assert.Contains("boom", Assert.Single(TakeErrors()));
        Assert.All(
            ["Later/A", "Later/B", "Faulty/C"],
            path => Assert.True(m_World.Has<Post>(street.Find(path)!.Require<Authoring>().Entity))
        );
    }

    /// <summary>
    /// Nodes switched off as their scene loaded and switched on in mid-battle outgrew the room that the world's record of
    /// its nodes and the waiting list had from those there from the start: 392 bytes for a fourth after three.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 6)]
    [InlineData(7, 4)]
    public void NodesSwitchedOffAsTheirSceneLoadedConvertWithoutGarbageWhenSwitchedOn(int active, int later)
    {
        m_World.ReadyIndices(64);
        string posts = string.Concat(Enumerable.Range(0, active).Select(i => $"/On{i}: {{ PostAuthoring: }}\n"));
        string held = string.Concat(Enumerable.Range(0, later).Select(i => $", /Off{i}: {{ PostAuthoring: }}"));
        // For 1 and 6 this writes On0 as a root and Off0 to Off5 under the inactive Later, so 1 +
        // 6 = 7 posts must exist at the end.
        Write("Street", $"{posts}/Later: {{ active: false{held} }}");
        var street = Scenes.Load("Street");
        Step();
        var laterNode = street.Roots.Single(root => root.Name == "Later");
        laterNode.Active = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Conversion.Flush();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(active + later, m_World.Query().All(typeof(Post)).Count);
    }

    private Entity[] WardsOf(Entity entity) =>
        [.. m_World.GetBuffer<Ward>(entity).ToArray().Select(ward => ward.Value)];

    private record struct Ward(Entity Value) : IBufferElement;

    private record struct Post(int Number);

    private sealed class PostAuthoring : Authoring
    {
        protected internal override void Convert(Entity entity, World world) => world.Add(entity, new Post(7));
    }

    private sealed class FailingAuthoring : Authoring
    {
        protected internal override void Convert(Entity entity, World world) =>
            throw new InvalidOperationException("boom");
    }

    private sealed class WatchAuthoring : Authoring
    {
        public List<Node> Wards = [];

        /// <summary>
        /// EntityOf also answers for nodes that are not converted yet, which is what lets the wards
        /// refer to each other in a circle.
        /// </summary>
        protected internal override void Convert(Entity entity, World world) =>
            world.AddBuffer<Ward>(entity, [.. Wards.Select(node => new Ward(Conversion.EntityOf(node)))]);
    }
}
