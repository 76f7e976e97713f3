namespace Nerovia;

/// <summary>How well a level was won; lower is better.</summary>
public static class LevelStage
{
    public const int HardGold = -3;
    public const int HardSilver = -2;
    public const int HardCopper = -1;
    public const int Gold = 0;
    public const int Silver = 1;
    public const int Copper = 2;
    public const int None = 1000;
}

/// <summary>A won level: its best <see cref="LevelStage"/>, and the time of the first win.</summary>
[Stored]
public sealed class CompleteLevelDetail
{
    public int Stage;
    public float Time;
    public List<TriggerTime>? NotCompleteTriggerTimes;
    public List<TriggerTime>? CompleteTriggerTimes;
}

[Stored]
public sealed class MainStoryDetail
{
    public required string StoryId;
    public bool IsComplete;

    /// <summary>Done before the player was told of it.</summary>
    public bool NotUnlock;
}

/// <summary>The limited-time levels that stand on one chapter's map.</summary>
[Stored]
public sealed class ChapterInfo
{
    public int LimitCount;
    public List<LevelInfo> LimitLevelInfos = [];
}

/// <summary>A limited-time level on the map.</summary>
[Stored]
public sealed class LevelInfo
{
    public int Id;
    public Vector3 Position;
    public int RemainDay;
    public LevelStatus LevelStatus;
}

/// <summary>The humans' resistance, which grows with every won level once the story has woken it.</summary>
[Stored]
public sealed class LighthouseOrganization
{
    public bool Active;
    public Value Power = new(200) { CurrentValue = 0 };
}

/// <summary>One soul's line of research.</summary>
[Stored]
public sealed class SoulResearchData
{
    public bool IsUnLock;
    public List<ResearchData> researchDatas = [];
}

[Stored]
public sealed class ResearchData
{
    public float ResearchValue;
    public bool IsUnLock;
}

/// <summary>A person who lives in the base.</summary>
[Stored]
public sealed class MotherBaseFreePersonData
{
    public int UnitId;
    public Vector3 Position;
    public float ChatProbability;
    public ChatPersonStyle ChatStyle;

    /// <summary>Has chatted on this day of the game's calendar.</summary>
    public bool HasChatting;

    /// <summary>The chats not played yet.</summary>
    public List<string> Guids = [];
}

/// <summary>A reward as the save remembers it.</summary>
[Stored]
public sealed class SerializableReward(GoalReward reward)
{
    public GoalRewardType Type = reward.Type;
    public object? Para = reward.Para;

    public string GetRewardDesc() => GoalReward.GetRewardDesc(Type, Para);
}
