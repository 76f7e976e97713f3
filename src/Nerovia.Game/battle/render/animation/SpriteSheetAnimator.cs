using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// The animations of one kind of entity, by position. Content refers to one by name: that of a character look, or of
/// an animator that the <see cref="SpriteSheetDatabase"/> spells out.
/// </summary>
public sealed class SpriteSheetAnimator : IContentReadable<SpriteSheetAnimator>, IContentChecked
{
    /// <summary>The endings of a look's flipbooks, in the order of the unit animation types.</summary>
    private static readonly ImmutableArray<string> s_Clips =
    [
        "idle",
        "move",
        "attack",
        "dead",
        "skill0",
        "skill1",
        "skill2",
    ];

    public required string Name;
    public int DefaultAnimationIndex;
    public required List<SpriteSheetAnimation> Animations;

    /// <summary>Its position in the database.</summary>
    public int Id { get; internal set; }

    public static SpriteSheetAnimator? Read(ContentValue value, ContentReader reader)
    {
        if (value is not ContentScalar name)
            return reader.ReadObject<SpriteSheetAnimator>(value);
        var animator = SpriteSheetDatabase.Load().FindAnimator(name.Text);
        if (animator is null)
            reader.Fault(value, $"there is no look or animator '{name.Text}'");
        return animator;
    }

    /// <summary>The animator of a character look; null when there is no such look.</summary>
    public static SpriteSheetAnimator? OfLook(string look)
    {
        List<SpriteSheetAnimation> animations =
        [
            .. s_Clips
                .Select(clip => Art.FindFlipbook($"{look}_{clip}"))
                .TakeWhile(flipbook => flipbook is not null)
                .Select(flipbook => SpriteSheetAnimation.Of(flipbook!)),
        ];
        return animations.Count == 0 ? null : new() { Name = look, Animations = animations };
    }

    public SpriteSheetAnimation? FindAnimation(int index) => (uint)index < Animations.Count ? Animations[index] : null;

    public void Check(ContentCheck check)
    {
        const int Most = ReadOnlySpriteData.MaxAnimTypeCount;
        check.Require(Animations.Count <= Most, $"an animator holds at most {Most} animations");
        check.Require(FindAnimation(DefaultAnimationIndex) is not null, "the default animation does not exist");
    }

    public override string ToString() => Name;
}

/// <summary>Up to two tracks that play side by side: drawings, and poses of the whole sprite.</summary>
public sealed class SpriteSheetAnimation
{
    public bool PlayOnStart = true;

    /// <summary>Frames a second.</summary>
    public float Samples = 30;
    public SpriteSheetWrapMode WrapMode;
    public SpriteAnimationData? SpriteAnimationData;
    public TransformAnimationData? TransformAnimationData;

    public static SpriteSheetAnimation Of(Flipbook flipbook) =>
        new()
        {
            Samples = flipbook.Fps,
            WrapMode = flipbook.Loop ? SpriteSheetWrapMode.Loop : SpriteSheetWrapMode.Once,
            SpriteAnimationData = new() { Sprites = flipbook.Frames },
            // One plain pose stands a body upright again after something has spun it.
            TransformAnimationData = new() { Position = [Vector3.Zero] },
        };
}

public sealed class SpriteAnimationData
{
    [MainValue]
    public Sprite[] Sprites = [];
}

/// <summary>A pose for each frame. A list that is shorter than the others holds its last value.</summary>
public sealed class TransformAnimationData
{
    public Vector3[] Position = [];

    /// <summary>Euler angles in radians, applied about z, then x, then y.</summary>
    public Vector3[] Rotation = [];
    public Vector3[] Scale = [];

    public int FrameCount => Math.Max(Position.Length, Math.Max(Rotation.Length, Scale.Length));

    public SpritePose PoseAt(int frame)
    {
        var angles = Sample(Rotation, Vector3.Zero);
        return new SpritePose(
            Sample(Position, Vector3.Zero),
            Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, angles.Z),
            Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, -angles.Z),
            Sample(Scale, Vector3.One)
        );

        Vector3 Sample(Vector3[] track, Vector3 plain) =>
            track.Length == 0 ? plain : track[Math.Min(frame, track.Length - 1)];
    }
}

/// <summary>One frame of a transform track, with its rotation worked out for either facing.</summary>
public readonly record struct SpritePose(
    Vector3 Position,
    Quaternion Rotation,
    Quaternion MirroredRotation,
    Vector3 Scale
);
