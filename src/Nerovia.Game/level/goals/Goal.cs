namespace Nerovia;

public enum LevelGoalType
{
    Main,
    Branch,
}

public enum GoalStatus
{
    Waiting,
    Executing,
    Complete,
    Failed,
}

/// <summary>The kinds of condition; <see cref="GoalBindData.CheckGoalStatus"/> has the rule of each.</summary>
public enum GoalType
{
    KillAll,
    KillTarget,
    Time,
    Collect,
    Protect,
    UnitInBuilding,
    KillQuantityTarget,
    AreaGoal,
    Hp,
    Complete,
    LightHousePower,
    GoalValue,
    Comment,
}

public enum GoalResultType
{
    LevelSuccess,
    LevelFail,
    NextGoal,
    Reward,
    TriggerEvent,
    HandleComponent,
    StopGoal,
    ControlGoalValue,
    UnlockArea,
}

/// <summary>Some conditions, and what happens when all the good ones hold or any bad one does.</summary>
public sealed class Goal
{
    private List<string>? m_SuccessCondition;

    /// <summary>Unique over all levels: the save remembers by it which goals have paid.</summary>
    public required string Id;
    public LocalText Name;
    public LevelGoalType LevelGoalType;

    /// <summary>Keeps the goal out of the mission list.</summary>
    public bool NeedHide;
    public bool HideIndicator;
    public List<SubGoal> SubGoals = [];
    public List<string> FailedCondition = [];
    public List<GoalResult> SuccessfulResult = [];
    public List<GoalResult> FailedResult = [];

    /// <summary>Unless given, every sub-goal that is neither a comment nor a way to fail.</summary>
    public List<string> SuccessCondition
    {
        get =>
            m_SuccessCondition ??= [
                .. SubGoals
                    .Where(sub => sub.GoalType != GoalType.Comment)
                    .Select(sub => sub.Id)
                    .Except(FailedCondition),
            ];
        set => m_SuccessCondition = value;
    }

    public bool Starts(string goalId) =>
        SuccessfulResult.Concat(FailedResult).Contains(new GoalResult(GoalResultType.NextGoal, goalId));
}

/// <summary>One condition. Its kind is written as a key with the parameter: "{ Id: patrol, KillQuantityTarget: 6 }".</summary>
public sealed class SubGoal : IContentReadable<SubGoal>
{
    public required string Id;
    public LocalText Name;
    public bool ForceHideIndicator;

    public GoalType GoalType { get; private set; }
    public object? Para { get; private set; }

    public static SubGoal? Read(ContentValue value, ContentReader reader)
    {
        if (
            value is not ContentMap map
            || map.Entries.Keys.Where(Enum.GetNames<GoalType>().Contains).ToArray() is not [var kind]
        )
        {
            reader.Fault(value, $"a sub-goal needs exactly one of {string.Join(", ", Enum.GetNames<GoalType>())}");
            return null;
        }
        var subGoal = reader.ReadObject<SubGoal>(map.Without(kind))!;
        subGoal.GoalType = Enum.Parse<GoalType>(kind);
        subGoal.Para = subGoal.GoalType switch
        {
            GoalType.Time or GoalType.KillQuantityTarget => reader.Read<int>(map[kind]!),
            GoalType.UnitInBuilding => reader.Read<bool>(map[kind]!),
            GoalType.Protect => reader.ReadObject<ProtectGoalPara>(map[kind]!),
            GoalType.Hp or GoalType.LightHousePower => reader.Read<Condition>(map[kind]!),
            GoalType.GoalValue => reader.ReadObject<KeyCondition>(map[kind]!),
            _ => null,
        };
        return subGoal;
    }
}

/// <summary>Something that follows from a goal, written "LevelSuccess" or "NextGoal: diner-patrol".</summary>
public sealed record GoalResult(GoalResultType ResultType, object? Para) : IContentReadable<GoalResult>
{
    public static GoalResult? Read(ContentValue value, ContentReader reader)
    {
        var (name, para) = value is ContentMap { Entries.Count: 1 } map
            ? map.Entries.GetAt(0)
            : new((value as ContentScalar)?.Text ?? "", value);
        if (!Enum.TryParse(name, out GoalResultType type) || type > GoalResultType.LevelFail && value is not ContentMap)
        {
            reader.Fault(
                value,
                $"expected one of {string.Join(", ", Enum.GetNames<GoalResultType>())}, with its parameter"
            );
            return null;
        }
        return new GoalResult(
            type,
            type switch
            {
                GoalResultType.NextGoal or GoalResultType.StopGoal => reader.ReadText(para),
                GoalResultType.Reward => reader.Read<GoalReward>(para),
                GoalResultType.TriggerEvent => reader.Read<List<Event>>(para),
                GoalResultType.HandleComponent => reader.Read<HandleComponent>(para),
                GoalResultType.ControlGoalValue => reader.Read<ControlGoalValue>(para),
                GoalResultType.UnlockArea => reader.Read<SceneObjectComponentPath<DeployAreaSlice>>(para),
                _ => null,
            }
        );
    }
}

/// <summary>How strongly, and how closely, a protected entity gathers its own team around it.</summary>
public sealed class ProtectGoalPara
{
    public float Weight = 0.2f;
    public float Distance = 1;
}
