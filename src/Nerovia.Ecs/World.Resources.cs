namespace Nerovia.Ecs;

// What the world's systems share besides entities: one object of each type, given by the world's maker.
public sealed partial class World
{
    private readonly Dictionary<Type, object> m_Resources = [];

    /// <summary>Gives the world its object of that type, for its systems to find with <see cref="Resource{T}"/>.</summary>
    /// <exception cref="InvalidOperationException">The world already has one.</exception>
    public void AddResource<T>(T resource)
        where T : class
    {
        if (!m_Resources.TryAdd(typeof(T), resource))
            throw new InvalidOperationException($"{Name} already has a {typeof(T).Name}.");
    }

    /// <summary>
    /// Gives the world the object that this makes, made as the world's systems are: the writers that it holds for their
    /// parallel jobs are kept by the world with theirs.
    /// </summary>
    public void MakeResource<T>(Func<T> make)
        where T : class => AddResource(EntitySystem.MadeFor(this, typeof(T), make));

    /// <summary>The world's object of that type. Systems fetch it once, when they are made.</summary>
    /// <exception cref="InvalidOperationException">The world was given none.</exception>
    public T Resource<T>()
        where T : class =>
        TryGetResource<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}.");

    public T? TryGetResource<T>()
        where T : class => m_Resources.GetValueOrDefault(typeof(T)) as T;
}
