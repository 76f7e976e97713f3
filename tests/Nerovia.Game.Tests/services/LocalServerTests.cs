using System.Text;
using System.Text.Json;
using System.Web;

namespace Nerovia.Tests;

public sealed class LocalServerTests : ServiceTest
{
    [Fact]
    public void RepliesTakeTheSameFewFramesEveryTime()
    {
        HashSet<int> delays = [];
        for (int i = 0; i < 3; i++)
        {
            int asked = Time.FrameCount;
            string? version = null;
            Game.Server.GetVersionCode("getTheLatestVersionCode", reply => version = reply, null);
            StepUntil(() => version == BuildConfiguration.Instance.VersionCode);
            delays.Add(Time.FrameCount - asked);
        }
        Assert.InRange(Assert.Single(delays), 1, 10);
        Assert.StartsWith("HTTP 404", Finish(Game.Server.Get("unheardOf")).Error);
        Assert.StartsWith("HTTP 400", Finish(Game.Server.Post("uploadData", ("uploadData", "{}"))).Error);
        // An escape of half a surrogate pair is no text: refused as the rest, where it was answered as the server's own
        // failure, with an error in the log.
        var halfPair = new StringContent("uploadData=%uD800", Encoding.UTF8, "application/x-www-form-urlencoded");
        Assert.StartsWith(
            "HTTP 400",
            Finish(WebRequest.Send(HttpMethod.Post, LocalServer.Address + "/uploadData", halfPair)).Error
        );
    }

    [Fact]
    public void NamesScoresAndDetailsOutliveTheProcess()
    {
        Assert.Empty(Ranking(LeaderBoard.UpgradeBoard));
        Assert.Equal(["0", "0", "1", "2"], [Name("a", "莫蒂"), Name("a", "莫蒂"), Name("b", "莫蒂"), Name("b", " ")]);
        Upload("b", LeaderBoard.UpgradeBoard, "9");
        Upload("a", LeaderBoard.UpgradeBoard, "3");
        Upload("a", LeaderBoard.UpgradeBoard, "10");
        Reboot();

        Assert.Equal([new("a", "莫蒂", "title", "10"), new("b", "", "{}", "9")], Ranking(LeaderBoard.UpgradeBoard));
        var details = Read<LeaderBoardPlayerDetailDataMsg>(
            Game.Server.Post("getDetailInfo", ("leaderBoardName", LeaderBoard.UpgradeBoard), ("playerId", "a"))
        );
        Assert.Equal("avatar", details.Avatar);
        Assert.Equal(
            UserData.Instance.GetSelectTeam().UnitIds,
            JsonSerializer.Deserialize<BattleConfig>(details.BattleConfig)!.TeamConfig
        );
    }

    /// <summary>A form field is read as a parsed query string reads it, whatever the form's bytes hold.</summary>
    [Theory]
    [InlineData("uploadData=%7B%22a%22%3A1%7D&versionCode=1.0", "uploadData")]
    [InlineData("?a=1&b=2", "a")]
    [InlineData("A=1&a=2&b=3", "a")]
    [InlineData("a=x+y%20z&a&=v&&a=", "a")]
    [InlineData("a=%E8%8E%AB%E8%92%82+%u83AB%u8482", "a")]
    [InlineData("a=%zz%4%u12G4%u12%C3", "a")]
    [InlineData("a%3Db=1&a=b=c", "a")]
    [InlineData("a%3Db=1", "a=b")]
    [InlineData("b=1&", "a")]
    [InlineData("", "a")]
    public void AFormFieldReadsAsAParsedQueryString(string form, string name)
    {
        byte[] bytes = [.. Encoding.UTF8.GetBytes(form), .. "&x=\u00ff\u00c3"u8, 0xC3, 0x28];
        string? parsed = HttpUtility.ParseQueryString(Encoding.UTF8.GetString(bytes))[name];
        Assert.Equal(parsed, LocalForm.Find(bytes, name));
        // A kept room, which a longer form has written to before, reads the same.
        var room = new LocalForm.Room();
        LocalForm.Find(Encoding.UTF8.GetBytes($"{name}=%C3%A9{new string('y', 300)}"), name, room);
        Assert.Equal(parsed, LocalForm.Find(bytes, name, room));
    }

    private const string SetUp =
        "{\"Time\":1.5,\"TeamConfig\":[1,-1,3],\"SkillConfig\":[4,5],\"AbilitySkillLevel\":1,"
        + "\"PhysiqueSkillLevel\":2,\"BuildingSkillLevel\":3}";

    /// <summary>Every member but the one named: a score that lacks it, or that gives it with the value after.</summary>
    private static string Score(string member = "", string value = "") =>
        "{"
        + string.Join(
            ",",
            new[]
            {
                ("PlayerId", "\"a\""),
                ("LeaderBoardName", "\"HonorLevel LeaderBoard\""),
                ("Score", "\"12\""),
                ("BattleConfig", SetUp),
            }
                .Where(field => field.Item1 != member)
                .Select(field => $"\"{field.Item1}\":{field.Item2}")
                .Append(member == "" ? "\"x\":0" : $"\"{member}\":{value}")
        )
        + "}";

    /// <summary>
    /// A score's JSON is taken or refused as the general serializer takes or refuses it, with the same options: the
    /// same members, whatever their order, escapes, duplicates and unknown neighbours, and the same refusals.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(
        true,
        "{\"Score\":\"\\u0031\",\"Player\\u0049d\":\"莫蒂 \\ud83e\\udddf\",\"LeaderBoardName\":\"\",\"BattleConfig\":{}}"
    )]
    [InlineData(
        true,
        "{\"$id\":\"1\",\"x\":{\"y\":[1,{\"z\":null}]},\"PlayerId\":\"a\",\"PlayerId\":\"b\",\"LeaderBoardName\":\"c\",\"Score\":\"1\",\"BattleConfig\":{\"TeamConfig\":[1],\"TeamConfig\":[],\"Time\":-0,\"Other\":[true]}}"
    )]
    [InlineData(false, "Score")]
    [InlineData(false, "BattleConfig")]
    [InlineData(false, "PlayerId", "null")]
    [InlineData(false, "Score", "1")]
    [InlineData(false, "Score", "\"\\ud800\"")]
    [InlineData(false, "BattleConfig", "null")]
    [InlineData(false, "BattleConfig", "[]")]
    [InlineData(false, "BattleConfig", "{\"TeamConfig\":null}")]
    [InlineData(false, "BattleConfig", "{\"TeamConfig\":[1.5]}")]
    [InlineData(false, "BattleConfig", "{\"SkillConfig\":[null]}")]
    [InlineData(false, "BattleConfig", "{\"SkillConfig\":{}}")]
    [InlineData(false, "BattleConfig", "{\"AbilitySkillLevel\":2147483648}")]
    [InlineData(false, "BattleConfig", "{\"BuildingSkillLevel\":\"1\"}")]
    [InlineData(false, "BattleConfig", "{\"Time\":1e39}")]
    [InlineData(true, "BattleConfig", "{\"Time\":3.4028235E+38}")]
    [InlineData(false, "BattleConfig", "{\"Time\":null}")]
    [InlineData(true, "playerid", "\"a\"")]
    [InlineData(false, "x", "[1,]")]
    [InlineData(false, "x", "0/**/")]
    [InlineData(false, " ", "", " x")]
    [InlineData(false, " ", "", "{}")]
    [InlineData(true, " ", "", " \t\r\n")]
    [InlineData(false, "json", "null")]
    [InlineData(false, "json", "[]")]
    [InlineData(false, "json", "")]
    [InlineData(false, "json", "\ufeff")]
    [InlineData(false, "json", "{\"PlayerId\":\"a\"")]
    public void AScoreIsReadAsTheSerializerReadsIt(bool taken, string member, string value = "", string after = "")
    {
        string json =
            member == "json" ? value + (value == "\ufeff" ? Score() : "")
            : member.StartsWith('{') ? member
            : Score(member.Trim(), value) + after;
        var strict = new JsonSerializerOptions
        {
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
        };
        string? Read(Func<string?> read)
        {
            try
            {
                return read();
            }
            catch (Exception error) when (error is JsonException or FormatException or ArgumentException)
            {
                return null;
            }
        }
        string? expected = Read(() =>
            JsonSerializer.Deserialize<LeaderBoardUploadData>(json, strict) is { } score
                ? JsonSerializer.Serialize(score)
                : null
        );
        byte[] form = Encoding.UTF8.GetBytes("uploadData=" + HttpUtility.UrlEncode(json));
        string? read = Read(() =>
            JsonSerializer.Serialize(
                LocalForm.FindUtf8(form, "uploadData", 0, static (utf8, _) => LocalLogicServer.ReadScore(utf8, null))
            )
        );
        Assert.Equal(expected, read);
        Assert.Equal(taken, expected is not null);
    }

    /// <summary>The bodies are read through one kept stream: each must come out whole and alone, after a longer one too.</summary>
    [Fact]
    public void EachBodyIsReadWholeAndAlone()
    {
        byte[] large = [.. Enumerable.Range(0, 100_000).Select(i => (byte)i)];
        byte[] small = "a=1&b=%C3"u8.ToArray();
        foreach (byte[] body in new[] { small, large, small, [] })
            Assert.Equal(body, new ByteArrayContent(body).ReadAllBytes());
        Assert.Empty(((HttpContent?)null).ReadAllBytes());
    }

    /// <summary>
    /// A score's answer made 7,296 bytes when the form was parsed whole and the file made as one array, 3,968 with the
    /// field as a string and the score and the boards through the general serializer, 2,232 with the score read by the
    /// general serializer, its set-up's text made anew and the file written through a new name and stream, 488 with a
    /// request and an answer made for each, and 376 with the same set-up each time. With a set-up that changes at each score,
    /// as the honour's does with the battle's time, its text made for the board's entry made 312 bytes more and the entry
    /// 32: what is left is the score and its set-up as read, and the file's handle.
    /// </summary>
    [Fact]
    public void AScoreIsKeptWithLittleGarbage()
    {
        long Answer(int score)
        {
            var upload = new LeaderBoardUploadData("a", LeaderBoard.HonorBoard, $"{score}", new() { Time = score });
            var message = new HttpRequestMessage(HttpMethod.Post, LocalServer.Address + "/uploadData")
            {
                Content = new FormUrlEncodedContent([
                    KeyValuePair.Create("uploadData", JsonSerializer.Serialize(upload)),
                    KeyValuePair.Create("v", "1"),
                ]),
            };
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(LocalServer.Instance.Answer(message).IsSuccessStatusCode);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Answer(1);
        // The fewest of three: an answer can find the shared array pools emptied by a collection under memory pressure.
        Assert.InRange(Math.Min(Math.Min(Answer(2), Answer(3)), Answer(4)), 0, 420);
        Reboot();
        Assert.Equal("4", Assert.Single(Ranking(LeaderBoard.HonorBoard)).Score);
    }

    /// <summary>
    /// A score that the honour sends in mid-battle and the local server's keeping of it made 5,784 bytes, once the board
    /// knew the player, 3,312 with the general serializer reading the score and a routine for each request, 936 with the
    /// form's type, the server's request and an answer and its reply made for each, 488 with the board's entry made anew,
    /// 448 with a message made for each request that the server answers, 376 with a copy of the form made for each, and
    /// 288 now: what is left is the score as sent and as read, the file's handle, and the request.
    /// </summary>
    [Fact]
    public void AnUploadAndItsAnswerMakeLittleOnceTheBoardKnowsThePlayer()
    {
        static long Round(string score) => Send(LeaderBoard.HonorBoard, score).Answered;
        Round("1");
        // The fewest of three: a round can find the shared array pools emptied by a collection under memory pressure.
        Assert.InRange(Math.Min(Math.Min(Round("2"), Round("3")), Round("4")), 0, 300);
        Reboot();
        Assert.Equal("4", Assert.Single(Ranking(LeaderBoard.HonorBoard)).Score);
    }

    /// <summary>
    /// The request that sends a score in mid-battle was made with it, 56 bytes, and the score itself, 48: a level's start
    /// makes two of each ahead, for the scores of its battle to take.
    /// </summary>
    [Fact]
    public void AScoreInABattleTakesARequestMadeAsTheLevelStarted()
    {
        static long Sent(string score) => Send(LeaderBoard.HonorBoard, score).Sent;
        Sent("1");
        Sent("2");
        long plain = Sent("3");
        Game.CenterControl.SetLevelStatus(true);
        long[] readied = [Sent("4"), Sent("5"), Sent("6")];
        Game.CenterControl.SetLevelStatus(false);
        // Two are made ahead; a third request and score are made as it starts.
        Assert.Equal([plain - 104, plain - 104, plain], readied);
    }

    /// <summary>
    /// The local server's answer to a score in mid-battle made the score as it read it, 48 bytes, the handle of the
    /// boards' next file, 64, and the score's text, 24: a level's start makes them ahead, the text among the honour's
    /// next totals, and the boards keep the score as before.
    /// </summary>
    [Fact]
    public void AScoreInABattleIsReadIntoWhatTheLevelsStartMade()
    {
        static long Answered(string score)
        {
            var (sent, answered) = Send(LeaderBoard.HonorBoard, score);
            return answered - sent;
        }
        Answered("1");
        long plain = Math.Min(Answered("2"), Answered("3"));
        Game.CenterControl.SetLevelStatus(true);
        long readied = Answered("4");
        Game.CenterControl.SetLevelStatus(false);

        Assert.Equal((136, 0), (plain, readied));
        Assert.Empty(Directory.GetFiles(LocalServer.Folder, "*.tmp"));
        Reboot();
        Assert.Equal("4", Assert.Single(Ranking(LeaderBoard.HonorBoard)).Score);
    }

    /// <summary>
    /// The honour's total, which an achievement sends in mid-battle, made its text as it went, 32 bytes, and the local
    /// server its own as it read it, 32 more: a level's start makes the texts of the totals to come, which the record, the
    /// upload and the boards then share. Totals under 300 hid the first, as the runtime keeps their texts.
    /// </summary>
    [Fact]
    public void TheHonoursTotalInABattleIsSentAndReadAsATextMadeAhead()
    {
        var player = UserData.Instance;
        (player.AnalyzeData.Enable, player.PlayerId) = (true, "a");
        player.AnalyzeData.AddHonor(1000);
        var boards = player.UserWorld.Application<LeaderBoard>();
        long Answered(int honor)
        {
            boards.UploadHonor(honor);
            long sent = GC.GetAllocatedBytesForCurrentThread();
            Step(10);
            return GC.GetAllocatedBytesForCurrentThread() - sent;
        }
        Answered(1000);
        Answered(1001);
        Game.CenterControl.SetLevelStatus(true);
        long readied = Answered(1010);
        Game.CenterControl.SetLevelStatus(false);

        Assert.Equal(0, readied);
        Assert.Same(NumberTexts.Find(1010), player.AnalyzeData.StringValue[LeaderBoard.HonorBoard].Value);
        Reboot();
        Assert.Equal("1010", Assert.Single(Ranking(LeaderBoard.HonorBoard)).Score);
    }

    /// <summary>
    /// A player's first score to a board that the game sends to, as a first purchase's in mid-battle, made the board's
    /// entry and its room, 232 bytes: they are made as the player becomes known, and wait there for their first scores.
    /// Any collection lets go of what the runtime keeps for making a file's handle, which the next file opened then makes
    /// again, 224 bytes (<see cref="SafeFile.Ready"/>): a test alongside may set one off between the two scores, so a
    /// board whose scores saw one is measured again with the next board.
    /// </summary>
    [Fact]
    public void AFirstScoreToAGameBoardTakesAnEntryMadeAsThePlayerBecameKnown()
    {
        // Other players' scores first, and a long one kept over by a short one, for the boards' file to have grown its
        // room for three more entries.
        foreach (string other in (string[])["b", "c", "d", "e"])
        foreach (string board in LeaderBoard.GameBoards)
            Upload(other, board, "1");
        Upload("b", LeaderBoard.UpgradeBoard, new string('9', 4000));
        Upload("b", LeaderBoard.UpgradeBoard, "1");
        Name("a", "莫蒂");
        UserData.Instance.PlayerId = "a";
        foreach (string board in LeaderBoard.GameBoards)
        {
            UserData.Instance.AnalyzeData.ReadySpares();
            SafeFile.Ready();
            int collections = GC.CollectionCount(0);
            var (first, next) = (Send(board, "2").Answered, Send(board, "3").Answered);
            if (GC.CollectionCount(0) != collections)
                continue;
            Assert.Equal(next, first);
            Reboot();
            Assert.Equal("3", Ranking(board).Single(row => row.PlayerId == "a").Score);
            return;
        }
        Assert.Fail("A collection came between the scores to every board.");
    }

    /// <summary>
    /// The first score after a start, which has no last score to take its texts from, takes the player's id and the
    /// board's name that the boards hold, however they are escaped, and the name of a board that the game sends to, as
    /// the first purchase's score comes in mid-battle; a text that they do not hold is made as before.
    /// </summary>
    [Fact]
    public void AFirstScoreTakesTheTextsThatTheBoardsHold()
    {
        Upload("player-a", LeaderBoard.HonorBoard, "1");
        var boards = new LocalLogicServer();
        byte[] json = Encoding.UTF8.GetBytes(
            $$"""{"PlayerId":"player-\u0061","LeaderBoardName":"{{LeaderBoard.HonorBoard}}","Score":"12","BattleConfig":{} }"""
        );
        var (first, second) = (
            LocalLogicServer.ReadScore(json, null, boards),
            LocalLogicServer.ReadScore(json, null, boards)
        );
        Assert.Equal(("player-a", LeaderBoard.HonorBoard, "12"), (first.PlayerId, first.LeaderBoardName, first.Score));
        Assert.Same(first.PlayerId, second.PlayerId);
        Assert.Same(first.LeaderBoardName, second.LeaderBoardName);
        Assert.NotSame(first.Score, second.Score);
        string upgrades = Encoding.UTF8.GetString(json).Replace(LeaderBoard.HonorBoard, "Upgrade Leader\\u0042oard");
        var purchase = LocalLogicServer.ReadScore(Encoding.UTF8.GetBytes(upgrades), null, boards);
        Assert.Same(LeaderBoard.UpgradeBoard, purchase.LeaderBoardName);
    }

    /// <summary>
    /// The boards' file holds what the general serializer writes of its players and their entries, however awkward their
    /// texts, after a score kept over another and after the file has been read back.
    /// </summary>
    [Fact]
    public void TheBoardsFileIsWhatTheSerializerWritesOfThem()
    {
        const string Board = "板 \"<&>\" \u2028 board";
        string path = Path.Combine(LocalServer.Folder, "players.json");
        Name("a", "莫蒂 <b>");
        Upload("a", Board, "1\u00e9\"");
        Upload("a", Board, "2 \u00e9\"");
        string written = File.ReadAllText(path);
        string setUp = JsonDocument
            .Parse(written)
            .RootElement[0]
            .GetProperty("Entries")
            .GetProperty(Board)
            .GetProperty("BattleConfig")
            .GetString()!;
        var entries = new Dictionary<string, object> { [Board] = new { Score = "2 \u00e9\"", BattleConfig = setUp } };
        object[] players =
        [
            new
            {
                Id = "a",
                Name = "莫蒂 <b>",
                Avatar = "avatar",
                Title = "title",
                Entries = entries,
            },
        ];

        Assert.Equal(JsonSerializer.Serialize(players), written);
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<BattleConfig>(setUp)), setUp);
        Reboot();
        Name("a", "莫蒂 <b>");
        Assert.Equal(written, File.ReadAllText(path));
    }

    [Fact]
    public void ADamagedFileOfBoardsIsSetAside()
    {
        string path = Path.Combine(LocalServer.Folder, "players.json");
        SafeFile.Write(path, "[{\"Id\":"u8);
        Reboot();
        Assert.Equal("0", Name("a", "Morty"));
        Assert.Equal("[{\"Id\":", File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void ChallengesTakeTurnsOnOpenBoardsWhereTheFastestLeads()
    {
        var levels = Databases.Chapters.AllLevels.Take(2).ToList();
        var groups = Databases.Get<ChallengeLevelDatabase>().Values;
        groups.Clear();
        groups.Add(
            new()
            {
                Guid = "race",
                LevelStyle = ChallengeLevelStyle.Normal,
                LevelDatas = [.. levels.Select(level => new ChallengeLevelData { Title = "", LevelConfig = level })],
            }
        );

        var first = Assert.Single(Read<DMComicsSeverData[]>(Game.Server.Get("getDMComics")));
        Assert.Equal(("Normal", "2027-03-08", "2027-03-14"), (first.ComicsType, first.StartTime, first.EndTime));
        Assert.StartsWith(first.LevelID + " ", first.LeaderBoardName);
        var boards = Read<LeaderBoardType[]>(Game.Server.Get("getLeaderBoardType"));
        Assert.Equal(
            ["HonorLevel", "LevelProgress", "Upgrade", "Normal"],
            boards.Where(board => !board.IsExpired()).Select(board => board.Type)
        );

        Upload("slow", first.LeaderBoardName, "61000");
        Upload("fast", first.LeaderBoardName, "9000");
        Assert.Equal(["fast", "slow"], Ranking(first.LeaderBoardName).Select(row => row.PlayerId));

        Clock.Pass(TimeSpan.FromDays(5));
        var next = Assert.Single(Read<DMComicsSeverData[]>(Game.Server.Get("getDMComics")));
        Assert.NotEqual(first.LevelID, next.LevelID);
        Assert.Equal("2027-03-15", next.StartTime);
        // A board that a list of last turn named, asked for once the turn is over, is still a race.
        Assert.Equal(["fast", "slow"], Ranking(first.LeaderBoardName).Select(row => row.PlayerId));
    }

    private static T Read<T>(WebRequest request) => JsonSerializer.Deserialize<T>(Finish(request).Text)!;

    private static string Name(string id, string name) =>
        Read<Dictionary<string, string>>(
            Game.Server.Post(
                "modifyName",
                ("playerId", id),
                ("playerName", name),
                ("avatar", "avatar"),
                ("title", "title")
            )
        )["status"];

    private static LeaderBoardItemData[] Ranking(string board) =>
        Read<LeaderBoardItemData[]>(Game.Server.Post("getLeaderBoardInfo", ("leaderBoardName", board)));

    /// <summary>
    /// The bytes that the game's sending of a score makes on this thread, and those with the local server's answer, ten
    /// frames on.
    /// </summary>
    private static (long Sent, long Answered) Send(string board, string score)
    {
        var boards = UserData.Instance.UserWorld.Application<LeaderBoard>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        boards.UploadLeaderBoardData(board, score);
        long sent = GC.GetAllocatedBytesForCurrentThread() - before;
        Step(10);
        return (sent, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Upload(string id, string board, string score)
    {
        UserData.Instance.PlayerId = id;
        UserData.Instance.UserWorld.Application<LeaderBoard>().UploadLeaderBoardData(board, score);
        Step(10);
    }
}
