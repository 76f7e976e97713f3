using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nerovia.Tools;

/// <summary>A game server on this machine whose lists are far longer than a real one's, in the place of the configured one.</summary>
public static class CrowdedServer
{
    private static readonly RuntimeLocal<TcpListener?> s_Listener = new(() => null);

    /// <summary>
    /// Offers as many boards, the first of upgrades and the others of challenges that this game lacks, each ranking as
    /// many players, of whom the last few are rows with nothing in them.
    /// </summary>
    [Verb("a game server with {boards} boards of {players} players")]
    private static void Serve(int boards, int players)
    {
        byte[] list = Encoding.UTF8.GetBytes(Boards(boards));
        byte[] ranking = Encoding.UTF8.GetBytes(Ranking(players));
        s_Listener.Value?.Stop();
        var listener = s_Listener.Value = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Drive.Settings["logic-domain"] = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    string request = await ReadHead(stream);
                    Answer(stream, request.Contains("/getLeaderBoardType") ? list : ranking);
                }
            }
            catch (Exception error)
                when (error is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                // The drive has moved on to another server, or has ended.
            }
        });
    }

    private static string Boards(int count) =>
        "["
        + string.Join(
            ',',
            Enumerable
                .Range(0, count)
                .Select(i =>
                    i == 0
                        ? """{"Name":"Upgrade LeaderBoard","Type":"Upgrade","StartTime":"-1","EndTime":"-1"}"""
                        : $$"""{"Name":"{{900_000 + i}} Crowd","Type":"Normal","StartTime":"-1","EndTime":"-1"}"""
                )
        )
        + "]";

    private static string Ranking(int players)
    {
        var rows = new StringBuilder("[");
        for (int rank = 0; rank < players; rank++)
            rows.Append(rank == 0 ? "" : ",")
                .Append(
                    rank < players - 3
                        ? $$"""{"PlayerId":"p{{rank}}","Name":"Horde {{rank + 1}}","Title":"","Score":"{{Math.Max(1, 600 - rank / 200)}}"}"""
                        : """{"PlayerId":null,"Name":null,"Title":null,"Score":null}"""
                );
        return rows.Append(']').ToString();
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var next = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await stream.ReadExactlyAsync(next);
            head.Append((char)next[0]);
        }
        // A form may follow, which nothing here needs.
        await Task.Delay(10);
        while (stream.DataAvailable)
            stream.ReadByte();
        return head.ToString();
    }

    private static void Answer(NetworkStream stream, byte[] body)
    {
        stream.Write(
            Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n")
        );
        stream.Write(body);
        stream.Flush();
    }
}
