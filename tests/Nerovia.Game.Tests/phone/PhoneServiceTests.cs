/*
 * Drives registration, the rankings, the cloud save and the list of recommended games through
 * slow, missing, broken or late answers. Tests that use the server set m_Server.Answer, which
 * picks a reply by the request, with null meaning that none is sent; a ManualResetEventSlim inside
 * it holds a reply back until the test has acted. The replies come over a real connection, so
 * tests step in real time until a request or a result is seen before they judge the outcome.
 * Reboot passes the server's address and the timeout, so it comes before any window opens.
 */
using static Nerovia.Tests.LoopbackHttp;

namespace Nerovia.Tests;

/// <summary>The phone against a game server on this machine that misbehaves.</summary>
public sealed class PhoneServiceTests : ServiceTest
{
    private readonly LoopbackHttp m_Server = new();

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("slow", "[RegisterAccountDialog.1eef1addbc4fe6d9043591030c513ad7]")]
    [InlineData("refused", "[RegisterAccountDialog.1eef1addbc4fe6d9043591030c513ad7]")]
    [InlineData("garbage", "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]")]
    [InlineData("taken", "[RegisterAccountDialog.DuplicateName]")]
    public void ARegistrationThatFailsSaysSoOnceAndCanBeSentAgain(string fault, string tip)
    {
        // The address is taken while the server still runs. For 'refused' it is then closed, so
        // the connection itself fails; the test's Dispose closes it again, which it has to bear.
        Reboot(new() { ["logic-domain"] = m_Server.Url, ["request-timeout"] = fault == "slow" ? "0.3" : "" });
        if (fault == "refused")
            m_Server.Dispose();
        // Null sends no reply, so 'slow' runs into the timeout of 0.3 seconds set above.
        m_Server.Answer = _ =>
            fault switch
            {
                "garbage" => Reply("<html>Log in to our wifi</html>"),
                "taken" => Reply("""{"status":"1"}"""),
                _ => null,
            };
        var dialog = Open<RegisterAccountDialog>(UserData.Instance);
        dialog.NameInputField.Value = "Boss";

        Click(dialog.OK);
        // The button is off from the click on, so the name cannot be sent twice while the answer
        // is awaited.
        Assert.False(dialog.OK.Interactable);
        StepInRealTimeUntil(() => Shown<TipDialog>().Count > 0);
        // Thirty more frames give a second tip the chance to appear before exactly one is counted.
        Step(30);

        Assert.Equal(tip.Localized(), Assert.Single(Shown<TipDialog>()).Data.Content);
        Assert.True(dialog.OK.Interactable && dialog.RandomTitle.Interactable && dialog.RandomAvatar.Interactable);
        Assert.True(dialog.Exists());
        Assert.Equal("Boss", dialog.NameInputField.Value);
        Assert.True(string.IsNullOrEmpty(UserData.Instance.PlayerName));
    }

    [Fact]
    public void AnAcceptedNameIsKeptWithTheFaceAndTitleThatWereShown()
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        m_Server.Answer = _ => Reply("""{"status":"0"}""");
        var dialog = Open<RegisterAccountDialog>(UserData.Instance);
        // Markup, a comma and wide characters have to come through unchanged; the name is 12 wide
        // (3 + 2 + 1 + 2 + 4), within the limit of 14.
        dialog.NameInputField.Value = "<b>尸,王</b>";
        // Read before the click, as the dialog closes once the name is accepted.
        string title = dialog.Title.Value.Value;

        var logged = Logged(() =>
        {
            Click(dialog.OK);
            StepInRealTimeUntil(() => !dialog.Exists());
        });

        var player = UserData.Instance;
        Assert.Equal(("<b>尸,王</b>", title), (player.PlayerName, player.UserTitle.GetValue()));
        var form = System.Net.WebUtility.UrlDecode(
            Assert.Single(m_Server.Requests, request => request.Line == "POST /modifyName").Text
        );
        Assert.Contains("playerName=<b>尸,王</b>", form);
        // The pattern fixes the names and order of the fields but takes any ids, as the test does
        // not know which were drawn.
        Assert.Matches(
            """avatar=\{"AvatarId":\d+,"AvatarBackgroundId":\d+\}&title=\{"FirstNameIndex":\d+,"SecondNameIndex":\d+,"ThirdNameIndex":\d+\}""",
            form
        );
    }

    /// <summary>
    /// The face and the title are kept as they were sent: while the name is on its way the player cannot draw others,
    /// which the record would have kept and the server, which shows them to other players, would not.
    /// </summary>
    [Fact]
    public void TheFaceAndTitleCannotBeDrawnAgainWhileTheNameIsOnItsWay()
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        using var held = new ManualResetEventSlim();
        // The reply is held until the test sets the event. The 20 second limit keeps a failed test
        // from blocking the server's thread for good; past it, no reply is sent.
        m_Server.Answer = _ => held.Wait(TimeSpan.FromSeconds(20)) ? Reply("""{"status":"0"}""") : null;
        var dialog = Open<RegisterAccountDialog>(UserData.Instance);
        dialog.NameInputField.Value = "Boss";
        string title = dialog.Title.Value.Value;

        Click(dialog.OK);
        // The request must have reached the server before the buttons are tried, or the clicks
        // would not fall in the time the name is on its way.
        StepInRealTimeUntil(() => m_Server.Requests.Any(request => request.Line == "POST /modifyName"));
        Assert.False(dialog.RandomTitle.Interactable || dialog.RandomAvatar.Interactable);
        Click(dialog.RandomTitle);
        Click(dialog.RandomAvatar);
        held.Set();
        StepInRealTimeUntil(() => !dialog.Exists());

        var player = UserData.Instance;
        var form = System.Net.WebUtility.UrlDecode(
            Assert.Single(m_Server.Requests, request => request.Line == "POST /modifyName").Text
        );
        Assert.Equal(title, player.UserTitle.GetValue());
        // The ids sent are compared with those in the record, so a draw made in between would show
        // as a difference.
        Assert.Contains(
            $$"""avatar={"AvatarId":{{player.AvatarData.AvatarId}},"AvatarBackgroundId":{{player.AvatarData.AvatarBackgroundId}}}""",
            form
        );
        Assert.Contains(
            $$"""title={"FirstNameIndex":{{player.UserTitle.FirstNameIndex}},"SecondNameIndex":{{player.UserTitle.SecondNameIndex}},"ThirdNameIndex":{{player.UserTitle.ThirdNameIndex}}}""",
            form
        );
    }

    /// <summary>
    /// A ranked player's card is asked for once at a time: tapped twice, or another tapped too, while the server takes
    /// its time, one card opens; and a card that comes once the board has been left opens none.
    /// </summary>
    [Fact]
    public void ARankedPlayerTappedAgainWhileTheCardIsOnItsWayOpensOneCard()
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        using var held = new ManualResetEventSlim();
        m_Server.Answer = request =>
            request.Line != "POST /getDetailInfo"
                ? Reply(
                    """[{"PlayerId":"p","Name":"One","Title":"","Score":"3"},{"PlayerId":"q","Name":"Two","Title":"","Score":"2"}]"""
                )
            : held.Wait(TimeSpan.FromSeconds(20)) ? Reply("""{"Avatar":"","BattleConfig":""}""")
            : null;
        var (content, board) = OpenTheUpgradeBoard();
        content.Init(board, null);
        content.Node.Active = true;
        StepInRealTimeUntil(() => Shown<RankingCell>().Count == 2);
        StepSeconds(0.5f);
        // Ordered by index, so that the rows are told apart by rank whatever order Shown lists
        // them in.
        var rows = Shown<RankingCell>().OrderBy(cell => cell.Index).ToList();

        // Three clicks while the first request is held: the repeat and the other row are both
        // ignored, so the server sees one request and the card is that of 'One'.
        Click(rows[0]);
        Click(rows[0]);
        Click(rows[1]);
        held.Set();
        StepInRealTimeUntil(() => Shown<LeaderBoardPlayerDetailDialog>().Count > 0);
        Step(30);

        Assert.Single(m_Server.Requests, request => request.Line == "POST /getDetailInfo");
        var card = Assert.Single(Shown<LeaderBoardPlayerDetailDialog>());
        Assert.Equal(
            "[LeaderBoardPlayerDetailDialog.602918f27f3b3169706656305bd2b2b9]".Localized("One"),
            card.Name.Value
        );
        card.Dispose();
        Step();

        // The card is asked for, the board is left, and only then is the reply let go. The 2
        // passed below counts the card requests of the whole test so far.
        held.Reset();
        Click(rows[1]);
        content.Return.Click();
        held.Set();
        NoCardComesOfTheCardsAsked(2);

        // Nor once the same board has been opened again.
        held.Reset();
        // The first round asks for a card and leaves; the second opens the board again and asks
        // for none. The late reply then finds the same board shown, which must not pass for the
        // visit that asked.
        for (int opened = 0; opened < 2; opened++)
        {
            content.Init(board, null);
            content.Node.Active = true;
            StepInRealTimeUntil(() => Shown<RankingCell>().Count == 2);
            if (opened == 0)
            {
                Click(Shown<RankingCell>().First());
                content.Return.Click();
            }
        }
        held.Set();
        NoCardComesOfTheCardsAsked(3);
    }

    /// <summary>
    /// Another player's name is cut to a row's length between letters, never inside one, and the card shows it as the
    /// row does, within its line.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklm😀", "abcdefghijklm")]
    [InlineData("abcdefghijklme\u0301", "abcdefghijklm")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWW")]
    public void ARankedPlayersLongNameIsCutBetweenLetters(string name, string shown)
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        // Serialize adds the quotes and escapes, so the reply's template has none around the name.
        // In the first two cases 13 letters precede one made of two UTF-16 units: a cut after 14
        // units would leave half a surrogate pair, or an e without its accent.
        string json = System.Text.Json.JsonSerializer.Serialize(name);
        m_Server.Answer = request =>
            request.Line == "POST /getDetailInfo"
                ? Reply("""{"Avatar":"","BattleConfig":""}""")
                : Reply($$"""[{"PlayerId":"p","Name":{{json}},"Title":"","Score":"3"}]""");
        var (content, board) = OpenTheUpgradeBoard();
        content.Init(board, null);
        content.Node.Active = true;
        StepInRealTimeUntil(() => Shown<RankingCell>().Count == 1);
        StepSeconds(0.5f);

        var row = Shown<RankingCell>()[0];
        Assert.Equal(shown, row.Node.Require<LeaderBoardSubItem>().NameText.Value.Value);
        Click(row);
        StepInRealTimeUntil(() => Shown<LeaderBoardPlayerDetailDialog>().Count == 1);
        Step(3);
        var card = Shown<LeaderBoardPlayerDetailDialog>()[0];
        Assert.Equal(
            "[LeaderBoardPlayerDetailDialog.602918f27f3b3169706656305bd2b2b9]".Localized(shown),
            card.Name.Value
        );
        // W is a broad letter, so the name made of them tries the width of the line and not only
        // the count.
        Assert.False(card.Name.Overflows);
    }

    /// <summary>
    /// A board left while the server took its time and opened again is asked for anew: the first request, which then
    /// times out, does not say that the board shown by the second is unavailable.
    /// </summary>
    [Fact]
    public void ABoardOpenedAgainIsNotTakenDownByTheEarlierRequestTimingOut()
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url, ["request-timeout"] = "1" });
        int asked = 0;
        // Only the first request for the board goes unanswered; the second gets its row at once.
        // The count is raised with Interlocked because requests are answered off the test's
        // thread.
        m_Server.Answer = request =>
            request.Line != "POST /getLeaderBoardInfo" ? Reply("[]")
            : Interlocked.Increment(ref asked) == 1 ? null
            : Reply("""[{"PlayerId":"p","Name":"One","Title":"","Score":"3"}]""");
        var (content, board) = OpenTheUpgradeBoard();

        content.Init(board, null);
        content.Node.Active = true;
        StepInRealTimeUntil(() => asked == 1);
        content.Return.Click();
        content.Init(board, null);
        content.Node.Active = true;
        StepInRealTimeUntil(() => Shown<RankingCell>().Count == 1);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // 1.5 seconds from the second opening lie past the first request's limit of 1 second, so
        // its failure has come by the time the board is checked.
        StepInRealTimeUntil(() => waited.Elapsed.TotalSeconds > 1.5 && !WebRequest.IsAskingOverNetwork);

        Assert.False(content.Unavailable.Active);
        Assert.Single(Shown<RankingCell>());
    }

    [Theory]
    [InlineData("garbage", "abc")]
    [InlineData("path", "../abc")]
    [InlineData("path", "a/b")]
    public void ACloudSaveThatCannotBeUsedIsAFailureAndWritesNothing(string fault, string account)
    {
        // Garbage is first stored as the account's cloud save, so the check finds a save it cannot
        // read. The other cases fail on the account alone, which contains a path separator, and
        // store nothing.
        if (fault == "garbage")
        {
            SafeFile.Write(Game.Save.PathOf("upload"), "<html>Log in to our wifi</html>"u8.ToArray());
            bool? stored = null;
            Game.CenterControl.Cloud.CorvaleCloudSave.CloudSaveUpload(
                account,
                Game.Save.PathOf("upload"),
                new() { OnSuccess = () => stored = true, OnFailed = () => stored = false }
            );
            StepInRealTimeUntil(() => stored is not null);
        }
        // Taken after the upload's own file was written, so that this one does not count as a
        // change.
        string[] before = SaveFiles();

        string? heard = null;
        Game.CenterControl.Cloud.CheckCloudSaveData(account, _ => heard = "answer", () => heard = "failure");
        StepInRealTimeUntil(() => heard is not null);

        Assert.Equal("failure", heard);
        Assert.Equal(before, SaveFiles());
        Assert.Contains("连接云存档服务器失败", TakeWarnings());
    }

    [Fact]
    public void TheListOfGamesReusesItsRowsAndIcons()
    {
        Reboot(new() { ["recommend-url"] = m_Server.Url });
        using var bitmap = new SkiaSharp.SKBitmap(4, 4);
        using var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        string games = "";
        // The variable is read at each request, so changing it changes what the next one is
        // answered.
        m_Server.Answer = request =>
            request.Line.StartsWith("GET /icon", StringComparison.Ordinal)
                ? Reply(png.ToArray())
                : Reply($$"""{"code":0,"msg":[{{games}}]}""");
        string GameJson(int i, string tags) =>
            $$"""{"game":"G{{i}}","downloadURL":"file:///bin/sh","gameIcon":"{{m_Server.Url}}/icon{{i}}","gameDes":"d","subDes":"s","gameTags":[{{tags}}],"channelRate":"9","channelPlayer":"{{i}}000"}""";
        UserData.Instance.PlayerName = "Boss";
        Windows.OpenWindowsAsync<SmartPhoneWindow>(phone => phone.ShowApplicationPanel<RecommendPanel>());
        games = string.Join(',', Enumerable.Range(1, 5).Select(i => GameJson(i, "")));
        StepInRealTimeUntil(() => Shown<RecommendComponent>().Count == 1);
        var list = Shown<RecommendComponent>()[0];
        StepInRealTimeUntil(() => list.SpriteCache.Count == 5);
        Step(3);

        // Games 1 and 2 return and 6 is new, so only its icon is fetched: the cache grows from 5
        // to 6 and the server counts 6 icon requests in all. The five rows stay, three filled
        // again and two hidden.
        games = GameJson(1, "\"a\",\"b\"") + "," + GameJson(2, "") + "," + GameJson(6, "");
        // Switching the node off and on makes the list ask again.
        list.Node.Active = false;
        list.Node.Active = true;
        StepInRealTimeUntil(() => list.SpriteCache.Count == 6);
        Step(3);

        var rows = list.GameScrollRect.Content.Children;
        Assert.Equal(5, rows.Count);
        Assert.Equal([true, true, true, false, false], rows.Select(row => row.Active));
        Assert.Equal("G6", rows[2].Find("GroupTxt/Name")!.Require<Text>().Value.Value);
        Assert.Equal(2, rows[0].Find("GroupTxt/Tags")!.Children.Count(tag => tag.Active));
        Assert.False(rows[1].Find("GroupTxt/Tags")!.Active);
        Assert.Equal("6,000", rows[2].Find("DownAndView/View")!.Require<Text>().Value.Value);
        Assert.Equal(
            6,
            m_Server.Requests.Count(request => request.Line.StartsWith("GET /icon", StringComparison.Ordinal))
        );

        var logged = Logged(rows[0].Find("Download")!.Require<Button>().Click);
        Assert.Contains(logged, line => line.Contains("is not a web address", StringComparison.Ordinal));
    }

    /// <summary>A list, or its tags, null or with entries that are not there shows what is there.</summary>
    [Theory]
    [InlineData("null", 0)]
    [InlineData("""[null,{"game":"G","gameTags":[null,"t1","t2","t3","t4","t5","t6","t7"]}]""", 1)]
    public void AListOfGamesWithHolesShowsTheGamesThatAreThere(string msg, int shown)
    {
        Reboot(new() { ["recommend-url"] = m_Server.Url });
        m_Server.Answer = _ => Reply($$"""{"code":0,"msg":{{msg}}}""");
        UserData.Instance.PlayerName = "Boss";
        Windows.OpenWindowsAsync<SmartPhoneWindow>(phone => phone.ShowApplicationPanel<RecommendPanel>());
        StepInRealTimeUntil(() => Shown<RecommendComponent>().Count == 1 && m_Server.Requests.Count == 1);
        // The reply may still be on its way when the server has counted the request, and with no
        // rows expected nothing in the list would tell.
        StepInRealTimeUntil(() => !WebRequest.IsAskingOverNetwork);
        Step(3);

        var rows = Shown<RecommendComponent>()[0].GameScrollRect.Content.Children;
        Assert.Equal(shown, rows.Count);
        // Five tags are shown, and the null one takes a place as empty text: of eight entries, the
        // null and t1 to t4 remain.
        if (shown > 0)
            Assert.Equal(
                ["", "t1", "t2", "t3", "t4"],
                rows[0]
                    .Find("GroupTxt/Tags")!
                    .Children.Where(tag => tag.Active)
                    .Select(tag => tag.Find("Text")!.Require<Text>().Value.Value)
            );
    }

    /// <summary>An icon that comes after its row has gone on to another game is kept for that game, not shown.</summary>
    [Fact]
    public void AnIconThatComesAfterItsRowShowsAnotherGameStaysOffIt()
    {
        Reboot(new() { ["recommend-url"] = m_Server.Url });
        using var bitmap = new SkiaSharp.SKBitmap(4, 4);
        using var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var slowIcon = new ManualResetEventSlim();
        string game = "A";
        m_Server.Answer = request =>
        {
            // Only A's icon is held; the new list and B's icon are answered meanwhile.
            if (request.Line.StartsWith("GET /iconA", StringComparison.Ordinal))
                slowIcon.Wait(TimeSpan.FromSeconds(20));
            return request.Line.StartsWith("GET /icon", StringComparison.Ordinal)
                ? Reply(png.ToArray())
                : Reply($$"""{"code":0,"msg":[{"game":"{{game}}","gameIcon":"{{m_Server.Url}}/icon{{game}}"}]}""");
        };
        UserData.Instance.PlayerName = "Boss";
        Windows.OpenWindowsAsync<SmartPhoneWindow>(phone => phone.ShowApplicationPanel<RecommendPanel>());
        StepInRealTimeUntil(() => Shown<RecommendComponent>().Count == 1);
        var list = Shown<RecommendComponent>()[0];
        StepInRealTimeUntil(() => m_Server.Requests.Any(request => request.Line.StartsWith("GET /iconA")));

        game = "B";
        list.Node.Active = false;
        list.Node.Active = true;
        // B's icon must have come before A's is let go; only then could a late A replace it.
        StepInRealTimeUntil(() => list.SpriteCache.ContainsKey("B"));
        slowIcon.Set();
        StepInRealTimeUntil(() => list.SpriteCache.ContainsKey("A"));
        Step(3);

        var row = Assert.Single(list.GameScrollRect.Content.Children);
        Assert.Equal("B", row.Find("GroupTxt/Name")!.Require<Text>().Value.Value);
        // The sprite's name tells whose icon the row holds; A's is in the cache by now but must
        // not be here.
        Assert.Equal("B", row.Find("Icon")!.Require<Image>().Sprite?.Name);
    }

    /// <summary>
    /// A folder not yet made counts as empty, and the names are sorted because GetFiles promises no
    /// order.
    /// </summary>
    private static string[] SaveFiles() =>
        Directory.Exists(Game.Save.DirPath) ? [.. Directory.GetFiles(Game.Save.DirPath).Order()] : [];

    /// <summary>The rankings' app open on its board of upgrades, which is not yet shown.</summary>
    private (LeaderBoardContentPanel Content, LeaderBoardType Board) OpenTheUpgradeBoard()
    {
        UserData.Instance.PlayerName = "Boss";
        LeaderBoardPanel? rankings = null;
        Windows.OpenWindowsAsync<SmartPhoneWindow>(phone =>
            phone.ShowApplicationPanel<LeaderBoardPanel>(shown => rankings = shown)
        );
        StepInRealTimeUntil(() => rankings is not null);
        // The board is built here instead of being picked from the panel's list, so callers pass
        // it to Init and activate the content themselves.
        return (rankings!.LeaderBoardContentPanel, new LeaderBoardType("Upgrade LeaderBoard", "Upgrade", "-1", "-1"));
    }

    /// <summary>Once the server has answered for that many cards in all, half a second opens none.</summary>
    private void NoCardComesOfTheCardsAsked(int asked)
    {
        StepInRealTimeUntil(() => m_Server.Requests.Count(request => request.Line == "POST /getDetailInfo") == asked);
        // Frames are stepped for half a second of real time, as the reply travels over a real
        // connection and could open a card only in a later frame.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); waited.Elapsed.TotalSeconds < 0.5; Thread.Sleep(2))
            Step();
        Assert.Empty(Shown<LeaderBoardPlayerDetailDialog>());
    }
}
