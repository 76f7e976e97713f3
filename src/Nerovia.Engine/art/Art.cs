namespace Nerovia.Engine;

/// <summary>Every drawing of the game, by name. Looking one up never paints it.</summary>
public static class Art
{
    private static readonly Dictionary<string, Sprite> s_Sprites = [];
    private static readonly Dictionary<string, Flipbook> s_Flipbooks = [];
    private static readonly Dictionary<string, Atlas> s_Atlases = [];

    public static IEnumerable<Atlas> Atlases => s_Atlases.Values;

    public static Sprite? FindSprite(string name) => s_Sprites.GetValueOrDefault(name);

    public static Flipbook? FindFlipbook(string name) => s_Flipbooks.GetValueOrDefault(name);

    public static Atlas? FindAtlas(string name) => s_Atlases.GetValueOrDefault(name);

    /// <summary>A sprite that ought to exist: a missing one is logged as an error.</summary>
    public static Sprite? GetSprite(string name)
    {
        var sprite = FindSprite(name);
        if (sprite is null)
            Log.Error($"There is no sprite named '{name}'.");
        return sprite;
    }
}
