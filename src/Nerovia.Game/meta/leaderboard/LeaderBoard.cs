using System.Collections.Immutable;
using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>The game's side of the leaderboards, which live on the server: uploads, and how boards and scores read.</summary>
[Stored]
public sealed class LeaderBoard : IApplicationData
{
    public const string HonorBoard = "HonorLevel LeaderBoard";
    public const string LevelProgressBoard = "LevelProgress LeaderBoard";
    public const string UpgradeBoard = "Upgrade LeaderBoard";

    /// <summary>The boards that the game sends scores to.</summary>
    public static readonly ImmutableArray<string> GameBoards = [HonorBoard, LevelProgressBoard, UpgradeBoard];

    /// <summary>The best time of a challenge that has not been won yet.</summary>
    public const string NoTime = "999999999";

    /// <summary>What a board shows for a score or a rank that is not known.</summary>
    public const string Unknown = "—";

    public List<LeaderBoardData>? LeaderBoardBases;

    private static readonly RuntimeLocal<Action<LeaderBoardUploadData>?> s_Uploading = new(() => null);

    static LeaderBoard() => Runtime.Stopped += () => s_Uploading.Value = null;

    /// <summary>Raised with each score that is to be sent to the server.</summary>
    public static event Action<LeaderBoardUploadData>? Uploading
    {
        add => s_Uploading.Value += value;
        remove => s_Uploading.Value -= value;
    }

    /// <summary>
    /// The set-up that the last score went with, sent again while the team, the skills and the upgrades stay the same: the
    /// honour sends a score in mid-battle, when the set-up cannot change.
    /// </summary>
    [NonSerialized]
    private BattleConfig? m_SetUp;

    /// <summary>How many scores a battle sends with nothing made: a purchase's and the honour's.</summary>
    private const int SpareCount = 2;

    /// <summary>The scores and set-ups that a battle's scores fill, made as its level starts.</summary>
    [NonSerialized]
    private Spares<LeaderBoardUploadData>? m_SpareScores;

    [NonSerialized]
    private Spares<BattleConfig>? m_SpareSetUps;

    /// <summary>How far ahead of the honour its scores' texts are made: further than a battle's achievements and quests take it.</summary>
    private const int HonorAhead = 100;

    /// <summary>
    /// Makes again, as a level starts, the scores and set-ups that the last battle's scores took, and the texts of the
    /// honour's next totals.
    /// </summary>
    public void ReadySpares()
    {
        (m_SpareScores ??= new(SpareCount)).Ready(LeaderBoardUploadData.Spare);
        (m_SpareSetUps ??= new(SpareCount)).Ready(static () => new());
        NumberTexts.Ready(UserData.Instance.AnalyzeData.GetInt(Counters.HonorLevel) + 1, HonorAhead);
    }

    /// <summary>Sends the honour's new total, which an achievement completed in mid-battle brings.</summary>
    public void UploadHonor(int honor) => UploadLeaderBoardData(HonorBoard, NumberTexts.Of(honor));

    /// <summary>Sends a score with the player's set-up, and remembers it under the board's name.</summary>
    public void UploadLeaderBoardData(string leaderBoardName, string score)
    {
        var player = UserData.Instance;
        var setUp = SetUpOf(player);
        s_Uploading.Value?.Invoke(ScoreOf(player.PlayerId, leaderBoardName, score, setUp));
        player.AnalyzeData.EventKey(leaderBoardName, score);
    }

    private BattleConfig SetUpOf(UserData player)
    {
        var (team, skills, totals) = (
            player.GetSelectTeam().UnitIds,
            player.EquipCharacterSkill,
            player.UpgradeTypeTotalLevel
        );
        var (ability, physique, building) = (
            totals.GetValueOrDefault(UpgradeType.Ability),
            totals.GetValueOrDefault(UpgradeType.Physique),
            totals.GetValueOrDefault(UpgradeType.Building)
        );
        var last = m_SetUp;
        bool sameTeam = last is not null && last.TeamConfig.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(team));
        bool sameSkills = last is { SkillConfig: [var a, var b] } && (a, b) == (skills.SkillA, skills.SkillB);
        if (
            sameTeam
            && sameSkills
            && (last!.AbilitySkillLevel, last.PhysiqueSkillLevel, last.BuildingSkillLevel)
                == (ability, physique, building)
        )
            return last;
        // A purchase in mid-battle changes a level alone: the team's and the skills' lists, never written to, go on.
        var setUp = m_SpareSetUps?.TryTake(out var spare) == true ? spare : new BattleConfig();
        setUp.TeamConfig = sameTeam ? last!.TeamConfig : [.. team];
        setUp.SkillConfig = sameSkills ? last!.SkillConfig : [skills.SkillA, skills.SkillB];
        (setUp.AbilitySkillLevel, setUp.PhysiqueSkillLevel, setUp.BuildingSkillLevel) = (ability, physique, building);
        return m_SetUp = setUp;
    }

    private LeaderBoardUploadData ScoreOf(string playerId, string board, string score, BattleConfig setUp)
    {
        if (m_SpareScores?.TryTake(out var spare) != true)
            return new(playerId, board, score, setUp);
        (spare.PlayerId, spare.LeaderBoardName, spare.Score, spare.BattleConfig) = (playerId, board, score, setUp);
        return spare;
    }

    public static string GetLeaderBoardTypeName(LeaderBoardType board) =>
        board.Type switch
        {
            "HonorLevel" => "[LeaderBoard.0fea2d31c64418c20889c65148545c32]".Localized(),
            "LevelProgress" => "[LeaderBoard.ceac34ef3a597ee6ef54deb22065bb47]".Localized(),
            "Upgrade" => "[LeaderBoard.49ad29b008ae5aa04cfbb0a27f744199]".Localized(),
            "Normal" => ChallengeTitle(board) ?? "[LeaderBoard.bab1f7fa25368be53bd32444f47120f4]".Localized(),
            "EndLess" => ChallengeTitle(board) ?? "[LeaderBoard.c74451d0f0de074aec72d6ee5c54e483]".Localized(),
            _ => "",
        };

    /// <param name="rank">From 0; -1 for a player who is not ranked.</param>
    public static string GetLeaderBoardRankSpriteName(int rank) =>
        rank switch
        {
            -1 => "icon_ranking_failed",
            0 => "icon_ranking_first",
            1 => "icon_ranking_second",
            2 => "icon_ranking_third",
            _ => "icon_ranking_else",
        };

    public static string GetLeaderBoardRankScore(string type, string score) =>
        type switch
        {
            "HonorLevel" => long.TryParse(score, out long exp)
                ? "[LeaderBoard.e40214dbb9f61c4663e011a5f3ca70ec]".Localized(NumericalSetup.GetHonorLevel(exp).Level)
                : "",
            "LevelProgress" => "[LeaderBoard.b630c2831c820191b09a7a0a0e1c9517]".Localized(score),
            "Upgrade" => "[LeaderBoard.aa929b37aa0dd82dfa654113c3365ec6]".Localized(score),
            "Normal" when score == NoTime => Unknown,
            "Normal" when int.TryParse(score, out int milliseconds) => $"{milliseconds / 1000f}s",
            "EndLess" => "[LeaderBoard.2416c113b7ab2c017249c6c21dd19437]".Localized(score),
            _ => score,
        };

    /// <summary>Whether a challenge board names a level that this build lacks; it is then listed under a plain name.</summary>
    public static bool IsOfUnknownChallenge(LeaderBoardType board) =>
        board.Type is "Normal" or "EndLess" && ChallengeTitle(board) is null;

    /// <summary>A challenge board's name starts with its level's id.</summary>
    private static string? ChallengeTitle(LeaderBoardType board)
    {
        if (
            int.TryParse(board.Name?.Split(' ')[0], out int id)
            && Databases.Get<ChallengeLevelDatabase>().FindLevelDataConfig(id) is { } challenge
        )
            return challenge.Title;
        return null;
    }
}

/// <summary>A cached board, as some saves hold it.</summary>
[Stored]
public sealed class LeaderBoardData
{
    public string? RankType;
    public DateTime StartTime;
    public DateTime EndTime;
    public DateTime LastGetDataTime;
    public List<LeaderBoardItemData>? LeaderBoardItemDataList;
}
