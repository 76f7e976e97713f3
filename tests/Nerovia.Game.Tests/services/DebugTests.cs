/*
 * Follows a log line from its writing until it is read back from Log.txt, shown in the console,
 * uploaded or mailed. Game.Debugger keeps the newest lines in memory and SaveLog writes them to
 * the file, so most tests write through Log, save and compare the file. Uploads and mails go to
 * loopback servers whose address is given to Reboot, which has to come before the save and the
 * lines that a test expects to find in the bundle. SaveAs returns the bytes on disk that the sent
 * save must match.
 */
using MimeKit;

namespace Nerovia.Tests;

public sealed class DebugTests : ServiceTest
{
    [Fact]
    public void TheOrdinaryBuildKeepsTheLatestLinesAndItsErrorsAcrossRuns()
    {
        Game.Debugger.ClearLog();
        Log.Warning("first");
        // HasLog tells of errors, not of lines in general: a warning leaves it false, and the
        // error further down turns it true.
        Assert.False(Game.Debugger.HasLog());
        for (int i = 1; i <= 10_000; i++)
            Log.Info($"line {i}");
        Game.Debugger.SaveLog();
        string[] lines = File.ReadAllLines(Game.Save.PathOf("Log.txt"));
        Assert.Equal(10_000, lines.Length);
        Assert.EndsWith("Info line 1 ", lines[0]);

        var worker = new Thread(() => Log.Error("from afar"));
        worker.Start();
        worker.Join();
        Step();
        TakeErrors();
        // No SaveLog is called after the error, yet the next run has to find it in the file.
        Reboot();
        Assert.True(Game.Debugger.HasLog());
        Assert.Contains("Error from afar", File.ReadAllText(Game.Save.PathOf("Log.txt")));
        Assert.False(Game.Debugger.Canvas.Active);
    }

    /// <summary>
    /// A line was kept as its text, made as it came, beside a closure made for every line for those from other threads:
    /// about 200 bytes at each save in mid-battle; and a line of a text and a number, as a save's length, was joined into
    /// a string for the log to keep, 48 bytes.
    /// </summary>
    [Fact]
    public void ALineIsKeptWithNoGarbageAndWrittenOutAsItCame()
    {
        Game.Debugger.ClearLog();
        // The counter is that of the current thread alone, so work on other threads does not
        // disturb the result. The delegate is made by the caller, before the first reading.
        static long Kept(Action write)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            write();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        static long Fewest(Action write) => Math.Min(Math.Min(Kept(write), Kept(write)), Kept(write));
        // Each form of the call runs once unmeasured, so that costs paid only the first time stay
        // out of the figures.
        Kept(() => Log.Debug("kept"));
        Kept(() => Log.Debug("存档长度:", -1234));
        // The fewest of three: one of them may find the lines' queue full and grow it.
        Assert.Equal((0, 0), (Fewest(() => Log.Debug("kept")), Fewest(() => Log.Debug("存档长度:", -1234))));
        Game.Debugger.SaveLog();
        // The time is taken from Host.Now after the lines were written, so nothing that moves this
        // clock may come in between.
        string[] lines = [$"{Host.Now} Debug kept ", $"{Host.Now} Debug 存档长度:-1234 "];
        // Eight lines in the order of the calls: one of each form from the unmeasured calls, then
        // three of the first form and three of the second.
        Assert.Equal(
            [lines[0], lines[1], lines[0], lines[0], lines[0], lines[1], lines[1], lines[1]],
            File.ReadAllLines(Game.Save.PathOf("Log.txt")).TakeLast(8)
        );
    }

    /// <summary>
    /// A line's kind was measured by the runtime's writing of the enum, whose table of names a full collection lets go, as
    /// the loading screen's does before each battle: the battle's first line made it again, about 500 bytes.
    /// </summary>
    [Fact]
    public void ALineAfterAFullCollectionMakesNothing()
    {
        Game.Debugger.ClearLog();
        Log.Warning("kept");
        long KeptAfterCollecting()
        {
            // The collection is over before the first reading, so only what the line itself has to
            // make again is counted.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Log.Warning("kept");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The fewest of three, as above.
        Assert.Equal(0, Math.Min(Math.Min(KeptAfterCollecting(), KeptAfterCollecting()), KeptAfterCollecting()));
    }

    [Fact]
    public void ALineIsCutTheFileKeepsOnlyItsNewestLinesAndOnlyItsTailIsReadBack()
    {
        string path = Game.Save.PathOf("Log.txt");
        // Over ten million characters in one message; the file may hold no more than twice the
        // message limit and one stack trace.
        Log.Warning(new string('w', 10 << 20));
        Game.Debugger.SaveLog();
        Assert.InRange(new FileInfo(path).Length, 0, 2 * Log.MaxMessage + Log.MaxStackTrace);

        // A log of an older build, grown without bounds, with a last line worth keeping.
        using (var writer = new StreamWriter(path))
        {
            // About 200 MB of old lines, which the next run must not carry over.
            for (int i = 0; i < 200; i++)
                writer.Write(new string('o', 1 << 20) + "\r\n");
            writer.Write("the last line\r\n");
        }
        Reboot();
        // Some three million characters, more than the 2,097,152 allowed below, so the oldest of
        // these lines have to fall out as well.
        for (int i = 0; i < 3000; i++)
            Log.Info(new string('n', 1000));
        Game.Debugger.SaveLog();

        string kept = File.ReadAllText(path);
        Assert.InRange(kept.Length, 0, 2 << 20);
        Assert.DoesNotContain("ooo", kept);
        Assert.EndsWith(new string('n', 1000) + " \r\n", kept);
    }

    [Fact]
    public void TheConsoleShowsTheSelectedLineInPieces()
    {
        Reboot(new() { ["build"] = "test" });
        var console = Game.Debugger.Console;
        StepUntil(Game.Ads.IsRewardVideoReady);
        // Cleared once the ads are ready, so that the lines logged while starting up do not join
        // the two below.
        console.LogItems.Clear();
        Log.Info("short");
        // The text of 25,000 characters loses its first six. The pieces expected below add up to
        // 25,000 again, so what the console shows is more than the trace alone.
        console.Log("long", Host.Now, string.Concat(Enumerable.Repeat("at x\n", 5000))[6..], LogKind.Error);
        Click(Game.Debugger.Open);
        Step(2);
        // Both cells are clicked in order, and the second click takes the selection from the
        // first.
        foreach (var cell in Shown<LogCell>().OrderBy(cell => cell.Index))
            Click(cell.Button);
        Step(2);
        Assert.Equal([false, true], console.LogItems.Select(item => item.IsSelect));
        Assert.Equal(
            [10_000, 10_000, 5000],
            console.StackTraceScrollRect.Content.Children.Select(piece => $"{piece.Require<Text>().Value}".Length)
        );
    }

    [Fact]
    public void OnlyATestBuildLogsTheAnalytics()
    {
        string[] Records(string build) =>
            [.. Logged(() => Reboot(new() { ["build"] = build })).Where(line => line.Contains("quenda_"))];

        Assert.Empty(Records(""));
        // Only the first two records are looked at, so later ones may change freely.
        Assert.Collection(
            Records("test").Take(2),
            line => Assert.Contains("quenda_game_init initid=0 initname=打开游戏 initresult=0 network=", line),
            line => Assert.Contains("initid=1", line)
        );
    }

    [Fact]
    public void TheLogServerGetsTheFreshLogTheMessageAndTheRealSave()
    {
        const string Feedback = "It/s all gone wrong, every bit";
        using var server = new LoopbackHttp { Answer = _ => LoopbackHttp.Reply("", headers: "Player: P1\r\n") };
        Reboot(new() { ["log-domain"] = "http://127.0.0.1", ["log-port"] = $"{server.Port}" });
        byte[] save = SaveAs("P1");
        Log.Info("the last words");
        bool sent = false;
        var log = Logged(() =>
        {
            Game.Debugger.UploadLog("P1", Feedback, () => sent = true);
            // The answer comes over a socket, so the wait has to run in real time and not in
            // stepped game time.
            StepInRealTimeUntil(() => sent);
        });
        Assert.Contains(log, line => line.Contains("上传成功 P1"));

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST /uploadLog", request.Line);
        // The head without its request line, followed by the body, reads as a MIME entity; the
        // parser needs the Content-Type header for the boundary between the parts.
        byte[] wire = [.. System.Text.Encoding.ASCII.GetBytes(request.Head.Split("\r\n", 2)[1]), .. request.Body];
        var parts = ((Multipart)MimeEntity.Load(new MemoryStream(wire))).Cast<MimePart>().ToList();
        Assert.Equal(
            ["Player", "VersionCode", "Feedback", "Log.txt", "Message.txt", "SerializableSaveData"],
            parts.Select(part => part.ContentDisposition!.Parameters["name"])
        );
        // The slash is dropped first and the text is then cut to 20 characters, the last of them
        // the space after the comma. Cutting first would leave 19. The message part below keeps
        // the whole text.
        Assert.Equal("Its all gone wrong, ", TextOf(parts[2]));
        Assert.Contains("the last words", TextOf(parts[3]));
        Assert.Equal(Feedback, TextOf(parts[4]));
        Assert.Equal(save, BytesOf(parts[5]));
    }

    [Fact]
    public void WithoutALogServerTheBundleStaysAmongThePlayersFiles()
    {
        byte[] save = SaveAs("P1");
        bool sent = false;
        // No log server is configured here, so the parts land in the local folder, and the
        // callback still has to run.
        Game.Debugger.UploadLog("P1", "救命", () => sent = true);
        StepUntil(() => sent);
        Assert.Equal("救命", File.ReadAllText(Path.Combine(LocalServer.Folder, "log/Message.txt")));
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(LocalServer.Folder, "log/SerializableSaveData")));
    }

    [Theory]
    [InlineData(true, true, null)]
    [InlineData(true, false, "SslHandshakeException")]
    [InlineData(false, true, "STARTTLS")]
    public void OnlyATrustedMailServerWithTlsGetsThePasswordTheLogAndTheSave(bool hasTls, bool isTrusted, string? error)
    {
        // The server offers TLS or not, and its certificate is accepted by the fingerprint in
        // mail-certificate. An empty value ends in a failed handshake, and a server without TLS in
        // the STARTTLS error; in both cases no sign-in and no mail may arrive.
        using var server = new LoopbackSmtp(hasTls);
        Reboot(
            new()
            {
                ["mail-host"] = "127.0.0.1",
                ["mail-port"] = $"{server.Port}",
                ["mail-user"] = "horde@localhost",
                ["mail-password"] = "brains",
                ["mail-certificate"] = isTrusted ? server.Fingerprint : "",
            }
        );
        byte[] save = SaveAs("P1");
        // Gives the BackUp folder something to go into the zip that is attached.
        SafeFile.Write(Game.Save.DirPath + "BackUp/old", [1]);
        Game.Debugger.ClearLog();
        Log.Info("the last words");
        Game.Debugger.SendLog("help");
        // Ends on an error or on the notice that the mail was sent. The log was cleared above, so
        // an earlier error cannot end the wait.
        StepInRealTimeUntil(() => Game.Debugger.HasLog() || Shown<Text>().Exists(text => text.Value == "已发送"));

        if (error is not null)
            Assert.Contains(error, Assert.Single(TakeErrors()));
        Assert.Equal(error is null ? "horde@localhost brains" : null, server.SignIn);
        Assert.Equal(error is null, server.Received is not null);
        // Checked before the return below, so it holds for the refused mails too.
        Game.Debugger.SaveLog();
        Assert.DoesNotContain("brains", File.ReadAllText(Game.Save.PathOf("Log.txt")));
        if (server.Received is not { } mail)
            return;
        var files = mail.Attachments.Cast<MimePart>().ToList();
        Assert.Equal("Corvale/Log help", mail.Subject);
        Assert.Equal(["BackUp.zip", "Log.txt", "P1"], files.Select(file => file.FileName));
        Assert.Contains("the last words", TextOf(files[1]));
        Assert.Equal(save, BytesOf(files[2]));
    }

    private static byte[] SaveAs(string playerId)
    {
        // The id is also the file's name, so it is set before the save and the same id finds the
        // file.
        UserData.Instance.PlayerId = playerId;
        Game.Save.SaveGame();
        return File.ReadAllBytes(Game.Save.PathOf(playerId));
    }

    private static string TextOf(MimePart part) => System.Text.Encoding.UTF8.GetString(BytesOf(part));

    private static byte[] BytesOf(MimePart part)
    {
        var bytes = new MemoryStream();
        // Undoes the part's transfer encoding, so that the bytes can be compared with those on
        // disk.
        part.Content!.DecodeTo(bytes);
        return bytes.ToArray();
    }
}
