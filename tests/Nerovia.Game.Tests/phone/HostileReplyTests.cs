/*
 * Feeds the rankings and the list of recommended games oversized or broken JSON from a loopback
 * server, and hands one set of challenge rows straight to Challenges.Playable. The constructor
 * points the game at that server, and a test sets Answer before it opens a panel, since the
 * request goes out as the panel is shown. LongestFrame drives the timed tests: it runs the opening
 * action, steps frames until something is shown, and returns the slowest frame with the lines
 * logged. The card's test steps in real time instead, as its replies come over a real connection.
 */
using System.Diagnostics;
using System.Text;
using static Nerovia.Tests.LoopbackHttp;

namespace Nerovia.Tests;

/// <summary>
/// The rankings and challenges against a server that sends far too much, and rows that are not there: no frame takes a
/// second, what can be shown is shown, and each reply is logged in a line, not in a line a row. A frame is timed on the
/// wall clock, which the collections of other tests in the process would stop, so no other test runs beside them.
/// </summary>
[CollectionDefinition(nameof(HostileReplyTests), DisableParallelization = true)]
[Collection(nameof(HostileReplyTests))]
public sealed class HostileReplyTests : ServiceTest
{
    private readonly LoopbackHttp m_Server = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so the server's address exists by the
    /// time the game restarts with it.
    /// </summary>
    public HostileReplyTests() => Reboot(new() { ["logic-domain"] = m_Server.Url });

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The strays end in a comma because they are put before the first generated row. Of the two,
    /// the null is skipped and the row with null fields is kept, so 10 rows come out as 11.
    /// </summary>
    public static TheoryData<int, string> Rankings() =>
        new() { { 100_000, "" }, { 10, """null,{"PlayerId":null,"Name":null,"Title":null,"Score":null},""" } };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void ARankingOfAnyLengthShowsAPageAtATimeAndSkipsOnlyTheRowsThatAreNotThere(int rows, string strays)
    {
        var json = new StringBuilder("[").Append(strays);
        for (int rank = 0; rank < rows; rank++)
            json.Append(rank == 0 ? "" : ",")
                .Append($$"""{"PlayerId":"p{{rank}}","Name":"Player {{rank}}","Title":"","Score":"{{rows - rank}}"}""");
        string reply = json.Append(']').ToString();
        m_Server.Answer = _ => Reply(reply);
        var board = new LeaderBoardType("Upgrade LeaderBoard", "Upgrade", "-1", "-1");
        var content = OpenRankings().LeaderBoardContentPanel;

        var (longest, logged) = LongestFrame(
            () =>
            {
                content.Init(board, null);
                content.Node.Active = true;
            },
            () => content.Self.Node.Active
        );
        Step(3);

        Assert.InRange(longest.TotalSeconds, 0, 1);
        var cells = Shown<RankingCell>();
        // Cells exist only for the few rows in view, while the list behind them holds the rows up
        // to MaxRows.
        Assert.InRange(cells.Count, 1, 20);
        int listed = Math.Min(rows + (strays == "" ? 0 : 1), LeaderBoardContentPanel.MaxRows);
        Assert.Equal(listed, content.List.Items.Count);
        var first = cells.MinBy(cell => cell.Index)!.Node.Require<LeaderBoardSubItem>();
        // The stray row stands first in the reply, so the first cell shows its null name as empty
        // text.
        Assert.Equal(strays == "" ? "Player 0" : "", first.NameText.Value.Value);
        Assert.Equal("No score yet", content.Self.ScoreText.Value.Value);
        Assert.Equal(1, logged.Count(line => line.Contains("'Upgrade LeaderBoard' came with")));
    }

    [Fact]
    public void TenThousandBoardsOfUnknownChallengesAreListedInPartAndLoggedOnce()
    {
        // The ids from 900000 on belong to no known challenge; such boards are still listed, under
        // the general name 'Speed Challenge', until MaxBoards is reached.
        var boards = Enumerable
            .Range(0, 10_000)
            .Select(i => $$"""{"Name":"{{900_000 + i}} Board","Type":"Normal","StartTime":"-1","EndTime":"-1"}""");
        string reply = $"[null,{string.Join(',', boards)}]";
        m_Server.Answer = _ => Reply(reply);

        LeaderBoardPanel? panel = null;
        var (longest, logged) = LongestFrame(
            () => panel = OpenRankings(),
            () => panel?.ScrollRect.Content.Children.Count > 0
        );

        Assert.InRange(longest.TotalSeconds, 0, 1);
        var listed = panel!.ScrollRect.Content.Children;
        Assert.Equal(LeaderBoardPanel.MaxBoards, listed.Count);
        Assert.All(listed, board => Assert.Equal("Speed Challenge", board.Require<LeaderBoardItem>().Name.Value.Value));
        Assert.Single(logged, line => line.Contains("boards"));
        Assert.Empty(TakeErrors());
    }

    [Fact]
    public void TenThousandUnknownChallengesAreLoggedInOneLine()
    {
        var rows = Enumerable
            .Range(0, 10_000)
            .Select(i => new DMComicsSeverData($"{900_000 + i}", "Normal", "x", "-1", "2999-01-01"))
            .Append<DMComicsSeverData?>(null);

        // The returned rows are not enumerated here, so the line has to be logged by the call
        // itself. The count takes in the null, 10,000 + 1, and as the null comes last, the first
        // one named is 900000.
        var logged = Logged(() => Challenges.Playable(rows, ServerComponent.NetworkTime));

        Assert.Equal(
            "10001 challenge rows cannot be played and are left out, the first of them '900000'.",
            Assert.Single(logged)
        );
    }

    /// <summary>A ranked player's set-up whose lists are null, or that is no set-up, shows a card with empty slots.</summary>
    [Theory]
    [InlineData("""{\"TeamConfig\":null,\"SkillConfig\":null,\"AbilitySkillLevel\":3}""", "Lv.3")]
    [InlineData("null", "Lv.")]
    public void ARankedPlayersSetUpWithNoListsShowsEmptySlots(string setUp, string ability)
    {
        // BattleConfig is JSON inside a JSON string, which is why the quotes of the inline data
        // are escaped. The text null parses to no set-up at all, hence a level label with no
        // number.
        m_Server.Answer = request =>
            request.Line == "POST /getDetailInfo"
                ? Reply($$"""{"Avatar":"","BattleConfig":"{{setUp}}"}""")
                : Reply("""[{"PlayerId":"p","Name":"Someone","Title":"","Score":"3"}]""");
        var content = OpenRankings().LeaderBoardContentPanel;
        content.Init(new LeaderBoardType("Upgrade LeaderBoard", "Upgrade", "-1", "-1"), null);
        content.Node.Active = true;
        StepInRealTimeUntil(() => Shown<RankingCell>().Count > 0);

        Shown<RankingCell>()[0].Node.Require<Button>().Click();
        StepInRealTimeUntil(() => Shown<LeaderBoardPlayerDetailDialog>().Count == 1);
        Step(3);

        var card = Shown<LeaderBoardPlayerDetailDialog>()[0];
        Assert.All(card.UnitSlots, slot => Assert.False(slot.Node.Parent!.Active));
        Assert.False(card.SkillA.Node.Active);
        Assert.Equal(ability, card.AbilitySkillLevel.Value.Value);
        Assert.Empty(TakeErrors());
    }

    [Fact]
    public void AListOfTwentyThousandGamesShowsItsFirstInAShortFrame()
    {
        // Recommendations are asked from an address of their own, so the game restarts once more
        // with that one set.
        Reboot(new() { ["recommend-url"] = m_Server.Url });
        var games = Enumerable.Range(0, 20_000).Select(i => $$"""{"game":"G{{i}}","gameTags":["a","b","c"]}""");
        string reply = $$"""{"code":0,"msg":[{{string.Join(',', games)}}]}""";
        m_Server.Answer = _ => Reply(reply);
        UserData.Instance.PlayerName = "Boss";

        // Kept from the moment the component is shown, so that the rows can be counted after the
        // timing.
        Node? rows = null;
        var (longest, _) = LongestFrame(
            () => Windows.OpenWindowsAsync<SmartPhoneWindow>(phone => phone.ShowApplicationPanel<RecommendPanel>()),
            () => (rows ??= Shown<RecommendComponent>().FirstOrDefault()?.GameScrollRect.Content)?.Children.Count > 0
        );

        Assert.InRange(longest.TotalSeconds, 0, 1);
        Assert.Equal(RecommendComponent.MostGames, rows!.Children.Count);
        Assert.Equal("G0", rows.Children[0].Find("GroupTxt/Name")!.Require<Text>().Value.Value);
    }

    private LeaderBoardPanel OpenRankings()
    {
        LeaderBoardPanel? panel = null;
        Windows.OpenWindowsAsync<SmartPhoneWindow>(phone =>
            phone.ShowApplicationPanel<LeaderBoardPanel>(shown => panel = shown)
        );
        // The panel is handed over by a callback in a later frame; until then there is nothing to
        // return.
        StepInRealTimeUntil(() => panel is not null);
        return panel!;
    }

    /// <summary>
    /// The longest frame from an action until a condition holds, by its own time, which a busy machine does not lengthen,
    /// and what was logged meanwhile.
    /// </summary>
    private static (TimeSpan Longest, List<string> Logged) LongestFrame(Action action, Func<bool> until)
    {
        var longest = TimeSpan.Zero;
        var logged = Logged(() =>
        {
            action();
            // The sleep lets the server's thread work and stays outside the timing, which covers
            // Step alone. The wait is on the wall clock: after 30 seconds without a result the
            // test fails instead of hanging.
            for (var waited = Stopwatch.StartNew(); !until(); Thread.Sleep(2))
            {
                Assert.True(waited.Elapsed.TotalSeconds < 30, "No answer came.");
                var frame = OwnTime.StartNew();
                Step();
                longest = frame.Elapsed > longest ? frame.Elapsed : longest;
            }
        });
        return (longest, logged);
    }
}
