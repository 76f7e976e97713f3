namespace Nerovia;

/// <summary>The record of the comics app: best results in its challenges, and the heroes met so far.</summary>
[Stored]
public sealed class DMComics : IApplicationData
{
    public Dictionary<int, ChallengeLevelState> ChallengeLevelDic = [];
    public Dictionary<int, HeroStateData> HeroStateDic = [];

    /// <summary>The level id of the challenge shown for each style.</summary>
    public Dictionary<ChallengeLevelStyle, int> NowFocusLevel = [];

    public int NotificationCount() =>
        UserData.Instance.UserWorld.DailyReset.DmComicDailies.Values.Count(daily => !daily.HasGetReward);
}

[Stored]
public sealed class HeroStateData
{
    public bool IsUnLock;
    public bool IsDead;
}

/// <summary>Exists once a style has been played today.</summary>
[Stored]
public sealed class DMComicDaily
{
    public bool HasGetReward;
}

[Stored]
public sealed class ChallengeLevelState(ChallengeLevelStyle style)
{
    public ChallengeLevelStyle LevelStyle = style;

    /// <summary>The waves reached in the running endless attempt.</summary>
    public int CurrentProgress;
    public string? LeaderBoardName;
    public string? LevelEndTime;
    public ChallengeProgress ChallengeProgress =
        style == ChallengeLevelStyle.Normal ? new NormalChallengeProgress() : new EndLessChallengeProgress();
}

/// <summary>The best result in a challenge, as decimal text.</summary>
[Stored]
public abstract class ChallengeProgress(string progress)
{
    public string? Progress = progress;

    public int GetChallengeProgress() => int.TryParse(Progress, out int value) ? value : 0;
}

/// <summary>The best time in milliseconds.</summary>
[Stored]
public sealed class NormalChallengeProgress() : ChallengeProgress("999999999");

/// <summary>The most waves survived.</summary>
[Stored]
public sealed class EndLessChallengeProgress() : ChallengeProgress("0");
