namespace Nerovia.Ecs.Tests;

public class ComponentTypeTests
{
    /// <summary>
    /// A type's id was given at its first use with a node of the table's own, 40 bytes, and now and then the table grew
    /// (1,896 bytes for these five): a lookup that a rare event first reaches in mid-battle made them. Ids still follow
    /// the order of first asking.
    /// </summary>
    [Fact]
    public void TypesFirstAskedForTakeTheNextIdsWithNoGarbage()
    {
        var world = new World();
        var entity = world.Create();
        Type[] types = [typeof(First), typeof(Second), typeof(Third)];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ids = (ComponentType.Of(types[0]), ComponentType.Of(types[1]), ComponentType.Of(types[2]));
        bool has = world.Has<Fourth>(entity) || world.TryGet(entity, out Fifth _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(has);
        Assert.True(ids.Item1.Id < ids.Item2.Id && ids.Item2.Id < ids.Item3.Id);
        Assert.True(ids.Item3.Id < ComponentType.Of<Fourth>().Id);
        Assert.Equal(types, [ids.Item1.Type, ids.Item2.Type, ids.Item3.Type]);
        Assert.Equal(ids, (ComponentType.Of<First>(), ComponentType.Of<Second>(), ComponentType.Of<Third>()));
    }

    /// <summary>Each thread asks for the same new types in its own order while the others are giving them ids.</summary>
    [Fact]
    public void TypesAskedForOnManyThreadsAtOnceGetOneIdEach()
    {
        Type[] types = [.. s_Shapes.Select(shape => typeof(Sized<>).MakeGenericType(shape))];
        var found = new ComponentType[8][];
        Parallel.For(
            0,
            found.Length,
            thread =>
            {
                found[thread] = new ComponentType[types.Length];
                for (int i = 0; i < types.Length; i++)
                {
                    int type = (i + thread) % types.Length;
                    found[thread][type] = ComponentType.Of(types[type]);
                }
            }
        );

        Assert.All(found, ids => Assert.Equal(found[0], ids));
        Assert.Equal(types, found[0].Select(id => id.Type));
        Assert.Equal(types.Length, found[0].Distinct().Count());
        Assert.Throws<ArgumentException>(() => ComponentType.Of(typeof(string)));
    }

    private static readonly Type[] s_Shapes =
    [
        typeof(byte),
        typeof(short),
        typeof(int),
        typeof(long),
        typeof(float),
        typeof(double),
        typeof(decimal),
        typeof(char),
    ];

    private record struct Sized<T>(T Value);

    private record struct First(int Value);

    private record struct Second(int Value);

    private record struct Third(int Value);

    private record struct Fourth(int Value);

    private record struct Fifth(int Value);
}
