using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>
/// Finds the members of a group that touch the same data with no stated order between them. A group runs such a pair by
/// name, so renaming either could change the game. What a system touches is read from its jobs' signatures: a
/// <c>ref</c> component or a buffer is written, an <c>in</c> component read; a group touches what its members do, and
/// a system what the groups that it runs within its update (<see cref="RunWithinAttribute{TOwner}"/>) do.
/// </summary>
public static class SystemOrder
{
    /// <summary>One pair of a group that shares data, in running order, with what one writes and the other touches.</summary>
    public readonly record struct Clash(Type Group, Type First, Type Second, Type[] Data)
    {
        public override string ToString() =>
            $"{Group.Name}: {First.Name} and {Second.Name} share {string.Join(", ", Data.Select(type => type.Name))}";
    }

    /// <summary>Every such pair of this group and of the groups within it, in running order.</summary>
    public static List<Clash> Unordered(SystemGroup group)
    {
        var clashes = new List<Clash>();
        Collect(group, clashes);
        return clashes;
    }

    private static void Collect(SystemGroup group, List<Clash> clashes)
    {
        var members = group.Members.Select(member => member.GetType()).ToArray();
        var access = group.Members.Select(Access).ToArray();
        var ordered = Closure(members);
        for (int a = 0; a < members.Length && !group.GetType().IsDefined(typeof(SeparateMembersAttribute)); a++)
        {
            for (int b = a + 1; b < members.Length; b++)
            {
                if (ordered[a, b] || ordered[b, a])
                    continue;
                var shared = access[a]
                    .Writes.Intersect(access[b].Reads.Union(access[b].Writes))
                    .Union(access[b].Writes.Intersect(access[a].Reads))
                    .OrderBy(type => type.Name, StringComparer.Ordinal)
                    .ToArray();
                if (shared.Length > 0)
                    clashes.Add(new Clash(group.GetType(), members[a], members[b], shared));
            }
        }
        foreach (var member in group.Members.OfType<SystemGroup>())
            Collect(member, clashes);
    }

    /// <summary>Whether one member must run before another, by a stated order or a chain of them.</summary>
    private static bool[,] Closure(Type[] members)
    {
        int count = members.Length;
        var before = new bool[count, count];
        for (int a = 0; a < count; a++)
        {
            for (int b = 0; b < count; b++)
                before[a, b] = a != b && Placing.MustPrecede(members[a], members[b]);
        }
        for (int via = 0; via < count; via++)
        {
            for (int a = 0; a < count; a++)
            {
                if (!before[a, via])
                    continue;
                for (int b = 0; b < count; b++)
                    before[a, b] |= before[via, b];
            }
        }
        return before;
    }

    private sealed record Touches(HashSet<Type> Reads, HashSet<Type> Writes);

    private static Touches Access(EntitySystem system)
    {
        var touches = new Touches([], []);
        Add(system, touches);
        return touches;
    }

    private static void Add(EntitySystem system, Touches touches)
    {
        if (system is SystemGroup group && !group.GetType().IsDefined(typeof(SeparateMembersAttribute)))
        {
            foreach (var member in group.Members)
                Add(member, touches);
        }
        foreach (var inner in system.World.Systems)
        {
            if (inner.GetType().GetCustomAttribute<RunWithinAttribute>()?.Owner == system.GetType())
                Add(inner, touches);
        }
        foreach (var job in JobMethod.Of(system.GetType()))
        {
            var parameters = job.Info.GetParameters();
            for (int i = 0; i < parameters.Length; i++)
            {
                if (job.Components[i] is not { } component)
                    continue;
                bool reads = parameters[i].IsIn;
                (reads ? touches.Reads : touches.Writes).Add(component);
            }
        }
    }
}

/// <summary>
/// The members of this group run apart, each from within the system that owns it, so their order in it means nothing
/// and <see cref="SystemOrder"/> compares each only within itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SeparateMembersAttribute : Attribute;

/// <summary>The group runs only within the update of that system, which so touches whatever its members touch.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class RunWithinAttribute(Type owner) : Attribute
{
    public Type Owner { get; } = owner;
}

/// <inheritdoc/>
public sealed class RunWithinAttribute<TOwner>() : RunWithinAttribute(typeof(TOwner))
    where TOwner : EntitySystem;
