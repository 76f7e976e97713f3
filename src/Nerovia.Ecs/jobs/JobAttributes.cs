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

/// <summary>
/// What a parallel job reads of entities other than its own, which may be nothing: so stated, the job may share its
/// batches with the jobs beside it, of its own system or of the next in its group, that write none of it, and that read
/// elsewhere none of what it writes. It writes on its own entity alone, and no command buffer or collection that one of
/// those jobs writes too. What it writes beyond its signature, the check does not see: none of those jobs may read it
/// elsewhere. A static job that takes nothing but components and buffers reaches nothing else, and needs no such
/// statement.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ReadsOthersAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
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
