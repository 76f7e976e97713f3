/*
 * Checks how timed challenges are listed, kept and scored. Rows go through Challenges.Playable,
 * which leaves out those that can't be played on a given day, and then through CheckDicNeedUpdate,
 * which turns them into states in the DMComics record's ChallengeLevelDic, keyed by level number.
 * RecordTime and RecordWaves then write a new best into such a state. A test has to list before it
 * reads the dictionary, and lists again to stand for a later opening of the app.
 */
namespace Nerovia.Tests;

public sealed class ChallengeTests : RecordTest
{
    /// <summary>
    /// Three in the afternoon, so that a row ending the same day has only nine hours left and must
    /// still count as open.
    /// </summary>
    private static readonly DateTime s_Afternoon = new(2027, 3, 10, 15, 0, 0);

    private static DMComics Comics => World.Application<DMComics>();

    /// <summary>
    /// By default a row runs from 8 to 12 March, which spans s_Afternoon, so a test names only the
    /// part it wants to be odd.
    /// </summary>
    private static DMComicsSeverData Row(string id, string type = "Normal", string end = "2027-03-12") =>
        new(id, type, $"{id} board", "2027-03-08", end);

    /// <summary>
    /// An open challenge shows at least 1, because 0 means closed: an end today gives 1, tomorrow
    /// also 1, the day after 2. Yesterday's date and one in another format both give 0.
    /// </summary>
    [Theory]
    [InlineData("2027-03-10", 1)]
    [InlineData("2027-03-11", 1)]
    [InlineData("2027-03-12", 2)]
    [InlineData("2027-03-09", 0)]
    [InlineData("12/03/2027", 0)]
    public void AChallengeIsOpenThroughItsEndDate(string end, int days) =>
        Assert.Equal(days, Challenges.DaysLeft(end, s_Afternoon));

    [Fact]
    public void TheFirstListMakesStatesThatLaterOpeningsKeepWithTheirBests()
    {
        // The third row has an id that is no number and a type of its own; it must not keep the
        // other two from getting their states.
        var rows = Challenges.Playable([Row("9801"), Row("9802", "EndLess"), Row("9801x", "Other")], s_Afternoon);
        Challenges.CheckDicNeedUpdate(Comics, rows);
        // A timed level is won by the lower figure, so it starts from NoTime, while an endless one
        // counts upwards from "0".
        Assert.Equal(LeaderBoard.NoTime, Comics.ChallengeLevelDic[9801].ChallengeProgress.Progress);
        Assert.Equal("0", Comics.ChallengeLevelDic[9802].ChallengeProgress.Progress);
        Assert.Equal(ChallengeLevelStyle.EndLess, Comics.ChallengeLevelDic[9802].LevelStyle);

        // Times are kept as whole milliseconds in text: 83.4567 s is 83456.7 ms, stored as
        // "83457". Listing the same rows again must leave it alone.
        Assert.True(Challenges.RecordTime(Comics.ChallengeLevelDic[9801], 83.4567f));
        Challenges.CheckDicNeedUpdate(Comics, rows);
        Assert.Equal("83457", Comics.ChallengeLevelDic[9801].ChallengeProgress.Progress);
    }

    /// <summary>
    /// A level that comes round again in a new turn is listed with a board of its own: its state takes that board and
    /// starts afresh, so that the turn's first run is scored there. It kept the first turn's board and best, so every
    /// later run went to a board that had closed, or to none.
    /// </summary>
    [Fact]
    public void ALevelThatComesRoundAgainIsScoredOnItsNewBoard()
    {
        var schedule = Assets.Load<LocalSchedule>(nameof(LocalSchedule));
        var firstTurn = new DateTime(2026, 1, 6);
        var nextTurn = firstTurn.AddDays(schedule.DaysPerTurn);
        // Does what an opening on that day does, then hands back the state of the first timed row,
        // having checked that it carries that row's board and end time.
        ChallengeLevelState Race(DateTime day)
        {
            var rows = Challenges.Playable(schedule.ChallengesOn(day), day);
            Challenges.CheckDicNeedUpdate(Comics, rows);
            var (id, row) = rows.First(row => row.Row.ComicsType == nameof(ChallengeLevelStyle.Normal));
            var state = Comics.ChallengeLevelDic[id];
            Assert.Equal((row.LeaderBoardName, row.EndTime), (state.LeaderBoardName, state.LevelEndTime));
            return state;
        }

        // Within the first turn 40 s loses to the 30 s already recorded. The same 40 s is accepted
        // below, which it can be only if the next turn's state has dropped the old best.
        Assert.True(Challenges.RecordTime(Race(firstTurn), 30));
        Assert.False(Challenges.RecordTime(Race(firstTurn.AddDays(1)), 40));

        Assert.True(Challenges.RecordTime(Race(nextTurn), 40));
        // A second opening in the new turn must not start the state afresh again.
        Assert.Equal("40000", Race(nextTurn).ChallengeProgress.Progress);
    }

    [Fact]
    public void RowsThatAreOverRepeatedOrUnknownAreLeftOutBeforeTheBestsAreTouched()
    {
        Challenges.CheckDicNeedUpdate(Comics, Challenges.Playable([Row("9801"), Row("9802", "EndLess")], s_Afternoon));
        // Set by hand, so that a state rebuilt by the second listing would show as a lost best.
        Comics.ChallengeLevelDic[9801].ChallengeProgress.Progress = "50000";

        // Two good rows come first. After them come 9802 with an end date already past, a repeat
        // of 9801, a number that belongs to no level, an id that is no number, and null. Were the
        // ended 9802 let through, it could replace the good one's state.
        DMComicsSeverData?[] bad =
        [
            Row("9801"),
            Row("9802", "EndLess"),
            Row("9802", "EndLess", "2027-03-09"),
            Row("9801"),
            Row("424242"),
            Row("x"),
            null,
        ];
        var rows = Challenges.Playable(bad, s_Afternoon);
        Challenges.CheckDicNeedUpdate(Comics, rows);

        Assert.Equal([9801, 9802], rows.Select(row => row.Id));
        Assert.Equal("50000", Comics.ChallengeLevelDic[9801].ChallengeProgress.Progress);
    }

    /// <summary>
    /// 83.4567 s comes to 83457 ms: slower than 83000, so that best stays, but one millisecond
    /// faster than 83458, so it is recorded.
    /// </summary>
    [Theory]
    [InlineData("83000", 83.4567f, false, "83000")]
    [InlineData("83458", 83.4567f, true, "83457")]
    [InlineData("999999999", 12.3455f, true, "12346")]
    public void OnlyAFasterWinRecordsItsTime(string best, float seconds, bool recorded, string after)
    {
        var state = new ChallengeLevelState(ChallengeLevelStyle.Normal) { ChallengeProgress = { Progress = best } };
        Assert.Equal(recorded, Challenges.RecordTime(state, seconds));
        Assert.Equal(after, state.ChallengeProgress.Progress);
    }

    /// <summary>
    /// Reaching 12 again only equals the best and records nothing; 13 beats it. The running count
    /// goes back to 0 in both cases, so the next run doesn't begin with this one's waves.
    /// </summary>
    [Theory]
    [InlineData(12, false, "12")]
    [InlineData(13, true, "13")]
    public void AnEndlessLossRecordsMoreWavesAndStartsTheCountAgain(int reached, bool recorded, string after)
    {
        var state = new ChallengeLevelState(ChallengeLevelStyle.EndLess) { CurrentProgress = reached };
        state.ChallengeProgress.Progress = "12";
        Assert.Equal(recorded, Challenges.RecordWaves(state));
        Assert.Equal((after, 0), (state.ChallengeProgress.Progress, state.CurrentProgress));
    }
}
