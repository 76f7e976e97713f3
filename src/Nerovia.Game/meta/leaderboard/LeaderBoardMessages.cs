using System.Globalization;

namespace Nerovia;

// The member names of these records are the server's JSON names.

/// <summary>
/// A score as sent. Its members can be set, as a score in mid-battle fills one made ahead as the level started, which
/// is given out once.
/// </summary>
public sealed record LeaderBoardUploadData(
    string PlayerId,
    string LeaderBoardName,
    string Score,
    BattleConfig BattleConfig
)
{
    public string PlayerId { get; set; } = PlayerId;
    public string LeaderBoardName { get; set; } = LeaderBoardName;
    public string Score { get; set; } = Score;
    public BattleConfig BattleConfig { get; set; } = BattleConfig;

    /// <summary>A score to fill, made ahead.</summary>
    internal static LeaderBoardUploadData Spare() => new("", "", "", new());
}

/// <summary>
/// What a player took into battle; -1 is an empty slot. Its members can be set, as a purchase in mid-battle fills one
/// made ahead as the level started.
/// </summary>
public sealed record BattleConfig
{
    /// <summary>The seconds of the latest battle.</summary>
    public float Time { get; set; }
    public int[] TeamConfig { get; set; } = [];
    public int[] SkillConfig { get; set; } = [];
    public int AbilitySkillLevel { get; set; }
    public int PhysiqueSkillLevel { get; set; }
    public int BuildingSkillLevel { get; set; }
}

/// <summary>One board of the server's list. Its dates are "yyyy-MM-dd", or "-1" for an open end.</summary>
public sealed record LeaderBoardType(string Name, string Type, string StartTime, string EndTime)
{
    public const string OpenEnd = "-1";

    /// <summary>A board is open through its last day. One whose dates cannot be read counts as expired.</summary>
    public bool IsExpired()
    {
        var now = ServerComponent.NetworkTime;
        bool hasStarted = StartTime == OpenEnd || ParseDay(StartTime) < now;
        bool isRunning = EndTime == OpenEnd || now.Date <= ParseDay(EndTime);
        return !(hasStarted && isRunning);
    }

    private static DateTime? ParseDay(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, default, out var day) ? day : null;
}

/// <summary>One ranked row; <paramref name="Title"/> is the JSON of a <see cref="UserTitle"/>.</summary>
[Stored]
public sealed record LeaderBoardItemData(string PlayerId, string Name, string Title, string Score);

/// <summary>The JSON texts of a player's <see cref="AvatarData"/> and <see cref="Nerovia.BattleConfig"/>.</summary>
public sealed record LeaderBoardPlayerDetailDataMsg(string Avatar, string BattleConfig);

/// <summary>What the detail dialog shows of one ranked player; <paramref name="Rank"/> counts from 0.</summary>
public sealed record LeaderBoardPlayerDetailData(
    int Rank,
    string PlayerName,
    UserTitle Title,
    AvatarData Avatar,
    string LeaderBoardName,
    string Type,
    string Score,
    int HonorLevel,
    BattleConfig BattleConfig
);

/// <summary>One challenge of the server's comics list.</summary>
public sealed record DMComicsSeverData(
    string LevelID,
    string ComicsType,
    string LeaderBoardName,
    string StartTime,
    string EndTime
)
{
    public void Print() =>
        Log.Debug(
            $"LevelID:{LevelID} ComicsType:{ComicsType} LeaderBoardName:{LeaderBoardName} StartTime:{StartTime} EndTime:{EndTime}"
        );
}
