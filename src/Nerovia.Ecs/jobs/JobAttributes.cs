namespace Nerovia.Ecs;

/// <summary>
/// Makes a method of a system a job: it is called, in entity order, for every entity that has what its parameters name.
/// A parameter is a component (<c>ref</c> or <c>in</c>), a <see cref="DynamicBuffer{T}"/>, the <see cref="Entity"/>, its
/// <c>int</c> index in the query, or a <c>ref</c> <see cref="Xorshift"/>: a stream of its own for this entity and run.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public class JobAttribute : Attribute;

/// <summary>
/// A job that is spread over all cores when it has many entities. It may write only to its own entity, command buffers,
/// <see cref="JobQueue{T}"/>, <see cref="JobList{T}"/> and <see cref="MultiMap{TKey, TValue}"/>, and read nothing that it
/// writes on other entities.
/// </summary>
public sealed class ParallelJobAttribute : JobAttribute
{
    /// <summary>The fewest entities that are worth waking a thread for.</summary>
    public int BatchSize { get; init; } = 256;
}

/// <summary>Narrows a job to the entities that also have all of these.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AllAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}

/// <summary>Narrows a job to the entities that have at least one of these.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AnyAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}

/// <summary>Narrows a job to the entities that have none of these.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NoneAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}
