namespace Nerovia;

public enum BoundsType
{
    Circle,
    Box,
}

/// <summary>The shape that attackers measure their distance to.</summary>
public struct BoundsData
{
    public BoundsType BoundsType;
    public float Radius;
    public Vector2 Size;

    /// <summary>The share of the size that lies left of and below the position.</summary>
    public Vector2 Pivot;

    /// <summary>From a point to the shape at a position: to a circle's rim, or to a box's position or nearest corner.</summary>
    public readonly float Distance(Vector2 position, Vector2 point)
    {
        float distance = Vector2.Distance(point, position);
        if (BoundsType == BoundsType.Circle)
            return distance - Radius;
        var fromMin = point - (position - Size * Pivot);
        return MathF.Min(distance, Vector2.Min(Vector2.Abs(fromMin), Vector2.Abs(fromMin - Size)).Length());
    }
}

/// <summary>How much a target draws attackers from afar.</summary>
public record struct AttackWeight(float Weight)
{
    public static readonly AttackWeight Door = new(1);
    public static readonly AttackWeight Unit = new(2);
    public static readonly AttackWeight Goal = new(3);
}

/// <summary>What the spatial maps know of a unit, door or goal target, as it was at the start of the frame.</summary>
public struct QuadrantData
{
    public Entity Entity;

    /// <summary>The point to attack; for a door that is not where the door itself is.</summary>
    public Vector3 Pos;
    public UnitType UnitType;
    public int TeamId;

    /// <summary>The entity moves, so an attacker has to follow it.</summary>
    public bool UpdatePos;
    public float AtkWeight;
    public BoundsData BoundsData;
    public Quaternion Rotation;

    public readonly float Distance(Vector2 point) => BoundsData.Distance(Pos.XY(), point);
}

/// <summary>A scene object that is there to be attacked.</summary>
public struct Target;

/// <summary>An entity that a goal of the level is about.</summary>
public record struct GoalTarget(int GoalId, int SubGoalId);
