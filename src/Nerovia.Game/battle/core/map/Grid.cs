namespace Nerovia;

/// <summary>A cell of the path grid, or of the wall grid, where "walkable" means that sight passes.</summary>
public struct GridNode(int x, int y)
{
    public int X = x;
    public int Y = y;
    public bool IsWalkable = true;
    public int Cost;

    /// <summary>Paths also lead through a closed door, where movement then stops.</summary>
    public readonly bool IsOpenToPaths => IsWalkable || Cost < Constant.BlockCost;
}

/// <summary>Square cells over the map: (0, 0) is at the lower left, and outside the grid every cell is the default value.</summary>
public sealed class Grid<T>(int width, int height, float cellSize = 1, Vector3 originalPos = default)
    where T : struct
{
    private const float CellMargin = 0.01f;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public float CellSize { get; } = cellSize;

    /// <summary>The lower-left corner of cell (0, 0).</summary>
    public Vector3 OriginalPos { get; } = originalPos;

    /// <summary>The cells, row by row from the bottom.</summary>
    public T[] GridArray { get; private init; } = new T[width * height];

    /// <summary>How many times a cell has been set through <see cref="SetGridObject"/>, by which copies of the cells know they are behind.</summary>
    public int Changes { get; private set; }

    /// <summary>The part of the world that the grid covers.</summary>
    public Rect Area => new(OriginalPos.XY(), new Vector2(Width, Height) * CellSize);

    public bool Contains(Int2 cell) => (uint)cell.X < (uint)Width && (uint)cell.Y < (uint)Height;

    /// <summary>Whether the point lies on the grid.</summary>
    public bool IsValidate(Vector3 position) => Contains(GetXY(position));

    public int GetIndex(Int2 cell) => cell.X + cell.Y * Width;

    public Int2 CellAt(int index) => new(index % Width, index / Width);

    /// <summary>The cell under a point, whether or not it is on the grid.</summary>
    /// <remarks>Cells of 1, as the battle's grids have, divide nothing: the quotient by 1 is every value itself.</remarks>
    public Int2 GetXY(Vector2 position)
    {
        var fromOrigin = position - OriginalPos.XY();
        return Int2.Floor(CellSize == 1 ? fromOrigin : fromOrigin / CellSize);
    }

    /// <inheritdoc cref="GetXY(Vector2)"/>
    public Int2 GetXY(Vector3 position) => GetXY(position.XY());

    /// <summary>Whether two points lie in one cell: the test by which a flight or a leap has arrived.</summary>
    public bool SameCell(Vector3 a, Vector3 b) => GetXY(a) == GetXY(b);

    /// <summary>The cell's lower-left corner.</summary>
    public Vector3 GetWorldPosition(Int2 cell) => ((Vector2)cell * CellSize).WithZ() + OriginalPos;

    public Vector2 GetCenter(Int2 cell) => ((Vector2)cell + new Vector2(0.5f)) * CellSize + OriginalPos.XY();

    public T GetGridObject(Int2 cell) => Contains(cell) ? GridArray[GetIndex(cell)] : default;

    /// <summary>What is in the cell under a point.</summary>
    public T At(Vector2 position) => GetGridObject(GetXY(position));

    /// <inheritdoc cref="At(Vector2)"/>
    public T At(Vector3 position) => At(position.XY());

    public void SetGridObject(Int2 cell, T value)
    {
        if (!Contains(cell))
            return;
        GridArray[GetIndex(cell)] = value;
        Changes++;
    }

    /// <summary>The nearest cell that is on the grid.</summary>
    public Int2 ValidateGridPosition(Int2 cell) =>
        new(Math.Max(0, Math.Min(cell.X, Width - 1)), Math.Max(0, Math.Min(cell.Y, Height - 1)));

    /// <summary>The nearest point that is safely inside the cell.</summary>
    public Vector3 MakePosInCell(Vector3 position, Int2 cell)
    {
        var corner = GetWorldPosition(cell).XY();
        var below = Vector2.Min(position.XY(), corner + new Vector2(CellSize - CellMargin));
        return Vector2.Max(below, corner + new Vector2(CellMargin)).WithZ(position.Z);
    }

    public Grid<T> Clone() => new(Width, Height, CellSize, OriginalPos) { GridArray = [.. GridArray] };
}
