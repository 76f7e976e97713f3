namespace Nerovia.Engine;

/// <summary>A piece of plain SVG and where it goes in a picture, in logical pixels from the top-left corner.</summary>
internal readonly record struct Placement(string Svg, Matrix3x2 Transform, float Alpha = 1);

/// <summary>
/// What one sprite will be. Its measures are known from the source alone, so atlases are laid out without painting;
/// <paramref name="Compose"/> gives its contents, back to front, only when they are baked or checked.
/// </summary>
internal sealed record Picture(
    string Name,
    ContentLocation Location,
    Vector2 Size,
    float Density,
    Func<List<Placement>> Compose
)
{
    /// <summary>Texels around the picture that repeat its edge, so that filtering never reaches a neighbour.</summary>
    public const int Padding = 4;

    public Vector2 Pivot { get; init; }
    public Vector4 Border { get; init; }
    public Func<string, Vector2?>? FindJoint { get; init; }

    /// <summary>Every joint that <see cref="FindJoint"/> finds, for keeping the layout without the rig.</summary>
    public Func<IReadOnlyDictionary<string, Vector2>>? Joints { get; init; }
    public float PixelsPerUnit { get; init; } = Sprite.DefaultPixelsPerUnit;

    public Int2 Texels => new((int)MathF.Ceiling(Size.X * Density), (int)MathF.Ceiling(Size.Y * Density));
    public Int2 PaddedTexels => Texels + new Int2(2 * Padding, 2 * Padding);
    public int ByteCount => Texels.X * Texels.Y * Texture.BytesPerPixel;
}

/// <summary>The pictures that one source adds to one atlas. They are baked and cached together.</summary>
internal sealed record Batch(string Source, string Atlas, List<Picture> Pictures)
{
    /// <summary>The animations among its pictures.</summary>
    public List<(string Name, Picture[] Frames, float Fps, bool Loop)> Flipbooks { get; } = [];

    /// <summary>Seldom shown, so not worth baking ahead of time.</summary>
    public bool OnDemand { get; init; }

    /// <summary>The name of its file in the bake cache, once its contents have been composed or a layout knew it.</summary>
    public string? BakedAs { get; set; }

    /// <summary>Its place among all batches, by which a layout notes its name.</summary>
    public int Index { get; set; }
}
