namespace Nerovia.Engine;

/// <summary>
/// A kind of cell. Its drawings are found by the name of its surface S: the variants <c>tile_S_0</c>, <c>tile_S_1</c>
/// and so on, and the edges <c>tile_S_n</c>, <c>_e</c>, <c>_s</c> and <c>_w</c>, laid over a side that borders something
/// else. A wall has two such sets: <c>tile_S_top</c>, and <c>tile_S_face</c> for a cell with no wall to its south.
/// </summary>
public class Tile : IContentChecked
{
    private TileDrawings? m_Top;
    private TileDrawings? m_Face;
    private TileDrawings? m_Ground;

    [MainValue]
    public string? Surface;

    /// <summary>Drawn first, beneath a surface that does not cover its cell.</summary>
    public string? Under;

    /// <summary>Drawn over the surface, with its pivot at the cell's centre.</summary>
    public Sprite? Decal;

    /// <summary>Placed at the centre of every cell of this kind.</summary>
    public RandomPrefabTile? Place;

    public bool IsWall => Face.Exists;

    internal TileDrawings Top => m_Top ??= TileDrawings.Named(IsWall ? $"{Surface}_top" : Surface);

    internal TileDrawings Face => m_Face ??= TileDrawings.Named($"{Surface}_face");

    internal TileDrawings Ground => m_Ground ??= TileDrawings.Named(Under);

    public virtual void Check(ContentCheck check)
    {
        check.Require(Surface is null || Top.Exists, $"there are no tiles of '{Surface}'");
        check.Require(Under is null || Ground.Exists, $"there are no tiles of '{Under}'");
    }
}

/// <summary>The templates of a kind of cell. Of several, each cell takes one, and neighbours tend to take the same.</summary>
public sealed class RandomPrefabTile : IContentChecked
{
    private const float PerlinOffset = 100000;

    [MainValue]
    public required List<Template> Puppet;

    /// <summary>The smaller it is, the larger the patches.</summary>
    public float PerlinScale = 0.5f;

    public static float GetPerlinValue(Int2 cell, float scale, float offset) =>
        Maths.Perlin((cell + new Vector2(offset)) * scale);

    public Template GetTileData(Int2 cell)
    {
        int index = (int)(GetPerlinValue(cell, PerlinScale, PerlinOffset) * Puppet.Count);
        return Puppet[Math.Clamp(index, 0, Puppet.Count - 1)];
    }

    public void Check(ContentCheck check) => check.Require(Puppet.Count > 0, "it has no template to place");
}

/// <summary>The variants and edges of one surface.</summary>
internal sealed class TileDrawings
{
    /// <summary>The sides of a cell, in the order in which their edges are painted.</summary>
    public static readonly (string Suffix, Int2 Step)[] Sides =
    [
        ("w", new(-1, 0)),
        ("e", new(1, 0)),
        ("n", new(0, 1)),
        ("s", new(0, -1)),
    ];

    private readonly List<Sprite> m_Variants = [];

    private TileDrawings(string prefix)
    {
        while (Art.FindSprite($"{prefix}_{m_Variants.Count}") is { } variant)
            m_Variants.Add(variant);
        if (m_Variants.Count == 0 && Art.FindSprite(prefix) is { } only)
            m_Variants.Add(only);
        Edges = [.. Sides.Select(side => Art.FindSprite($"{prefix}_{side.Suffix}"))];
    }

    public bool Exists => m_Variants.Count > 0;

    /// <summary>Every drawing that a cell may take from the set.</summary>
    public IEnumerable<Sprite> All => m_Variants.Concat(Edges.OfType<Sprite>());

    /// <summary>One for each of <see cref="Sides"/>.</summary>
    public Sprite?[] Edges { get; }

    public static TileDrawings Named(string? surface) => new($"tile_{surface}");

    /// <summary>The first variant is the plain one, and takes half of the cells.</summary>
    public Sprite VariantAt(Int2 cell)
    {
        float roll = Maths.Noise(cell.X, cell.Y) * 2 - 1;
        return m_Variants[roll < 0 || m_Variants.Count == 1 ? 0 : 1 + (int)(roll * (m_Variants.Count - 1))];
    }
}
