namespace Nerovia;

/// <summary>Has a unit say a line.</summary>
public readonly record struct CreateChatText(Entity Creator, LocalText Content) : IEvent
{
    public void Action(World world)
    {
        var (battle, speaker, line) = (world, Creator, Content);
        Assets.InstantiateAsync("Item/ChatItem").Then(item => item.Require<ChatTextItem>().Init(battle, speaker, line));
    }
}

/// <summary>A line of speech that follows its speaker. It goes when its time is up, or with the speaker or the battle.</summary>
public sealed class ChatTextItem : Behaviour
{
    private const float BubblePadding = 0.3f;
    private const float BubbleHeight = 0.5f;

    /// <summary>How far along the line the speaker stands.</summary>
    private const float SpeakerShare = 1f / 3;

    private static readonly Vector3 s_OverTheHead = new(0, 1.8f, -10);

    private World? m_Battle;

    /// <summary>In seconds of battle time.</summary>
    public required float Lifetime;
    public required SpriteRenderer Bubble;
    public required Node Tail;
    public required WorldText Chat;

    public Entity Parent { get; private set; }

    /// <summary>The width of the line in the world.</summary>
    public float ChatLength { get; private set; }

    public void Init(World battle, Entity parent, LocalText text)
    {
        (m_Battle, Parent, Chat.Value) = (battle, parent, text);
        ChatLength = Chat.Bounds.Width;
        Bubble.Size = new Vector2(Chat.Size.X + BubblePadding, BubbleHeight);
        Tail.LocalPosition = Tail.LocalPosition with { X = Chat.Size.X * SpeakerShare };
        Follow();
    }

    protected override void OnLateUpdate()
    {
        Lifetime -= TimeSystem.DeltaTime;
        Follow();
    }

    private void Follow()
    {
        if (Lifetime > 0 && m_Battle is { IsDisposed: false } && m_Battle.TryGet(Parent, out Translation speaker))
            Node.Position = speaker.Value + s_OverTheHead with { X = -ChatLength * SpeakerShare };
        else
            Node.Destroy();
    }
}
