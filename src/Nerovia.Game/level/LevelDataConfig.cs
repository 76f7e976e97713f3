namespace Nerovia;

/// <summary>Everything about one level but its scene. Each has a file of its own and joins the chapter that its id names.</summary>
[Keyed("level", nameof(Id))]
public sealed class LevelDataConfig : Asset, IContentChecked
{
    public const int StageCount = 3;

    private List<string>? m_DefaultGoal;
    private List<RewardPreview>? m_RewardPreview;
    private List<RewardPreview>? m_HardRewardPreview;

    public required int Id;

    /// <summary>A name by which content may give it wherever it gives a level's id.</summary>
    public string? Key;

    /// <summary>Its running number in the campaign.</summary>
    public int Order;
    public Sprite? Thumbnail;
    public required LocalText Name;
    public LevelType LevelType;
    public int ThreatValue;

    /// <summary>Added to the humans' strength multiplier. A save keeps its own copy, which the story may change.</summary>
    public int LevelDifficulty;
    public float LevelNormalDifficulty;
    public LimitLevelType LimitLevelType;

    /// <summary>The days that a limited-time level stays on the map: from the first number, to below the second.</summary>
    public Int2 ExistDayNum;
    public AreaType AreaType;
    public AreaSize AreaSize;

    /// <summary>Where its sign stands on the chapter map.</summary>
    public Vector3 Position;

    /// <summary>Also every human's aggression: at 0 nobody fights until hurt, and from 2 the police come.</summary>
    public float DefaultAlertValue;
    public LocalText Desc;
    public LocalText Tip;
    public LocalText MainGoalDesc;
    public LocalText BranchGoalDesc;
    public LocalText FailedGoalDesc;
    public LocalText PictorialBookDesc;

    /// <summary>The address of its scene, which is not read until the level starts.</summary>
    public string Scene = "";

    /// <summary>The level whose sign this one's replaces.</summary>
    [RefersTo(typeof(LevelDataConfig))]
    public int ReplaceSceneId = -1;
    public bool AddToPictorialBook;
    public List<EnemyInfoConfig> EnemyInfoConfigs = [];
    public MultiStageGoal? GoldStage;
    public MultiStageGoal? SliverStage;
    public MultiStageGoal? CopperStage;

    public List<Goal> Goals = [];

    /// <summary>Paid for the first win.</summary>
    public List<GoalReward> GoalRewards = [];
    public List<GoalReward> HardGoalRewards = [];

    [RefersTo(typeof(LevelDataConfig))]
    public List<int> UnlockLevel = [];

    /// <summary>The levels to which the map draws a road.</summary>
    [RefersTo(typeof(LevelDataConfig))]
    public List<int> NextLineLevel = [];

    /// <summary>A new game begins with it; nothing counts, and a loss only restarts it, until it is won.</summary>
    public bool IsPrologue;

    /// <summary>Its win founds the base and takes the player there.</summary>
    public bool FoundsTheBase;

    /// <summary>Once it is open, the map is barred until the blood building stands.</summary>
    public bool NeedsBloodBuilding;

    /// <summary>Winning it lets the player into the New Year festival.</summary>
    public bool OpensNewYear;

    /// <summary>The level dialog refuses to start it until that level is won.</summary>
    [RefersTo(typeof(LevelDataConfig))]
    public int NeedsWinOf = -1;

    /// <summary>The levels whose extra difficulty its win takes away.</summary>
    [RefersTo(typeof(LevelDataConfig))]
    public List<int> WinEases = [];
    public bool UseAutoScaleScreenInEnter = true;
    public float EnterCameraSize = 14;
    public List<Event> OnEnterMapEvents = [];
    public List<Event> OnSelectLevelEvents = [];
    public List<Event> OnEnterEvents = [];
    public List<Event> OnExitEvents = [];
    public List<Event> OnLevelCompleteEvents = [];
    public List<Event> OnLevelFailEvents = [];
    public List<Event> OnLevelCompleteExitEvents = [];
    public List<Event> OnLevelFailExitEvents = [];
    public List<Event> OnLevelFirstCompleteEvents = [];

    /// <summary>Runs at every win; the other lists run once in a save.</summary>
    public List<Event> OnLevelCompleteRepeat = [];

    /// <summary>The ids of the goals that start with the battle; unless given, every goal that no other starts.</summary>
    public List<string> DefaultGoal
    {
        get =>
            m_DefaultGoal ??= [.. Goals.Select(goal => goal.Id).Where(id => !Goals.Exists(other => other.Starts(id)))];
        set => m_DefaultGoal = value;
    }

    /// <summary>What the level dialog promises; unless given, <see cref="GoalRewards"/>.</summary>
    public List<RewardPreview> RewardPreview
    {
        get => m_RewardPreview ??= Preview(GoalRewards, onlyOnce: !IsLimitedTime);
        set => m_RewardPreview = value;
    }

    public List<RewardPreview> HardRewardPreview
    {
        get => m_HardRewardPreview ??= Preview(HardGoalRewards, onlyOnce: true);
        set => m_HardRewardPreview = value;
    }

    public bool IsLimitedTime => LevelType is LevelType.TimeLimit or LevelType.TimeLimitActivity;

    /// <summary>A goal's result names the next by its id, in mid-battle, so it is looked up without a closure.</summary>
    public Goal? FindGoal(string id)
    {
        foreach (var goal in Goals)
            if (goal.Id == id)
                return goal;
        return null;
    }

    /// <summary>The gold, silver or copper stage, by its <see cref="LevelStage"/>.</summary>
    public MultiStageGoal? Stage(int index) =>
        index switch
        {
            LevelStage.Gold => GoldStage,
            LevelStage.Silver => SliverStage,
            _ => CopperStage,
        };

    public void Check(ContentCheck check)
    {
        MultiStageGoal[] stages = [.. new[] { GoldStage, SliverStage, CopperStage }.OfType<MultiStageGoal>()];
        float[] times = [0, .. stages.Select(stage => stage.Time)];
        check.Require(
            times.Zip(times.Skip(1)).All(pair => pair.First < pair.Second),
            "stage times must rise from gold to copper, above 0"
        );
        check.Require(HardGoalRewards.Count == 0 || GoldStage is not null, "hard mode opens only with a gold stage");
        check.Require(
            !IsLimitedTime || Math.Min(ExistDayNum.X, ExistDayNum.Y) > 0,
            "a limited-time level needs its ExistDayNum"
        );
        check.Require(Assets.Exists(Scene), $"there is no scene '{Scene}'");
        check.RequireNoSkin(
            this,
            [.. GoalRewards, .. HardGoalRewards, .. stages.SelectMany(stage => stage.GoalRewards)]
        );
        foreach (
            int id in UnlockLevel
                .Union(NextLineLevel)
                .Union(WinEases)
                .Append(ReplaceSceneId)
                .Append(NeedsWinOf)
                .Where(id => id != -1)
        )
            check.RequireLevel(this, id);
        foreach (string language in LocalText.Languages)
            CheckGoalNames(check, language);
    }

    /// <summary>
    /// A goal reads the same in the level dialog, the mission list and the result: a goal's own name is one of its steps
    /// or the level's goal line, and a level with one goal names it in its goal line as the result does.
    /// </summary>
    private void CheckGoalNames(ContentCheck check, string language)
    {
        string mainGoal = MainGoalDesc.In(language);
        Goal[] shown = [.. Goals.Where(goal => !goal.NeedHide && goal.LevelGoalType == LevelGoalType.Main)];
        foreach (var goal in shown)
        {
            string name = goal.Name.In(language);
            check.Require(
                name == "" || name == mainGoal || goal.SubGoals.Exists(step => step.Name.In(language) == name),
                $"the goal '{goal.Id}' is called \"{name}\" ({language}) where its steps and the level's goal line are not"
            );
        }
        if (shown is [var only] && mainGoal != "")
        {
            string result = only.Name.In(language) is { Length: > 0 } name
                ? name
                : string.Join(" / ", only.SubGoals.Select(step => step.Name.In(language)).Where(step => step != ""));
            check.Require(
                result == mainGoal,
                $"the level's goal line \"{mainGoal}\" ({language}) differs from its one goal, \"{result}\""
            );
        }
    }

    private static List<RewardPreview> Preview(List<GoalReward> rewards, bool onlyOnce) =>
        rewards.ConvertAll(reward => new RewardPreview { GoalReward = reward, OnlyOnce = onlyOnce });
}

/// <summary>A time to beat, in seconds, and what beating it pays.</summary>
public sealed class MultiStageGoal
{
    [MainValue]
    public required float Time;
    public List<GoalReward> GoalRewards = [];

    public string GetStageTimeStr() => $"{(int)(Time / 60):#0}:{(int)(Time % 60):00}";
}

/// <summary>One line of what a level promises.</summary>
public sealed class RewardPreview
{
    [MainValue]
    public required GoalReward GoalReward;

    /// <summary>Paid only for the first win.</summary>
    public bool OnlyOnce;

    public string GetDesc() => (OnlyOnce ? "[RewardPreview.FirstClear]".Localized() : "") + GoalReward.GetRewardDesc();
}

/// <summary>An enemy that the level dialog shows.</summary>
public sealed class EnemyInfoConfig : IContentChecked
{
    [MainValue]
    [RefersTo(typeof(UnitDataConfig))]
    public required int UnitId;

    [RefersTo(typeof(WeaponDataConfig))]
    public int WeaponId = WeaponDatabase.BareHands;
    public bool IsDangerous;

    public void Check(ContentCheck check)
    {
        check.RequireUnit(this, UnitId);
        check.RequireWeapon(this, WeaponId);
    }
}
