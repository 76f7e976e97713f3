using System.Collections.Immutable;

namespace Nerovia;

// How movement shows: the draw order, and the drawing of a vehicle.
public sealed partial class MoveSystem
{
    private const float DepthRefreshInterval = 0.15f;

    /// <summary>The share of its speed with which a vehicle must move along an axis for its drawing to show it.</summary>
    private const float MinMoveLimit = 0.1f;

    /// <summary>
    /// By entity index: where the entity was at the last refresh. It has a place for every index that the world has room
    /// for, which the level's storage note readies behind the loading screen, so a crowd that grows into that room makes
    /// nothing here; one past it grows the world, and this with it.
    /// </summary>
    private readonly DynamicBuffer<(Entity Entity, Vector2 Position)> m_LastSeen = new();

    /// <summary>Frame time since the last refresh of the draw order.</summary>
    public float TotalDeltaTime { get; private set; }

    /// <summary>
    /// The components marked <see cref="MovingPropAttribute"/>, found once for every battle of the process: looking
    /// through the game's types took a tenth of the time in which a level's world is made.
    /// </summary>
    private static readonly ImmutableArray<Type> s_MovingProps =
    [
        .. typeof(MoveSystem)
            .Assembly.GetTypes()
            .Where(type => type.IsValueType && type.IsDefined(typeof(MovingPropAttribute), false)),
    ];

    /// <summary>Narrows the job of moving props to the components marked <see cref="MovingPropAttribute"/>.</summary>
    protected override void OnCreate()
    {
        ComponentType[] moving = [.. s_MovingProps.Select(type => (ComponentType)type)];
        var props = QueryOf(nameof(ChangeZJobPart2));
        // With no moving prop at all the job has nothing to do, and an empty Any would take every prop.
        if (moving.Length == 0)
            props.None(typeof(StaticUnit));
        else
            props.Any(moving);
    }

    private void RefreshDepthWhenDue()
    {
        TotalDeltaTime += DeltaTime;
        if (TotalDeltaTime <= DepthRefreshInterval)
            return;
        TotalDeltaTime = 0;
        if (m_LastSeen.Length < World.IndexRoom)
            m_LastSeen.Resize(World.IndexRoom);
        Run(nameof(ChangeZJobPart1));
        Run(nameof(ChangeZJobPart2));
        Run(nameof(ChangeZJobPart3));
    }

    /// <summary>
    /// What has not moved keeps the z that it was given, and so does whatever is placed by its owner. Each entity reads
    /// and writes only its own place in <see cref="m_LastSeen"/>: one whose place holds another entity, or none, was not
    /// seen before, so it keeps its z and takes the place.
    /// </summary>
    [ParallelJob]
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
        var now = position.Value.XY();
        ref var last = ref m_LastSeen[entity.Index];
        if (last.Entity == entity && last.Position != now)
            position.Value = now.WithDepth();
        last = (entity, now);
    }

    /// <summary>A prop that moves, which is left out above; its components are found in <see cref="OnCreate"/>.</summary>
    [Job, All(typeof(StaticUnit))]
    private static void ChangeZJobPart2(ref Translation position) => position.Value = position.Value.XY().WithDepth();

    [Job, All(typeof(ParticleData), typeof(IsHit))]
    private static void ChangeZJobPart3(ref Translation position) => position.Value = position.Value.XY().WithDepth();

    [Job]
    private void EightDirSwitch(ref SpriteUv drawing, in Translation position, in SpeedData speed, in EightDir all)
    {
        // The speed of this frame is measured already, so the frame before's position is the one before last. At speed 0
        // a push counts as infinitely fast, and no movement gives NaN, which exceeds no limit.
        var share = (position.Value - speed.Last2Translation).XY() / DeltaTime / speed.Value;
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
