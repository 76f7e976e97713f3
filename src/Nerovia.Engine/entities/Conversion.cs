using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Turns scene objects into entities of the default world: one entity for each node, in file order.</summary>
public static class Conversion
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<Authoring> Waiting => s_State.Value.Waiting;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Authoring> Waiting = [];

        /// <summary>
        /// The list that a batch is converted from, kept for the next one: a battle converts a car or a spawn area in
        /// mid-fight. Null while a batch is being converted, so that a flush from inside a conversion takes its own.
        /// </summary>
        public List<Authoring>? Batch = [];

        /// <summary>
        /// Authorings switched off as their scene loaded since the last flush, which convert when switched on, and the
        /// world that they are for.
        /// </summary>
        public int Expected;
        public World? ExpectedIn;
    }

    /// <summary>
    /// The node's entity, made on the spot if need be; null for no node. That of a node which has never been active is
    /// empty until then.
    /// </summary>
    public static Entity EntityOf(Node? node)
    {
        if (node is null || World.Default is not { } world)
            return Entity.Null;
        var converted = world.GetSystem<ConvertedNodes>();
        if (!converted.Entities.TryGetValue(node.Id, out var entity))
        {
            if (node.IsDestroyed)
                return Entity.Null;
            converted.Entities[node.Id] = entity = world.Create();
        }
        if (node.ActiveInHierarchy && converted.Placed.Add(node.Id))
            Place(entity, node, world);
        return entity;
    }

    /// <inheritdoc cref="EntityOf(Node?)"/>
    public static Entity EntityOf(Behaviour? behaviour) => EntityOf(behaviour?.Node);

    /// <summary>Converts what is waiting now instead of before the next update. Without a world it keeps waiting.</summary>
    public static void Flush()
    {
        Waiting.RemoveAll(static authoring => authoring.IsDestroyed);
        var state = s_State.Value;
        if (state.ExpectedIn is { } expecting)
        {
            if (!expecting.IsDisposed && expecting == World.Default)
                KeepRoom(state, expecting);
            // Let go of either way, so that a world taken down is not held here.
            (state.ExpectedIn, state.Expected) = (null, 0);
        }
        while (Waiting.Count > 0 && World.Default is { } world)
        {
            var batch = state.Batch ?? [];
            state.Batch = null;
            batch.AddRange(Waiting);
            Waiting.Clear();
            try
            {
                Convert(batch, world);
            }
            finally
            {
                batch.Clear();
                state.Batch = batch;
            }
        }
    }

    internal static void Enqueue(Authoring authoring) => Waiting.Add(authoring);

    /// <summary>Notes an authoring of the world's level that converts when its node is switched on, maybe in mid-battle.</summary>
    internal static void Expect()
    {
        if (World.Default is not { IsDisposed: false } world)
            return;
        var state = s_State.Value;
        if (state.ExpectedIn != world)
            (state.ExpectedIn, state.Expected) = (world, 0);
        state.Expected++;
    }

    /// <summary>
    /// Takes room, as the level loads, for every authoring that is waiting or expected to convert at once, so that one
    /// switched on in mid-battle grows neither the lists nor the world's record of its nodes.
    /// </summary>
    private static void KeepRoom(State state, World world)
    {
        var converted = world.GetSystem<ConvertedNodes>();
        converted.Expected += state.Expected;
        int room = state.Waiting.Count + converted.Expected;
        state.Waiting.EnsureCapacity(room);
        state.Batch?.EnsureCapacity(room);
        converted.Entities.EnsureCapacity(converted.Entities.Count + room);
        converted.Placed.EnsureCapacity(converted.Placed.Count + room);
    }

    /// <summary>The entities' share of a frame.</summary>
    internal static void UpdateWorld()
    {
        Flush();
        World.Default?.Update(Time.DeltaTime);
    }

    internal static void DisposeWorld()
    {
        Waiting.Clear();
        World.Default?.Dispose();
    }

    private static void Convert(List<Authoring> batch, World world)
    {
        foreach (var authoring in batch)
            authoring.Entity = EntityOf(authoring);
        // Guarded one by one, so that a fault in one part leaves the others converted, without a closure for each.
        foreach (var authoring in batch)
        {
            try
            {
                authoring.Convert(authoring.Entity, world);
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        }
        foreach (var authoring in batch)
        {
            try
            {
                authoring.AfterConvert(authoring.Entity, world);
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        }
    }

    private static void Place(Entity entity, Node node, World world)
    {
        world.Add(entity, new Translation(node.Position));
        world.Add(entity, Rotation.AboutZ(node.WorldRotation * Maths.DegToRad));
        world.Add(entity, new NonUniformScale(node.WorldScale.WithZ(1)));
        world.Add<LocalToWorld>(entity);
    }

    /// <summary>A system only so that it lives and dies with its world.</summary>
    private sealed class ConvertedNodes : EntitySystem
    {
        public readonly Dictionary<int, Entity> Entities = [];
        public readonly HashSet<int> Placed = [];

        /// <summary>How many authorings of the world's scenes were switched off as they loaded.</summary>
        public int Expected;
    }
}
