using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Nerovia.Tests;

/// <summary>A booted game that may talk to servers on this machine.</summary>
public abstract class ServiceTest : GameTest
{
    // The servers share the clients' pool of threads, and a proxy that the machine names could not reach them.
    static ServiceTest()
    {
        ThreadPool.SetMinThreads(32, 32);
        HttpClient.DefaultProxy = new WebProxy();
    }

    /// <summary>Steps frames while real sockets do their work.</summary>
    protected static void StepInRealTimeUntil(Func<bool> condition)
    {
        for (var waited = Stopwatch.StartNew(); !condition(); Step())
        {
            Assert.True(waited.Elapsed.TotalSeconds < 30, "No answer came.");
            Thread.Sleep(2);
        }
    }

    protected static WebRequest Finish(WebRequest request)
    {
        Assert.False(request.IsDone);
        StepInRealTimeUntil(() => request.IsDone);
        return request;
    }
}

/// <summary>A request as it came off the wire.</summary>
public sealed record WireRequest(string Head, byte[] Body)
{
    /// <summary>The method and the path.</summary>
    public string Line => Head[..Head.IndexOf(" HTTP/")];
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>An HTTP server that answers with any bytes at all, or with null never.</summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();

    public LoopbackHttp()
    {
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        Task.Run(async () =>
        {
            // Each connection apart from the accepting, so that an answer that waits holds up no other.
            while (true)
            {
                var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                _ = Task.Run(() => Serve(client));
            }
        });
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<WireRequest> Requests { get; } = [];
    public Func<WireRequest, byte[]?> Answer { get; set; } = _ => Reply("");

    /// <summary>Sends an answer one byte a second, as a peer that keeps a connection open for nothing does.</summary>
    public bool Trickles { get; set; }

    public static byte[] Reply(string body, int status = 200, string headers = "") =>
        Reply(Encoding.UTF8.GetBytes(body), status, headers);

    public static byte[] Reply(byte[] body, int status = 200, string headers = "") =>
        [
            .. Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status} X\r\nConnection: close\r\n{headers}Content-Length: {body.Length}\r\n\r\n"
            ),
            .. body,
        ];

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        string head = "";
        for (byte[] next = [0]; !head.EndsWith("\r\n\r\n"); head += (char)next[0])
            await stream.ReadExactlyAsync(next);
        byte[] body = new byte[int.Parse("0" + Regex.Match(head, @"Content-Length: (\d+)").Groups[1])];
        await stream.ReadExactlyAsync(body);
        var request = new WireRequest(head, body);
        Requests.Enqueue(request);
        if (Answer(request) is not { } reply)
            await Task.Delay(Timeout.Infinite, m_Stop.Token);
        else if (Trickles)
            for (int i = 0; i < reply.Length; i++)
            {
                await stream.WriteAsync(reply.AsMemory(i, 1), m_Stop.Token);
                await Task.Delay(1000, m_Stop.Token);
            }
        else
            await stream.WriteAsync(reply);
    }
}

/// <summary>
/// A time server that always gives the same answer, or with null none. Unless told not to, it sends the request's
/// transmit stamp back as the answer's originate stamp, as a real one does.
/// </summary>
public sealed class LoopbackNtp : IDisposable
{
    private readonly UdpClient m_Socket = new(new IPEndPoint(IPAddress.Loopback, 0));

    public LoopbackNtp(byte[]? answer, bool echo = true) =>
        Task.Run(async () =>
        {
            while (true)
            {
                var request = await m_Socket.ReceiveAsync();
                Requests.Enqueue(request.Buffer);
                if (answer is null)
                    continue;
                byte[] reply = [.. answer];
                if (echo && reply.Length >= 32 && request.Buffer.Length >= 48)
                    request.Buffer.AsSpan(40, 8).CopyTo(reply.AsSpan(24));
                await Gate;
                await m_Socket.SendAsync(reply, request.RemoteEndPoint);
            }
        });

    /// <summary>By a name whose first address may be an IPv6 one.</summary>
    public string Host => $"localhost:{((IPEndPoint)m_Socket.Client.LocalEndPoint!).Port}";
    public ConcurrentQueue<byte[]> Requests { get; } = [];

    /// <summary>Answers wait for this.</summary>
    public Task Gate { get; set; } = Task.CompletedTask;

    public void Dispose() => m_Socket.Dispose();
}
