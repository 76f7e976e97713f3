using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nerovia.Tools;

/// <summary>A server on this machine that behaves badly, in the place of the configured one.</summary>
public static class HostileServer
{
    // One listener for each setting that names a server's address.
    private static readonly RuntimeLocal<Dictionary<string, TcpListener>> s_Listeners = new(() => []);

    /// <summary>"stalls" (never answers), "refuses" (a closed port) or "babbles" (answers what is not JSON).</summary>
    [Verb("a game server that {behaviour}")]
    private static void ServeGame(string behaviour) => Serve("logic-domain", behaviour);

    /// <summary>The service that signs the cloud save's transfers, which a store's build asks at a login without a save.</summary>
    [Verb("a cloud-save service that {behaviour}")]
    private static void ServeCloud(string behaviour) => Serve("cloud-save-domain", behaviour);

    private static void Serve(string setting, string behaviour)
    {
        var listeners = s_Listeners.Value;
        if (listeners.Remove(setting, out var last))
            last.Stop();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Drive.Settings[setting] = $"http://127.0.0.1:{port}";
        switch (behaviour)
        {
            case "refuses":
                listener.Stop();
                return;
            case "stalls":
                Accept(listener, _ => { });
                break;
            case "babbles":
                Accept(listener, Garbage);
                break;
            default:
                listener.Stop();
                throw new DriveFailure($"a server cannot '{behaviour}'");
        }
        listeners[setting] = listener;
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
