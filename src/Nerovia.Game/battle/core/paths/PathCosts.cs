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

    public void Refresh(Grid<GridNode> grid, ReadOnlySpan<QuadrantData> crowd)
    {
        Stride = grid.Width + 2;
        if (Cells.Length != Stride * (grid.Height + 2))
            Cells = new int[Stride * (grid.Height + 2)];
        Array.Fill(Cells, Closed);
        for (int y = 0; y < grid.Height; y++)
        {
            var row = grid.GridArray.AsSpan(y * grid.Width, grid.Width);
            var costs = Cells.AsSpan(IndexOf(new Int2(0, y)), grid.Width);
            for (int x = 0; x < row.Length; x++)
                costs[x] = row[x].IsOpenToPaths ? 0 : Closed;
        }
        foreach (ref readonly var entry in crowd)
        {
            if (entry.UnitType != enemy)
                continue;
            var cell = grid.GetXY(entry.Pos);
            if (grid.Contains(cell) && Cells[IndexOf(cell)] != Closed)
                Cells[IndexOf(cell)] += Constant.UnitCost;
        }
    }
}
