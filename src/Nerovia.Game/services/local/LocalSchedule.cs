namespace Nerovia;

/// <summary>What the local server has on offer: boards that never close, and challenge levels that take turns.</summary>
public sealed class LocalSchedule : Asset, IContentChecked
{
    /// <summary>The type of each standing board, by its name.</summary>
    public required Dictionary<string, string> StandingBoards;

    /// <summary>How long one challenge of each style is open. Turns of seven days begin on Mondays.</summary>
    public required int DaysPerTurn;

    public IEnumerable<LeaderBoardType> BoardsOn(DateTime day) =>
        StandingBoards
            .Select(board => new LeaderBoardType(
                board.Key,
                board.Value,
                LeaderBoardType.OpenEnd,
                LeaderBoardType.OpenEnd
            ))
            .Concat(
                ChallengesOn(day)
                    .Select(open => new LeaderBoardType(
                        open.LeaderBoardName,
                        open.ComicsType,
                        open.StartTime,
                        open.EndTime
                    ))
            );

    /// <summary>Each turn has boards of its own, so a level that comes round again starts with an empty one.</summary>
    public IEnumerable<DMComicsSeverData> ChallengesOn(DateTime day)
    {
        int turn = DateOnly.FromDateTime(day).DayNumber / DaysPerTurn;
        var first = DateOnly.FromDayNumber(turn * DaysPerTurn);
        var (start, end) = ($"{first:yyyy-MM-dd}", $"{first.AddDays(DaysPerTurn - 1):yyyy-MM-dd}");
        foreach (var group in Databases.Get<ChallengeLevelDatabase>().Values.Where(group => group.LevelDatas.Count > 0))
        {
            int id = group.LevelDatas[turn % group.LevelDatas.Count].LevelConfig.Id;
            yield return new($"{id}", $"{group.LevelStyle}", $"{id} {start}", start, end);
        }
    }

    /// <summary>
    /// Whether a board is a race's, whose fastest leads: a challenge's board starts with its level's id, and is still
    /// asked for once its turn is over, by a list given out before.
    /// </summary>
    public bool IsRace(string board) =>
        !StandingBoards.ContainsKey(board)
        && int.TryParse(board.Split(' ')[0], out int id)
        && Databases
            .Get<ChallengeLevelDatabase>()
            .Values.Any(group =>
                group.LevelStyle == ChallengeLevelStyle.Normal
                && group.LevelDatas.Exists(challenge => challenge.LevelConfig.Id == id)
            );

    public void Check(ContentCheck check)
    {
        check.Require(DaysPerTurn > 0, "a turn lasts at least a day");
        foreach (string board in LeaderBoard.GameBoards)
            check.Require(
                StandingBoards.ContainsKey(board),
                $"the game uploads to '{board}', which is no standing board"
            );
    }
}
