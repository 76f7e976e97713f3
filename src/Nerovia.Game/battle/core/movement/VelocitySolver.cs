using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>The linear programs of collision avoidance, over half-planes and the disc of the speed limit.</summary>
public static class VelocitySolver
{
    /// <summary>The permitted velocity nearest to the preferred one or, when none is permitted, the least forbidden.</summary>
    public static Vector2 Solve(ReadOnlySpan<ORCALine> lines, Vector2 preferred, float maxSpeed)
    {
        int satisfied = SolveInPlane(lines, maxSpeed, new Aim(preferred, IsDirection: false), out var velocity);
        return satisfied == lines.Length ? velocity : MinimiseViolation(lines, satisfied, maxSpeed, velocity);
    }

    /// <summary>
    /// Takes the lines in turn: the best point so far either satisfies the next one, or the new best lies on it.
    /// Returns how many could be satisfied together.
    /// </summary>
    private static int SolveInPlane(ReadOnlySpan<ORCALine> lines, float radius, Aim aim, out Vector2 best)
    {
        bool onRim = aim.IsDirection || PlaneMath.LengthSquared(aim.Value) > radius * radius;
        best = onRim ? aim.Value.Normalized() * radius : aim.Value;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Violation(best) <= 0)
                continue;
            if (SolveOnLine(lines[i], lines[..i], radius, aim) is not { } point)
                return i;
            best = point;
        }
        return lines.Length;
    }

    /// <summary>The best point on the stretch of the line that the disc and the other lines leave, if they leave any.</summary>
    /// <remarks>Inlined, so that the point comes back in registers and not through memory.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2? SolveOnLine(ORCALine line, ReadOnlySpan<ORCALine> others, float radius, Aim aim)
    {
        float middle = -PlaneMath.Dot(line.Pos, line.Dir);
        float fromOrigin = line.Violation(Vector2.Zero);
        float halfChordSquared = radius * radius - fromOrigin * fromOrigin;
        if (halfChordSquared < 0)
            return null;
        float from = middle - MathF.Sqrt(halfChordSquared);
        float to = middle + MathF.Sqrt(halfChordSquared);
        foreach (var other in others)
        {
            // At a distance t along the line, the other one is violated by violation + t * slope.
            float slope = SwarmMath.Cross(line.Dir, other.Dir);
            float violation = other.Violation(line.Pos);
            if (slope > Constant.ORCA_EPSILON)
                to = MathF.Min(to, -violation / slope);
            else if (slope < -Constant.ORCA_EPSILON)
                from = MathF.Max(from, -violation / slope);
            else if (violation > 0)
                return null;
            if (from > to)
                return null;
        }
        float along = aim.IsDirection
            ? (PlaneMath.Dot(aim.Value, line.Dir) > 0 ? to : from)
            : Math.Clamp(PlaneMath.Dot(aim.Value - line.Pos, line.Dir), from, to);
        return line.Pos + along * line.Dir;
    }

    /// <summary>
    /// Finds the velocity whose worst violation is smallest. For a line that is violated more than all before it, that is
    /// the point furthest towards its permitted side among those where it is still the most violated.
    /// </summary>
    private static Vector2 MinimiseViolation(ReadOnlySpan<ORCALine> lines, int firstFailed, float radius, Vector2 best)
    {
        Span<ORCALine> bisectors = stackalloc ORCALine[lines.Length];
        float worst = 0;
        for (int i = firstFailed; i < lines.Length; i++)
        {
            if (lines[i].Violation(best) <= worst)
                continue;
            int count = 0;
            foreach (var earlier in lines[..i])
            {
                if (Bisector(lines[i], earlier) is { } bisector)
                    bisectors[count++] = bisector;
            }

            // Only rounding can make this fail, and then the last answer stands.
            var inward = new Aim(ORCALine.LeftOf(lines[i].Dir), IsDirection: true);
            if (SolveInPlane(bisectors[..count], radius, inward, out var better) == count)
                best = better;
            worst = lines[i].Violation(best);
        }
        return best;
    }

    /// <summary>The half-plane in which the other line is violated no more than this one; null when that is everywhere.</summary>
    private static ORCALine? Bisector(ORCALine line, ORCALine other)
    {
        var difference = other.Dir - line.Dir;
        float length = PlaneMath.Length(difference);
        if (length <= Constant.ORCA_EPSILON)
            return null;

        // Its point nearest the origin: where two almost parallel lines cross is too far out for single precision.
        float offset = (other.Violation(Vector2.Zero) - line.Violation(Vector2.Zero)) / length;
        return new ORCALine(difference / length, ORCALine.LeftOf(difference / length) * offset);
    }

    /// <summary>A point to get near to, or a direction to get far in.</summary>
    private readonly record struct Aim(Vector2 Value, bool IsDirection);
}
