namespace Nerovia.Engine;

/// <summary>
/// Products and lengths of vectors in the plane, for the loops that run them for every unit: each gives the value of
/// its <see cref="Vector2"/> namesake to the bit, from two products and a sum. The vector instruction behind those
/// multiplies and adds four lanes, two of them zero, and takes more than twice as long to give its sum.
/// </summary>
public static class PlaneMath
{
    /// <remarks>The lanes of zeros are added last, which turns a sum of -0 into +0; so does the zero here.</remarks>
    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y + 0f;

    /// <remarks>A sum of squares is never -0, so it needs no zero added.</remarks>
    public static float LengthSquared(Vector2 v) => v.X * v.X + v.Y * v.Y;

    public static float Length(Vector2 v) => MathF.Sqrt(LengthSquared(v));
}
