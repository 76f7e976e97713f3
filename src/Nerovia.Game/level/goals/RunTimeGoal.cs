using System.Collections;

namespace Nerovia;

/// <summary>A goal that has been started, or is made to be started later in the battle.</summary>
public sealed class RunTimeGoal(Goal goal, IReadOnlyDictionary<string, GoalBindData> bindings)
{
    /// <summary>The goal's place among those started in the level, given as it starts.</summary>
    public int RunTimeId { get; internal set; }
    public Goal Goal { get; } = goal;
    public GoalStatus GoalStatus { get; internal set; }
    public bool IsFinish { get; internal set; }

    /// <summary>Asks for a check in the next frame instead of at the next full second.</summary>
    public bool IsDirty { get; internal set; } = true;

    public List<GoalBindData> SubGoalBindDataList { get; } = goal.SubGoals.ConvertAll(sub => bindings[sub.Id]);
    public List<GoalBindData> SuccessCondition { get; } = goal.SuccessCondition.ConvertAll(id => bindings[id]);
    public List<GoalBindData> FailedCondition { get; } = goal.FailedCondition.ConvertAll(id => bindings[id]);

    /// <summary>The steps of the goal's last moments in the list once it ends, made with the goal.</summary>
    internal IEnumerator? Linger { get; set; }

    /// <summary>The sub-goal whose countdown the mission list shows.</summary>
    public GoalBindData? TimeGoalData => SubGoalBindDataList.Find(binding => binding.SubGoal.GoalType == GoalType.Time);

    /// <summary>Tests the conditions once. Success wins when both hold.</summary>
    internal GoalStatus Judge()
    {
        if (GoalStatus == GoalStatus.Waiting)
        {
            GoalStatus = GoalStatus.Executing;
            foreach (var binding in SubGoalBindDataList)
                binding.Begin(RunTimeId);
        }

        bool success = SuccessCondition.Count > 0;
        foreach (var binding in SuccessCondition)
            success &= binding.GoalStatus != GoalStatus.Executing || binding.Settle(GoalStatus.Complete);
        bool failure = false;
        foreach (var binding in FailedCondition)
            failure |= binding.GoalStatus == GoalStatus.Executing && binding.Settle(GoalStatus.Failed);
        return success ? GoalStatus.Complete
            : failure ? GoalStatus.Failed
            : GoalStatus.Executing;
    }
}

/// <summary>An entity that a sub-goal is about. Once seen destroyed, it stays so.</summary>
public sealed class EntityGoal(Entity entity)
{
    private bool m_IsDestroy;

    public Entity Entity { get; } = entity;
    public bool IsDestroy => m_IsDestroy = m_IsDestroy || GoalComponent.CheckDestroy(Entity);
}

/// <summary>The state of one sub-goal in the running level.</summary>
public sealed partial class GoalBindData(string goalId, int runTimeSubId, SubGoal subGoal)
{
    private const int MaxProtectors = 10;

    public Value RemainTime = new(subGoal is { GoalType: GoalType.Time, Para: int seconds } ? seconds : 0);

    public string GoalId { get; } = goalId;
    public int RunTimeSubId { get; } = runTimeSubId;
    public SubGoal SubGoal { get; } = subGoal;
    public List<EntityGoal> EntityGoals { get; } = [];
    public int InitialKillCount { get; private set; }
    public GoalStatus GoalStatus { get; internal set; }

    /// <summary>Set once the mission list has the sub-goal; entities that join it later then get indicators too.</summary>
    public bool AddIndicator { get; set; }

    /// <summary>The enemies killed since the goal started.</summary>
    public int KillCount => LevelSystem.LevelAnalyzeData.KillCount - InitialKillCount;

    /// <summary>The mean share of hit points that the bound entities have left; 0 when none is there.</summary>
    /// <remarks>Checked every second of the battle, so it walks the entities itself; summed as a mean of floats is.</remarks>
    public float HpShare
    {
        get
        {
            (double sum, long count) = (0, 0);
            foreach (var bound in EntityGoals)
                if (World.Default is { } world && world.TryGet(bound.Entity, out HPData data))
                    (sum, count) = (sum + ShareOf(data), count + 1);
            return count == 0 ? 0 : (float)(sum / count);
        }
    }

    public void AddEntity(Entity entity) => EntityGoals.Add(new EntityGoal(entity));

    /// <summary>The components of that type on the bound entities that still have one.</summary>
    public IEnumerable<T> Components<T>()
        where T : struct
    {
        foreach (var bound in EntityGoals)
            if (World.Default is { } world && world.TryGet(bound.Entity, out T component))
                yield return component;
    }

    /// <summary>Whether the condition holds now. One about entities holds at once when it has none.</summary>
    public bool CheckGoalStatus() =>
        (SubGoal.GoalType, SubGoal.Para) switch
        {
            (GoalType.KillAll, _) => LevelSystem.EnemyCount < 1,
            (GoalType.KillTarget or GoalType.Collect or GoalType.Protect, _) => EntityGoals.TrueForAll(bound =>
                bound.IsDestroy
            ),
            (GoalType.Time, _) => RemainTime.CurrentValue < 0,
            (GoalType.UnitInBuilding, bool occupied) => EntityGoals.Exists(IsDefended) == occupied,
            (GoalType.KillQuantityTarget, int kills) => KillCount >= kills,
            (GoalType.AreaGoal, _) => AreasMet(),
            (GoalType.Hp, Condition condition) => condition.IsTrue(HpShare),
            (GoalType.Complete, _) => true,
            (GoalType.LightHousePower, Condition condition) => condition.IsTrue(
                UserData.Instance.UserWorld.LighthouseOrganization.Power.CurrentValue
            ),
            (GoalType.GoalValue, KeyCondition value) => value.Condition.IsTrue(
                Game.Goal.CustomGoalValues.GetValueOrDefault(value.Key)
            ),
            _ => false,
        };

    /// <summary>Starts watching: takes the kill count and marks the living entities as this sub-goal's targets.</summary>
    internal void Begin(int runTimeGoalId)
    {
        GoalStatus = GoalStatus.Executing;
        InitialKillCount = LevelSystem.LevelAnalyzeData.KillCount;
        var world = World.Default!;
        foreach (var bound in EntityGoals)
        {
            if (bound.IsDestroy)
                continue;
            var entity = bound.Entity;
            world.Add(entity, new GoalTarget(runTimeGoalId, RunTimeSubId));
            if (SubGoal.GoalType == GoalType.KillTarget)
                world.Add<KillGoalData>(entity);
            if (SubGoal.Para is ProtectGoalPara protect)
                new ProtectGoalData(protect.Weight, protect.Distance, MaxProtectors).AddTo(entity, world);
        }
    }

    internal void Advance(float seconds)
    {
        if (SubGoal.GoalType == GoalType.Time)
            RemainTime.CurrentValue -= seconds;
    }

    /// <summary>Takes the status if the condition holds.</summary>
    internal bool Settle(GoalStatus status)
    {
        bool holds = CheckGoalStatus();
        if (holds)
            GoalStatus = status;
        return holds;
    }

    private bool AreasMet()
    {
        foreach (var bound in EntityGoals)
            if (World.Default is { } world && world.TryGet(bound.Entity, out GoalArea area) && !area.IsMet)
                return false;
        return true;
    }

    private static bool IsDefended(EntityGoal building) =>
        World.Default!.GetSystem<QuadrantSystem>().EnemyInBuilding(building.Entity);

    private static float ShareOf(HPData data) =>
        data.Hp.CurrentValue / data.Hp.OriginalValue is var share && float.IsNaN(share) ? 1 : Maths.Clamp01(share);
}
