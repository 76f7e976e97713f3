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
    /// Gives the requests and the table of first requests room for every index that the world has room for, which the
    /// level's storage note readies behind the loading screen: a crowd that then grows into it, and starts moving in one
    /// frame, makes nothing here. The room is taken for the next frame's requests, which come before this serving.
    /// </summary>
    private void KeepRoomForTheWorld()
    {
        int room = World.IndexRoom;
        if (m_FirstServed.Length >= room)
            return;
        Array.Resize(ref m_FirstServed, room);
        m_Requests.Reserve(room);
    }

    private void ServeRequests()
    {
        if (m_Served.Count > 0)
            m_Served.Clear();
        m_Serving++;
        while (m_Requests.TryDequeue(out var next))
        {
            if (IsFirst(next.Producer, next.Entity) && TryGet(next.Entity, out SpriteSheetAnimatorData current))
                Start(World, next.Entity, ReadOnlySpriteData.Animators[current.AnimatorId], next.Request);
        }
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

    private static void Start(World world, Entity entity, SpriteSheetAnimator animator, PlayAnim request)
    {
        if (animator.FindAnimation(request.AnimationIndex) is not { } animation)
        {
            Log.Error($"The animator '{animator}' has no animation {request.AnimationIndex}.");
            return;
        }
        int key = ReadOnlySpriteData.GetAnimationsKey(animator.Id, request.AnimationIndex);
        Put(world, entity, new SpriteSheetAnimatorData(animator.Id, request.AnimationIndex));
        Put(world, entity, new SpriteSheetAnimationData(animation.WrapMode, animation.Samples, request.PlaySpeed));

        if (animation.SpriteAnimationData is { Sprites.Length: > 0 and var drawings })
            Put(world, entity, new SpriteIndex(animation.PlayOnStart, 0, key, 0, drawings));
        else
            world.Remove<SpriteIndex>(entity);

        if (animation.TransformAnimationData is { FrameCount: > 0 and var poses })
            Put(world, entity, new TransformIndex(animation.PlayOnStart, 0, key, 0, poses));
        else
            world.Remove<TransformIndex>(entity);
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
