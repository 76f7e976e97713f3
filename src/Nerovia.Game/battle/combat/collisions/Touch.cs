namespace Nerovia;

/// <summary>
/// The projectiles of kinds that hurt by contact. Their systems join this group, which <see cref="CollisionSystem"/> runs
/// between rams and bullets, only while the map is there and the battle clock runs.
/// </summary>
[InGroup<InnerSystemGroups>, RunWithin<CollisionSystem>]
public sealed class ProjectileTouches : SystemGroup;

/// <summary>What a flying thing touches: the walls of the map, and the boxes of whoever can be hurt around it.</summary>
public static class Touch
{
    /// <summary>Every victim's box stands on its position, whatever its size.</summary>
    private const float BoxHalfWidth = 0.5f;
    private const float BoxHeight = 1;

    public static bool IsInWall(Battle battle, Vector3 position) => !battle.WallGrid.At(position).IsWalkable;

    /// <summary>The entries of the cell of the point and of the eight around it.</summary>
    public static SpatialHash<QuadrantData>.Search Around(Battle battle, Vector3 position) =>
        battle.Cells.InRings(position, 1);

    /// <summary>Whether the point is inside the victim's box, and the victim can take a hit.</summary>
    public static bool Touches(World world, Vector3 point, in QuadrantData victim) =>
        MathF.Abs(point.X - victim.Pos.X) < BoxHalfWidth
        && point.Y > victim.Pos.Y
        && point.Y < victim.Pos.Y + BoxHeight
        && world.Has<DamageEvent>(victim.Entity);
}
