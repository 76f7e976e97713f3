/*
 * Drives a route as a cycle for each element: get there, do what it says, head for the next.
 * BehaviorEvaluate holds the place on the route, and BehaviorAction the progress at the current
 * element. For most elements a path is asked for, and HasDoPathFinding, raised once it is given,
 * lets the unit follow it; a forced move shifts the position directly instead. On arrival
 * BehaviorJob acts on the element's type, and GoOn picks the next element and resets the progress,
 * which starts the cycle again.
 */
namespace Nerovia;

/// <summary>Takes units and vehicles along their routes, and has them do at each element what it says.</summary>
[InGroup<AISystemGroup>, NeedsMap]
public sealed class BehaviorSystem : BattleSystem
{
    private readonly SwarmEvent<CreateChatText> m_OnCreateChatTextEvents = new();

    private AStartPathSystem m_Paths = null!;

    protected override void OnCreate() => m_Paths = World.GetSystem<AStartPathSystem>();

    [Job, None(typeof(Dead))]
    private void IsPathFindingSuccessJob(Entity entity, in BehaviorEvaluate route, ref BehaviorAction action)
    {
        // A forced move uses the flag for its own start, and a path that was asked for earlier is nothing to it.
        if (m_Paths.WasGivenPath(entity) && route.CurrentBehaviorType != BehaviorType.ForceTranslation)
            action.HasDoPathFinding = true;
    }

    [Job, None(typeof(Dead))]
    private void MoveToNextBehaviorJob(
        Entity entity,
        in Translation position,
        in BehaviorEvaluate route,
        ref BehaviorAction action,
        ref PathFollow follow
    )
    {
        if (route.BehaviorElementEntity.IsNull || route.CurrentBehaviorType == BehaviorType.ForceTranslation)
            return;
        var element = route.BehaviorPos.WithZ();
        // The request is repeated on each run until the flag is up.
        if (!action.HasDoPathFinding)
        {
            Commands.Add(entity, PathFindingParams.Between(Battle.PathFindingGrid, position.Value, element));
            return;
        }

        bool arrived = position.Value.IsAt(element);
        // A path that ends elsewhere, such as one left from another order, clears the flag, so
        // that the next run asks for a path to this element.
        action.HasDoPathFinding = arrived || follow.EndWorldPos.IsAt(element);
        follow.StartFollow = !arrived && MayMove(entity);
        ShowWalking(entity, follow.StartFollow);
    }

    [Job, All(typeof(PathFollow)), None(typeof(Dead), typeof(DestroyTag))]
    private void BehaviorForceTranslationUpdateJob(
        Entity entity,
        in BehaviorEvaluate route,
        in SpeedData speed,
        ref BehaviorAction action,
        ref Translation position,
        ref NonUniformScale scale
    )
    {
        if (route.BehaviorElementEntity.IsNull || route.CurrentBehaviorType != BehaviorType.ForceTranslation)
            return;
        // ForceMove is added on the first run only; BehaviorJob removes it on arrival. The flag
        // stays up until GoOn resets the action, so a unit that stays at the end of its chain does
        // not get it again.
        if (!action.HasDoPathFinding)
            Commands.Add<ForceMove>(entity);
        action.HasDoPathFinding = true;

        bool moves = MayMove(entity) && !position.Value.IsAt(route.BehaviorPos.WithZ());
        ShowWalking(entity, moves);
        if (!moves || DeltaTime <= 0)
            return;
        position.Value += ((route.BehaviorPos - position.Value.XY()).Normalized() * speed.Value * DeltaTime).WithZ();
        // A positive scale faces left: going from X 2.1 to 2.0 gives +, and 2.0 to 2.1 gives -. An
        // unchanged X also gives -.
        scale.Value.X = MathF.Abs(scale.Value.X) * (position.Value.X < speed.LastTranslation.X ? 1 : -1);
    }

    [Job, None(typeof(Dead))]
    private void BehaviorJob(
        Entity entity,
        in Translation position,
        ref BehaviorEvaluate route,
        ref BehaviorAction action
    )
    {
        var element = route.BehaviorElementEntity;
        if (!position.Value.IsAt(route.BehaviorPos.WithZ()) || !TryGet(element, out BehaviorTypeData kind))
            return;
        switch (kind.Value)
        {
            case BehaviorType.Idle:
                // The wait must be exceeded, not just met: with a Time of 2 and frames of 0.5, the
                // fifth frame moves on.
                if ((action.ElapsedTime += DeltaTime) <= Get<IdleBehaviorData>(element).Time)
                    return;
                break;
            case BehaviorType.Chat:
                if (!route.HasSpoken && TryGet(element, out ChatBehaviorData chat))
                    m_OnCreateChatTextEvents.Enqueue(new(entity, chat.Content));
                // A unit held at the end of its chain comes through here on every run, and this
                // keeps it from repeating the line. HeadFor clears it for the next element.
                route.HasSpoken = true;
                break;
            case BehaviorType.ForceTranslation:
                Commands.Remove<ForceMove>(entity);
                break;
            case BehaviorType.Exit:
                Commands.Remove<BehaviorEvaluate>(entity);
                // Skips GoOn, as the route is being taken off the unit.
                return;
        }
        GoOn(Get<BehaviorLinks>(element), ref route, ref action);
    }

    /// <summary>At an end of the chain a patrol turns round, and anybody else stays.</summary>
    private void GoOn(in BehaviorLinks links, ref BehaviorEvaluate route, ref BehaviorAction action)
    {
        var (next, point) = route.IsReverse
            ? (links.LastBehavior, links.LastPoint)
            : (links.NextBehavior, links.NextPoint);
        // A null link fails here. On a patrol from A to B, arriving at B only flips IsReverse; the
        // next run takes B's LastBehavior and heads for A.
        if (TryGet(next, out BehaviorTypeData kind))
        {
            route.HeadFor(next, point, kind.Value);
            // Clears the path flag and the elapsed time, so the next element gets its own path and
            // a full wait.
            action = new BehaviorAction();
        }
        else if (route.IsPatrol)
            route.IsReverse = !route.IsReverse;
    }

    /// <summary>
    /// Only runners can be held back, by the CanMove that RunAwaySystem sets. It stops the walking
    /// alone: a runner held at an element still does what the element says.
    /// </summary>
    private bool MayMove(Entity entity) => !TryGet(entity, out RunAwayForBehavior runner) || runner.CanMove;

    /// <summary>A vehicle has no animations.</summary>
    private void ShowWalking(Entity entity, bool walking)
    {
        if (Has<UnitData>(entity))
            Get<UnitData>(entity).SwitchAnim(walking ? UnitAnimType.Move : UnitAnimType.Idle);
    }
}
