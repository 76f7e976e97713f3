namespace Nerovia;

public struct BuildingData
{
    public Vector2 AreaSize;
    public float XMin;
    public float XMax;
    public float YMin;
    public float YMax;
    public bool IsOpen;
    public bool CantSpawnZombie;

    public readonly bool IsInBuilding(Vector3 point) =>
        XMin < point.X && point.X < XMax && YMin < point.Y && point.Y < YMax;
}

/// <summary>On a building: a cell where its idle humans may stroll.</summary>
public record struct WalkableCell(Int2 Pos) : IBufferElement;

/// <summary>On a building: one of its doors.</summary>
public record struct DoorDataBuffer(Entity Entity, Vector3 WorldPos) : IBufferElement;

public struct DoorData
{
    /// <summary>Null for a door that stands by itself.</summary>
    public Entity BelongBuilding;
    public Vector3 AttackWorldPos;
}

/// <summary>On a door: a cell of the path grid that opens when it breaks.</summary>
public record struct ReleasePosBuffer(Int2 Pos) : IBufferElement;

/// <summary>The building that a human stands in, kept up to date by the <see cref="QuadrantSystem"/>.</summary>
public struct BelongBuilding
{
    /// <summary>Null out of doors.</summary>
    public Entity Building;
    public BuildingData BuildingData;
}
