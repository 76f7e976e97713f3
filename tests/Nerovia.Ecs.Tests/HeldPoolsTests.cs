namespace Nerovia.Ecs.Tests;

public class HeldPoolsTests
{
    private readonly World m_World = new();

    /// <summary>
    /// A destroy and a copy reach only the pools that hold the entity, as noted when each took it: the notes must follow
    /// the world as it makes more pools than fit in a word, with entities holding some of them all the while.
    /// </summary>
    [Fact]
    public void ADestroyOrACopyReachesEveryPoolOfTheEntityHoweverManyTheWorldHas()
    {
        var types = new ComponentType[100];
        var wrapped = typeof(byte);
        for (int i = 0; i < types.Length; i++)
            types[i] = ComponentType.Of(wrapped = typeof(Layer<>).MakeGenericType(wrapped));
        var (whole, even) = (m_World.Create(), m_World.Create());
        for (int i = 0; i < types.Length; i++)
        {
            m_World.Add(whole, types[i]);
            if (i % 2 == 0)
                m_World.Add(even, types[i]);
        }
        m_World.Add<Keepsake>(whole);
        m_World.Remove(whole, types[70]);

        var copy = m_World.Instantiate(even);
        m_World.Destroy(whole);

        Assert.Equal([whole], m_World.Query().All(typeof(Keepsake)).ToArray());
        Assert.All(types, type => Assert.False(m_World.Has(whole, type)));
        Assert.All(types.Where((_, i) => i % 2 == 0), type => Assert.Equal([even, copy], Holders(type)));
        Assert.All(types.Where((_, i) => i % 2 == 1), type => Assert.Empty(Holders(type)));
        m_World.Remove<Keepsake>(whole);
        m_World.Destroy(even);
        Entity[] next = [m_World.Create(), m_World.Create()];
        Assert.Equal([even.Index, whole.Index], next.Select(entity => entity.Index));
        Assert.All(types.Where((_, i) => i % 2 == 0), type => Assert.Equal([copy], Holders(type)));
        Assert.All(types, type => Assert.All(next, entity => Assert.False(m_World.Has(entity, type))));
        m_World.Destroy(copy);
        Assert.All(types, type => Assert.Empty(Holders(type)));

        Entity[] Holders(ComponentType type) => m_World.Query().All(type).ToArray();
    }

    private struct Keepsake : ICleanupComponent;

    /// <summary>A tag of its own for each type that it wraps, so that a test can have as many types as it needs.</summary>
    private struct Layer<T>;
}
