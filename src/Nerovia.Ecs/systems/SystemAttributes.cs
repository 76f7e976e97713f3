using System.Collections.Concurrent;
using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>The group that a system belongs to; without it, the group of its stage, or else the simulation group.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class InGroupAttribute(Type group) : Attribute
{
    public Type Group { get; } = group;

    /// <summary>Runs before every member that is not also first.</summary>
    public bool First { get; init; }

    /// <summary>Runs after every member that is not also last.</summary>
    public bool Last { get; init; }

    private static readonly ConcurrentDictionary<Type, InGroupAttribute> s_OfSystem = [];

    // Kept, as reading an attribute makes it anew each time, and every world places every system.
    internal static InGroupAttribute Of(Type system) =>
        s_OfSystem.GetOrAdd(
            system,
            static type =>
                type.GetCustomAttributes<InGroupAttribute>().FirstOrDefault()
                ?? (
                    type.GetCustomAttribute<InStageAttribute>() is { } stage
                        ? Of(stage.Stage)
                        : new(typeof(SimulationSystemGroup))
                )
        );
}

/// <inheritdoc/>
public sealed class InGroupAttribute<TGroup>() : InGroupAttribute(typeof(TGroup))
    where TGroup : SystemGroup;

/// <summary>An order between two members of one group. Either may state it; across groups it orders nothing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public abstract class OrderAttribute(Type other, bool before) : Attribute
{
    public Type Other { get; } = other;
    public bool Before { get; } = before;
}

/// <inheritdoc/>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class BeforeAttribute<T>() : OrderAttribute(typeof(T), before: true)
    where T : EntitySystem;

/// <inheritdoc/>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class AfterAttribute<T>() : OrderAttribute(typeof(T), before: false)
    where T : EntitySystem;

/// <summary>The system runs even when none of its queries matches, as one that drains a queue must.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AlwaysUpdateAttribute : Attribute;
