namespace Nerovia.Engine;

/// <summary>
/// Keyframes for one thing. Each list is spread evenly over the animation and joined by straight lines. The axes are
/// those of SVG: y points down and turns, in degrees, go clockwise.
/// </summary>
internal class Motion
{
    public float[] X = [];
    public float[] Y = [];
    public float[] Turn = [];
    public float[] Scale = [];
    public float[] ScaleX = [];
    public float[] ScaleY = [];
    public float[] Alpha = [];

    /// <summary>The pose at <paramref name="t"/> of 0..1. With <paramref name="wrap"/> the last key leads to the first.</summary>
    public Matrix3x2 Pose(float t, bool wrap = false)
    {
        var scale =
            new Vector2(Maths.Sample(ScaleX, t, wrap, 1), Maths.Sample(ScaleY, t, wrap, 1))
            * Maths.Sample(Scale, t, wrap, 1);
        return Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(Maths.Sample(Turn, t, wrap, 0) * Maths.DegToRad)
            * Matrix3x2.CreateTranslation(Maths.Sample(X, t, wrap, 0), Maths.Sample(Y, t, wrap, 0));
    }

    public float Opacity(float t, bool wrap = false) => Maths.Sample(Alpha, t, wrap, 1);
}
