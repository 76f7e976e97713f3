namespace Nerovia;

/// <summary>
/// Steps every cursor, and then starts the animations that other systems asked for. Nothing later in the frame reads an
/// animation, so one started here shows from the next frame on, as if it were started at the end of the frame.
/// </summary>
[InGroup<SpriteSheetRenderSystemGroup>, AlwaysUpdate]
public sealed class SpriteSheetAnimationSystem : BattleSystem
{
    private readonly JobQueue<(EntitySystem Producer, Entity Entity, PlayAnim Request)> m_Requests = new();

    /// <summary>
    /// Each entity's first request of the serving under way, by the entity's index: nearly every entity has one producer
    /// in a frame, so a second request of the same one is seen here, without hashing.
    /// </summary>
    private (int Serving, Entity Entity, EntitySystem? Producer)[] m_FirstServed = [];

    /// <summary>The requests served after an entity's first, from other producers: those few are kept by their pair.</summary>
    private readonly HashSet<(EntitySystem Producer, Entity Entity)> m_Served = [];

    /// <summary>Counts the servings, so that an entry of <see cref="m_FirstServed"/> from an earlier one is stale.</summary>
    private int m_Serving;

    private float m_DeltaTime;

    /// <summary>
    /// How each request of the serving under way stands, at its place in the queue: passed over, to start in place on
    /// any thread, or left to the main thread, which starts those that add or remove a cursor, or fail, in their order.
    /// </summary>
    private Serving[] m_Standing = [];

    private readonly ServeJob m_Serve;

    /// <summary>Requests to a batch: a request is a few component writes.</summary>
    private const int RequestsABatch = 32;

    private enum Serving : byte
    {
        PassedOver,
        InPlace,
        OnMain,
    }

    public SpriteSheetAnimationSystem() => m_Serve = new(this);

    /// <summary>Gives an entity an animator, at once, playing its default animation. No animator does nothing.</summary>
    public static void AddSpriteSheetAnimatorComponent(World world, Entity entity, SpriteSheetAnimator? animator)
    {
        if (animator is null)
            return;
        Start(world, entity, animator, new PlayAnim(animator.DefaultAnimationIndex, 1));
        if (animator.FindAnimation(animator.DefaultAnimationIndex)?.SpriteAnimationData?.Sprites is [var first, ..])
            world.Add<SpriteUv>(entity, SpriteUvScaleData.Of(first));
    }

    internal void Request(EntitySystem producer, Entity entity, PlayAnim request) =>
        m_Requests.Enqueue((producer, entity, request));

    protected override void OnUpdate()
    {
        m_DeltaTime = DeltaTime;
        RunJobs();
        ServeRequests();
        KeepRoomForTheWorld();
    }

    /// <summary>
    /// Gives the requests, their standing and the table of first requests room for every index that the world has room
    /// for, which the level's storage note readies behind the loading screen: a crowd that then grows into it, and starts
    /// moving in one frame, makes nothing here. The room is taken for the next frame's requests, which come before this
    /// serving.
    /// </summary>
    private void KeepRoomForTheWorld()
    {
        int room = World.IndexRoom;
        if (m_Standing.Length < room)
            Array.Resize(ref m_Standing, room);
        if (m_FirstServed.Length >= room)
            return;
        Array.Resize(ref m_FirstServed, room);
        m_Requests.Reserve(room);
    }

    /// <summary>
    /// Starts the requests that count: in batches, in place, where each entity has one and keeps the cursors that it has,
    /// and the rest after them on the main thread, in the queue's order. When an index has two in one serving, from two
    /// producers, all are served there one after another, so that the later one stands.
    /// </summary>
    private void ServeRequests()
    {
        if (m_Served.Count > 0)
            m_Served.Clear();
        m_Serving++;
        var requests = m_Requests.Items;
        if (requests.IsEmpty)
            return;
        if (m_Standing.Length < requests.Length)
            Array.Resize(ref m_Standing, (int)BitOperations.RoundUpToPowerOf2((uint)requests.Length));
        // What the main thread serves: those left to it, or, when an index has two, every one that counts.
        var onMain = Serving.OnMain;
        for (int i = 0; i < requests.Length; i++)
        {
            int seen = m_Served.Count;
            m_Standing[i] = IsFirst(requests[i].Producer, requests[i].Entity) ? Serving.InPlace : Serving.PassedOver;
            if (m_Served.Count != seen)
                onMain = Serving.InPlace;
        }
        if (onMain == Serving.OnMain)
            Workers.Run(m_Serve, requests.Length, RequestsABatch);
        for (int i = 0; i < requests.Length; i++)
        {
            var (_, entity, request) = requests[i];
            if (m_Standing[i] >= onMain && TryGet(entity, out SpriteSheetAnimatorData current))
                Start(World, entity, ReadOnlySpriteData.Animators[current.AnimatorId], request);
        }
        m_Requests.Clear();
    }

    /// <summary>Starts the requests of a batch that can start in place, and leaves the others to the main thread.</summary>
    private void ServeInPlace(int start, int end)
    {
        var requests = m_Requests.Items;
        for (int i = start; i < end; i++)
        {
            if (m_Standing[i] != Serving.InPlace)
                continue;
            var (_, entity, request) = requests[i];
            if (!TryGet(entity, out SpriteSheetAnimatorData current))
                m_Standing[i] = Serving.PassedOver;
            else if (!TryStartInPlace(World, entity, ReadOnlySpriteData.Animators[current.AnimatorId], request))
                m_Standing[i] = Serving.OnMain;
        }
    }

    private sealed class ServeJob(SpriteSheetAnimationSystem system) : IBatchJob
    {
        public void Execute(int start, int end) => system.ServeInPlace(start, end);
    }

    /// <summary>Whether this is the producer's first request for the entity in this serving.</summary>
    private bool IsFirst(EntitySystem producer, Entity entity)
    {
        // An entity made in this frame may have an index past the world's room, which grows as the entity comes.
        if ((uint)entity.Index >= (uint)m_FirstServed.Length)
            Array.Resize(ref m_FirstServed, (int)BitOperations.RoundUpToPowerOf2((uint)entity.Index + 1));
        ref var first = ref m_FirstServed[entity.Index];
        if (first.Serving != m_Serving || first.Entity != entity)
        {
            // A handle of an index that an earlier entity had this serving is another entity, and counts apart.
            if (first.Serving == m_Serving)
                return m_Served.Add((producer, entity));
            first = (m_Serving, entity, producer);
            return true;
        }
        return first.Producer != producer && m_Served.Add((producer, entity));
    }

    /// <summary>
    /// Starts the animation where the entity has every component that it sets and none that it drops, on any thread;
    /// false, having changed nothing, otherwise, and for an animation that the animator lacks.
    /// </summary>
    private static bool TryStartInPlace(World world, Entity entity, SpriteSheetAnimator animator, PlayAnim request)
    {
        if (animator.FindAnimation(request.AnimationIndex) is not { } animation)
            return false;
        var (drawings, poses) = Cursors(animator, animation, request);
        if (
            !world.Has<SpriteSheetAnimationData>(entity)
            || world.Has<SpriteIndex>(entity) != drawings.HasValue
            || world.Has<TransformIndex>(entity) != poses.HasValue
        )
            return false;
        world.Get<SpriteSheetAnimatorData>(entity) = new(animator.Id, request.AnimationIndex);
        world.Get<SpriteSheetAnimationData>(entity) = new(animation.WrapMode, animation.Samples, request.PlaySpeed);
        if (drawings is { } sprites)
            world.Get<SpriteIndex>(entity) = sprites;
        if (poses is { } pose)
            world.Get<TransformIndex>(entity) = pose;
        return true;
    }

    private static void Start(World world, Entity entity, SpriteSheetAnimator animator, PlayAnim request)
    {
        if (animator.FindAnimation(request.AnimationIndex) is not { } animation)
        {
            Log.Error($"The animator '{animator}' has no animation {request.AnimationIndex}.");
            return;
        }
        var (drawings, poses) = Cursors(animator, animation, request);
        Put(world, entity, new SpriteSheetAnimatorData(animator.Id, request.AnimationIndex));
        Put(world, entity, new SpriteSheetAnimationData(animation.WrapMode, animation.Samples, request.PlaySpeed));

        if (drawings is { } sprites)
            Put(world, entity, sprites);
        else
            world.Remove<SpriteIndex>(entity);

        if (poses is { } pose)
            Put(world, entity, pose);
        else
            world.Remove<TransformIndex>(entity);
    }

    /// <summary>The cursors that an animation starts with; none for a track that it lacks.</summary>
    private static (SpriteIndex? Drawings, TransformIndex? Poses) Cursors(
        SpriteSheetAnimator animator,
        SpriteSheetAnimation animation,
        PlayAnim request
    )
    {
        int key = ReadOnlySpriteData.GetAnimationsKey(animator.Id, request.AnimationIndex);
        return (
            animation.SpriteAnimationData is { Sprites.Length: > 0 and var drawings }
                ? new SpriteIndex(animation.PlayOnStart, 0, key, 0, drawings)
                : null,
            animation.TransformAnimationData is { FrameCount: > 0 and var poses }
                ? new TransformIndex(animation.PlayOnStart, 0, key, 0, poses)
                : null
        );
    }

    /// <summary>
    /// Replaces the component in place where the entity has it, as nearly every restarted animation does, and adds it
    /// otherwise: the lookup is the whole of the work, where adding also finds the component's storage and checks the
    /// entity.
    /// </summary>
    private static void Put<T>(World world, Entity entity, in T value)
        where T : struct
    {
        if (world.Has<T>(entity))
            world.Get<T>(entity) = value;
        else
            world.Add(entity, value);
    }

    /// <summary>Most animations have both cursors, which one pass steps together.</summary>
    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(DisableAnimation))]
    private void StepBoth(in SpriteSheetAnimationData animation, ref SpriteIndex sprites, ref TransformIndex poses)
    {
        StepSprites(animation, ref sprites);
        StepPoses(animation, ref poses);
    }

    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(DisableAnimation), typeof(TransformIndex))]
    private void StepSprites(in SpriteSheetAnimationData animation, ref SpriteIndex cursor)
    {
        if (cursor.Play)
            (cursor.Play, cursor.ElapsedFrames, cursor.Value) = Step(
                animation,
                cursor.ElapsedFrames,
                cursor.Value,
                cursor.MaxValue
            );
    }

    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(DisableAnimation), typeof(SpriteIndex))]
    private void StepPoses(in SpriteSheetAnimationData animation, ref TransformIndex cursor)
    {
        if (cursor.Play)
            (cursor.Play, cursor.ElapsedFrames, cursor.Value) = Step(
                animation,
                cursor.ElapsedFrames,
                cursor.Value,
                cursor.MaxValue
            );
    }

    private (bool Play, float Elapsed, int Frame) Step(
        in SpriteSheetAnimationData animation,
        float elapsed,
        int frame,
        int frames
    )
    {
        float advance = animation.Speed * (m_DeltaTime * animation.Samples);
        // A loop that has just wrapped still shows its last frame, and a pause must keep it there.
        if (!(advance > 0))
            return (true, elapsed, frame);
        elapsed += advance;
        return elapsed < frames
            ? (true, elapsed, (int)elapsed)
            : (animation.WrapMode == SpriteSheetWrapMode.Loop, 0, frames - 1);
    }
}

public static class AnimationRequests
{
    /// <summary>
    /// Restarts an animation from the next frame on; safe in any job. A system's first request for an entity in a frame
    /// is the one that counts, and a later system's replaces an earlier one's.
    /// </summary>
    public static void PlayAnim(this EntitySystem producer, Entity entity, int animationIndex, float playSpeed = 1) =>
        producer
            .World.GetSystem<SpriteSheetAnimationSystem>()
            .Request(producer, entity, new(animationIndex, playSpeed));
}
