using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>
/// Optimal reciprocal collision avoidance: each agent takes the velocity nearest to its preferred one that keeps it
/// clear of the first few team-mates in its cell.
/// </summary>
[InGroup<MoveSystemGroup>, After<PathFollowSystem>]
public sealed class ORCASystem : BattleSystem
{
    /// <remarks>It reads the other agents from the spatial map alone, and so shares its batches with path following.</remarks>
    [ParallelJob, ReadsOthers]
    private void ComputeNewVelocity(ref ORCAAgent agent, in TeamId team)
    {
        Span<ORCALine> lines = [default, default, default];
        int count = ComputeORCALine(agent, team.Value, lines);
        // An agent that keeps its velocity, as one that stands, leaves its line to be read by the other cores.
        Write.IfChanged(
            ref agent.velocity_,
            VelocitySolver.Solve(lines[..count], agent.prefVelocity_, agent.maxSpeed_)
        );
    }

    /// <summary>The lines that the first few entries of the agent's cell put on it; its own entry takes a place and puts none.</summary>
    private int ComputeORCALine(in ORCAAgent agent, int team, Span<ORCALine> lines)
    {
        var mates = Battle.Agents[Battle.Agents.CellOf(agent.position_), team];
        float deltaTime = DeltaTime;
        int count = 0;
        foreach (ref readonly var mate in mates[..Math.Min(mates.Length, Constant.MaxNeighborCount)])
        {
            if (ORCALine.TryBetween(agent, mate, deltaTime, out lines[count]))
                count++;
        }
        return count;
    }
}

/// <summary>A half-plane of permitted velocities: those on the line through <c>Pos</c> along <c>Dir</c>, or left of it.</summary>
public readonly record struct ORCALine(Vector2 Dir, Vector2 Pos)
{
    /// <summary>How far the velocity lies on the forbidden side.</summary>
    public float Violation(Vector2 velocity) => SwarmMath.Cross(Dir, Pos - velocity);

    /// <summary>
    /// The velocities with which an agent does its half of avoiding another; false when no way out stands out, and then
    /// nothing is written to the line.
    /// </summary>
    public static bool TryBetween(in ORCAAgent self, in ORCAMate other, float deltaTime, out ORCALine line)
    {
        var offset = other.Position - self.position_;
        var closing = self.velocity_ - other.Velocity;
        float reach = self.radius_ + other.Radius;
        float reachSquared = reach * reach;
        float distanceSquared = PlaneMath.LengthSquared(offset);
        float clearanceSquared = distanceSquared - reachSquared;
        if (clearanceSquared <= 0)
        {
            // The agent's own entry in its cell, or one just like it: the way out from the centre would have no length, so
            // there is no line, and nothing need be divided to find that.
            if (offset == Vector2.Zero && closing == Vector2.Zero)
            {
                Unsafe.SkipInit(out line);
                return false;
            }
            if (deltaTime > 0)
                return OffDisc(self.velocity_, closing - offset / deltaTime, reach / deltaTime, out line);
            Unsafe.SkipInit(out line);
            return false;
        }

        // The velocities that collide within the horizon form a cone towards the other, cut off by a disc at its tip. A
        // horizon of a second, which every agent has, divides by 1, which leaves each value as it is.
        float horizon = self.timeHorizon_;
        var fromDisc = closing - (horizon == 1 ? offset : offset / horizon);
        float along = PlaneMath.Dot(fromDisc, offset);
        if (along < 0 && along * along > reachSquared * PlaneMath.LengthSquared(fromDisc))
            return OffDisc(self.velocity_, fromDisc, horizon == 1 ? reach : reach / horizon, out line);

        float side = SwarmMath.Cross(offset, fromDisc) > 0 ? 1 : -1;
        var edge = (offset * (side * MathF.Sqrt(clearanceSquared)) + LeftOf(offset) * reach) / distanceSquared;
        line = Shared(self.velocity_, edge, PlaneMath.Dot(closing, edge) * edge - closing);
        return true;
    }

    public static Vector2 LeftOf(Vector2 direction) => new(-direction.Y, direction.X);

    private static bool OffDisc(Vector2 velocity, Vector2 fromCenter, float radius, out ORCALine line)
    {
        float distance = PlaneMath.Length(fromCenter);
        if (distance == 0)
        {
            Unsafe.SkipInit(out line);
            return false;
        }
        var outward = fromCenter / distance;
        line = Shared(velocity, -LeftOf(outward), (radius - distance) * outward);
        return true;
    }

    /// <remarks>Half the escape is taken by a product, which gives every value exactly as the quotient by 2 does.</remarks>
    private static ORCALine Shared(Vector2 velocity, Vector2 direction, Vector2 escape) =>
        new(direction, velocity + escape * 0.5f);
}
