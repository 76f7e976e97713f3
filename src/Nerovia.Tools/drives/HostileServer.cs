using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nerovia.Tools;

/// <summary>A game server on this machine that behaves badly, in the place of the configured one.</summary>
public static class HostileServer
{
    private static readonly RuntimeLocal<TcpListener?> s_Listener = new(() => null);

    /// <summary>"stalls" (never answers), "refuses" (a closed port) or "babbles" (answers what is not JSON).</summary>
    [Verb("a game server that {behaviour}")]
    private static void Serve(string behaviour)
    {
        s_Listener.Value?.Stop();
        var listener = s_Listener.Value = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Drive.Settings["logic-domain"] = $"http://127.0.0.1:{port}";
        switch (behaviour)
        {
            case "refuses":
                listener.Stop();
                s_Listener.Value = null;
                break;
            case "stalls":
                Accept(listener, _ => { });
                break;
            case "babbles":
                Accept(listener, Garbage);
                break;
            default:
                throw new DriveFailure($"a game server cannot '{behaviour}'");
        }
    }

    /// <summary>
    /// Frames go on at the game's own pace, which gives real sockets and their time limits real time. They are as many as
    /// the seconds hold, so that the play, and its hash, do not depend on how fast the machine is.
    /// </summary>
    [Verb("wait {seconds} seconds of real time")]
    private static void WaitRealTime(float seconds)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int frames = (int)MathF.Ceiling(seconds * Time.FramesPerSecond);
        for (int frame = 1; frame <= frames; frame++)
        {
            Drive.Step();
            // The clock is read once: read again, it may have passed the frame's time and ask for a wait below zero.
            var ahead = TimeSpan.FromSeconds((double)frame / Time.FramesPerSecond) - waited.Elapsed;
            if (ahead > TimeSpan.Zero)
                Thread.Sleep(ahead);
        }
    }

    private static void Accept(TcpListener listener, Action<NetworkStream> answer) =>
        Task.Run(async () =>
        {
            var held = new List<TcpClient>();
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    held.Add(client);
                    var stream = client.GetStream();
                    // The request is read before the answer, as a server would.
                    await Task.Delay(20);
                    while (stream.DataAvailable)
                        stream.ReadByte();
                    answer(stream);
                }
            }
            catch (Exception error)
                when (error is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                held.ForEach(client => client.Dispose());
            }
        });

    private static void Garbage(NetworkStream stream)
    {
        byte[] body = Encoding.UTF8.GetBytes("<html>Log in to our wifi</html>");
        stream.Write(
            Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n")
        );
        stream.Write(body);
        stream.Flush();
    }
}
