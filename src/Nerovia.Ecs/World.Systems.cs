using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Nerovia.Ecs;

// The world's systems, its clock and its three command buffers.
public sealed partial class World : IDisposable
{
    private readonly OrderedDictionary<Type, EntitySystem> m_Systems = [];
    private readonly QueryRefresh m_Refresh = new();

    public World(string name = "World", uint seed = 1)
    {
        Name = name;
        Seed = seed;
        m_Alive = (ValuePool<Alive>)PoolOf(typeof(Alive));
        Commands = new CommandBuffer(this);
        NextFrame = new CommandBuffer(this);
        FixedStepCommands = new CommandBuffer(this);
        Scratch = new CommandBuffer(this);
        foreach (var buffer in (CommandBuffer[])[Commands, NextFrame, FixedStepCommands])
            KeepWriter(buffer, typeof(World));
        Simulation = GetSystem<SimulationSystemGroup>();
    }

    private static readonly RuntimeLocal<World?> s_Default = new(() => null);

    /// <summary>The world that the engine updates and converts scene objects into; null between battles.</summary>
    public static World? Default
    {
        get => s_Default.Value;
        set => s_Default.Value = value;
    }

    public string Name { get; }

    /// <summary>Where the random streams of all systems and jobs come from.</summary>
    public uint Seed { get; }

    /// <summary>The unscaled length of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Played back at the end of the frame.</summary>
    public CommandBuffer Commands { get; }

    /// <summary>Played back at the start of the next frame.</summary>
    public CommandBuffer NextFrame { get; }

    /// <summary>Played back at the end of the fixed step.</summary>
    public CommandBuffer FixedStepCommands { get; }

    /// <summary>For applying code that records commands at once, without allocating: fill it, then play it back yourself.</summary>
    public CommandBuffer Scratch { get; }

    public SimulationSystemGroup Simulation { get; }

    /// <summary>Every system and group, in the order they were created.</summary>
    public IReadOnlyList<EntitySystem> Systems => m_Systems.Values;

    /// <summary>Makes every system add the time of its updates to its <see cref="EntitySystem.TimeSpent"/>.</summary>
    public bool MeasureSystems { get; set; }

    /// <summary>Receives what a system throws, and the frame goes on. Without a handler the exception ends the update.</summary>
    public Action<Exception>? ErrorHandler { get; set; }

    /// <summary>How long <see cref="AddSystems"/> took to make the systems.</summary>
    public TimeSpan SystemsMadeIn { get; private set; }

    /// <summary>Creates the runtime's own systems and every one of the assembly, each in its group.</summary>
    public void AddSystems(Assembly assembly)
    {
        long start = Stopwatch.GetTimestamp();
        foreach (var type in s_SystemsOf.GetOrAdd(assembly, FindSystems))
            GetSystem(type);
        SystemsMadeIn += Stopwatch.GetElapsedTime(start);
    }

    private static readonly ConcurrentDictionary<Assembly, Type[]> s_SystemsOf = [];

    private static Type[] FindSystems(Assembly assembly) =>
        [
            .. typeof(World)
                .Assembly.GetTypes()
                .Union(assembly.GetTypes())
                .Where(IsSystem)
                .OrderBy(type => type.FullName, StringComparer.Ordinal),
        ];

    /// <summary>
    /// Compiles what each system runs, its update and its jobs with their loops, puts each group in order and finds the
    /// queries' matches, which starts the job workers, as the first frames would do one by one. What is compiled and
    /// started serves every world of the process.
    /// </summary>
    public void CompileAhead()
    {
        foreach (var system in m_Systems.Values)
            system.CompileAhead();
        m_Refresh.Run();
    }

    /// <summary>The world's system of that type; it is created, and put in its group, when first asked for.</summary>
    public T GetSystem<T>()
        where T : EntitySystem => (T)GetSystem(typeof(T));

    public EntitySystem GetSystem(Type type)
    {
        if (m_Systems.TryGetValue(type, out var system))
            return system;
        system = EntitySystem.Construct(this, type);
        m_Systems.Add(type, system);
        if (system is not SimulationSystemGroup)
            ((SystemGroup)GetSystem(InGroupAttribute.Of(type).Group)).Add(system);
        system.Create();
        return system;
    }

    /// <summary>
    /// The writers that the world's systems made, with those of the objects that they share and the world's own command
    /// buffers, each with its place: what a parallel job of the world can write to.
    /// </summary>
    private readonly List<(IBatchedWriter Writer, WriterPlace Place)> m_Writers = [];

    internal void KeepWriter(IBatchedWriter writer, Type maker)
    {
        int made = 0;
        foreach (var (_, place) in m_Writers)
            made += place.Maker == maker ? 1 : 0;
        m_Writers.Add((writer, new(maker, made)));
    }

    /// <summary>Lists the places of the writers that anything was written to, in the order made.</summary>
    public void ListWritten(List<WriterPlace> written)
    {
        foreach (var (writer, place) in m_Writers)
        {
            if (writer.IsWritten)
                written.Add(place);
        }
    }

    /// <summary>
    /// Gives the writer at that place, if the world has one there, its parts for every batch now, for a world whose frames
    /// must not make them, as a level's behind its loading screen. A writer makes them when a shared-out job first writes
    /// to it, and whether a job is shared out, and how it is cut, follows the timing: that first time may come long after
    /// the battle has settled, and differ from run to run.
    /// </summary>
    public void Ready(WriterPlace place)
    {
        Workers.RefuseInParallel();
        foreach (var (writer, kept) in m_Writers)
        {
            if (kept == place)
                writer.Ready();
        }
    }

    /// <summary>How many frames have been run to their end; the one under way is not counted.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Where the threads' stretches of the world's entities lie, for its jobs to share out alike.</summary>
    internal ThreadStretches Stretches { get; } = new();

    /// <summary>Runs one frame.</summary>
    public void Update(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        DeltaTime = deltaTime;
        Stretches.BeginFrame();
        Workers.BeginBurst();
        try
        {
            NextFrame.Playback();
            m_Refresh.Run();
            Simulation.Update();
            Commands.Playback();
            FramesRun++;
        }
        finally
        {
            Workers.EndBurst();
        }
    }

    /// <summary>Lets the system's query be brought up to date with the others before the systems run.</summary>
    internal void KeepFresh(EntitySystem system, Query query) => m_Refresh.Add(system, query);

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        foreach (var system in m_Systems.Values.Reverse())
            system.Destroy();
        // The next world takes the blocks, which it would otherwise make anew.
        foreach (var pool in m_AllPools)
            pool.Shelve();
        if (Default == this)
            Default = null;
    }

    /// <summary>Plays commands that set values of one type, as <see cref="Add{T}(Entity, in T)"/> one by one would.</summary>
    internal void SetEach<T>(ReadOnlySpan<CommandList.Command> run, ReadOnlySpan<T> values)
        where T : struct
    {
        ValuePool<T>? pool = null;
        foreach (ref readonly var command in run)
        {
            var entity = command.Entity;
            if (!IsLive(entity))
                continue;
            pool ??= (ValuePool<T>)PoolOf(ComponentType.Of<T>());
            pool.Claim(entity.Index) = values[command.Slot];
            if (Transforms.IsPart<T>())
                Transforms.Refresh(this, entity);
        }
    }

    /// <summary>Plays commands that append elements of one type, as <see cref="Append{T}"/> one by one would.</summary>
    internal void AppendEach<T>(ReadOnlySpan<CommandList.Command> run, ReadOnlySpan<T> elements)
        where T : struct, IBufferElement
    {
        if (m_Pools[TypeId<T>.Value] is not BufferPool<T> pool)
            return;
        foreach (ref readonly var command in run)
        {
            if (pool.IsHeldBy(command.Entity))
                pool[command.Entity.Index].Add(elements[command.Slot]);
        }
    }

    private static bool IsSystem(Type type) =>
        type.IsSubclassOf(typeof(EntitySystem)) && type is { IsAbstract: false, ContainsGenericParameters: false };

    /// <summary>
    /// The queries of the systems, found again side by side once the commands of the last frame have been played: nearly
    /// every change to the world comes then, so the systems seldom have to find their matches on the calling thread. Each
    /// thread finds those of its own stretch of the list, the same from frame to frame, so that it mostly works on the
    /// queries whose runs and pools it read the frame before; in order, the threads would take them as they came.
    /// </summary>
    private sealed class QueryRefresh : IBatchJob
    {
        /// <summary>
        /// Most queries are found again in a fraction of a microsecond, less than a batch costs to hand out and to end on
        /// the words that every thread writes, so a batch takes a good many: with half as many in each, the refresh of a
        /// battle's 481 queries took a twelfth longer on two and three threads.
        /// </summary>
        private const int QueriesInBatch = 16;

        private readonly List<(EntitySystem System, Query Query)> m_Queries = [];

        public void Add(EntitySystem system, Query query) => m_Queries.Add((system, query));

        public void Run() => Workers.Run(this, m_Queries.Count, QueriesInBatch, inOrder: false);

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                var (system, query) = m_Queries[i];
                if (system.Enabled)
                    query.Refresh();
            }
        }
    }
}
