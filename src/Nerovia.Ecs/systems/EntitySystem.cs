using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Nerovia.Ecs;

/// <summary>
/// One rule of a world. Its methods marked <see cref="JobAttribute"/> run once a frame, in the order they are written,
/// unless <see cref="OnUpdate"/> says otherwise. A system that has jobs or queries runs only while one of them matches.
/// </summary>
public abstract class EntitySystem
{
    [ThreadStatic]
    private static World? s_WorldUnderConstruction;

    [ThreadStatic]
    private static Type? s_MakerUnderConstruction;

    /// <summary>The system's own stream, for use outside parallel jobs.</summary>
    protected Xorshift Random;

    private readonly List<Query> m_Queries = [];
    private readonly OrderedDictionary<string, Job> m_Jobs = [];
    private readonly bool m_AlwaysUpdate;

    /// <summary>The jobs in running order, and what runs those that may share their batches as one set, if any may.</summary>
    private readonly Job[] m_JobsInOrder;
    private readonly JobChain? m_Chain;

    protected EntitySystem()
    {
        World = s_WorldUnderConstruction ?? throw new InvalidOperationException("Only a world creates systems.");
        Random = StreamNamed("");
        m_AlwaysUpdate = IsMarked<AlwaysUpdateAttribute>();
        var traits = Traits.Of(GetType());
        (OnlyRunsJobs, WorksBeforeJobs, WorksAfterJobs) = (
            traits.OnlyRunsJobs,
            traits.WorksBeforeJobs,
            traits.WorksAfterJobs
        );
        foreach (var method in JobMethod.Of(GetType()))
        {
            var job = new Job(this, method);
            m_Jobs.Add(job.Name, job);
            AddQuery(job.Query);
        }
        m_JobsInOrder = [.. m_Jobs.Values];
        if (JobsThatRunTogether >= 2)
            m_Chain = new JobChain(m_JobsInOrder.Length, ofGroup: false);
    }

    public World World { get; }

    /// <summary>
    /// The world whose system is being made on this thread, if any: what a system makes as it is constructed or created
    /// can register with it.
    /// </summary>
    public static World? WorldUnderConstruction => s_WorldUnderConstruction;

    /// <summary>The type of the system, or of the object that they share, that is being made on this thread.</summary>
    internal static Type? MakerUnderConstruction => s_MakerUnderConstruction;

    public bool Enabled { get; set; } = true;

    /// <summary>The time of all updates made while <see cref="World.MeasureSystems"/> was on.</summary>
    public TimeSpan TimeSpent { get; private set; }

    /// <summary>Changes that are made at the end of this frame.</summary>
    protected CommandBuffer Commands => World.Commands;

    /// <summary>Changes that are made at the start of the next frame.</summary>
    protected CommandBuffer NextFrame => World.NextFrame;

    /// <summary>Whether what the system works on, besides entities, is there.</summary>
    protected virtual bool IsReady => true;

    /// <summary>Runs the system once, if it is switched on and has anything to do.</summary>
    public void Update()
    {
        if (!Enabled || World.IsDisposed || !IsReady || !HasWork())
            return;
        long start = World.MeasureSystems ? Stopwatch.GetTimestamp() : 0;
        try
        {
            OnUpdate();
        }
        catch (Exception error) when (World.ErrorHandler is { } handler)
        {
            handler(error);
        }
        if (start != 0)
            TimeSpent += Stopwatch.GetElapsedTime(start);
    }

    /// <summary>The place to fetch other systems and to build queries.</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnUpdate()
    {
        OnBeforeJobs();
        RunJobs();
        OnAfterJobs();
    }

    /// <summary>
    /// Serial work of an update that otherwise only runs the jobs, before them. A group that runs the jobs of members
    /// that follow one another as one chain (<see cref="SystemGroup"/>) runs it as it comes to the system, before the
    /// jobs that it holds back of the members before it, so that the system's jobs may share their batches with theirs:
    /// it must not touch what those jobs read or write.
    /// </summary>
    protected virtual void OnBeforeJobs() { }

    /// <summary>
    /// Serial work of an update that otherwise only runs the jobs, after them. A group's chain runs it once it has run
    /// the jobs of the system, which may be after the jobs of the members that follow it, that share their batches with
    /// them: it must not touch what those jobs read or write.
    /// </summary>
    protected virtual void OnAfterJobs() { }

    protected virtual void OnDestroy() { }

    /// <summary>Runs every job in the order they are written.</summary>
    protected void RunJobs() => RunJobsFrom(0);

    /// <summary>
    /// Runs the jobs written after this one, in order: for a base class whose own job runs at another point of its
    /// update than those of the classes that derive from it, which come after it.
    /// </summary>
    protected void RunJobsAfter(string job) => RunJobsFrom(m_Jobs.IndexOf(job) + 1);

    private void RunJobsFrom(int first)
    {
        if (m_Chain is null)
        {
            for (int i = first; i < m_JobsInOrder.Length; i++)
                m_JobsInOrder[i].Run();
            return;
        }
        for (int i = first; i < m_JobsInOrder.Length; i++)
            m_Chain.Add(m_JobsInOrder[i]);
        m_Chain.Flush();
    }

    /// <summary>
    /// Runs these jobs in this order, those next to one another that may share their batches as one set: for an update
    /// that does nothing between them.
    /// </summary>
    protected void Run(params ReadOnlySpan<string> jobs)
    {
        if (m_Chain is null)
        {
            foreach (string job in jobs)
                m_Jobs[job].Run();
            return;
        }
        foreach (string job in jobs)
            m_Chain.Add(m_Jobs[job]);
        m_Chain.Flush();
    }

    /// <summary>
    /// Whether the system's update only runs its jobs, in the order they are written, as a stage's runs none, with what
    /// it does before and after them apart (<see cref="OnBeforeJobs"/>, <see cref="OnAfterJobs"/>): a group runs the jobs
    /// of such members that follow one another as one chain (<see cref="SystemGroup"/>).
    /// </summary>
    internal bool OnlyRunsJobs { get; }

    /// <summary>Whether the system does serial work before its jobs, which a group's chain runs as it comes to it.</summary>
    internal bool WorksBeforeJobs { get; }

    /// <summary>Whether the system does serial work after its jobs, which a group's chain then runs after them.</summary>
    internal bool WorksAfterJobs { get; }

    /// <summary>The serial work before the jobs, timed as part of the system's updates.</summary>
    internal void WorkBeforeJobs()
    {
        long start = World.MeasureSystems ? Stopwatch.GetTimestamp() : 0;
        OnBeforeJobs();
        if (start != 0)
            TimeSpent += Stopwatch.GetElapsedTime(start);
    }

    /// <summary>The serial work after the jobs, timed as part of the system's updates.</summary>
    internal void WorkAfterJobs()
    {
        long start = World.MeasureSystems ? Stopwatch.GetTimestamp() : 0;
        OnAfterJobs();
        if (start != 0)
            TimeSpent += Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Whether <see cref="Update"/> would run the system now.</summary>
    internal bool WouldUpdate() => Enabled && !World.IsDisposed && IsReady && HasWork();

    /// <summary>Hands the system's jobs, in running order, to a chain of the group's, in place of an update.</summary>
    internal void AddJobsTo(JobChain chain)
    {
        foreach (var job in m_JobsInOrder)
            chain.Add(job);
    }

    internal int JobCount => m_JobsInOrder.Length;

    internal int JobsThatRunTogether => m_JobsInOrder.Count(job => job.RunsTogether);

    internal void AddTime(TimeSpan time) => TimeSpent += time;

    /// <summary>Whether the system's class, or one that it derives from, carries the attribute; read once a class.</summary>
    protected bool IsMarked<T>()
        where T : Attribute
    {
        foreach (var mark in Traits.Of(GetType()).Marks)
            if (mark is T)
                return true;
        return false;
    }

    /// <summary>Runs one job: <c>Run(nameof(Move))</c>.</summary>
    protected void Run(string job) => m_Jobs[job].Run();

    /// <summary>The query of a job, to count its entities or to narrow it by a type that an attribute cannot name.</summary>
    protected Query QueryOf(string job) => m_Jobs[job].Query;

    /// <summary>A new query whose matches, like a job's, make the system run. Call it once and keep the result.</summary>
    protected Query Query()
    {
        var query = World.Query();
        AddQuery(query);
        return query;
    }

    /// <inheritdoc cref="World.Has{T}(Entity)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Has<T>(Entity entity)
        where T : struct => World.Has<T>(entity);

    /// <inheritdoc cref="World.Get{T}(Entity)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ref T Get<T>(Entity entity)
        where T : struct => ref World.Get<T>(entity);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool TryGet<T>(Entity entity, out T value)
        where T : struct => World.TryGet(entity, out value);

    protected DynamicBuffer<T> GetBuffer<T>(Entity entity)
        where T : struct, IBufferElement => World.GetBuffer<T>(entity);

    protected bool TryGetBuffer<T>(Entity entity, [NotNullWhen(true)] out DynamicBuffer<T>? buffer)
        where T : struct, IBufferElement => World.TryGetBuffer(entity, out buffer);

    internal static EntitySystem Construct(World world, Type type) =>
        MadeFor(
            world,
            type,
            () =>
            {
                try
                {
                    return (EntitySystem)Activator.CreateInstance(type, nonPublic: true)!;
                }
                // What the constructor threw, as it threw it.
                catch (TargetInvocationException wrapped) when (wrapped.InnerException is { } error)
                {
                    ExceptionDispatchInfo.Throw(error);
                    throw;
                }
            }
        );

    /// <summary>
    /// Makes something of the world's, a system or an object that they share, with the world and the type of the maker
    /// under construction on this thread meanwhile.
    /// </summary>
    internal static T MadeFor<T>(World world, Type maker, Func<T> make)
    {
        var outer = (s_WorldUnderConstruction, s_MakerUnderConstruction);
        (s_WorldUnderConstruction, s_MakerUnderConstruction) = (world, maker);
        try
        {
            return make();
        }
        finally
        {
            (s_WorldUnderConstruction, s_MakerUnderConstruction) = outer;
        }
    }

    /// <summary>
    /// What the making of a system reads of its class, found once for every world: a level's world makes some hundreds of
    /// systems, and reading their attributes anew for each took a good part of it.
    /// </summary>
    private sealed class Traits
    {
        private static readonly ConcurrentDictionary<Type, Traits> s_OfType = [];

        /// <summary>The attributes of the class, those of the classes that it derives from among them.</summary>
        public readonly Attribute[] Marks;

        public readonly bool OnlyRunsJobs;
        public readonly bool WorksBeforeJobs;
        public readonly bool WorksAfterJobs;

        private Traits(Type type)
        {
            Marks = Attribute.GetCustomAttributes(type, inherit: true);
            var update = DeclaredIn(type, nameof(OnUpdate));
            OnlyRunsJobs = update == typeof(EntitySystem) || update == typeof(Stage);
            WorksBeforeJobs = DeclaredIn(type, nameof(OnBeforeJobs)) != typeof(EntitySystem);
            WorksAfterJobs = DeclaredIn(type, nameof(OnAfterJobs)) != typeof(EntitySystem);
        }

        private static Type DeclaredIn(Type type, string method) =>
            type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType!;

        public static Traits Of(Type type) => s_OfType.GetOrAdd(type, static type => new Traits(type));
    }

    internal void Create() =>
        MadeFor(
            World,
            GetType(),
            () =>
            {
                OnCreate();
                return this;
            }
        );

    internal void Destroy() => OnDestroy();

    /// <summary>Compiles the loops of the jobs, and every method of the system's own classes, which its update calls.</summary>
    internal void CompileAhead()
    {
        const BindingFlags Declared =
            BindingFlags.DeclaredOnly
            | BindingFlags.Instance
            | BindingFlags.Static
            | BindingFlags.Public
            | BindingFlags.NonPublic;
        foreach (var job in m_Jobs.Values)
            job.CompileAhead();
        for (var type = GetType(); type != typeof(EntitySystem); type = type.BaseType!)
        {
            var instantiation = type.GetGenericArguments().Select(argument => argument.TypeHandle).ToArray();
            foreach (var method in type.GetMethods(Declared))
            {
                if (method is { IsAbstract: false, IsGenericMethodDefinition: false })
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
        }
        if (this is SystemGroup group)
            _ = group.Members;
    }

    /// <summary>A stream that depends on names only, so adding a system elsewhere changes nobody else's draws.</summary>
    internal Xorshift StreamNamed(string name)
    {
        int hash = 0;
        foreach (char letter in GetType().Name + name)
            hash = hash * 31 + letter;
        return new Xorshift(Xorshift.Mix(World.Seed + (uint)hash * 0x9E3779B9));
    }

    private void AddQuery(Query query)
    {
        m_Queries.Add(query);
        World.KeepFresh(this, query);
    }

    private bool HasWork()
    {
        foreach (var query in m_Queries)
        {
            if (!query.IsEmpty)
                return true;
        }
        return m_AlwaysUpdate || m_Queries.Count == 0;
    }
}
