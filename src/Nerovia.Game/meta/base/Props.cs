namespace Nerovia;

/// <summary>A dropped thing: it hops, lands, and waits for a tap. It outlives its level, to be claimed afterwards.</summary>
public sealed class Props : Behaviour, IPointerClick
{
    private const float Gravity = 2 * 9.81f;
    private const float FrontZ = -19;
    private const float RiseSeconds = 0.5f;
    private const float RiseHeight = 2;
    private const float ShownSeconds = 1;

    private Vector2 m_CurrentSpeed;
    private bool m_Taken;

    /// <summary>Its launch.</summary>
    public Vector2 Speed;

    /// <summary>It falls until it is below this point.</summary>
    public Vector3 OriginalPos { get; set; }

    public event Action? PickedUp;

    /// <summary>Drops an item. Picking it up runs its events and then gives it to the player.</summary>
    public static Props Drop(ItemConfig item, Vector3 position, int count = 1)
    {
        var prop = (item.Prefab ?? Assets.Load<Template>("Props/ItemDrop")).Instantiate<Props>();
        prop.Node.Position = prop.OriginalPos = position;
        if (item.Prefab is null)
            prop.Node.Find("Icon")!.Require<SpriteRenderer>().Sprite = item.Icon;
        prop.PickedUp += () =>
            Event.StartLevelEvents(
                item.OnPickUpEvents,
                () => UserData.Instance.ClaimItem(new Item(item.Id, count), null)
            );
        return prop;
    }

    /// <summary>What a tap does, once: the thing rises, is shown for a moment, and is gone.</summary>
    public void PickUp()
    {
        if (m_Taken)
            return;
        m_Taken = true;
        Node.TweenScale(2, RiseSeconds);
        Node.TweenPosition(Node.Position + new Vector3(0, RiseHeight, 0), RiseSeconds);
        Tweens.After(this, RiseSeconds + ShownSeconds, Node.Destroy);
        PickedUp?.Invoke();
    }

    public void OnPointerClick(PointerEvent e) => PickUp();

    protected override void OnCreate() => OriginalPos = Node.Position;

    protected override void OnEnable() => (Node.Position, m_CurrentSpeed) = (OriginalPos, Speed);

    protected override void OnFixedUpdate()
    {
        if (m_Taken || Node.Position.Y < OriginalPos.Y)
            return;
        Node.Position = (Node.Position.XY() + m_CurrentSpeed * Time.DeltaTime).WithZ(FrontZ);
        m_CurrentSpeed.Y -= Gravity * Time.DeltaTime;
    }
}
