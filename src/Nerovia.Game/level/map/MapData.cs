namespace Nerovia;

/// <summary>What a map's rows mean: its tiles, its marks, and the grids for walking and for sight.</summary>
public sealed class MapData
{
    private readonly string[] m_Rows;
    private readonly Dictionary<char, MapTile> m_Legend;
    private readonly Dictionary<(MapTile?, MapTile?), Tile> m_Combined = [];

    public MapData(string rows, Dictionary<char, MapTile> legend)
    {
        (m_Rows, m_Legend) = (
            rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            legend
        );
        Size = new Int2(m_Rows.Select(row => row.Length).DefaultIfEmpty().Max(), m_Rows.Length);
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

    public static IEnumerable<Int2> CellsOf(Int2 corner, Int2 size) =>
        Enumerable.Range(0, size.X * size.Y).Select(i => corner + new Int2(i % size.X, i / size.X));

    /// <summary>Makes a cell unwalkable; paths still lead through it when it costs less than a wall.</summary>
    public static void Block(Grid<GridNode> grid, Int2 cell, int cost = Constant.BlockCost) =>
        grid.SetGridObject(cell, new GridNode(cell.X, cell.Y) { IsWalkable = false, Cost = cost });

    /// <summary>A space where a row is shorter than the others, and outside the map.</summary>
    public char SymbolAt(Int2 cell) =>
        Grid.Contains(cell) && m_Rows[^(cell.Y + 1)] is var row && cell.X < row.Length ? row[cell.X] : ' ';

    public MapTile? EntryAt(Int2 cell) => m_Legend.GetValueOrDefault(SymbolAt(cell));

    /// <summary>The box around every cell that bears the symbol.</summary>
    public Rect? FindMark(char symbol)
    {
        Vector2[] cells = [.. Cells.Where(cell => SymbolAt(cell) == symbol).Select(cell => (Vector2)cell)];
        return cells.Length == 0
            ? null
            : Rect.Between(cells.Aggregate(Vector2.Min), cells.Aggregate(Vector2.Max) + Vector2.One);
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

    /// <summary>The commonest open ground in the nearest ring that has any; the cells to either side count double.</summary>
    private MapTile? GroundAround(Int2 cell)
    {
        for (int ring = 1; ring < Math.Max(Size.X, Size.Y); ring++)
        {
            var votes = new OrderedDictionary<MapTile, int>();
            foreach (var other in Walk.Ring(cell, ring))
                if (EntryAt(other) is { Surface: not null, Solid: false, IsWall: false } ground)
                    votes[ground] = votes.GetValueOrDefault(ground) + (other.Y == cell.Y ? 2 : 1);
            if (votes.Count > 0)
                return votes.MaxBy(vote => vote.Value).Key;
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
