namespace Nerovia;

/// <summary>Gives each unit the action whose evaluate scores highest, but no new one within five frames of the last.</summary>
[InGroup<AISystemGroup>, Switchable]
public sealed class PlanActionSystem : BattleSystem
{
    private const int FramesBetweenSwitches = 5;
    private const float BubbleSeconds = 3;

    /// <summary>A new idler is this far at most into its first behaviour, so that a crowd does not act as one.</summary>
    private const int LongestHeadStart = 13;

    public static void Compare<T>(in T evaluate, ref ActionHub hub)
        where T : struct, IEvaluate
    {
        if (evaluate.GetScore() > hub.MaxScore)
            (hub.MaxScore, hub.ActionType) = (evaluate.GetScore(), evaluate.GetActionType());
    }

    /// <summary>The units that change their action in this frame, in entity order, with their index in the query.</summary>
    private readonly JobQueue<(Entity Unit, int Index)> m_Switching = new();

    /// <summary>
    /// Few humans are ever alerted, and late in a battle, so the storage of that action is made ahead; and the switches
    /// have room for a level's usual crowd changing its mind at once, which would otherwise grow their queue in mid-battle.
    /// </summary>
    protected override void OnCreate()
    {
        World.KeepRoomFor<AlertAction>();
        m_Switching.Reserve(QuadrantSystem.CrowdReadied);
    }

    protected override void OnUpdate()
    {
        m_Switching.Clear();
        Run(nameof(PlanMaxScoreActionJob));
        // Ending and beginning draw from the system's stream and give commands, so they go one by one.
        foreach (var (unit, index) in m_Switching.Items)
            Switch(unit, index, ref Get<ActionHub>(unit));

        Run(nameof(OnObeyActionCreateJob));
        Run(nameof(OnObeyActionRemoveJob));
    }

    [ParallelJob, None(typeof(Dead))]
    private void PlanMaxScoreActionJob(Entity entity, int index, ref ActionHub hub)
    {
        // Of equal scores the earlier wins.
        (hub.MaxScore, hub.ActionType) = (float.MinValue, ActionType.None);
        Consider<IdleEvaluate>(entity, ref hub);
        Consider<AlertEvaluate>(entity, ref hub);
        Consider<AttackEvaluate>(entity, ref hub);
        Consider<EscapeEvaluate>(entity, ref hub);
        Consider<BehaviorEvaluate>(entity, ref hub);
        Consider<ObeyEvaluate>(entity, ref hub);
        Consider<ProtectEvaluate>(entity, ref hub);
        Consider<CustomLogicEvaluate>(entity, ref hub);

        if (++hub.ActionFrameCount >= FramesBetweenSwitches && hub.ActionType != hub.CurrentActionType)
            m_Switching.Enqueue((entity, index));
    }

    [Job, All(typeof(ObeyAction)), None(typeof(ObeyActionState))]
    private void OnObeyActionCreateJob(Entity entity) => Commands.Add<ObeyActionState>(entity);

    [Job, All(typeof(ObeyActionState)), None(typeof(ObeyAction))]
    private void OnObeyActionRemoveJob(Entity entity) => Commands.Remove<ObeyActionState>(entity);

    private void Consider<T>(Entity entity, ref ActionHub hub)
        where T : struct, IEvaluate
    {
        if (TryGet(entity, out T evaluate))
            Compare(evaluate, ref hub);
    }

    private void Switch(Entity entity, int index, ref ActionHub hub)
    {
        EndAction(entity, hub);
        (hub.ActionFrameCount, hub.CurrentActionType) = (0, hub.ActionType);
        BeginAction(entity, index, ref hub);
    }

    private void EndAction(Entity entity, in ActionHub hub)
    {
        if (hub.CurrentActionComponentType is { } action)
            Commands.EndAction(World, entity, action);

        // A route may be left in the middle of a forced move, and the unit has to be able to walk again.
        if (hub.CurrentActionType == ActionType.Behavior)
            Commands.Remove<ForceMove>(entity);
    }

    private void BeginAction(Entity entity, int index, ref ActionHub hub)
    {
        switch (hub.ActionType)
        {
            case ActionType.Idle:
                var idle = new IdleAction
                {
                    BehaviorTime = 1 + Random.NextInt(LongestHeadStart),
                    IsJustStand = Get<IdleEvaluate>(entity).IsJustStand,
                };
                Give(entity, ref hub, idle);
                break;
            case ActionType.Attack:
                Give(entity, ref hub, Get<AttackEvaluate>(entity).GetAction());
                break;
            case ActionType.Escape:
                Give(entity, ref hub, new EscapeAction());
                World.ShowBubble(entity, BubbleSystem.GetEmoji(BubbleSystem.AfraidEmojis, index), BubbleSeconds);
                break;
            case ActionType.Alert:
                Give(entity, ref hub, new AlertAction());
                World.ShowBubble(entity, Emoji.confused2, BubbleSeconds);
                break;
            case ActionType.Behavior:
                Give(entity, ref hub, new BehaviorAction());
                break;
            case ActionType.Obey:
                Give(entity, ref hub, Get<ObeyEvaluate>(entity).GetAction());
                break;
            case ActionType.Protect:
                Give(entity, ref hub, Get<ProtectEvaluate>(entity).GetAction());
                break;
            case ActionType.CustomLogic:
                Give(entity, ref hub, new CustomLogicAction());
                break;
        }
    }

    private void Give<T>(Entity entity, ref ActionHub hub, T action)
        where T : struct, IAction
    {
        hub.CurrentActionComponentType = ComponentType.Of<T>();
        Commands.Add(entity, action);
    }
}
