namespace Nerovia;

/// <summary>What a unit is doing. It carries at most one such component, and that action's system runs it meanwhile.</summary>
public interface IAction;

/// <summary>A unit's decision record.</summary>
public struct ActionHub
{
    /// <summary>Frames since the action last changed.</summary>
    public float ActionFrameCount;
    public ActionType CurrentActionType;

    /// <summary>The action component that the unit carries now; none at spawn.</summary>
    public ComponentType? CurrentActionComponentType;

    /// <summary>The best score so far in this frame's plan.</summary>
    public float MaxScore;

    /// <summary>The winner of the latest plan.</summary>
    public ActionType ActionType;
}

public enum IdleBehaviorType
{
    Stand,
    Walk,
    Talk,
}

public struct IdleAction : IAction
{
    public IdleBehaviorType BehaviorType;

    /// <summary>Seconds spent in the present behaviour.</summary>
    public float BehaviorTime;
    public bool IsJustStand;

    /// <summary>The present behaviour has been started.</summary>
    public bool IsExecute;

    /// <summary>
    /// The idling is over. A zombie keeps the component once its idling ends, and only marks it so: the crowd turns from
    /// idling to attacking and back all the time, and a mark moves no unit between stores. A human's is taken away, as
    /// its idle job draws by its place among the idlers.
    /// </summary>
    public bool Ended;
}

public enum AttackStatus
{
    None,
    MoveToTarget,
    AttackTarget,
}

public struct AttackAction : IAction
{
    public Entity Target;

    /// <summary>The cell at which path requests aim.</summary>
    public Int2 Pos;

    /// <summary>Seconds spent on this target.</summary>
    public float FocusTime;

    /// <summary>From the unit to the target.</summary>
    public Vector3 RelativePosition;
    public bool UpdatePos;

    /// <summary>A path request is due.</summary>
    public bool ForceUpdatePathFinding;
    public AttackStatus AttackStatus;

    /// <summary>Seconds left of the strike in progress.</summary>
    public float AttackAnimTime;
    public bool IsRange;

    /// <summary>True only in the frame in which the unit strikes.</summary>
    public bool IsAttack;

    public void SwitchTarget(Entity target) => (Target, FocusTime) = (target, 0);
}

public struct EscapeAction : IAction
{
    public Vector3 EscapePos;

    /// <summary>A point to flee to has been chosen.</summary>
    public bool HasAim;
}

public struct AlertAction : IAction;

public struct BehaviorAction : IAction
{
    public float ElapsedTime;
    public bool HasDoPathFinding;
}

public struct ObeyAction : IAction
{
    /// <summary>A path to the ordered point has been requested.</summary>
    public bool IsExecuting;
}

/// <summary>
/// An order to walk to a point. It is obeyed while the <see cref="ObeyEvaluate"/> wins, and removed on arrival or when its
/// time is up, so that a unit sent where it cannot go gives up.
/// </summary>
/// <param name="Time">The seconds left for it; below 0 it lasts until it is carried out or taken back.</param>
public record struct ActionTrend(Vector3 Value, float Time)
{
    /// <summary>The time of a move order that the player or a caller gives.</summary>
    public const float OrderSeconds = 60;

    public const float Endless = -1;

    public readonly bool IsEndless => Time < 0;
}

/// <summary>Follows <see cref="ObeyAction"/> one frame late, so alone it means that an ordered move has just ended.</summary>
public struct ObeyActionState : ICleanupComponent;

public enum ProtectStatus
{
    None,
    MoveToTarget,
    Protect,
}

public struct ProtectAction : IAction
{
    public Entity Target;
    public float ProtectDistance;
    public ProtectStatus ProtectStatus;

    /// <summary>The chosen guard point.</summary>
    public Vector3 ProtectPos;
}

public struct CustomLogicAction : IAction;

public static partial class SwarmExtension
{
    /// <summary>Orders a unit to walk to a point. The usual score gives way only to an enemy that is very near.</summary>
    public static void Order(
        this CommandBuffer commands,
        Entity unit,
        Vector3 point,
        float score = ObeyEvaluate.OrderScore
    )
    {
        commands.Add(unit, new ActionTrend(point, ActionTrend.OrderSeconds));
        commands.Add(unit, new ObeyEvaluate(score));
    }

    /// <summary>Whether the unit idles: it carries an idle action that has not ended.</summary>
    public static bool IsIdling(this World world, Entity unit) =>
        world.TryGet(unit, out IdleAction idle) && !idle.Ended;

    /// <summary>Takes away the action that a unit carries, or for a zombie's idling, marks it ended.</summary>
    public static void EndAction(this CommandBuffer commands, World world, Entity unit, ComponentType action)
    {
        if (action == ComponentType.Of<IdleAction>() && world.Has<ZombieData>(unit))
            commands.Set(unit, new IdleAction { Ended = true });
        else
            commands.Remove(unit, action);
    }

    /// <summary>Ends an action early. The planner's next switch replaces the new one with whatever then wins.</summary>
    public static void NextAction<TOld, TNew>(this CommandBuffer commands, Entity entity)
        where TOld : struct, IAction
        where TNew : struct, IAction
    {
        commands.Remove<TOld>(entity);
        commands.Add(entity, new TNew());
        commands.Set(entity, new ActionHub { CurrentActionComponentType = ComponentType.Of<TNew>() });
    }
}
