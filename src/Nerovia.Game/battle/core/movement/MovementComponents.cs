namespace Nerovia;

/// <summary>How far an entity has come along its path. A new one has no path and stands still.</summary>
public struct PathFollow()
{
    public const int NoNode = -1;

    /// <summary>The <see cref="PathPos"/> that the entity heads for. It counts down; below 0 only the end point is left.</summary>
    public int PathNodeIndex = NoNode;
    public Vector3 EndWorldPos;

    /// <summary>While false, the entity is neither steered nor moved.</summary>
    public bool StartFollow;

    /// <summary>Seconds spent in the same cell.</summary>
    public float StuckTime;

    /// <summary>
    /// The point that path following found in the frame <see cref="NotedIn"/> names, and whether it is a cell of the
    /// path: moving takes it in the same frame instead of reading the path, which lies apart from everything else it reads.
    /// Only avoidance runs between the two, and it changes neither the path nor the progress along it.
    /// </summary>
    internal Vector2 NotedPoint;
    internal bool NotedHasNode;

    /// <summary>
    /// The <see cref="PathNodeIndex"/> that the point was noted at, which stays the point of that cell until the path
    /// searches write the path again (<see cref="PathWritten"/>): path following then reads the path once a cell, not
    /// once a frame.
    /// </summary>
    internal int NotedIndex;

    /// <summary>One more than the world's frame in which the point was noted; 0 before any, which no frame takes.</summary>
    internal long NotedIn;

    /// <summary>Whether the index names a cell of the path; one outside the buffer counts as none.</summary>
    public readonly bool HasNode(DynamicBuffer<PathPos> path) => (uint)PathNodeIndex < (uint)path.Length;

    /// <summary>The centre of the next path cell, or the end point when none is left.</summary>
    public readonly Vector2 NextPoint(DynamicBuffer<PathPos> path, Grid<GridNode> grid) =>
        HasNode(path) ? grid.GetCenter(path[PathNodeIndex].Value) : EndWorldPos.XY();

    /// <summary>
    /// <see cref="NextPoint"/> and <see cref="HasNode"/>, from the point noted last where that was the centre of the
    /// same cell of the same path.
    /// </summary>
    internal readonly Vector2 NextPoint(DynamicBuffer<PathPos> path, Grid<GridNode> grid, out bool hasNode)
    {
        if (NotedHasNode && NotedIndex == PathNodeIndex)
        {
            hasNode = true;
            return NotedPoint;
        }
        hasNode = HasNode(path);
        return hasNode ? grid.GetCenter(path[PathNodeIndex].Value) : EndWorldPos.XY();
    }

    /// <summary>Keeps the next point and whether it is of the path for the rest of a frame of the world.</summary>
    internal void Note(Vector2 point, bool hasNode, long frame) =>
        (NotedPoint, NotedHasNode, NotedIndex, NotedIn) = (point, hasNode, PathNodeIndex, frame + 1);

    /// <summary>Forgets the noted point as a cell of the path, which the path searches have just written.</summary>
    internal void PathWritten() => NotedHasNode = false;

    /// <summary>The point noted in a frame of the world, if it was.</summary>
    internal readonly bool TryNoted(long frame, out Vector2 point, out bool hasNode)
    {
        (point, hasNode) = (NotedPoint, NotedHasNode);
        return NotedIn == frame + 1;
    }
}

/// <summary>One cell of a path. Paths are stored backwards: the destination first, the start last.</summary>
public record struct PathPos(Int2 Value) : IBufferElement;

/// <summary>A request for a path. Add it through a command buffer; <see cref="AStartPathSystem"/> keeps the answer.</summary>
public struct PathFindingParams
{
    public Int2 StartPos;
    public Int2 EndPos;

    /// <summary>The exact point to reach after the last cell.</summary>
    public Vector3 EndWorldPos;

    /// <summary>Keeps the present path beyond <see cref="EndPos"/> and replaces only the way there.</summary>
    public bool Continue;

    /// <summary>What the requester is heading for, if anything. A static target is reached by its flow field.</summary>
    public Entity Target;

    /// <summary>The request has been answered or dropped; a new request replaces the whole value.</summary>
    public bool Answered;

    /// <summary>A request from one world point to another, in the cells of the battle's path grid.</summary>
    public static PathFindingParams Between(Grid<GridNode> grid, Vector3 from, Vector3 to, Entity target = default) =>
        new()
        {
            StartPos = grid.GetXY(from),
            EndPos = grid.GetXY(to),
            EndWorldPos = to,
            Target = target,
        };

    public readonly bool IsSamePos() => StartPos == EndPos;
}

public static class PathRequests
{
    /// <summary>Whether the entity has asked for a path and not been answered yet.</summary>
    public static bool AsksForPath(this World world, Entity entity) =>
        world.TryGet(entity, out PathFindingParams request) && !request.Answered;
}

/// <summary>A unit's record in collision avoidance.</summary>
public struct ORCAAgent(int team, float speed)
{
    /// <summary>The team at spawn; it does not follow a later change of side.</summary>
    public int teamId = team;
    public Vector2 position_;
    public Vector2 prefVelocity_;
    public Vector2 velocity_;
    public float maxSpeed_ = speed;
    public float radius_ = 0.3f;

    /// <summary>How many seconds ahead collisions are avoided.</summary>
    public float timeHorizon_ = 1;
}

/// <summary>
/// What avoidance reads of the other agents in a cell: the part of their <see cref="ORCAAgent"/> that the spatial map
/// keeps, half its size, so that an agent's search reads less of memory that lies all over.
/// </summary>
public readonly record struct ORCAMate(Vector2 Position, Vector2 Velocity, float Radius)
{
    public static implicit operator ORCAMate(in ORCAAgent agent) =>
        new(agent.position_, agent.velocity_, agent.radius_);
}

/// <summary>Something else moves this unit for now, so path following leaves it where it is.</summary>
public struct ForceMove;

/// <summary>A path follower that passes through walls.</summary>
public struct IgnoreCollision;

/// <summary>A target that never moves and still waits for its flow field.</summary>
public struct StaticTarget;

/// <summary>
/// Marks a component whose holder moves although it is a <see cref="StaticUnit"/>, as a pushed prop does, so that its
/// draw order follows it all the same. The movement finds every such component by this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class MovingPropAttribute : Attribute;
