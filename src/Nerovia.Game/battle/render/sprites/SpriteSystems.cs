namespace Nerovia;

/// <summary>Poses an entity as its transform track says, mirrored to the side it faces.</summary>
[InGroup<SpriteSheetRenderDataPreSystemGroup>]
public sealed class SpriteTransformSystem : EntitySystem
{
    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(DisableAnimation))]
    private static void Pose(
        in TransformIndex cursor,
        ref SpriteTransform sprite,
        ref Rotation rotation,
        ref NonUniformScale scale
    )
    {
        var pose = ReadOnlySpriteData.PoseArray.TryGetValue(cursor.Key, cursor.Value);
        bool mirrored = !(scale.Value.X > 0);
        var facing = new Vector3(mirrored ? -1 : 1, 1, 1);
        sprite.PosOffset += pose.Position * facing;
        rotation.Value = mirrored ? pose.MirroredRotation : pose.Rotation;
        scale.Value = pose.Scale * facing;
    }
}

/// <summary>Shows the frame that the sprite cursor is on.</summary>
[InGroup<SpriteSheetRenderSystemGroup>, Before<SpriteSheetColorSystem>]
public sealed class SpriteSheetUvSystem : EntitySystem
{
    /// <summary>The same rectangle of the atlas, mirrored left to right.</summary>
    public static Vector4 NegativeUv(Vector4 uvs) => new(-uvs.X, uvs.Y, uvs.Z + uvs.X, uvs.W);

    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(DisableAnimation))]
    private static void ShowFrame(ref SpriteUv uv, in SpriteIndex cursor)
    {
        // An archetype may bring a cursor that no track has been given to.
        if (cursor.MaxValue > 0)
            uv = ReadOnlySpriteData.SpriteSheetDataArray.TryGetValue(cursor.Key, cursor.Value);
    }
}

/// <summary>Fades the white flash of a hit.</summary>
[InGroup<SpriteSheetRenderSystemGroup>, Before<SpriteSheetMatrixSystem>]
public sealed class SpriteSheetColorSystem : BattleSystem
{
    private const float FadePerSecond = 2;

    private float m_Fade;

    protected override void OnUpdate()
    {
        m_Fade = FadePerSecond * DeltaTime;
        RunJobs();
    }

    /// <summary>Nearly every sprite has no flash: its colour is left unwritten, and stays in the caches that drew it.</summary>
    [ParallelJob(BatchSize = Sprites.BatchSize)]
    private void Fade(ref SpriteColor color)
    {
        if (BitConverter.SingleToInt32Bits(color.WhiteProgress) != 0)
            color.WhiteProgress = color.WhiteProgress > m_Fade ? color.WhiteProgress - m_Fade : 0;
    }
}

/// <summary>Places each sprite's quad in the world.</summary>
[InGroup<SpriteSheetRenderSystemGroup>, Before<SpriteSheetAnimationSystem>]
public sealed class SpriteSheetMatrixSystem : EntitySystem
{
    private static readonly Vector2 s_Center = new(0.5f);

    [ParallelJob(BatchSize = Sprites.BatchSize)]
    private static void PlaceAtPivot(
        ref SpriteMatrix matrix,
        in LocalToWorld world,
        in SpriteUv uv,
        in SpritePivot pivot
    ) => matrix = new(Place(world.Value, uv.QuadScale, s_Center - pivot.Value), world.Value.M43);

    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(SpritePivot))]
    private static void PlaceCentered(ref SpriteMatrix matrix, in LocalToWorld world, in SpriteUv uv) =>
        matrix = new(Place(world.Value, uv.QuadScale, Vector2.Zero), world.Value.M43);

    /// <summary>
    /// Shifts a placed sprite and clears its offset in one pass, while the offset is still in the cache of the thread that
    /// read it.
    /// </summary>
    [ParallelJob(BatchSize = Sprites.BatchSize), All(typeof(LocalToWorld), typeof(SpriteUv))]
    private static void ShiftAndClear(ref SpriteMatrix matrix, ref SpriteTransform sprite)
    {
        matrix.Value = matrix.Value with
        {
            Translation = matrix.Value.Translation + (sprite.OriginalPosOffset + sprite.PosOffset).XY(),
        };
        sprite.PosOffset = default;
    }

    // The offsets of those that were not placed are cleared too.
    [ParallelJob(BatchSize = Sprites.BatchSize), None(typeof(SpriteMatrix))]
    private static void ClearWithoutMatrix(ref SpriteTransform sprite) => sprite.PosOffset = default;

    [ParallelJob(BatchSize = Sprites.BatchSize), All(typeof(SpriteMatrix)), None(typeof(LocalToWorld))]
    private static void ClearWithoutWorld(ref SpriteTransform sprite) => sprite.PosOffset = default;

    [
        ParallelJob(BatchSize = Sprites.BatchSize),
        All(typeof(SpriteMatrix), typeof(LocalToWorld)),
        None(typeof(SpriteUv))
    ]
    private static void ClearWithoutDrawing(ref SpriteTransform sprite) => sprite.PosOffset = default;

    // The camera looks straight along z, so a matrix's x and y are all that shows of it.
    private static Matrix3x2 Place(in Matrix4x4 world, Vector3 size, Vector2 center)
    {
        var right = new Vector2(world.M11, world.M12) * size.X;
        var up = new Vector2(world.M21, world.M22) * size.Y;
        return Matrix3x2.Create(right, up, new Vector2(world.M41, world.M42) + right * center.X + up * center.Y);
    }
}
