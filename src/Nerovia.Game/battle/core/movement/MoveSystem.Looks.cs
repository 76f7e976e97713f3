namespace Nerovia;

// How movement shows: the draw order, and the drawing of a vehicle.
public sealed partial class MoveSystem
{
    private const float DepthRefreshInterval = 0.15f;

    /// <summary>The share of its speed with which a vehicle must move along an axis for its drawing to show it.</summary>
    private const float MinMoveLimit = 0.1f;

    /// <summary>By entity index: where the entity was at the last refresh.</summary>
    private readonly DynamicBuffer<(Entity Entity, Vector2 Position)> m_LastSeen = new();

    /// <summary>Frame time since the last refresh of the draw order.</summary>
    public float TotalDeltaTime { get; private set; }

    private void RefreshDepthWhenDue()
    {
        TotalDeltaTime += DeltaTime;
        if (TotalDeltaTime <= DepthRefreshInterval)
            return;
        TotalDeltaTime = 0;
        Run(nameof(ChangeZJobPart1));
        Run(nameof(ChangeZJobPart2));
        Run(nameof(ChangeZJobPart3));
    }

    /// <summary>What has not moved keeps the z that it was given, and so does whatever is placed by its owner.</summary>
    [Job]
    [None(
        typeof(StaticUnit),
        typeof(WeaponData),
        typeof(ParticleData),
        typeof(BubbleData),
        typeof(EmojiData),
        typeof(HpBarData),
        typeof(HpBarFillData)
    )]
    private void ChangeZJobPart1(Entity entity, ref Translation position)
    {
        if (entity.Index >= m_LastSeen.Length)
            m_LastSeen.Resize(entity.Index + 1);
        ref var last = ref m_LastSeen[entity.Index];
        var now = position.Value.XY();
        if (last.Entity == entity && last.Position != now)
            position.Value = now.WithDepth();
        last = (entity, now);
    }

    /// <summary>A carrier that is a prop is left out above, and moves all the same.</summary>
    [Job, All(typeof(TransportCarrier), typeof(StaticUnit))]
    private static void ChangeZJobPart2(ref Translation position) => position.Value = position.Value.XY().WithDepth();

    [Job, All(typeof(ParticleData), typeof(IsHit))]
    private static void ChangeZJobPart3(ref Translation position) => position.Value = position.Value.XY().WithDepth();

    [Job]
    private static void EightDirSwitch(
        ref SpriteUv drawing,
        in Translation position,
        in SpeedData speed,
        in EightDir all
    )
    {
        // At speed 0 a push counts as infinitely fast, and no movement gives NaN, which exceeds no limit.
        var share = (position.Value - speed.LastTranslation).XY() / DeltaTime / speed.Value;
        drawing = (Side(share.X), Side(share.Y)) switch
        {
            (-1, -1) => all.LeftDown,
            (-1, 0) => all.Left,
            (-1, 1) => all.LeftUp,
            (0, -1) => all.Down,
            (0, 1) => all.Up,
            (1, -1) => all.RightDown,
            (1, 0) => all.Right,
            (1, 1) => all.RightUp,
            _ => drawing,
        };

        static int Side(float share) => MathF.Abs(share) > MinMoveLimit ? MathF.Sign(share) : 0;
    }
}
