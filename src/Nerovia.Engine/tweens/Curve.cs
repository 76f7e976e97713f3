namespace Nerovia.Engine;

/// <summary>
/// A smooth line through (time, value) points, written <c>[[0, 0], [0.7, 1.1], [1, 1]]</c>. It never swings beyond its
/// points and is level outside them.
/// </summary>
public sealed class Curve(params Vector2[] points) : IContentReadable<Curve>
{
    public static Curve? Read(ContentValue value, ContentReader reader)
    {
        var points = reader.Read<Vector2[]>(value) ?? [];
        if (points.Length > 0 && points.Zip(points.Skip(1)).All(pair => pair.First.X < pair.Second.X))
            return new Curve(points);
        reader.Fault(value, "expected [time, value] points in order of time");
        return null;
    }

    public float Evaluate(float time)
    {
        if (time <= points[0].X || time >= points[^1].X)
            return time <= points[0].X ? points[0].Y : points[^1].Y;
        int i = 0;
        while (points[i + 1].X < time)
            i++;
        var span = points[i + 1] - points[i];
        float t = (time - points[i].X) / span.X;
        float bend = (1 - t) * (SlopeAt(i) * span.X - span.Y) - t * (SlopeAt(i + 1) * span.X - span.Y);
        return points[i].Y + t * span.Y + t * (1 - t) * bend;
    }

    // The harmonic mean of both sides, and level at a peak, is what keeps the line from overshooting.
    private float SlopeAt(int index)
    {
        float before = SlopeFrom(Math.Max(index - 1, 0));
        float after = SlopeFrom(Math.Min(index, points.Length - 2));
        return before * after <= 0 ? 0 : 2 * before * after / (before + after);
    }

    private float SlopeFrom(int index) =>
        (points[index + 1].Y - points[index].Y) / (points[index + 1].X - points[index].X);
}
