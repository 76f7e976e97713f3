namespace Nerovia;

/// <summary>Plane geometry for battle jobs. A heading is a turn about z, and the heading of zero points along +y.</summary>
public static class SwarmMath
{
    /// <summary>What battle records hold for "unlimited".</summary>
    public const int Infinity = -1;

    private const float InfinityTolerance = 0.001f;
    private const float QuarterTurn = MathF.PI / 2;

    /// <summary>The point with the depth that puts it behind everything lower on the screen.</summary>
    public static Vector3 WithDepth(this Vector2 point) => new(point, point.Y * Constant.YRatio);

    public static float PlanarDistanceSquared(this Vector3 a, Vector3 b) => Vector2.DistanceSquared(a.XY(), b.XY());

    /// <summary>Whether a walker at this position counts as having arrived at the goal.</summary>
    public static bool IsAt(this Vector3 position, Vector3 goal) =>
        position.PlanarDistanceSquared(goal) < Constant.ClosetDistance;

    public static Vector2 Rotate(Quaternion rotation, Vector2 v) => Vector2.Transform(v, rotation);

    public static Vector2 ToVector(Quaternion heading) => Rotate(heading, Vector2.UnitY);

    public static Quaternion ToQuaternion(Vector2 direction) =>
        Rotation.AboutZ(MathF.Atan2(direction.Y, direction.X) - QuarterTurn).Value;

    /// <summary>The heading a quarter turn further counter-clockwise.</summary>
    public static Quaternion ToVerticalQuaternion(Quaternion heading) => heading * Rotation.AboutZ(QuarterTurn).Value;

    public static float Max(float a, float b, float c, float d) =>
        float.MaxNumber(float.MaxNumber(a, b), float.MaxNumber(c, d));

    public static float Min(float a, float b, float c, float d) =>
        float.MinNumber(float.MinNumber(a, b), float.MinNumber(c, d));

    /// <summary>Positive when <paramref name="b"/> points to the left of <paramref name="a"/>.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether the point lies strictly inside the convex quadrilateral with these corners in turn.</summary>
    public static bool IsPointInMatrix(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, Vector2 point) =>
        Side(p1, p2, point) * Side(p3, p4, point) > 0 && Side(p2, p3, point) * Side(p4, p1, point) > 0;

    /// <summary>Whether the point lies strictly inside a turned rectangle.</summary>
    public static bool IsPointInMatrix(Vector2 point, Vector2 center, float width, float height, Quaternion rotation)
    {
        var rising = Rotate(rotation, new Vector2(width, height) / 2);
        var falling = Rotate(rotation, new Vector2(width, -height) / 2);
        return IsPointInMatrix(center - rising, center - falling, center + rising, center + falling, point);
    }

    /// <summary>Whether the segments p1-p2 and t1-t2 cross.</summary>
    public static bool IsPointInBothSide(Vector2 p1, Vector2 p2, Vector2 t1, Vector2 t2) =>
        Side(p1, p2, t1) * Side(p1, p2, t2) < 0 && Side(t1, t2, p1) * Side(t1, t2, p2) < 0;

    /// <summary>In degrees, counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(Cross(from, to), Vector2.Dot(from, to)) * Maths.RadToDeg;

    /// <summary>The speed reached by accelerating over a length.</summary>
    public static float LToV(float length, float acceleration) => MathF.Sqrt(MathF.Abs(2 * acceleration * length));

    /// <summary>Scales the matrix's own axes and leaves its position.</summary>
    public static Matrix4x4 Scale(Matrix4x4 matrix, Vector3 scale) => Matrix4x4.CreateScale(scale) * matrix;

    public static Matrix4x4 MatrixTranslation(Matrix4x4 matrix, Vector3 offset) =>
        matrix with
        {
            Translation = matrix.Translation + offset,
        };

    public static Vector2 GetReflectedDir(Vector2 direction, Vector2 normal) => Vector2.Reflect(direction, normal);

    /// <summary>The edges count as inside.</summary>
    public static bool IsInView(Vector2 position, Vector2 center, float width, float height) =>
        MathF.Abs(position.X - center.X) <= width / 2 && MathF.Abs(position.Y - center.Y) <= height / 2;

    public static bool IsInfinity(float value) => MathF.Abs(value - Infinity) < InfinityTolerance;

    /// <summary>The sum, which is unlimited when either part is.</summary>
    public static float CalcWithInfinity(float a, float b) => IsInfinity(a) || IsInfinity(b) ? Infinity : a + b;

    /// <inheritdoc cref="CalcWithInfinity(float, float)"/>
    public static int CalcWithInfinity(int a, int b) => a == Infinity || b == Infinity ? Infinity : a + b;

    /// <summary>Makes an entity a trigger of this shape, when the commands are played.</summary>
    public static void SetCollisionLogic(
        CommandBuffer commands,
        Entity entity,
        in ColliderShape2D shape,
        CollisionFilter filter
    )
    {
        commands.Add(entity, shape);
        commands.Add(entity, shape.CreateColliderAsset(filter));
    }

    private static float Side(Vector2 from, Vector2 to, Vector2 point) => Cross(point - from, to - from);
}

public static partial class InGameSystemUtility
{
    /// <summary>The launch velocity that covers an offset in the time a throw straight up at that speed takes to return.</summary>
    public static Vector2 CalculateParabolicSpeedVecByVector(Vector2 offset, float verticalSpeed) =>
        offset * (-Constant.Gravity.Y / (2 * verticalSpeed)) + new Vector2(0, verticalSpeed);
}
