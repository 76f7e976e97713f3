namespace Nerovia;

/// <summary>Carries out the simple actions: idling, escaping and obeying. It also unloads vehicles and flies bodies.</summary>
[InGroup<AISystemGroup>, After<PlanActionSystem>, NeedsMap, Switchable]
public sealed partial class ActionSystem : BattleSystem
{
    private const float LongestIdleBehavior = 15;
    private const int IdleBehaviorCount = 3;
    private const float ShortestRemark = 3;
    private const float LongestRemark = 6;
    private const int MostEscapeDraws = 100;

    /// <summary>The share of a cell that a point in it keeps from its edges.</summary>
    private const float CellMargin = 0.1f;

    /// <summary>Squared: an order that is further than this from the end of the path has been moved.</summary>
    private const float OrderTolerance = 0.001f;

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    /// <summary>
    /// The units that the obeying gave a command in this frame, with whether each is done with its order (true) or else
    /// asks for a path to it: a horde ordered at once sets off at once.
    /// </summary>
    private readonly MarkedRow<bool> m_Obeyed = new();

    /// <summary>The units whose order ran out of time in this frame, each done with it.</summary>
    private readonly MarkedRow<bool> m_TimedOut = new();

    /// <summary>
    /// A stroll looks for the floor of its building, and the first look-up of a type in a process gives the type its id:
    /// in a battle with no floors, that came with the first stroll, long after the battle had settled.
    /// </summary>
    protected override void OnCreate() => _ = ComponentType.Of<WalkableCell>();

    /// <summary>
    /// The idlers and the ordered touch only themselves, and no escaper idles or obeys, so they share one set of batches
    /// ahead of the escapers; the commands of the ordered still follow those of the escapers.
    /// </summary>
    protected override void OnUpdate()
    {
        m_Obeyed.Resize(QueryOf(nameof(ObeyJob)).Count);
        m_TimedOut.Resize(QueryOf(nameof(OrderTimeJob)).Count);
        Run(nameof(ZombieIdleJob), nameof(HumanIdleJob), nameof(ObeyJob), nameof(OrderTimeJob));
        Run(nameof(EscapeJob));
        GiveOrderCommands(m_Obeyed);
        GiveOrderCommands(m_TimedOut);
        Run(nameof(DeployPassengerJob));
        Run(nameof(FlyingBodyJob));
    }

    [ParallelJob(BatchSize = 64), All(typeof(ZombieData), typeof(IdleAction)), None(typeof(Dead))]
    private static void ZombieIdleJob(in IdleAction idle, ref UnitData unit, ref PathFollow follow)
    {
        if (idle.Ended)
            return;
        // Most idlers idled in the frame before: what they already hold is not written again.
        Write.IfChanged(ref follow.StartFollow, false);
        if (unit.UnitAnimType != UnitAnimType.Idle)
            unit.SwitchAnim(UnitAnimType.Idle);
    }

    // A stroll indoors reads the floor of the human's building.
    [ParallelJob(BatchSize = 16), ReadsOthers(typeof(WalkableCell)), All(typeof(HumanData)), None(typeof(Dead))]
    private void HumanIdleJob(
        Entity entity,
        in Translation position,
        in BelongBuilding home,
        ref IdleAction idle,
        ref UnitData unit,
        ref PathFollow follow,
        ref Xorshift random
    )
    {
        if ((idle.BehaviorTime += DeltaTime) > LongestIdleBehavior)
        {
            var next = idle.IsJustStand ? IdleBehaviorType.Stand : (IdleBehaviorType)random.NextInt(IdleBehaviorCount);
            idle = new IdleAction { BehaviorType = next, IsJustStand = idle.IsJustStand };
            follow.StartFollow = false;
        }

        switch (idle.BehaviorType)
        {
            case IdleBehaviorType.Stand:
                follow.StartFollow = false;
                unit.SwitchAnim(UnitAnimType.Idle);
                break;
            case IdleBehaviorType.Talk:
                if (!idle.IsExecute)
                    MakeRemark(entity, ref random);
                unit.SwitchAnim(UnitAnimType.Idle);
                break;
            case IdleBehaviorType.Walk when !idle.IsExecute:
                BeginStroll(entity, position.Value, home.Building, ref follow, ref random);
                break;

            // Until the request is answered, the end of the path is still that of the last stroll.
            case IdleBehaviorType.Walk when position.Value.IsAt(follow.EndWorldPos) && !World.AsksForPath(entity):
                idle.BehaviorTime = LongestIdleBehavior + 1;
                follow.StartFollow = false;
                break;
        }
        idle.IsExecute = true;
    }

    [Job, None(typeof(Dead))]
    private void EscapeJob(
        Entity entity,
        in Translation position,
        in PathFollow follow,
        ref EscapeAction escape,
        ref Xorshift random
    )
    {
        if (!escape.HasAim)
            (escape.EscapePos, escape.HasAim) = (DrawRefuge(ref random) ?? position.Value, true);
        bool running = follow.StartFollow && follow.PathNodeIndex != PathFollow.NoNode;
        if (!running && !position.Value.IsAt(escape.EscapePos))
            Commands.Add(entity, PathFindingParams.Between(Battle.PathFindingGrid, position.Value, escape.EscapePos));
    }

    [ParallelJob(BatchSize = 64), ReadsOthers, None(typeof(Dead))]
    private void ObeyJob(
        Entity entity,
        int index,
        in Translation position,
        in ActionTrend order,
        ref ObeyAction obey,
        ref ObeyEvaluate evaluate,
        ref PathFollow follow
    )
    {
        if (!obey.IsExecuting)
        {
            obey.IsExecuting = true;
            m_Obeyed.Mark(index, entity, false);
            return;
        }
        if (!position.Value.IsAt(follow.EndWorldPos))
            return;
        if (order.Value.PlanarDistanceSquared(follow.EndWorldPos) > OrderTolerance)
        {
            obey.IsExecuting = false;
            return;
        }
        evaluate.Score = 0;
        follow.StartFollow = false;
        m_Obeyed.Mark(index, entity, true);
    }

    /// <summary>An order whose time is up is given up as if carried out, wherever the unit has got to.</summary>
    [ParallelJob(BatchSize = 64), ReadsOthers, None(typeof(Dead))]
    private void OrderTimeJob(Entity entity, int index, ref ActionTrend order)
    {
        if (order.IsEndless || (order.Time -= DeltaTime) > 0)
            return;
        m_TimedOut.Mark(index, entity, true);
        if (!TryGet(entity, out ObeyEvaluate _))
            return;
        Get<ObeyEvaluate>(entity).Score = 0;
        if (Has<ObeyAction>(entity) && TryGet(entity, out PathFollow _))
            Get<PathFollow>(entity).StartFollow = false;
    }

    /// <summary>
    /// Gives, in entity order, the commands that the job would have given: the end of the order for one that carried it
    /// out or ran out of time, and a path to the order for one that sets off.
    /// </summary>
    private void GiveOrderCommands(MarkedRow<bool> ordered)
    {
        foreach (var (unit, arrived) in ordered.Take())
        {
            if (arrived)
                Commands.Remove<ActionTrend>(unit);
            else
                Commands.Add(
                    unit,
                    PathFindingParams.Between(
                        Battle.PathFindingGrid,
                        Get<Translation>(unit).Value,
                        Get<ActionTrend>(unit).Value
                    )
                );
        }
    }

    private void MakeRemark(Entity human, ref Xorshift random)
    {
        var emojis = ReadOnlyVariableData.IdleEmojis;
        if (!emojis.IsEmpty)
            World.ShowBubble(
                human,
                emojis[random.NextInt(emojis.Length)],
                random.NextFloat(ShortestRemark, LongestRemark)
            );
    }

    /// <summary>Indoors a human crosses the room; out of doors it only shifts about in its cell.</summary>
    private void BeginStroll(
        Entity human,
        Vector3 position,
        Entity building,
        ref PathFollow follow,
        ref Xorshift random
    )
    {
        if (TryGetBuffer(building, out DynamicBuffer<WalkableCell>? floor) && !floor.IsEmpty)
        {
            var cell = floor[random.NextInt(floor.Length)].Pos;
            Commands.Add(
                human,
                PathFindingParams.Between(Battle.PathFindingGrid, position, Grid.GetWorldPosition(cell))
            );
        }
        else if (Grid.IsValidate(position))
            follow = new PathFollow { EndWorldPos = PointIn(Grid.GetXY(position), ref random), StartFollow = true };
        else
            Log.Error("不合格的点位");
    }

    /// <summary>A walkable point anywhere on the map; null when none turned up.</summary>
    private Vector3? DrawRefuge(ref Xorshift random)
    {
        for (int draw = 0; draw < MostEscapeDraws; draw++)
        {
            var cell = new Int2(random.NextInt(Grid.Width), random.NextInt(Grid.Height));
            if (Grid.GetGridObject(cell).IsWalkable)
                return PointIn(cell, ref random);
        }
        return null;
    }

    private Vector3 PointIn(Int2 cell, ref Xorshift random) =>
        Grid.GetWorldPosition(cell)
        + (random.NextVector2(new Vector2(CellMargin), new Vector2(1 - CellMargin)) * Grid.CellSize).WithZ();
}
