using System.Collections.Concurrent;
using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>What a job method asks for, read once per process from its signature.</summary>
internal sealed class JobMethod
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly
        | BindingFlags.Instance
        | BindingFlags.Static
        | BindingFlags.Public
        | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, JobMethod[]> s_BySystem = [];

    private JobMethod(MethodInfo info)
    {
        Info = info;
        if (info.ReturnType != typeof(void) || info.IsGenericMethodDefinition)
            throw Fault("must return void and have no type parameters");
        Components = [.. info.GetParameters().Select(ComponentOf)];
        BatchSize = info.GetCustomAttribute<ParallelJobAttribute>()?.BatchSize ?? int.MaxValue;
        All =
        [
            .. Components.OfType<Type>().Select(ComponentType.Of),
            .. (info.GetCustomAttribute<AllAttribute>()?.Types ?? []).Select(ComponentType.Of),
        ];
        Any = [.. (info.GetCustomAttribute<AnyAttribute>()?.Types ?? []).Select(ComponentType.Of)];
        None = [.. (info.GetCustomAttribute<NoneAttribute>()?.Types ?? []).Select(ComponentType.Of)];
        var parameters = info.GetParameters();
        Writes = [.. Components.Where((type, i) => type is not null && !parameters[i].IsIn).Select(ComponentType.Of!)];
        var others = info.GetCustomAttribute<ReadsOthersAttribute>();
        ReadsOfOthers = [.. (others?.Types ?? []).Select(ComponentType.Of)];
        RunsTogether =
            BatchSize != int.MaxValue
            && (others is not null || info.IsStatic && Components.All(type => type is not null));
    }

    /// <summary>
    /// Whether the job may share its batches with the jobs next to it: a parallel one that is static and takes nothing
    /// but components and buffers reads and writes those of its own entity alone, and one that states what it reads of
    /// other entities (<see cref="ReadsOthersAttribute"/>) writes only its own, so a batch that runs it after the ones
    /// before it, over the same entities, leaves each entity as they would one after another, as long as neither reads
    /// elsewhere what the other writes (<see cref="SharesWith"/>).
    /// </summary>
    public bool RunsTogether { get; }

    /// <summary>The components and buffers that the job writes on its entity: those it takes by <c>ref</c>, and buffers.</summary>
    public ComponentType[] Writes { get; }

    /// <summary>What the job reads of entities other than its own, as it states.</summary>
    public ComponentType[] ReadsOfOthers { get; }

    /// <summary>
    /// Whether two jobs that run together may share one set of batches: each batch runs them over the same stretch of
    /// entities, so neither may read on another entity what the other writes, which that entity's batch may not have
    /// written yet, or already have.
    /// </summary>
    public bool SharesWith(JobMethod other) =>
        RunsTogether && other.RunsTogether && !Meet(Writes, other.ReadsOfOthers) && !Meet(other.Writes, ReadsOfOthers);

    private static bool Meet(ComponentType[] some, ComponentType[] others)
    {
        foreach (var type in some)
        {
            if (Array.IndexOf(others, type) >= 0)
                return true;
        }
        return false;
    }

    /// <summary>
    /// What the job's query asks of an entity: every component that it takes and those its attributes name, read once
    /// for every world that runs the job.
    /// </summary>
    public ComponentType[] All { get; }
    public ComponentType[] Any { get; }
    public ComponentType[] None { get; }

    public MethodInfo Info { get; }

    /// <summary>The component or buffer element type of each parameter; null for the entity, index and random stream.</summary>
    public Type?[] Components { get; }

    public int BatchSize { get; }

    public JobLoop Loop => field ??= JobLoopCompiler.Compile(this);

    /// <summary>The jobs of a system type in the order they are written, those of its base classes first.</summary>
    public static JobMethod[] Of(Type? system) => system is null ? [] : s_BySystem.GetOrAdd(system, Find);

    private static JobMethod[] Find(Type system) =>
        [
            .. Of(system.BaseType),
            .. system
                .GetMethods(Declared)
                .Where(method => method.IsDefined(typeof(JobAttribute), false))
                .OrderBy(method => method.MetadataToken)
                .Select(method => new JobMethod(method)),
        ];

    private Type? ComponentOf(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        if (type == typeof(Entity) || type == typeof(int) || type == typeof(Xorshift).MakeByRefType())
            return null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(DynamicBuffer<>))
        {
            var element = type.GenericTypeArguments[0];
            return IsElement(element) ? element : throw Fault($"needs {element.Name} to be an IBufferElement");
        }
        var component = type.IsByRef ? type.GetElementType() : null;
        if (component is not { IsValueType: true, IsPrimitive: false } || component == typeof(Entity))
            throw Fault($"cannot take '{parameter.Name}': a component is passed by ref or in, an Entity by value");
        return IsElement(component) ? throw Fault($"must take {component.Name} as a DynamicBuffer") : component;
    }

    private static bool IsElement(Type type) => type.IsAssignableTo(typeof(IBufferElement));

    private InvalidOperationException Fault(string what) =>
        new($"The job {Info.DeclaringType!.Name}.{Info.Name} {what}.");
}
