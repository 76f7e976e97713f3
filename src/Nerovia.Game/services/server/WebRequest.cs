using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Nerovia;

/// <summary>
/// An HTTP request under way. It always ends, in a later frame, and then runs each of its handlers once on the main
/// thread. One for <see cref="LocalServer.Address"/> is answered in the process, a fixed number of frames later.
/// </summary>
public sealed class WebRequest
{
    private const float DefaultTimeoutSeconds = 10;
    private const int MaxReplyBytes = 64 << 20;

    private static readonly Lazy<HttpClient> s_Client = new(() =>
        new HttpClient { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxReplyBytes }
    );

    private readonly List<Action<WebRequest>> m_Handlers = [];
    private Reply m_Reply = new("", [], []);

    private WebRequest() { }

    public bool IsDone { get; private set; }

    /// <summary>Empty unless there was no connection, no whole reply in time, or an error status.</summary>
    public string Error => m_Reply.Error;

    public bool Failed => Error != "";
    public byte[] Data => m_Reply.Data;
    public string Text => Encoding.UTF8.GetString(Data);

    private static TimeSpan TimeLimit =>
        TimeSpan.FromSeconds(
            float.TryParse(Host.Setting("request-timeout"), out float seconds) && seconds is > 0 and < 3600
                ? seconds
                : DefaultTimeoutSeconds
        );

    public static WebRequest Get(string url) => Send(HttpMethod.Get, url, null);

    /// <summary>Posts a URL-encoded form with the fields in the order given.</summary>
    public static WebRequest Post(string url, params (string Name, string Value)[] fields) =>
        Send(HttpMethod.Post, url, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    /// <summary>Posts a form, with a time limit of its own in place of the setting's.</summary>
    public static WebRequest Post(string url, TimeSpan timeLimit, params (string Name, string Value)[] fields) =>
        Send(
            HttpMethod.Post,
            url,
            new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
            timeLimit
        );

    public static WebRequest Send(HttpMethod method, string url, HttpContent? body, TimeSpan? timeLimit = null)
    {
        var request = new WebRequest();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            MainThread.Post(() => request.End(Reply.Failure("The address is not a web address.")));
        else if (LocalServer.Serves(address))
            Routine.Start(request.AskInProcess(new(method, address) { Content = body }));
        else
            request.AskOverNetwork(new(method, address) { Content = body }, timeLimit ?? TimeLimit).Forget();
        return request;
    }

    /// <summary>The value of a header of the reply, or the empty text.</summary>
    public string GetResponseHeader(string name) => m_Reply.Headers.GetValueOrDefault(name, "");

    /// <summary>Runs the handler when the request has ended, well or badly; at once if it already has.</summary>
    public WebRequest Then(Action<WebRequest> handler)
    {
        if (IsDone)
            handler(this);
        else
            m_Handlers.Add(handler);
        return this;
    }

    /// <summary>Runs exactly one of the two: a reply that is not the JSON of a <typeparamref name="T"/> is a failure.</summary>
    public WebRequest ThenJson<T>(Action<T> onReply, Action<string>? onFailed) =>
        Then(_ =>
        {
            if (TryRead(out T? reply))
                onReply(reply);
            else
                onFailed?.Invoke(Failed ? Error : "The reply cannot be read.");
        });

    /// <summary>Reads the reply by member name; members that it lacks keep their defaults.</summary>
    public bool TryRead<T>([NotNullWhen(true)] out T? reply)
    {
        try
        {
            reply = Failed ? default : Utility.Json.ToObject<T>(Text.TrimStart('\ufeff'));
            return !Failed && reply is not null;
        }
        catch (JsonException)
        {
            reply = default;
            return false;
        }
    }

    private IEnumerator AskInProcess(HttpRequestMessage message)
    {
        yield return LocalServer.Latency();
        using (message)
            End(Reply.Of(LocalServer.Instance.Answer(message)));
    }

    private async Task AskOverNetwork(HttpRequestMessage message, TimeSpan timeLimit)
    {
        var exchange = Task.Run(() => Exchange(message, timeLimit));
        await Task.Yield();
        End(await exchange);
    }

    private static async Task<Reply> Exchange(HttpRequestMessage message, TimeSpan timeLimit)
    {
        using var patience = new CancellationTokenSource(timeLimit);
        try
        {
            using (message)
                return Reply.Of(await s_Client.Value.SendAsync(message, patience.Token));
        }
        catch (Exception error)
        {
            return Reply.Failure(patience.IsCancellationRequested ? "The request timed out." : error.Message);
        }
    }

    private void End(Reply reply)
    {
        (m_Reply, IsDone) = (reply, true);
        foreach (var handler in m_Handlers)
            Log.Guard(() => handler(this));
        m_Handlers.Clear();
    }

    private sealed record Reply(string Error, byte[] Data, Dictionary<string, string> Headers)
    {
        public static Reply Failure(string error) => new(error, [], []);

        /// <summary>Takes a response whose body is already in memory.</summary>
        public static Reply Of(HttpResponseMessage response)
        {
            using (response)
                return new(
                    response.IsSuccessStatusCode ? "" : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}",
                    response.Content.ReadAllBytes(),
                    response.Headers.ToDictionary(
                        header => header.Key,
                        header => string.Join(",", header.Value),
                        StringComparer.OrdinalIgnoreCase
                    )
                );
        }
    }
}

internal static class HttpContentExtensions
{
    public static byte[] ReadAllBytes(this HttpContent? content)
    {
        var bytes = new MemoryStream();
        content?.CopyTo(bytes, null, CancellationToken.None);
        return bytes.ToArray();
    }
}
