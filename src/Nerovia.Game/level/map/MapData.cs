namespace Nerovia;

/// <summary>What a map's rows mean: its tiles, its marks, and the grids for walking and for sight.</summary>
public sealed class MapData
{
    private readonly string[] m_Rows;
    private readonly Dictionary<char, MapTile> m_Legend;
    private readonly Dictionary<(MapTile?, MapTile?), Tile> m_Combined = [];
    private Dictionary<char, Corners>? m_Marks;
    private readonly List<MapTile> m_Grounds = [];
    private readonly List<int> m_Votes = [];

    public MapData(string rows, Dictionary<char, MapTile> legend)
    {
        (m_Rows, m_Legend) = (
            rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            legend
        );
        int width = 0;
        foreach (string row in m_Rows)
            width = Math.Max(width, row.Length);
        Size = new Int2(width, m_Rows.Length);
        Grid = new Grid<GridNode>(Size.X, Size.Y);
        foreach (var cell in Cells)
            Grid.SetGridObject(cell, new GridNode(cell.X, cell.Y));
        WallGrid = Grid.Clone();
        foreach (var cell in Cells)
            BlockFor(cell, EntryAt(cell));
    }

    public Int2 Size { get; }
    public Grid<GridNode> Grid { get; }
    public Grid<GridNode> WallGrid { get; }
    public IEnumerable<Int2> Cells => CellsOf(default, Size);

    public static bool IsMark(char symbol) => char.IsAsciiLetterUpper(symbol) || char.IsAsciiDigit(symbol);

    /// <summary>Row by row from the corner, which a level's load walks several times over its whole map.</summary>
    public static IEnumerable<Int2> CellsOf(Int2 corner, Int2 size)
    {
        for (int i = 0; i < size.X * size.Y; i++)
            yield return corner + new Int2(i % size.X, i / size.X);
    }

    /// <summary>Makes a cell unwalkable; paths still lead through it when it costs less than a wall.</summary>
    public static void Block(Grid<GridNode> grid, Int2 cell, int cost = Constant.BlockCost) =>
        grid.SetGridObject(cell, new GridNode(cell.X, cell.Y) { IsWalkable = false, Cost = cost });

    /// <summary>A space where a row is shorter than the others, and outside the map.</summary>
    public char SymbolAt(Int2 cell) =>
        Grid.Contains(cell) && m_Rows[^(cell.Y + 1)] is var row && cell.X < row.Length ? row[cell.X] : ' ';

    public MapTile? EntryAt(Int2 cell) => m_Legend.GetValueOrDefault(SymbolAt(cell));

    /// <summary>The box around every cell that bears the symbol.</summary>
    public Rect? FindMark(char symbol) =>
        (m_Marks ??= FindMarks()).TryGetValue(symbol, out var corners)
            ? Rect.Between(corners.Least, (Vector2)corners.Most + Vector2.One)
            : null;

    /// <summary>
    /// The corners of the cells of each symbol, found in one walk over the map: a level's every placed object asks for
    /// its mark as the level loads.
    /// </summary>
    private Dictionary<char, Corners> FindMarks()
    {
        var marks = new Dictionary<char, Corners>();
        foreach (var cell in Cells)
        {
            if (marks.TryGetValue(SymbolAt(cell), out var corners))
                (corners.Least, corners.Most) = (
                    new Int2(Math.Min(corners.Least.X, cell.X), Math.Min(corners.Least.Y, cell.Y)),
                    new Int2(Math.Max(corners.Most.X, cell.X), Math.Max(corners.Most.Y, cell.Y))
                );
            else
                marks[SymbolAt(cell)] = new Corners { Least = cell, Most = cell };
        }
        return marks;
    }

    private sealed class Corners
    {
        public Int2 Least;
        public Int2 Most;
    }

    internal Tile TileAt(Int2 cell)
    {
        var entry = EntryAt(cell);
        if (entry?.Surface is not null)
            return entry;
        var ground = GroundAround(cell);
        if (!m_Combined.TryGetValue((entry, ground), out var tile))
            m_Combined[(entry, ground)] = tile = new Tile
            {
                Surface = ground?.Under ?? ground?.Surface,
                Decal = entry?.Decal,
                Place = entry?.Place,
            };
        return tile;
    }

    /// <summary>
    /// The commonest open ground in the nearest ring that has any; the cells to either side count double, and of grounds
    /// with as many votes the first met wins. The votes are counted in lists kept for every cell of the map that asks.
    /// </summary>
    private MapTile? GroundAround(Int2 cell)
    {
        for (int ring = 1; ring < Math.Max(Size.X, Size.Y); ring++)
        {
            m_Grounds.Clear();
            m_Votes.Clear();
            foreach (var other in Walk.Ring(cell, ring))
            {
                if (EntryAt(other) is not { Surface: not null, Solid: false, IsWall: false } ground)
                    continue;
                int at = m_Grounds.IndexOf(ground);
                if (at < 0)
                {
                    at = m_Grounds.Count;
                    m_Grounds.Add(ground);
                    m_Votes.Add(0);
                }
                m_Votes[at] += other.Y == cell.Y ? 2 : 1;
            }
            if (m_Grounds.Count == 0)
                continue;
            int best = 0;
            for (int i = 1; i < m_Votes.Count; i++)
                if (m_Votes[i] > m_Votes[best])
                    best = i;
            return m_Grounds[best];
        }
        return null;
    }

    private void BlockFor(Int2 cell, MapTile? entry)
    {
        if (entry is { IsWall: true })
            Block(WallGrid, cell);
        if (entry is { IsWall: true } or { Solid: true })
            foreach (var covered in CellsOf(cell, entry.Footprint))
                Block(Grid, covered);
    }
}
