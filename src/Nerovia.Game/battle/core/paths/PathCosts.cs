namespace Nerovia;

/// <summary>
/// What it costs one side to enter each cell in this frame, over and above the step. The cells have a closed border
/// around them, so a search needs no bounds tests.
/// </summary>
internal sealed class PathCosts(UnitType enemy)
{
    public const int Closed = -1;
    public const int StraightStep = 10;
    public const int DiagonalStep = 14;

    public int[] Cells { get; private set; } = [];
    public int Stride { get; private set; }

    /// <summary>The octile distance: the cost of the best way over an empty map.</summary>
    public static int CalcHCost(Int2 offset)
    {
        var (x, y) = (Math.Abs(offset.X), Math.Abs(offset.Y));
        return DiagonalStep * Math.Min(x, y) + StraightStep * Math.Abs(x - y);
    }

    public int IndexOf(Int2 cell) => cell.X + 1 + (cell.Y + 1) * Stride;

    public Int2 CellAt(int index) => new(index % Stride - 1, index / Stride - 1);

    /// <summary>This side's costs for this frame.</summary>
    public void Refresh(Grid<GridNode> grid, ReadOnlySpan<QuadrantData> crowd)
    {
        LayOut(grid);
        AddCrowd(grid, crowd);
    }

    /// <summary>The costs of either side or both for this frame; the map's layout is read once for the two.</summary>
    public static void Refresh(PathCosts? one, PathCosts? other, Grid<GridNode> grid, ReadOnlySpan<QuadrantData> crowd)
    {
        if (one is null)
            (one, other) = (other, null);
        if (one is null)
            return;
        one.LayOut(grid);
        other?.CopyLayOut(one);
        one.AddCrowd(grid, crowd);
        other?.AddCrowd(grid, crowd);
    }

    /// <summary>Every cell that paths may enter costs nothing yet; the others and the border are closed.</summary>
    private void LayOut(Grid<GridNode> grid)
    {
        Resize(grid);
        var cells = Cells.AsSpan();
        // The border row below, and the left border of the first row.
        cells[..(Stride + 1)].Fill(Closed);
        for (int y = 0; y < grid.Height; y++)
        {
            var row = grid.GridArray.AsSpan(y * grid.Width, grid.Width);
            var costs = cells.Slice(IndexOf(new Int2(0, y)), grid.Width);
            for (int x = 0; x < row.Length; x++)
                costs[x] = row[x].IsOpenToPaths ? 0 : Closed;
            // The right border of this row and the left one of the next.
            cells[IndexOf(new Int2(grid.Width, y))] = Closed;
            cells[IndexOf(new Int2(grid.Width, y)) + 1] = Closed;
        }
        cells[IndexOf(new Int2(0, grid.Height))..].Fill(Closed);
    }

    private void CopyLayOut(PathCosts other)
    {
        Stride = other.Stride;
        if (Cells.Length != other.Cells.Length)
            Cells = new int[other.Cells.Length];
        other.Cells.AsSpan().CopyTo(Cells);
    }

    private void Resize(Grid<GridNode> grid)
    {
        Stride = grid.Width + 2;
        if (Cells.Length != Stride * (grid.Height + 2))
            Cells = new int[Stride * (grid.Height + 2)];
    }

    private void AddCrowd(Grid<GridNode> grid, ReadOnlySpan<QuadrantData> crowd)
    {
        var cells = Cells;
        foreach (ref readonly var entry in crowd)
        {
            if (entry.UnitType != enemy)
                continue;
            var cell = grid.GetXY(entry.Pos);
            if (grid.Contains(cell) && cells[IndexOf(cell)] != Closed)
                cells[IndexOf(cell)] += Constant.UnitCost;
        }
    }
}
