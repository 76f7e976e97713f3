using System.Buffers.Binary;
using System.Net;

namespace Nerovia.Tests;

public sealed class NetworkTimeTests : ServiceTest
{
    private const uint NewYear2020 = 3_786_825_600;

    /// <summary>Twenty minutes before the test's device clock, which is close enough to be taken from one server.</summary>
    private const uint Morning = 4_013_667_600;

    /// <summary>A day after the test's device clock.</summary>
    private const uint Tomorrow = 4_013_755_200;

    [Theory]
    [InlineData(NewYear2020, "2020-01-01 00:00:00.500")]
    [InlineData(100, "2036-02-07 06:29:56.500")]
    public void TheTransmitStampIsReadInItsEraFromTheFirstIPv4Address(uint seconds, string expected)
    {
        using var server = new LoopbackNtp(Answer(seconds, fraction: 1u << 31));
        var asking = Ntp.Ask(
            server.Host,
            _ => Task.FromResult<IPAddress[]>([IPAddress.IPv6Loopback, IPAddress.Loopback])
        );
        DateTimeOffset time = default;
        Await().Forget();
        // The asking ends on another thread, and its end reaches the awaiting code in a frame after.
        StepInRealTimeUntil(() => time != default);
        Assert.Equal(expected, $"{time:yyyy-MM-dd HH:mm:ss.fff}");
        byte[] request = Assert.Single(server.Requests);
        Assert.Equal([0x1B, .. new byte[39]], request[..40]);
        Assert.NotEqual(new byte[8], request[40..]);

        async Task Await() => time = await asking.OnMainThread();
    }

    [Fact]
    public void TheFirstSoundAnswerMovesTheDateWhichThenFollowsTheDevice()
    {
        byte[]?[] bad =
        [
            null,
            [],
            Answer(NewYear2020)[..47],
            Answer(NewYear2020, header: 0x1B),
            Answer(NewYear2020, stratum: 0),
            Answer(NewYear2020, stratum: 16),
            Answer(0),
        ];
        LoopbackNtp[] servers =
        [
            .. bad.Select(answer => new LoopbackNtp(answer)),
            new(Answer(Morning), echo: false),
            new(Answer(Morning)),
            new(Answer(100)),
        ];
        Reboot(new() { ["time-hosts"] = string.Join(",", servers.Select(server => server.Host)) });
        StepInRealTimeUntil(() => ServerComponent.HasSynchronizeWebTime);

        Assert.Equal(new DateTime(2027, 3, 10, 11, 40, 0), ServerComponent.NetworkTime, TimeSpan.FromMinutes(1));
        Assert.Equal(
            servers[..^2].Select(server => "访问NTP服务器失败" + server.Host),
            TakeWarnings().Where(said => said.StartsWith("访问NTP"))
        );
        Assert.Empty(servers[^1].Requests);
        // Setting the device's clock moves no day; time that passes does.
        Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(new DateTime(2027, 3, 10, 11, 40, 0), ServerComponent.NetworkTime, TimeSpan.FromMinutes(1));
        Clock.Pass(TimeSpan.FromHours(13));
        Assert.Equal(new DateTime(2027, 3, 11, 0, 40, 0), ServerComponent.NetworkTime, TimeSpan.FromMinutes(1));
        Array.ForEach(servers, server => server.Dispose());
    }

    [Fact]
    public void ComingBackDistrustsTheTimeAndAsksOnceMoreHoweverOften()
    {
        Runtime.SetFocus(true);
        Assert.True(ServerComponent.HasSynchronizeWebTime);

        using var server = new LoopbackNtp(Answer(Morning));
        Reboot(new() { ["time-hosts"] = server.Host });
        StepInRealTimeUntil(() => ServerComponent.HasSynchronizeWebTime);
        server.Requests.Clear();
        // The first answer is held back, so all but the first of these find a sync under way: on a busy machine, an
        // answer that came before the game awaited it would end the sync within the call, and the next call begin one.
        var first = new TaskCompletionSource();
        server.Gate = first.Task;
        for (int i = 0; i < 20; i++)
            Runtime.SetFocus(true);
        first.SetResult();
        StepInRealTimeUntil(() => server.Requests.Count >= 2 && ServerComponent.HasSynchronizeWebTime);
        int settled = Time.FrameCount + 50;
        StepInRealTimeUntil(() => Time.FrameCount > settled);
        Assert.Equal(2, server.Requests.Count);

        // Held back, as a quick answer could otherwise land before the focus call returns.
        var answer = new TaskCompletionSource();
        server.Gate = answer.Task;
        Runtime.SetFocus(true);
        Assert.False(ServerComponent.HasSynchronizeWebTime);
        // Until it answers, the clock goes on from the server's last word, not from the device's.
        Assert.Equal(11, ServerComponent.NetworkTime.Hour);
        answer.SetResult();
        StepInRealTimeUntil(() => ServerComponent.HasSynchronizeWebTime);
    }

    /// <summary>
    /// Back in the game after hours away, the player goes into a battle before the time server answers: the time away
    /// is offered once the battle is over, though its saves have stamped the record meanwhile.
    /// </summary>
    [Fact]
    public void TheTimeAwayIsOfferedAfterTheBattleThatItsTimeCameIn()
    {
        Runtime.SetFocus(true);
        using var server = new LoopbackNtp(Answer(Morning));
        Reboot(new() { ["time-hosts"] = server.Host });
        StepInRealTimeUntil(() => ServerComponent.HasSynchronizeWebTime);
        var player = UserData.Instance;
        player.EnableArea(MotherBaseAreaSwitchType.LeaderBuilding);
        Game.CenterControl.CanSave = true;
        player.LastSaveTime = ServerComponent.NetworkTime - TimeSpan.FromHours(3);

        var answer = new TaskCompletionSource();
        server.Gate = answer.Task;
        Runtime.SetFocus(true);
        Step(5);
        Game.CenterControl.SetLevelStatus(true);
        answer.SetResult();
        StepInRealTimeUntil(() => ServerComponent.HasSynchronizeWebTime);
        StepSeconds(0.5f);
        Assert.Empty(Shown<OfflineRewardAdDialog>());
        Game.Save.SaveGame();
        Game.CenterControl.SetLevelStatus(false);
        StepSeconds(0.5f);

        Assert.Equal("02:00:00", Assert.Single(Shown<OfflineRewardAdDialog>()).OfflineTime.Value.Value);
    }

    [Fact]
    public void ATimeFarFromTheDevicesWaitsForThePlayersWord()
    {
        using var server = new LoopbackNtp(Answer(NewYear2020));
        Reboot(new() { ["time-hosts"] = server.Host });
        StepInRealTimeUntil(() => Shown<TipDialog>().Count == 1);
        Assert.False(ServerComponent.HasSynchronizeWebTime);
        Assert.Equal(Host.Now, ServerComponent.NetworkTime, TimeSpan.FromSeconds(1));
        // Coming back to the game while the question is open asks the server again, and the player nothing more.
        TakeWarnings();
        Runtime.SetFocus(true);
        StepInRealTimeUntil(() => TakeWarnings().Any(said => said.Contains("far from the game's clock")));
        Step(3);
        Assert.Single(Shown<TipDialog>());

        ClickButton("Yes");
        Assert.True(ServerComponent.HasSynchronizeWebTime);
        Assert.Equal(new DateTime(2020, 1, 1), ServerComponent.NetworkTime.Date);
        Step(30);
        Assert.Empty(Shown<TipDialog>());
    }

    /// <summary>A day is moved by a second server or the player's word, and a server that is near is taken over one far off.</summary>
    [Theory]
    [InlineData(new[] { Tomorrow }, true, 10)]
    [InlineData(new[] { Tomorrow, Tomorrow }, false, 11)]
    [InlineData(new[] { Tomorrow, Morning }, false, 10)]
    [InlineData(new[] { Tomorrow, NewYear2020 }, true, 10)]
    public void ADayAheadNeedsASecondServerOrThePlayer(uint[] answers, bool asks, int day)
    {
        LoopbackNtp[] servers = [.. answers.Select(seconds => new LoopbackNtp(Answer(seconds)))];
        Reboot(new() { ["time-hosts"] = string.Join(",", servers.Select(server => server.Host)) });
        StepInRealTimeUntil(() => ServerComponent.HasSynchronizeWebTime || Shown<TipDialog>().Count == 1);

        Assert.Equal(asks, !ServerComponent.HasSynchronizeWebTime);
        Assert.Equal(asks ? 1 : 0, Shown<TipDialog>().Count);
        Assert.Equal(day, ServerComponent.NetworkTime.Day);
        Assert.All(servers, server => Assert.Single(server.Requests));
        Array.ForEach(servers, server => server.Dispose());
    }

    private static byte[] Answer(uint seconds, uint fraction = 0, byte header = 0x1C, byte stratum = 2)
    {
        byte[] answer = [header, stratum, .. new byte[46]];
        BinaryPrimitives.WriteUInt64BigEndian(answer.AsSpan(40), (ulong)seconds << 32 | fraction);
        return answer;
    }
}
