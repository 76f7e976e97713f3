/*
 * Checks two pure leaderboard helpers, the order in which boards are listed and the text shown for
 * a best score.
 */
namespace Nerovia.Tests;

public sealed class RankingTests : RecordTest
{
    [Fact]
    public void RunningBoardsKeepTheServersOrderAndEndedOnesFollowLastFirst()
    {
        LeaderBoardType Board(string name, bool ended) => new(name, "HonorLevel", "-1", ended ? "2027-03-09" : "-1");
        // A and C are running and keep their order; B and D have ended and follow reversed, giving
        // A, C, D, B.
        var boards = new[] { Board("A", false), Board("B", true), Board("C", false), Board("D", true) };
        Assert.Equal(["A", "C", "D", "B"], LeaderBoardPanel.Order(boards).Select(board => board.Name));
    }

    /// <summary>
    /// 12345 is shown in thousandths as 12.345s, while 999999999 stands for no result and gives the
    /// dash.
    /// </summary>
    [Theory]
    [InlineData("Normal", "999999999", "—")]
    [InlineData("Normal", "12345", "12.345s")]
    public void ABestThatIsNoResultShowsAPlaceholder(string type, string score, string shown) =>
        Assert.Equal(shown, LeaderBoard.GetLeaderBoardRankScore(type, score));
}
