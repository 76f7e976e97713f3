using System.Collections.Immutable;

namespace Nerovia;

/// <summary>A speech bubble over its <paramref name="Parent"/>, which it follows without being mirrored by it.</summary>
/// <param name="DisplayTime">The seconds it has left.</param>
/// <param name="Offset">From the head to the bubble.</param>
public record struct BubbleData(Entity Parent, float DisplayTime, Vector3 Offset);

/// <summary>The face in the bubble <paramref name="TargetFollow"/>.</summary>
public record struct EmojiData(Emoji Emoji, Entity TargetFollow, Vector3 Offset);

/// <summary>The bubble that a unit shows.</summary>
public record struct LinkBubbleData(Entity BubbleEntity);

/// <summary>Shows the emoji that other systems ask for, one at a time for each unit: the first keeps the unit.</summary>
[InGroup<LateSimulationSystemGroup>, AlwaysUpdate, Switchable]
public sealed class BubbleSystem : BattleSystem
{
    private static readonly Vector3 s_InsideBubble = new(0, 1.5f / Sprite.DefaultPixelsPerUnit, -0.00001f);

    /// <summary>
    /// The units that began to speak in this frame. It has room for the level's usual crowd from the start: the first
    /// remark of a battle may come long after it has settled.
    /// </summary>
    private readonly HashSet<Entity> m_NewSpeakers = new(QuadrantSystem.CrowdReadied);

    public readonly record struct CreateBubbleEvent(Entity Entity, Emoji Emoji, float DisplayTime);

    public static ImmutableArray<Emoji> AfraidEmojis { get; } = [Emoji.afraid1];

    internal JobQueue<CreateBubbleEvent> Requests { get; } = new();

    public static Emoji GetEmoji(IReadOnlyList<Emoji> emojis, int index) => emojis[index % emojis.Count];

    public static Emoji GetEmoji(ImmutableArray<Emoji> emojis, int index) => emojis[index % emojis.Length];

    protected override void OnUpdate()
    {
        // Idlers talk now and then, each in a batch of a job shared among many: the first remark made in one may come long
        // after the battle has settled, so the queue is readied in its first frame.
        Requests.Ready();
        m_NewSpeakers.Clear();
        while (Requests.TryDequeue(out var request))
        {
            if (!Has<LinkBubbleData>(request.Entity) && m_NewSpeakers.Add(request.Entity))
                CreateBubble(request);
        }
        RunJobs();
    }

    private void CreateBubble(CreateBubbleEvent request)
    {
        var (unit, face, seconds) = request;
        if (
            !(seconds > 0)
            || HeadOf(unit) is not { } head
            || !ReadOnlySpriteData.BubbleSizeHashMap.TryGetValue(face, out var layout)
        )
            return;
        var database = ReadOnlySpriteData.SpriteSheetDatabase;
        var frame = database.Bubble[layout.BubbleIndex];
        var bubble = CreateSprite(frame, frame.Pivot, head + layout.Offset);
        Commands.Add(bubble, new BubbleData(unit, seconds, layout.Offset));
        Commands.Add(unit, new LinkBubbleData(bubble));

        var inside = layout.EmojiOffset + s_InsideBubble;
        var emoji = CreateSprite(database.EmojiSprite[face], SpritePivot.BottomCenter, head + layout.Offset + inside);
        Commands.Add(emoji, new EmojiData(face, bubble, inside));
        Commands.AddBuffer(bubble, new LinkedEntityGroup(emoji));
    }

    private Entity CreateSprite(Sprite sprite, Vector2 pivot, Vector3 position)
    {
        var entity = Commands.Create(Sprites.Archetype);
        Commands.Set<SpriteUv>(entity, SpriteUvScaleData.Of(sprite));
        Commands.Set(entity, new SpritePivot(pivot));
        Commands.Set(entity, new Translation(position));
        return entity;
    }

    [Job]
    private void FollowHead(Entity entity, ref BubbleData bubble, ref Translation position)
    {
        if (bubble.DisplayTime > 0 && HeadOf(bubble.Parent) is { } head)
        {
            position.Value = head + bubble.Offset;
            bubble.DisplayTime -= DeltaTime;
            return;
        }
        NextFrame.Destroy(entity);
        if (TryGet(bubble.Parent, out LinkBubbleData link) && link.BubbleEntity == entity)
            Commands.Remove<LinkBubbleData>(bubble.Parent);
    }

    [Job]
    private void FollowBubble(in EmojiData emoji, ref Translation position) =>
        position.Value = Get<Translation>(emoji.TargetFollow).Value + emoji.Offset;

    /// <summary>Null for a unit that cannot speak.</summary>
    private Vector3? HeadOf(Entity unit) =>
        !Has<Dead>(unit) && TryGet(unit, out Translation position) && TryGet(unit, out BoneData bones)
            ? position.Value + bones.HeadPos
            : null;
}

public static class BubbleRequests
{
    /// <summary>Shows an emoji over a unit for some seconds of battle time, unless it shows one; safe in any job.</summary>
    public static void ShowBubble(this World world, Entity unit, Emoji emoji, float displayTime) =>
        world.GetSystem<BubbleSystem>().Requests.Enqueue(new(unit, emoji, displayTime));
}
