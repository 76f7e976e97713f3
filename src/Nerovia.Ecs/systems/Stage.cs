using System.Collections.Concurrent;
using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>
/// A named slot of a group, so that a rule can take its place in the frame by what the slot means rather than by
/// naming the rules around it. A member joins with <see cref="InStageAttribute{TStage}"/>: it runs after whatever the
/// stage runs after, and before whatever states <c>After</c> the stage. Within the stage, members run by
/// <see cref="InStageAttribute.Order"/>. The stage itself does nothing.
/// </summary>
public abstract class Stage : EntitySystem
{
    protected override void OnUpdate() { }
}

/// <summary>Puts a system in a stage, and so in the stage's group.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class InStageAttribute(Type stage) : Attribute
{
    public Type Stage { get; } = stage;

    /// <summary>
    /// Its place among the stage's members: a lower order runs first. Members that share data need different orders,
    /// which keeps their order stated and not left to their names.
    /// </summary>
    public int Order { get; init; }
}

/// <inheritdoc/>
public sealed class InStageAttribute<TStage>() : InStageAttribute(typeof(TStage))
    where TStage : Stage;

/// <summary>What a system states about its place in its group, read once per type.</summary>
internal sealed class Placing
{
    private static readonly ConcurrentDictionary<Type, Placing> s_OfType = [];

    private readonly OrderAttribute[] m_Orders;

    private Placing(Type system)
    {
        m_Orders = [.. system.GetCustomAttributes<OrderAttribute>()];
        InStage = system.GetCustomAttribute<InStageAttribute>();
        Rank = InGroupAttribute.Of(system) switch
        {
            { First: true } => -1,
            { Last: true } => 1,
            _ => 0,
        };
    }

    public static Placing Of(Type system) => s_OfType.GetOrAdd(system, static type => new Placing(type));

    public int Rank { get; }

    public InStageAttribute? InStage { get; }

    /// <summary>Whether the first of two members of a group must run before the second, by what either states.</summary>
    public static bool MustPrecede(Type first, Type second)
    {
        var (a, b) = (Of(first), Of(second));
        if (a.Rank != b.Rank)
            return a.Rank < b.Rank;
        if (a.States(second, before: true) || b.States(first, before: false))
            return true;
        if (b.InStage?.Stage == first)
            return true;
        if (a.InStage is not { } stage)
            return false;
        if (b.States(stage.Stage, before: false) || Of(stage.Stage).States(second, before: true))
            return true;
        return b.InStage is { } other && other.Stage == stage.Stage && stage.Order < other.Order;
    }

    private bool States(Type other, bool before) =>
        Array.Exists(m_Orders, order => order.Before == before && order.Other == other);
}
