namespace Nerovia;

/// <summary>Holds the grids of the level being fought: where units may walk, and where they can see.</summary>
[InGroup<DataPreSystemGroup>]
public sealed class MapSystem : EntitySystem
{
    public const int MaxSide = 256;
    public const int MaxCells = 32768;

    private static readonly Grid<GridNode> s_NoGrid = new(0, 0);

    public static Grid<GridNode> PathFindingGrid { get; private set; } = s_NoGrid;
    public static Grid<GridNode> WallGrid { get; private set; } = s_NoGrid;

    public static bool DataValid => PathFindingGrid != s_NoGrid;

    /// <summary>Takes copies, so that doors broken in this battle are whole again in the next.</summary>
    /// <exception cref="ArgumentException">The grid is too large for the path finder.</exception>
    public static void SetGrid(Grid<GridNode> pathFindingGrid, Grid<GridNode> wallGrid)
    {
        var (width, height) = (pathFindingGrid.Width, pathFindingGrid.Height);
        if (width > MaxSide || height > MaxSide || width * height > MaxCells)
            throw new ArgumentException(
                $"The map is {width} x {height}; it may have {MaxSide} cells a side and {MaxCells} in all."
            );
        PathFindingGrid = pathFindingGrid.Clone();
        WallGrid = wallGrid.Clone();
    }

    public static void DisposeData() => PathFindingGrid = WallGrid = s_NoGrid;

    protected override void OnDestroy() => DisposeData();
}
