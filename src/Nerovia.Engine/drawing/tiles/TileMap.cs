namespace Nerovia.Engine;

/// <summary>
/// A grid of one-unit cells behind everything else, with cell (0, 0) at the node. Content writes it as rows of
/// characters, north first, with a legend; code may give it its cells instead. Only the cells in view cost anything.
/// </summary>
public sealed class TileMap : Renderer, IContentChecked
{
    // Tiles overlap by a hair, or rounding would open seams between them at some zooms.
    private const float Overlap = 0.002f;

    private Tile?[] m_Cells = [];

    /// <summary>The quads of the surfaces, cell by cell in row order; those of cell i start at <c>m_QuadStarts[i]</c>.</summary>
    private (Texture Texture, Rect Uv, Int2 Cell)[] m_Quads = [];
    private int[]? m_QuadStarts;

    /// <summary>The cells with a decal, row by row and west to east in each; those of row y start at <c>m_DecalRows[y]</c>.</summary>
    private (int X, Sprite Decal)[] m_Decals = [];
    private int[] m_DecalRows = [];
    private readonly SurfaceQuads m_Surfaces;

    public TileMap()
    {
        Layer = DrawLayer.Tiles;
        m_Surfaces = new SurfaceQuads(this);
    }

    /// <summary>One line of text to the row. A space is an empty cell.</summary>
    public string Rows = "";
    public Dictionary<string, Tile> Legend = [];
    public Color Color = Color.White;

    /// <summary>In cells.</summary>
    public Int2 Size { get; private set; }

    /// <summary>Null for an empty cell and outside the map.</summary>
    public Tile? this[Int2 cell] => Contains(cell) ? m_Cells[cell.X + cell.Y * Size.X] : null;

    /// <summary>Gives the map its cells, and places their templates under its node.</summary>
    public void Fill(Int2 size, Func<Int2, Tile?> tileAt)
    {
        (Size, m_Cells, m_QuadStarts) = (size, new Tile?[size.X * size.Y], null);
        for (int i = 0; i < m_Cells.Length; i++)
        {
            var cell = new Int2(i % size.X, i / size.X);
            if ((m_Cells[i] = tileAt(cell)) is { Place: { } templates })
                Place(templates.GetTileData(cell), cell);
        }
        // Other cores paint the tiles now, so that the first frame to show the map does not stop for them.
        foreach (var tile in m_Cells.OfType<Tile>().Distinct())
        {
            foreach (var sprite in tile.Top.All.Concat(tile.Face.All).Concat(tile.Ground.All))
                Texture.PaintAhead(sprite);
            Texture.PaintAhead(tile.Decal);
        }
    }

    public override void Draw(DrawList list)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix * list.View, out var toCells))
            return;
        var view = list.Clip.Transformed(toCells);
        var min = Int2.Floor(Vector2.Max(view.Min - Vector2.One, Vector2.Zero));
        var max = Int2.Floor(Vector2.Min(view.Max + new Vector2(2), Size));
        var starts = m_QuadStarts ??= ListQuads();
        var world = Node.WorldMatrix;
        if (min.X < max.X)
            m_Surfaces.Draw(list, starts, min, max);

        // Decals may be of another atlas, and may reach over their neighbours.
        for (int y = max.Y - 1; y >= min.Y; y--)
        {
            foreach (var (x, decal) in m_Decals.AsSpan(m_DecalRows[y]..m_DecalRows[y + 1]))
            {
                if (x >= min.X && x < max.X)
                    list.Sprite(decal, Matrix3x2.CreateTranslation(x + 0.5f, y + 0.5f) * world, Color);
            }
        }
    }

    void IContentChecked.Check(ContentCheck check)
    {
        foreach (char symbol in Rows.Distinct().Where(symbol => !char.IsWhiteSpace(symbol)))
            check.Require(Legend.ContainsKey(symbol.ToString()), $"the legend has no '{symbol}'");
    }

    protected override void OnCreate()
    {
        if (Rows.Length == 0)
            return;
        string[] rows = Rows.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Fill(
            new Int2(rows.Max(row => row.Length), rows.Length),
            cell => Legend.GetValueOrDefault(rows[^(cell.Y + 1)].ElementAtOrDefault(cell.X).ToString())
        );
    }

    private void Place(Template template, Int2 cell) =>
        template.Instantiate(
            Node,
            placed =>
            {
                placed.LocalPosition += (cell + new Vector2(0.5f)).WithZ();
                placed.LocalPosition += Vector3.UnitZ * placed.Position.Y * DepthPerY;
            }
        );

    private bool Contains(Int2 cell) => (uint)cell.X < (uint)Size.X && (uint)cell.Y < (uint)Size.Y;

    /// <summary>
    /// The surfaces in view, north row first, each run of one texture added at once: a screen of tiles is thousands of
    /// quads, which the list then writes on several threads.
    /// </summary>
    private sealed class SurfaceQuads(TileMap map) : IQuadSource
    {
        private static readonly Vector2 s_CellSize = new(1 + Overlap);

        /// <summary>The quads in view, as indices in <see cref="m_Quads"/>, in painting order.</summary>
        private int[] m_Shown = [];

        /// <summary>The runs of one texture among them, which stay while the view covers the same cells.</summary>
        private readonly List<(Texture Texture, int From, int Count)> m_Runs = [];
        private (int[]? Starts, Int2 Min, Int2 Max) m_ShownCells;
        private Matrix3x2 m_World;
        private uint m_Tint;

        public void Draw(DrawList list, int[] starts, Int2 min, Int2 max)
        {
            (m_World, m_Tint) = (map.Node.WorldMatrix, Vertex.Pack(map.Color));
            if (m_ShownCells != (starts, min, max))
                ListShown(starts, min, max);
            foreach (var (texture, from, count) in m_Runs)
                list.Quads(texture, count, this, from);
        }

        private void ListShown(int[] starts, Int2 min, Int2 max)
        {
            m_ShownCells = (starts, min, max);
            m_Runs.Clear();
            var (quads, width) = (map.m_Quads, map.Size.X);
            int count = 0;
            for (int y = max.Y - 1; y >= min.Y; y--)
                count += starts[y * width + max.X] - starts[y * width + min.X];
            if (m_Shown.Length < count)
                m_Shown = new int[(int)BitOperations.RoundUpToPowerOf2((uint)count)];
            int shown = 0;
            // The cells of a row in view lie side by side, and so do their quads.
            for (int y = max.Y - 1; y >= min.Y; y--)
            for (int quad = starts[y * width + min.X]; quad < starts[y * width + max.X]; quad++)
                m_Shown[shown++] = quad;

            for (int run = 0, end; run < count; run = end)
            {
                var texture = quads[m_Shown[run]].Texture;
                for (end = run + 1; end < count && ReferenceEquals(quads[m_Shown[end]].Texture, texture); end++) { }
                m_Runs.Add((texture, run, end - run));
            }
        }

        void IQuadSource.Write(int first, Span<Vertex> corners, in Matrix3x2 view)
        {
            var toCanvas = m_World * view;
            var shown = m_Shown.AsSpan(first, corners.Length / 4);
            for (int i = 0; i < shown.Length; i++)
            {
                var (_, uv, cell) = map.m_Quads[shown[i]];
                DrawList.Place(corners.Slice(i * 4, 4), toCanvas, new Rect(cell, s_CellSize), uv, m_Tint);
            }
        }
    }

    /// <summary>What each cell draws depends only on the cells, so it is worked out once for every frame.</summary>
    private int[] ListQuads()
    {
        var quads = new List<(Sprite Sprite, Int2 Cell)>();
        var starts = new int[m_Cells.Length + 1];
        for (int i = 0; i < m_Cells.Length; i++)
        {
            starts[i] = quads.Count;
            var cell = new Int2(i % Size.X, i / Size.X);
            if (m_Cells[i] is { } tile)
                ListSurface(quads, cell, tile);
        }
        starts[^1] = quads.Count;
        m_Quads = [.. quads.Select(quad => (quad.Sprite.Texture, quad.Sprite.Uv, quad.Cell))];

        var decals = new List<(int, Sprite)>();
        m_DecalRows = new int[Size.Y + 1];
        for (int y = 0; y < Size.Y; y++)
        {
            m_DecalRows[y] = decals.Count;
            for (int x = 0; x < Size.X; x++)
                if (m_Cells[x + y * Size.X]?.Decal is { } decal)
                    decals.Add((x, decal));
        }
        m_DecalRows[^1] = decals.Count;
        m_Decals = [.. decals];
        return starts;
    }

    private void ListSurface(List<(Sprite, Int2)> quads, Int2 cell, Tile tile)
    {
        if (tile.Ground.Exists)
            quads.Add((tile.Ground.VariantAt(cell), cell));
        var drawings = DrawingsAt(cell, tile);
        if (!drawings.Exists)
            return;
        quads.Add((drawings.VariantAt(cell), cell));
        for (int side = 0; side < TileDrawings.Sides.Length; side++)
            if (drawings.Edges[side] is { } edge && HasEdge(tile, cell + TileDrawings.Sides[side].Step))
                quads.Add((edge, cell));
    }

    private TileDrawings DrawingsAt(Int2 cell, Tile tile) =>
        tile.IsWall && this[cell - new Int2(0, 1)] is not { IsWall: true } ? tile.Face : tile.Top;

    /// <summary>Walls join any wall. A surface runs on under walls and past the rim of the map.</summary>
    private bool HasEdge(Tile tile, Int2 neighbour) =>
        Contains(neighbour)
        && this[neighbour] is var other
        && other is not { IsWall: true }
        && other?.Surface != tile.Surface;
}
