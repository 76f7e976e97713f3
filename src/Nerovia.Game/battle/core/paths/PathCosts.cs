namespace Nerovia;

/// <summary>
/// What it costs one side to enter each cell in this frame, over and above the step. The cells have a closed border
/// around them, so a search needs no bounds tests.
/// </summary>
internal sealed class PathCosts(UnitType enemy) : IBatchJob
{
    public const int Closed = -1;
    public const int StraightStep = 10;
    public const int DiagonalStep = 14;

    /// <summary>A row takes well under a microsecond, so a thread is worth waking for this many.</summary>
    private const int RowsPerBatch = 32;

    /// <summary>Adds the crowd; the first of the two sides refreshed together runs it.</summary>
    private readonly Crowding m_Crowding = new();

    private Grid<GridNode>? m_Grid;
    private PathCosts? m_Twin;

    public int[] Cells { get; private set; } = [];
    private UnitType Enemy => enemy;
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
        LayOut(grid, twin: null);
        AddCrowd(grid, crowd);
    }

    /// <summary>
    /// The costs of either side or both for this frame; the map's layout and the crowd are read once for the two.
    /// </summary>
    public static void Refresh(PathCosts? one, PathCosts? other, Grid<GridNode> grid, SpatialHash<QuadrantData> crowd)
    {
        if (one is null)
            (one, other) = (other, null);
        if (one is null)
            return;
        one.LayOut(grid, other);
        one.m_Crowding.Add(one, other, grid, crowd);
    }

    /// <summary>
    /// Every cell that paths may enter costs nothing yet; the others and the border are closed. The twin, if any, gets
    /// the same. Rows are laid out side by side, each with its own two border cells.
    /// </summary>
    private void LayOut(Grid<GridNode> grid, PathCosts? twin)
    {
        Resize(grid);
        twin?.Resize(grid);
        (m_Grid, m_Twin) = (grid, twin);
        try
        {
            Workers.Run(this, grid.Height, RowsPerBatch);
        }
        finally
        {
            (m_Grid, m_Twin) = (null, null);
        }
        CloseRowsBelowAndAbove();
        twin?.CloseRowsBelowAndAbove();
    }

    private void CloseRowsBelowAndAbove()
    {
        Cells.AsSpan(0, Stride).Fill(Closed);
        Cells.AsSpan(Cells.Length - Stride).Fill(Closed);
    }

    void IBatchJob.Execute(int start, int end)
    {
        var grid = m_Grid!;
        var cells = Cells.AsSpan();
        for (int y = start; y < end; y++)
        {
            var row = grid.GridArray.AsSpan(y * grid.Width, grid.Width);
            var costs = cells.Slice(IndexOf(new Int2(0, y)), grid.Width);
            for (int x = 0; x < row.Length; x++)
                costs[x] = row[x].IsOpenToPaths ? 0 : Closed;
            cells[IndexOf(new Int2(-1, y))] = Closed;
            cells[IndexOf(new Int2(grid.Width, y))] = Closed;
        }
        if (m_Twin is { } twin)
        {
            var rows = IndexOf(new Int2(-1, start))..IndexOf(new Int2(-1, end));
            cells[rows].CopyTo(twin.Cells.AsSpan()[rows]);
        }
    }

    /// <summary>Gives the costs the cells of the grid, with its border; the map's layout does so in every frame.</summary>
    public void Resize(Grid<GridNode> grid)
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

    /// <summary>
    /// Each unit makes its cell dearer for its enemies, in one pass for both sides. The passes go side by side: the
    /// sums come out the same in any order.
    /// </summary>
    /// <remarks>
    /// Where the crowd's cells are the grid's, the passes go by the crowd's buckets, which share no cell, so each cell is
    /// added to by one pass alone, with no interlocked add.
    /// </remarks>
    private sealed class Crowding : IBatchJob
    {
        /// <summary>A unit takes a few nanoseconds.</summary>
        private const int UnitsPerBatch = 512;

        /// <summary>About as many units as <see cref="UnitsPerBatch"/> in a crowd of a few thousand.</summary>
        private const int BucketsPerBatch = 8;

        private PathCosts? m_One;
        private PathCosts? m_Other;
        private Grid<GridNode>? m_Grid;
        private SpatialHash<QuadrantData>? m_Crowd;
        private bool m_ByBucket;

        public void Add(PathCosts one, PathCosts? other, Grid<GridNode> grid, SpatialHash<QuadrantData> crowd)
        {
            (m_One, m_Other, m_Grid, m_Crowd) = (one, other, grid, crowd);
            // A unit's cell in the grid is then its cell in the crowd, both the floor of its position.
            m_ByBucket = grid.CellSize == 1 && crowd.CellSize == 1 && grid.OriginalPos.XY() == Vector2.Zero;
            try
            {
                if (m_ByBucket)
                    Workers.Run(this, SpatialHash<QuadrantData>.Buckets, BucketsPerBatch);
                else
                    Workers.Run(this, crowd.All.Length, UnitsPerBatch);
            }
            finally
            {
                (m_One, m_Other, m_Grid, m_Crowd) = (null, null, null, null);
            }
        }

        void IBatchJob.Execute(int start, int end)
        {
            var (one, other, grid) = (m_One!, m_Other, m_Grid!);
            bool parallel = !m_ByBucket && end - start < m_Crowd!.All.Length;
            if (m_ByBucket)
                (start, end) = (m_Crowd!.BucketStart(start), m_Crowd.BucketStart(end));
            // The crowd comes cell by cell, so the units of one cell are added up first and added to it at once.
            PathCosts? costsOfLast = null;
            int indexOfLast = 0,
                crowd = 0;
            foreach (ref readonly var entry in m_Crowd!.All[start..end])
            {
                var costs =
                    entry.UnitType == one.Enemy ? one
                    : entry.UnitType == other?.Enemy ? other
                    : null;
                if (costs is null)
                    continue;
                var cell = grid.GetXY(entry.Pos);
                if (!grid.Contains(cell))
                    continue;
                int index = costs.IndexOf(cell);
                if (costs == costsOfLast && index == indexOfLast)
                {
                    crowd += Constant.UnitCost;
                    continue;
                }
                Crowd(costsOfLast, indexOfLast, crowd, parallel);
                (costsOfLast, indexOfLast, crowd) = (costs, index, Constant.UnitCost);
            }
            Crowd(costsOfLast, indexOfLast, crowd, parallel);
        }

        private static void Crowd(PathCosts? costs, int index, int crowd, bool parallel)
        {
            if (costs is null)
                return;
            // Crowding never closes a cell, so the test is sound while other threads add.
            ref int cost = ref costs.Cells[index];
            if (cost == Closed)
                return;
            if (parallel)
                Interlocked.Add(ref cost, crowd);
            else
                cost += crowd;
        }
    }
}
