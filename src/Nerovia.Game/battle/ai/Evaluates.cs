namespace Nerovia;

public enum ActionType
{
    None,
    Idle,
    Attack,
    Escape,
    Alert,
    Behavior,
    Obey,
    Protect,
    CustomLogic,
}

/// <summary>How much a unit wants one kind of action. The planner picks the highest score, so write scores to steer a unit.</summary>
public interface IEvaluate
{
    float GetScore();

    ActionType GetActionType();
}

/// <param name="IsJustStand">The unit neither strolls nor chats while it is idle.</param>
public record struct IdleEvaluate(float Score, bool IsJustStand = false) : IEvaluate
{
    public const float DefaultScore = 0.1f;

    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Idle;
}

public record struct AlertEvaluate(float Score) : IEvaluate
{
    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Alert;
}

public struct AttackEvaluate : IEvaluate
{
    public float Score;

    /// <summary>A zombie's evaluations in a row that found no target.</summary>
    public int MissCount;

    /// <summary>Counts the frames between a human's searches.</summary>
    public int Tick;
    public Entity Target;

    /// <summary>The target's cell on the path grid.</summary>
    public Int2 Pos;

    /// <summary>The target moves, so its cell has to be followed.</summary>
    public bool UpdatePos;

    /// <summary>How often the unit has changed its target in mid-attack, in all its life.</summary>
    public int ChangeTargetCount;

    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Attack;

    public readonly AttackAction GetAction() =>
        new()
        {
            Target = Target,
            Pos = Pos,
            UpdatePos = UpdatePos,
        };
}

public record struct EscapeEvaluate(float Score, float Fear = 0) : IEvaluate
{
    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Escape;
}

/// <summary>Raised by an order, and 0 again once the order has been carried out.</summary>
public record struct ObeyEvaluate(float Score) : IEvaluate
{
    public const float OrderScore = 0.9f;

    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Obey;

    public readonly ObeyAction GetAction() => new();
}

public struct ProtectEvaluate : IEvaluate
{
    public float Score;

    /// <summary>The unit to guard.</summary>
    public Entity Target;

    /// <summary>The score while guarding.</summary>
    public float ProtectWeight;
    public float ProtectDistance;

    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.Protect;

    public readonly ProtectAction GetAction() => new() { Target = Target, ProtectDistance = ProtectDistance };
}

/// <summary>Added, with a score of 1, by unit logic that drives the unit itself.</summary>
public record struct CustomLogicEvaluate(float Score) : IEvaluate
{
    public readonly float GetScore() => Score;

    public readonly ActionType GetActionType() => ActionType.CustomLogic;
}
