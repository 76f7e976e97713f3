namespace Nerovia;

/// <summary>What a unit does at an element of its route.</summary>
public enum BehaviorType
{
    Idle,
    Chat,

    /// <summary>It gets there in a straight line, through whatever is in the way.</summary>
    ForceTranslation,

    /// <summary>It leaves the route there.</summary>
    Exit,
}

/// <summary>How a unit takes a route.</summary>
public enum UnitLogicType
{
    None = -1,

    /// <summary>Not at all: it stands where it is, without strolling or chatting.</summary>
    Stand,

    /// <summary>To and fro.</summary>
    Patrol,

    /// <summary>Once, and it stays at the end.</summary>
    Follow,

    /// <summary>Once, but only while an enemy is near; and it never fights.</summary>
    RunAwayFollow,
}

public record struct BehaviorTypeData(BehaviorType Value);

/// <summary>On every element: its neighbours and where they are. An end of the chain has a null link.</summary>
public record struct BehaviorLinks(Entity NextBehavior, Vector2 NextPoint, Entity LastBehavior, Vector2 LastPoint);

/// <summary>The seconds that a unit waits at the element.</summary>
public record struct IdleBehaviorData(float Time);

public record struct ChatBehaviorData(LocalText Content);

/// <summary>A unit's place on its route. It keeps it while it fights, and carries on from there.</summary>
public struct BehaviorEvaluate : IEvaluate
{
    public float Score;

    /// <summary>The element that the unit heads for or stands at.</summary>
    public Entity BehaviorElementEntity;
    public Vector2 BehaviorPos;
    public BehaviorType CurrentBehaviorType;
    public bool IsPatrol;
    public bool IsReverse;

    /// <summary>The element's line has been said.</summary>
    public bool HasSpoken;

    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Behavior;

    public void HeadFor(Entity element, Vector2 position, BehaviorType type) =>
        (BehaviorElementEntity, BehaviorPos, CurrentBehaviorType, HasSpoken) = (element, position, type, false);
}
