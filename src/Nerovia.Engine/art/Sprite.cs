namespace Nerovia.Engine;

/// <summary>A named part of a texture. Its logical size does not depend on the density it was baked at.</summary>
public sealed class Sprite(string name, Texture texture, Rect uv, Vector2 size) : IContentReadable<Sprite>
{
    /// <summary>Logical pixels to the world unit, unless a sheet says otherwise.</summary>
    public const float DefaultPixelsPerUnit = 17;

    /// <summary>The whole of a texture, one logical pixel to the texel.</summary>
    public Sprite(string name, Texture texture)
        : this(name, texture, new Rect(0, 0, 1, 1), new Vector2(texture.Width, texture.Height)) { }

    /// <summary>
    /// Plain white, for tinted rectangles and lines: painted at once, as it is a few bytes, so that the first frame to
    /// draw a tinted rectangle, which may come in the middle of a battle, does not stop to paint it.
    /// </summary>
    public static Sprite White { get; } =
        new("white", Painted(new Texture(4, 4, paint: pixels => Array.Fill(pixels, byte.MaxValue))));

    private static Texture Painted(Texture texture)
    {
        _ = texture.Pixels;
        return texture;
    }

    public string Name { get; } = name;
    public Texture Texture { get; } = texture;

    /// <summary>Its rectangle as fractions of the texture, with v pointing up.</summary>
    public Rect Uv { get; } = uv;

    /// <summary>In logical pixels, which are canvas units in the UI.</summary>
    public Vector2 Size { get; } = size;

    /// <summary>As fractions of its size, from the bottom-left corner.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f);

    /// <summary>The nine-slice border in logical pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    public float PixelsPerUnit { get; init; } = DefaultPixelsPerUnit;

    /// <summary>Finds a joint of a posed character, in logical pixels from the pivot with y up; null if it has none such.</summary>
    public Func<string, Vector2?>? FindJoint { get; init; }

    public Vector2 WorldSize => Size / PixelsPerUnit;

    public static Sprite? Read(ContentValue value, ContentReader reader) => Art.ReadName(value, reader, Art.FindSprite);

    public override string ToString() => Name;
}

/// <summary>The frames of an animation or effect, with the pace they were drawn for.</summary>
public sealed class Flipbook(string name, Sprite[] frames, float fps, bool loop) : IContentReadable<Flipbook>
{
    public string Name { get; } = name;
    public Sprite[] Frames { get; } = frames;
    public float Fps { get; } = fps;
    public bool Loop { get; } = loop;

    public float Duration => Frames.Length / Fps;

    /// <summary>The frame shown after some seconds; one that does not loop holds its last.</summary>
    public Sprite At(float seconds)
    {
        int frame = Math.Max(0, (int)(seconds * Fps));
        return Frames[Loop ? frame % Frames.Length : Math.Min(frame, Frames.Length - 1)];
    }

    public static Flipbook? Read(ContentValue value, ContentReader reader) =>
        Art.ReadName(value, reader, Art.FindFlipbook);

    public override string ToString() => Name;
}

/// <summary>Sprites that share one texture.</summary>
public sealed class Atlas(string name, Texture texture, IReadOnlyList<Sprite> sprites)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    public IReadOnlyList<Sprite> Sprites { get; } = sprites;
}
