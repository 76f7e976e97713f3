namespace Nerovia;

/// <summary>What happens at the end of a track. Every mode but <see cref="Loop"/> holds its last frame.</summary>
public enum SpriteSheetWrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>Which animator an entity has, and which of its animations is on. For units that is their animation type.</summary>
public record struct SpriteSheetAnimatorData(int AnimatorId, int AnimationIndex);

/// <param name="Samples">Frames a second.</param>
/// <param name="Speed">Multiplies that rate.</param>
public record struct SpriteSheetAnimationData(SpriteSheetWrapMode WrapMode, float Samples, float Speed);

/// <summary>The cursor of the sprite track.</summary>
/// <param name="Key">The animation's key in <see cref="ReadOnlySpriteData"/>.</param>
/// <param name="Value">The frame that it is on.</param>
/// <param name="MaxValue">How many frames the track has.</param>
public record struct SpriteIndex(bool Play, float ElapsedFrames, int Key, int Value, int MaxValue);

/// <summary>The cursor of the transform track, which owns the entity's rotation and the size of its scale.</summary>
/// <inheritdoc cref="SpriteIndex"/>
public record struct TransformIndex(bool Play, float ElapsedFrames, int Key, int Value, int MaxValue);

/// <summary>Freezes the cursors, and leaves the drawing, rotation and scale to others.</summary>
public struct DisableAnimation;

/// <summary>A request to start an animation of the entity's animator from its first frame.</summary>
public readonly record struct PlayAnim(int AnimationIndex, float PlaySpeed);
