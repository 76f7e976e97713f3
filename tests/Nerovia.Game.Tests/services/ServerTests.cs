/*
 * Runs the game's web requests, version check and cloud saves against a loopback HTTP server whose
 * Answer delegate each test scripts, or against the game's own local cloud when no address is
 * given. A test reboots the game where it needs other settings, starts a request, and steps frames
 * until a callback or IsDone reports the end, because replies arrive from other threads. What the
 * server recorded in Requests is then compared with what the callers heard. Arrived, Store and
 * Fetch wrap that waiting, so the tests read as plain sequential calls.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using static Nerovia.Tests.LoopbackHttp;

namespace Nerovia.Tests;

/// <summary>Some of these time a frame on the wall clock, which other tests' collections would stop: they run alone.</summary>
[CollectionDefinition(nameof(ServerTests), DisableParallelization = true)]
[Collection(nameof(ServerTests))]
public sealed class ServerTests : ServiceTest
{
    /// <summary>
    /// A listener for each test case, as xUnit builds the class anew for every one; no recorded
    /// request carries over.
    /// </summary>
    private readonly LoopbackHttp m_Server = new();

    public override void Dispose()
    {
        // The "refused" case has already disposed the server by now, so this second call must do
        // no harm.
        m_Server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void FormsArriveExactlyAndEachCallerGetsItsOwnReply()
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        m_Server.Answer = request => Reply("to " + request.Line + " 好");
        // Still under way when the GET starts. Each reply repeats the request line, so mixed-up
        // replies would show.
        var post = Game.Server.Post("modifyName", ("playerId", ""), ("playerName", " 尸&x=1"));
        var get = Finish(Game.Server.Get("getDMComics"));
        StepInRealTimeUntil(() => post.IsDone);
        Assert.Equal(("to POST /modifyName 好", "to GET /getDMComics 好"), (post.Text, get.Text));
        var form = Arrived("POST /modifyName");
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", form.Head);
        // An empty value keeps its key, a space becomes a plus, and the & and = inside the name
        // are escaped so that they cannot split the form.
        Assert.Equal("playerId=&playerName=+%E5%B0%B8%26x%3D1", form.Text);

        // The uploaded record includes figures of the current battle, so one has to exist; its
        // 12.5 must come out with a point as the decimal sign.
        BattleWorld.Create().Resource<Battle>().Books.Analyze.TotalTime = 12.5f;
        UserData.Instance.PlayerId = "P1";
        UserData.Instance.UserWorld.Application<LeaderBoard>().UploadLeaderBoardData("Board", "7");
        Assert.Matches(
            """^uploadData=\{"PlayerId":"P1","LeaderBoardName":"Board","Score":"7","BattleConfig":\{"Time":12.5,"TeamConfig":\[.*\],"SkillConfig":\[.*\],"AbilitySkillLevel":0,"PhysiqueSkillLevel":0,"BuildingSkillLevel":0}}&versionCode=\d+\.\d+\.\d+$""",
            WebUtility.UrlDecode(Arrived("POST /uploadData").Text)
        );
    }

    /// <summary>
    /// A minimum of 99.0.0 is understood at once and takes one request. An answer that is no
    /// version is asked for a second time before the player sees the other tip.
    /// </summary>
    [Theory]
    [InlineData("99.0.0", 1, "[CenterControlComponent.f3a4059e66763302d627d1c57b71f7af]")]
    [InlineData("no version", 2, "[CenterControlComponent.bb5b19c64bd4ba859ab5fa32def2bfbd]")]
    public void TheVersionCheckHoldsAnOldBuildBackAndRetriesOnceBeforeItAsks(string answer, int requests, string tip)
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        m_Server.Answer = _ => Reply(answer);
        Game.CenterControl.CheckVersionCode();
        StepInRealTimeUntil(() => Shown<TipDialog>().Count == 1);
        Assert.Equal(tip.Localized(), Shown<TipDialog>()[0].Data.Content);
        Assert.Equal(requests, m_Server.Requests.Count(request => request.Line == "POST /getMinimumVersionCode"));
    }

    /// <summary>Larger than any reply may be, and the same for every request.</summary>
    private static readonly Lazy<byte[]> s_Huge = new(() => Reply(new byte[100 << 20]));

    [Theory]
    [InlineData("slow")]
    [InlineData("silent")]
    [InlineData("one byte a second")]
    [InlineData("huge")]
    [InlineData("error with a large body")]
    [InlineData("transfer error with a large body")]
    [InlineData("redirect elsewhere")]
    [InlineData("refused")]
    [InlineData("truncated")]
    [InlineData("not http")]
    [InlineData("not json")]
    [InlineData("wrong json")]
    [InlineData("error status")]
    [InlineData("no address")]
    public void ABadReplyEndsInOneFailureForEveryCaller(string fault)
    {
        string url = fault == "no address" ? "nowhere" : m_Server.Url;
        // The trickled reply is far longer than two bytes, so at a byte a second it can only fail
        // in time if the limit of 2 seconds covers the whole exchange and not each read.
        string patience = fault switch
        {
            "slow" => "0.3",
            "silent" or "one byte a second" => "2",
            _ => "",
        };
        Reboot(new() { ["logic-domain"] = url, ["request-timeout"] = patience });
        if (fault == "refused")
            m_Server.Dispose();
        using var elsewhere = new LoopbackHttp();
        string largeBody = new('x', 10 << 20);
        byte[] largeError = Reply(largeBody, 500);
        m_Server.Trickles = fault == "one byte a second";
        // A valid signing reply that leads back to this server, so that store and fetch get past
        // their first step and meet the large error in the transfer itself.
        string signed = $$"""{"code":1,"signurl":"{{m_Server.Url}}/object"}""";
        // Several replies carry code 10, which a fetch would otherwise take as "no cloud save", so
        // accepting one by mistake would count as a success. The truncated one loses only two of
        // its trailing spaces: its JSON is still whole, and nothing but the missing length gives
        // it away.
        m_Server.Answer = request =>
            fault switch
            {
                "transfer error with a large body" when request.Line is "POST /cloudsave" or "POST /cloudload" => Reply(
                    signed
                ),
                "transfer error with a large body" => largeError,
                "truncated" => Reply("""{"code":"10"}    """)[..^2],
                "not http" => [0, 255, 13, 10, 7],
                "not json" => Reply("<html>Log in to our wifi</html>"),
                "wrong json" => Reply("""{"error":true}"""),
                "error status" => Reply("""{"code":"10"}""", 503),
                "one byte a second" => Reply("""{"code":"10"}"""),
                "huge" => s_Huge.Value,
                "error with a large body" => largeError,
                "redirect elsewhere" => Reply("", 307, $"Location: http://localhost:{elsewhere.Port}/cloudsave\r\n"),
                _ => null,
            };
        Game.Save.SaveGame();
        string save = Game.Save.PathOf(UserData.Instance.PlayerId);
        // Kept to prove at the end that neither the failed upload nor the failed download touched
        // the local file.
        byte[] saved = File.ReadAllBytes(save);

        List<string> heard = [];
        var slowest = TimeSpan.Zero;
        var logged = Logged(() =>
        {
            // Five calls run at once, and a success adds "!" to the list, so the final comparison
            // fails on a false success as well as on a missing or repeated failure.
            var cloud = new CorvaleCloudSave(url, "Nerovia");
            Game.Server.Get("getDMComics").ThenJson<DMComicsSeverData[]>(_ => heard.Add("!"), _ => heard.Add("comics"));
            Game.Server.GetVersionCode("getMinimumVersionCode", _ => heard.Add("!"), () => heard.Add("version"));
            cloud.CloudSaveUpload(
                "a",
                save,
                new() { OnSuccess = () => heard.Add("!"), OnFailed = () => heard.Add("store") }
            );
            cloud.CloudSaveDownload("a", new() { OnSuccess = _ => heard.Add("!"), OnFailed = _ => heard.Add("fetch") });
            cloud.CloudSaveDelete("a", new() { OnSuccess = _ => heard.Add("!"), OnFailed = _ => heard.Add("delete") });
            // No callback may run inside the call that starts the request, not even when the
            // address is unusable.
            Assert.Empty(heard);
            // Goes on for at least half a second even after all five have answered, so that a
            // second callback to the same caller would still be caught.
            for (var waited = Stopwatch.StartNew(); heard.Count < 5 || waited.Elapsed.TotalSeconds < 0.5; )
            {
                Assert.True(waited.Elapsed.TotalSeconds < 30, "No answer came.");
                var frame = OwnTime.StartNew();
                Step();
                slowest = frame.Elapsed > slowest ? frame.Elapsed : slowest;
                Thread.Sleep(2);
            }
        });

        Assert.Equal(["comics", "delete", "fetch", "store", "version"], heard.Order());
        // A frame that waited on the peer, or parsed its body on the main thread, takes seconds. The frame's own time leaves
        // out what a busy machine keeps it waiting for a core.
        Assert.InRange(slowest.TotalMilliseconds, 0, 250);
        Assert.All(logged, line => Assert.InRange(line.Length, 0, Log.MaxMessage + 1));
        // The first thousand characters are enough to recognise the peer's body, which must not be
        // copied into the log.
        Assert.DoesNotContain(logged, line => line.Contains(largeBody[..1000]));
        Assert.Single(logged, line => line.StartsWith("getMinimumVersionCode failed"));
        // The redirect to the other server must not be followed, or the signed form would be sent
        // on to it.
        Assert.Empty(elsewhere.Requests);
        Assert.Equal(saved, File.ReadAllBytes(save));
        TakeErrors();
    }

    [Fact]
    public void FramesGoOnWhileAServerThinks()
    {
        // A limit of 600 seconds keeps the request from ending by timeout while the server is
        // held.
        Reboot(new() { ["request-timeout"] = "600" });
        using var release = new ManualResetEventSlim();
        m_Server.Answer = _ => release.Wait(600_000) ? Reply("at last") : null;
        var request = WebRequest.Get(m_Server.Url);
        // Only once the server has the request do the 60 frames count as frames spent waiting for
        // its answer.
        StepInRealTimeUntil(() => !m_Server.Requests.IsEmpty);
        Step(60);
        Assert.False(request.IsDone);
        release.Set();
        Assert.Equal("at last", Finish(request).Text);
    }

    [Fact]
    public void ASaveGoesUpSignedAndComesBackByteForByte()
    {
        Reboot(new() { ["cloud-store-secret"] = "up", ["cloud-fetch-secret"] = "down" });
        byte[] stored = [];
        m_Server.Answer = request =>
            request.Line switch
            {
                "PUT /object?key=1" => Reply((stored = request.Body)[..0]),
                "GET /object?key=1" => Reply(stored),
                _ => Reply($$"""{"code":1,"signurl":"{{m_Server.Url}}/object?key=1"}"""),
            };
        var cloud = new CorvaleCloudSave(m_Server.Url, "Nerovia");
        // Random bytes, so any conversion to text on the way would change them.
        byte[] save = RandomNumberGenerator.GetBytes(200_000);

        Assert.True(Store(cloud, "abc", save));
        Assert.Equal(save, Fetch(cloud, "abc").Bytes);

        // A store is a signing request and then a PUT, a fetch a signing request and then a GET,
        // so indexes 0 and 2 are the signing requests and 1 is the upload.
        var requests = m_Server.Requests.ToArray();
        Assert.Equal(("POST /cloudsave", Signed("up")), (requests[0].Line, requests[0].Text));
        Assert.Contains("Content-Type: \r\n", requests[1].Head);
        Assert.Equal(("POST /cloudload", Signed("down")), (requests[2].Line, requests[2].Text));

        // The signature is the upper-case hex MD5 of the form followed by the secret. The order of
        // the fields matters because the text is hashed as sent, and the secret itself does not
        // travel. Uploads and downloads use different secrets.
        static string Signed(string secret)
        {
            string form = $"phone=abc&platform={Utility.Platform.GetPlatform()}&game=Nerovia";
            return $"{form}&sign={Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(form + secret)))}";
        }
    }

    /// <summary>
    /// Code 10 lets a fetch succeed without bytes; 2 and 9 fail at once. Code 1 leads on to the
    /// signed address, which answers 404, so the fetch and the store each log one OSS warning, 2 in
    /// all. A store fails with every one of these codes.
    /// </summary>
    [Theory]
    [InlineData("10", true)]
    [InlineData("2", false)]
    [InlineData("9", false)]
    [InlineData("1", false)]
    public void OnlyCodeTenMeansThatThereIsNoCloudSave(string code, bool isNone)
    {
        m_Server.Answer = request =>
            request.Line.StartsWith("POST")
                ? Reply($$"""{"code":"{{code}}","signurl":"{{m_Server.Url}}/gone"}""")
                : Reply("", 404);
        var cloud = new CorvaleCloudSave(m_Server.Url, "Nerovia");
        List<string> codes = [];
        cloud.OnResponse += (heard, _) => codes.Add(heard);

        Assert.Equal(isNone, Fetch(cloud, "abc").Succeeded);
        Assert.False(Store(cloud, "abc", [1]));
        // One response is reported for the fetch and one for the store.
        Assert.Equal([code, code], codes);
        Assert.Equal(code == "1" ? 2 : 0, TakeWarnings().Count(said => said.StartsWith("OSS")));
    }

    [Fact]
    public void ACloudSaveThatCannotBeReadIsNotTakenForNone()
    {
        // The bytes are stored and come back intact but are no save. Reporting an answer here
        // would let them pass for an account without a cloud save.
        Assert.True(
            Store(Game.CenterControl.Cloud.CorvaleCloudSave, "abc", "<html>Log in to our wifi</html>"u8.ToArray())
        );
        string? heard = null;
        Game.CenterControl.Cloud.CheckCloudSaveData("abc", _ => heard = "answer", () => heard = "failure");
        StepUntil(() => heard is not null);
        Assert.Equal("failure", heard);
        Assert.Contains("连接云存档服务器失败", TakeWarnings());
    }

    [Fact]
    public void TheLocalCloudKeepsSavesApartAndChecksSignatures()
    {
        var cloud = new CorvaleCloudSave("", "Nerovia");
        Assert.True(Store(cloud, "../a", [0, 255, 7]));
        // Nothing is written for a null save, so the upload finds no file. It must fail and leave
        // the three bytes stored before, which the fetch after the reboot confirms.
        Assert.False(Store(cloud, "../a", null));
        Assert.StartsWith("OSS上传失败", Assert.Single(TakeWarnings(), said => said.StartsWith("OSS")));
        Reboot();
        Assert.Equal([0, 255, 7], Fetch(cloud, "../a").Bytes!);
        // Success with null bytes is how an account without a save is reported.
        Assert.Equal((true, null), Fetch(cloud, "b"));

        var forged = WebRequest.Post(
            LocalServer.Address + "/clouddelete",
            ("phone", "../a"),
            ("platform", "Ios"),
            ("game", "Nerovia"),
            ("sign", "0")
        );
        Assert.Equal("""{"code":"2"}""", Finish(forged).Text);

        // The first delete succeeds, which also proves that the forged request removed nothing;
        // the second finds nothing left and fails.
        List<bool> deleted = [];
        for (int i = 0; i < 2; i++)
            cloud.CloudSaveDelete(
                "../a",
                new() { OnSuccess = _ => deleted.Add(true), OnFailed = _ => deleted.Add(false) }
            );
        StepUntil(() => deleted.Count == 2);
        Assert.Equal([true, false], deleted);
        Assert.Equal((true, null), Fetch(cloud, "../a"));
    }

    /// <summary>
    /// Waits for the request with this line and requires that it came exactly once, as Single
    /// throws on a repeat.
    /// </summary>
    private WireRequest Arrived(string line)
    {
        StepInRealTimeUntil(() => m_Server.Requests.Any(request => request.Line == line));
        return m_Server.Requests.Single(request => request.Line == line);
    }

    /// <summary>
    /// Uploads through a file, since the client takes a path. Null selects a path that this helper
    /// does not write, to try a missing file.
    /// </summary>
    private static bool Store(CorvaleCloudSave cloud, string account, byte[]? save)
    {
        string path = Game.Save.PathOf(save is null ? "absent" : "upload");
        if (save is not null)
            SafeFile.Write(path, save);
        bool? succeeded = null;
        cloud.CloudSaveUpload(
            account,
            path,
            new() { OnSuccess = () => succeeded = true, OnFailed = () => succeeded = false }
        );
        StepInRealTimeUntil(() => succeeded is not null);
        return succeeded!.Value;
    }

    /// <summary>
    /// Steps frames until either callback has run. Succeeded with null Bytes means that there is no
    /// cloud save, which callers must keep apart from a failure.
    /// </summary>
    private static (bool Succeeded, byte[]? Bytes) Fetch(CorvaleCloudSave cloud, string account)
    {
        (bool, byte[]?)? result = null;
        cloud.CloudSaveDownload(
            account,
            new() { OnSuccess = got => result = (true, got), OnFailed = got => result = (false, got) }
        );
        StepInRealTimeUntil(() => result is not null);
        return result!.Value;
    }
}
