namespace Nerovia;

/// <summary>Where a drawing lies in the battle atlas, and how large it is in the world.</summary>
/// <param name="Uvs">Width, height, left and bottom, as fractions of the atlas.</param>
public readonly record struct SpriteUvScaleData(Vector4 Uvs, Vector3 Scale)
{
    /// <summary>No sprite gives the empty drawing.</summary>
    public static SpriteUvScaleData Of(Sprite? sprite) =>
        sprite is { Uv: var uv } ? new(new(uv.Width, uv.Height, uv.X, uv.Y), sprite.WorldSize.WithZ()) : default;
}

/// <summary>The drawing that an entity shows now. While the entity has a <see cref="SpriteIndex"/>, that sets it.</summary>
/// <param name="Value">As <see cref="SpriteUvScaleData.Uvs"/>; a negative width mirrors the drawing.</param>
/// <param name="QuadScale">Its size in world units.</param>
public record struct SpriteUv(Vector4 Value, Vector3 QuadScale)
{
    public SpriteUv(SpriteUvScaleData drawing)
        : this(drawing.Uvs, drawing.Scale) { }

    public static implicit operator SpriteUv(SpriteUvScaleData drawing) => new(drawing);
}

/// <param name="Value">The tint.</param>
/// <param name="WhiteProgress">How far the sprite is flashed to white. It fades by itself.</param>
public record struct SpriteColor(Vector4 Value, float WhiteProgress = 0)
{
    public Vector4 Value = Value;

    public SpriteColor()
        : this(Vector4.One) { }
}

/// <summary>The point of the quad, in fractions from its bottom left, that sits on the position. Without it, the centre.</summary>
public record struct SpritePivot(Vector2 Value)
{
    public static readonly Vector2 BottomCenter = new(0.5f, 0);

    public SpritePivot()
        : this(BottomCenter) { }
}

/// <summary>Takes the unit quad, centred on its origin, to the world. Rebuilt every frame.</summary>
/// <param name="Depth">
/// The z of the world matrix that it was placed by, which orders the drawing: kept here, the drawing reads no world
/// matrix for it.
/// </param>
public record struct SpriteMatrix(Matrix3x2 Value, float Depth = 0);

/// <summary>Moves the drawing, but not the entity or its place in the draw order, in world units.</summary>
/// <param name="OriginalPosOffset">Stays.</param>
/// <param name="PosOffset">Writers add to it; it is cleared once the frame has used it.</param>
public record struct SpriteTransform(Vector3 OriginalPosOffset, Vector3 PosOffset = default);

/// <summary>A vehicle's drawing for each heading.</summary>
public record struct EightDir(
    SpriteUvScaleData Down,
    SpriteUvScaleData Up,
    SpriteUvScaleData Left,
    SpriteUvScaleData Right,
    SpriteUvScaleData LeftDown,
    SpriteUvScaleData RightDown,
    SpriteUvScaleData LeftUp,
    SpriteUvScaleData RightUp
);

/// <summary>Where things attach to a body, relative to the unit's position.</summary>
public record struct BoneData(Vector3 HeadPos, Vector3 LeftHandPos, Vector3 RightHandPos, Vector3 BackPos);

public static class Sprites
{
    /// <summary>A sprite is so little work that only a thousand or more are worth waking another thread for.</summary>
    public const int BatchSize = 1024;

    /// <summary>The least that is drawn: a transform and a white, still empty sprite that stands on its position.</summary>
    public static readonly Archetype Archetype = Transforms.Archetype.With(
        typeof(SpriteUv),
        typeof(SpritePivot),
        typeof(SpriteColor),
        typeof(SpriteMatrix)
    );
}
