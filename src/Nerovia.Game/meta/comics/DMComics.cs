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

/// <summary>The rules that keep the saved challenges in step with the server's list, and that record their results.</summary>
public static class Challenges
{
    /// <summary>Whole days left of a challenge that is open through its end date; 0 once it is over or unreadable.</summary>
    public static int DaysLeft(string endTime, DateTime now)
    {
        if (
            !DateTime.TryParseExact(
                endTime,
                "yyyy-MM-dd",
                System.Globalization.CultureInfo.InvariantCulture,
                default,
                out var end
            )
        )
            return 0;
        int days = (int)(end - now).TotalDays + 1;
        return days > 0 ? days : 0;
    }

    public static ChallengeLevelStyle GetLevelStyleForComicsType(string? comicsType) =>
        comicsType == nameof(ChallengeLevelStyle.EndLess) ? ChallengeLevelStyle.EndLess : ChallengeLevelStyle.Normal;

    /// <summary>
    /// The rows that the game can play: a level id that it knows, listed once, still open. The others are left out
    /// before the saved states are looked at, so that a row that is over, repeated or unreadable can neither wipe the
    /// saved bests nor break the page. Those left out are logged in one line, however many they are.
    /// </summary>
    public static List<(int Id, DMComicsSeverData Row)> Playable(IEnumerable<DMComicsSeverData?> rows, DateTime now)
    {
        var playable = new List<(int, DMComicsSeverData)>();
        var listed = new HashSet<int>();
        var (left, first) = (0, (string?)null);
        foreach (var row in rows)
        {
            if (
                row is null
                || !int.TryParse(row.LevelID, out int id)
                || Databases.Get<ChallengeLevelDatabase>().FindLevelDataConfig(id) is null
                || DaysLeft(row.EndTime, now) == 0
                || !listed.Add(id)
            )
            {
                first ??= row?.LevelID ?? "null";
                left++;
                continue;
            }
            playable.Add((id, row));
        }
        if (left > 0)
            Log.Warning($"{left} challenge rows cannot be played and are left out, the first of them '{first}'.");
        return playable;
    }

    /// <summary>
    /// Starts the states afresh when a challenge is new to them, as a level that comes round again on a board of its
    /// own is; otherwise the saved states and their bests stay.
    /// </summary>
    public static void CheckDicNeedUpdate(DMComics record, List<(int Id, DMComicsSeverData Row)> rows)
    {
        var states = record.ChallengeLevelDic;
        if (
            rows.Exists(row =>
                states.GetValueOrDefault(row.Id) is not { } state || state.LeaderBoardName != row.Row.LeaderBoardName
            )
        )
            states.Clear();
        if (states.Count > 0)
            return;
        foreach (var (id, row) in rows)
            states[id] = new ChallengeLevelState(GetLevelStyleForComicsType(row.ComicsType))
            {
                LeaderBoardName = row.LeaderBoardName,
                LevelEndTime = row.EndTime,
            };
    }

    /// <summary>A win that beats the best time records it; true when it did.</summary>
    public static bool RecordTime(ChallengeLevelState state, float seconds)
    {
        int milliseconds = (int)Math.Round(seconds * 1000, MidpointRounding.ToEven);
        if (milliseconds >= state.ChallengeProgress.GetChallengeProgress())
            return false;
        state.ChallengeProgress.Progress = $"{milliseconds}";
        return true;
    }

    /// <summary>An endless run that got further than the best records its waves; the run's count starts again.</summary>
    public static bool RecordWaves(ChallengeLevelState state)
    {
        bool better = state.ChallengeProgress.GetChallengeProgress() < state.CurrentProgress;
        if (better)
            state.ChallengeProgress.Progress = $"{state.CurrentProgress}";
        state.CurrentProgress = 0;
        return better;
    }
}
