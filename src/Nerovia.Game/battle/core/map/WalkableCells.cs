namespace Nerovia;

/// <summary>
/// Whether each cell of a path grid can be walked, a byte a cell, for the crowd's steps: a step tests the cells under
/// the units, which lie all over the map, and the grid's nodes of sixteen bytes each take more lines than the caches
/// hold. The bytes follow the grid, made again when it is another or has had a cell set since.
/// </summary>
public sealed class WalkableCells
{
    /// <summary>The grid that the bytes were copied from, which they do not keep alive once the battle lets it go.</summary>
    private readonly WeakReference<Grid<GridNode>?> m_Grid = new(null);

    /// <summary>Its <see cref="Grid{T}.Changes"/> as they were copied.</summary>
    private int m_Changes;

    private byte[] m_Walkable = [];

    /// <summary>The cells of a grid as they are now; what it gives is not to be kept past a change to the grid.</summary>
    public Cells Of(Grid<GridNode> grid)
    {
        if (!m_Grid.TryGetTarget(out var copied) || copied != grid || grid.Changes != m_Changes)
            CopyFrom(grid);
        return new(grid, m_Walkable);
    }

    private void CopyFrom(Grid<GridNode> grid)
    {
        var nodes = grid.GridArray;
        if (m_Walkable.Length != nodes.Length)
            m_Walkable = new byte[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
            m_Walkable[i] = nodes[i].IsWalkable ? (byte)1 : (byte)0;
        m_Grid.SetTarget(grid);
        m_Changes = grid.Changes;
    }

    /// <summary>A grid's cells as <see cref="Grid{T}.At(Vector3)"/> finds them, with only whether each can be walked.</summary>
    public readonly struct Cells(Grid<GridNode> grid, byte[] walkable) : IWalkable
    {
        public bool CanWalk(Vector3 position)
        {
            var cell = grid.GetXY(position);
            return grid.Contains(cell) && walkable[grid.GetIndex(cell)] != 0;
        }

        public bool Covers(Vector3 position) => grid.IsValidate(position);
    }
}

/// <summary>What a step tests of the map: whether the cell under a point can be walked, and whether the point is on it.</summary>
public interface IWalkable
{
    bool CanWalk(Vector3 position);

    bool Covers(Vector3 position);
}

/// <summary>A grid's own nodes, tested one by one.</summary>
public readonly struct NodeWalk(Grid<GridNode> grid) : IWalkable
{
    public bool CanWalk(Vector3 position) => grid.At(position).IsWalkable;

    public bool Covers(Vector3 position) => grid.IsValidate(position);
}
