namespace Nerovia.Engine;

/// <summary>A pair of whole numbers: a grid cell, or a size in cells or pixels.</summary>
public record struct Int2(int X, int Y)
{
    public static Int2 Floor(Vector2 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y));

    public static Int2 operator +(Int2 a, Int2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Int2 operator -(Int2 a, Int2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Int2 operator *(Int2 a, int k) => new(a.X * k, a.Y * k);

    public static implicit operator Vector2(Int2 a) => new(a.X, a.Y);
}

/// <summary>An upright rectangle; (X, Y) is its bottom-left corner.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 min, Vector2 size)
        : this(min.X, min.Y, size.X, size.Y) { }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => Min + Size / 2;

    public static Rect Between(Vector2 a, Vector2 b) => new(Vector2.Min(a, b), Vector2.Abs(b - a));

    public static Rect Around(Vector2 center, Vector2 size) => new(center - size / 2, size);

    /// <summary>The upright box around this rectangle once a matrix has placed it.</summary>
    public readonly Rect Transformed(in Matrix3x2 matrix) =>
        Around(Vector2.Transform(Center, matrix), Vector2.Abs(matrix[0] * Width) + Vector2.Abs(matrix[1] * Height));

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public readonly bool Overlaps(Rect other) => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;

    /// <summary>Where the two overlap; empty, at the nearer corner, where they do not.</summary>
    public readonly Rect Intersection(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        return new(min, Vector2.Max(Vector2.Min(Max, other.Max) - min, Vector2.Zero));
    }
}

/// <summary>The arithmetic that the base library lacks.</summary>
public static class Maths
{
    public const float DegToRad = MathF.PI / 180;
    public const float RadToDeg = 180 / MathF.PI;

    public static float Clamp01(float value) => Math.Clamp(value, 0, 1);

    /// <summary>Interpolates with <paramref name="t"/> held to 0..1.</summary>
    public static float Lerp(float from, float to, float t) => from + (to - from) * Clamp01(t);

    public static float InverseLerp(float from, float to, float value) =>
        from == to ? 0 : Clamp01((value - from) / (to - from));

    public static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.CopySign(step, to - from);

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step) =>
        Vector3.Distance(from, to) <= step ? to : from + (to - from).Normalized() * step;

    /// <summary>A number in [0, 1) that looks random and depends on nothing but its arguments.</summary>
    public static float Noise(int x, int y)
    {
        uint bits = (uint)x * 0x9e3779b1 + (uint)y * 0x85ebca77 + 0x165667b1;
        bits = (bits ^ bits >> 15) * 0x2c1b3c6d;
        bits = (bits ^ bits >> 13) * 0x297a2d39;
        return (bits >> 8) / (float)(1 << 24);
    }

    /// <summary>Smooth gradient noise in 0..1 that depends on nothing but the point; it is 0.5 at whole coordinates.</summary>
    public static float Perlin(Vector2 point)
    {
        var corner = Int2.Floor(point);
        var within = point - corner;
        var blend = within * within * (new Vector2(3) - 2 * within);
        float below = float.Lerp(Slope(0, 0), Slope(1, 0), blend.X);
        float above = float.Lerp(Slope(0, 1), Slope(1, 1), blend.X);
        return 0.5f + float.Lerp(below, above, blend.Y) / MathF.Sqrt(2);

        float Slope(int x, int y) =>
            Vector2.Dot(Direction(Noise(corner.X + x, corner.Y + y) * MathF.Tau), within - new Vector2(x, y));
    }

    /// <summary>
    /// The value at <paramref name="t"/> of keys spread evenly over 0..1 and joined by straight lines, or
    /// <paramref name="rest"/> without keys. With <paramref name="wrap"/> the last key leads back to the first.
    /// </summary>
    public static float Sample(float[] keys, float t, bool wrap, float rest)
    {
        if (keys.Length == 0)
            return rest;
        float position = t * (wrap ? keys.Length : keys.Length - 1);
        int key = (int)position;
        return float.Lerp(keys[key % keys.Length], keys[(key + 1) % keys.Length], position - key);
    }

    /// <summary>The unit vector at an angle counter-clockwise from +x.</summary>
    public static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 WithZ(this Vector2 v, float z = 0) => new(v, z);

    /// <summary>The unit vector, or zero for a zero vector.</summary>
    public static Vector2 Normalized(this Vector2 v)
    {
        float squared = PlaneMath.LengthSquared(v);
        return squared > 1e-30f ? v / MathF.Sqrt(squared) : default;
    }

    /// <summary>The unit vector, or zero for a zero vector.</summary>
    public static Vector3 Normalized(this Vector3 v) => v.LengthSquared() > 1e-30f ? v / v.Length() : default;

    public static Vector2 Rotated(this Vector2 v, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
