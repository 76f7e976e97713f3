using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Nerovia;

/// <summary>
/// An HTTP request under way. It always ends, in a later frame, and then runs each of its handlers once on the main
/// thread. One for <see cref="LocalServer.Address"/> is answered in the process, a fixed number of frames later.
/// </summary>
public sealed partial class WebRequest
{
    private const float DefaultTimeoutSeconds = 10;

    /// <summary>Twice the largest save, which is the largest thing that any reply brings.</summary>
    private const int MaxReplyBytes = 16 << 20;

    private const int MaxRedirects = 5;

    /// <summary>A reply this long takes longer to read than is left of a frame.</summary>
    private const int ReadApartBytes = 64 << 10;

    /// <summary>How much of a reply or an error a log line may quote.</summary>
    public const int MaxQuoted = 256;

    // Redirects are followed by hand: the forms are signed and the log bundle holds the save, so none leaves its host.
    private static readonly Lazy<HttpClient> s_Client = new(() =>
        new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        }
    );

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        /// <summary>The requests under way, which a closing game waits for.</summary>
        public readonly List<WebRequest> Pending = [];

        /// <summary>What answers the requests to the local server, each kept for the next request once it is free.</summary>
        public readonly List<InProcessAnswer> Answers = [];

        /// <summary>Requests made ahead, as a level starts, for those that its battle starts.</summary>
        public readonly Stack<WebRequest> Spares = [];

        /// <summary>
        /// The message that hands each request to the local server, which answers one at a time on the main thread: the
        /// honour's scores come in mid-battle, and a message made for each was never sent anywhere.
        /// </summary>
        public HttpRequestMessage? Asked;
    }

    private static List<WebRequest> Pending => s_State.Value.Pending;

    /// <summary>Whether a request to another machine is under way, whose answer comes in real time and not in frames.</summary>
    public static bool IsAskingOverNetwork => Pending.Exists(request => request.m_OverNetwork);

    /// <summary>The first handler, which is most often the only one, and those after it.</summary>
    private Action<WebRequest>? m_Handler;

    private List<Action<WebRequest>>? m_MoreHandlers;
    private Reply m_Reply = Reply.NoneYet;
    private InProcessAnswer? m_InProcess;
    private bool m_OverNetwork;

    // What a stopped game left under way is no longer waited for.
    static WebRequest() =>
        Runtime.Stopped += () =>
        {
            Pending.Clear();
            s_State.Value.Answers.Clear();
        };

    private WebRequest() { }

    public bool IsDone { get; private set; }

    /// <summary>Empty unless there was no connection, no whole reply in time, or an error status.</summary>
    public string Error => m_Reply.Error;

    public bool Failed => Error != "";
    public byte[] Data => m_Reply.Data;
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>What a log line may say of the reply: its start, on one line.</summary>
    public string Excerpt => Quote(Encoding.UTF8.GetString(Data.AsSpan(0, Math.Min(Data.Length, MaxQuoted * 4))));

    private static TimeSpan TimeLimit =>
        TimeSpan.FromSeconds(
            float.TryParse(Host.Setting("request-timeout"), out float seconds) && seconds is > 0 and < 3600
                ? seconds
                : DefaultTimeoutSeconds
        );

    public static WebRequest Get(string url) => Send(HttpMethod.Get, url, null);

    /// <summary>Posts a URL-encoded form with the fields in the order given.</summary>
    public static WebRequest Post(string url, params (string Name, string Value)[] fields) =>
        Send(HttpMethod.Post, url, FormOf(fields));

    /// <summary>Posts a form, with a time limit of its own in place of the setting's.</summary>
    public static WebRequest Post(string url, TimeSpan timeLimit, params (string Name, string Value)[] fields) =>
        Send(HttpMethod.Post, url, FormOf(fields), timeLimit);

    /// <summary>Posts a form as it is written now; the request keeps its own copy.</summary>
    public static WebRequest Post(string url, UrlForm form) => PostForm(AddressOf(url), form);

    /// <summary>Posts a form to an address from <see cref="AddressOf"/>, which may be kept from one request to the next.</summary>
    public static WebRequest Post(Uri address, UrlForm form) => PostForm(address, form);

    /// <summary>A form for the local server goes as a copy in the room of the answer that takes it.</summary>
    private static WebRequest PostForm(Uri? address, UrlForm form)
    {
        if (address is null || !LocalServer.Serves(address))
            return Send(HttpMethod.Post, address, form.ToContent(), null);
        var request = Started();
        request.m_InProcess = InProcessAnswer.Start(request, HttpMethod.Post, address, form);
        return request;
    }

    /// <summary>The address of a URL that a request can go to, or null when it is no web address.</summary>
    public static Uri? AddressOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return null;
        // The host is read once here, so that each request to a kept address finds it ready.
        _ = LocalServer.Serves(address);
        return address;
    }

    private static HttpContent FormOf((string Name, string Value)[] fields)
    {
        var form = new UrlForm();
        foreach (var (name, value) in fields)
            form.Add(name, value);
        return form.ToContent();
    }

    public static WebRequest Send(HttpMethod method, string url, HttpContent? body, TimeSpan? timeLimit = null) =>
        Send(method, AddressOf(url), body, timeLimit);

    /// <summary>How many requests a battle can start with nothing made: a purchase's score, and the honour's.</summary>
    private const int SpareCount = 2;

    /// <summary>
    /// Makes again the spares that requests took, as a level starts. A spare is never used twice, so each request is still
    /// one of its own, which its caller and its handlers may keep.
    /// </summary>
    public static void ReadySpares()
    {
        var spares = s_State.Value.Spares;
        while (spares.Count < SpareCount)
            spares.Push(new());
    }

    private static WebRequest Started()
    {
        var request = s_State.Value.Spares.TryPop(out var spare) ? spare : new WebRequest();
        Pending.Add(request);
        return request;
    }

    private static WebRequest Send(HttpMethod method, Uri? address, HttpContent? body, TimeSpan? timeLimit)
    {
        var request = Started();
        if (address is null)
            MainThread.Post(() => request.End(Reply.Failure("The address is not a web address.")));
        else if (LocalServer.Serves(address))
        {
            request.m_InProcess = InProcessAnswer.Start(request, method, address, body);
        }
        else
        {
            request.m_OverNetwork = true;
            request.AskOverNetwork(new(method, address) { Content = body }, timeLimit ?? TimeLimit).Forget();
        }
        return request;
    }

    /// <summary>
    /// Lets the requests under way, and those that their handlers start, end while the game closes; for at most the
    /// time given, as a player who closes the window will not wait long. False when some are still under way.
    /// </summary>
    public static bool Finish(TimeSpan limit) =>
        MainThread.RunUntil(
            () =>
            {
                foreach (var local in Pending.Where(request => request.m_InProcess is not null).ToList())
                    local.AnswerInProcess();
                return Pending.Count == 0;
            },
            limit
        );

    /// <summary>Cuts a text that came from outside to a length and a line that a log can hold.</summary>
    public static string Quote(string text)
    {
        var line = new StringBuilder(Math.Min(text.Length, MaxQuoted + 1));
        foreach (char c in text)
        {
            if (line.Length == MaxQuoted)
                return line.Append('…').ToString();
            line.Append(char.IsControl(c) ? ' ' : c);
        }
        return line.ToString();
    }

    /// <summary>The value of a header of the reply, or the empty text.</summary>
    public string GetResponseHeader(string name) => m_Reply.Headers.GetValueOrDefault(name, "");

    /// <summary>Runs the handler when the request has ended, well or badly; at once if it already has.</summary>
    public WebRequest Then(Action<WebRequest> handler)
    {
        if (IsDone)
            handler(this);
        else if (m_Handler is null)
            m_Handler = handler;
        else
            (m_MoreHandlers ??= []).Add(handler);
        return this;
    }

    /// <summary>
    /// Runs exactly one of the two on the main thread: a reply that is not the JSON of a <typeparamref name="T"/> is a
    /// failure. A large reply from the network is read on another thread, and its handler runs in a later frame, so that
    /// no frame waits for the reading; one answered in the process is read at once, as the game's own pace needs.
    /// </summary>
    public WebRequest ThenJson<T>(Action<T> onReply, Action<string>? onFailed) =>
        Then(_ => ReadThen(onReply, onFailed).Forget());

    private async Task ReadThen<T>(Action<T> onReply, Action<string>? onFailed)
    {
        var (read, reply) =
            m_OverNetwork && Data.Length >= ReadApartBytes ? await Task.Run(Read<T>).OnMainThread() : Read<T>();
        if (read)
            onReply(reply!);
        else
            onFailed?.Invoke(Failed ? Error : "The reply cannot be read.");
    }

    private (bool Read, T? Reply) Read<T>() => (TryRead(out T? reply), reply);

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

    private void AnswerInProcess()
    {
        if (m_InProcess is not { } answer)
            return;
        m_InProcess = null;
        End(answer.Ask());
    }

    private async Task AskOverNetwork(HttpRequestMessage message, TimeSpan timeLimit)
    {
        var exchange = Task.Run(() => Exchange(message, timeLimit));
        await MainThread.NextFrame();
        End(await exchange.OnMainThread());
    }

    private static async Task<Reply> Exchange(HttpRequestMessage message, TimeSpan timeLimit)
    {
        using var patience = new CancellationTokenSource(timeLimit);
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                var response = await s_Client
                    .Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, patience.Token)
                    .ConfigureAwait(false);
                if (RedirectOf(message, response) is not { } next)
                {
                    using (message)
                        return await Reply.Read(response, patience.Token).ConfigureAwait(false);
                }
                response.Dispose();
                // The body goes on with the next request, which disposes it.
                if (redirects == MaxRedirects)
                    return Reply.Failure("The request was redirected once too often.");
                if (!SameHost(message.RequestUri!, next.RequestUri!))
                    return Reply.Failure(
                        $"The request was redirected to another host, {Quote(next.RequestUri!.Host)}."
                    );
                message = next;
            }
        }
        catch (Exception error)
        {
            message.Dispose();
            return Reply.Failure(patience.IsCancellationRequested ? "The request timed out." : Quote(error.Message));
        }
    }

    /// <summary>
    /// The request that a redirect asks for, or null when the response is no redirect. A body is sent again only
    /// where the status asks for it (307, 308), and always to the same host.
    /// </summary>
    private static HttpRequestMessage? RedirectOf(HttpRequestMessage sent, HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            return null;
        var target = location.IsAbsoluteUri ? location : new Uri(sent.RequestUri!, location);
        bool keepsBody = status is 307 or 308;
        return new HttpRequestMessage(keepsBody ? sent.Method : HttpMethod.Get, target)
        {
            Content = keepsBody ? sent.Content : null,
        };
    }

    private static bool SameHost(Uri from, Uri to) =>
        to.Scheme == from.Scheme
        && string.Equals(to.IdnHost, from.IdnHost, StringComparison.OrdinalIgnoreCase)
        && to.Port == from.Port;

    private void End(Reply reply)
    {
        if (IsDone)
            return;
        Pending.Remove(this);
        (m_Reply, IsDone) = (reply, true);
        var (first, more) = (m_Handler, m_MoreHandlers);
        (m_Handler, m_MoreHandlers) = (null, null);
        Run(first);
        if (more is not null)
            foreach (var handler in more)
                Run(handler);
    }

    private void Run(Action<WebRequest>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    private sealed record Reply(string Error, byte[] Data, IReadOnlyDictionary<string, string> Headers)
    {
        private static readonly IReadOnlyDictionary<string, string> s_NoHeaders = ReadOnlyDictionary<
            string,
            string
        >.Empty;

        /// <summary>What a request holds until it ends.</summary>
        public static readonly Reply NoneYet = new("", [], s_NoHeaders);

        public static Reply Failure(string error) => new(error, [], s_NoHeaders);

        /// <summary>The local server's answer of a success that brings nothing.</summary>
        private static readonly Reply s_Done = new("", [], s_NoHeaders);

        /// <summary>
        /// Reads a response from the network: a body up to the largest that any reply brings, and of an error no more
        /// than a log may quote, so that a peer cannot fill the memory with what nobody reads.
        /// </summary>
        public static async Task<Reply> Read(HttpResponseMessage response, CancellationToken patience)
        {
            using (response)
            {
                bool succeeded = response.IsSuccessStatusCode;
                int limit = succeeded ? MaxReplyBytes : MaxQuoted * 4;
                if (succeeded && response.Content.Headers.ContentLength > limit)
                    return Failure($"The reply is larger than {limit} bytes.");
                var body = new MemoryStream();
                var stream = await response.Content.ReadAsStreamAsync(patience).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    var buffer = new byte[1 << 16];
                    for (int read; body.Length <= limit; body.Write(buffer, 0, read))
                        if ((read = await stream.ReadAsync(buffer, patience).ConfigureAwait(false)) == 0)
                            break;
                }
                if (succeeded && body.Length > limit)
                    return Failure($"The reply is larger than {limit} bytes.");
                body.SetLength(Math.Min(body.Length, limit));
                return new(succeeded ? "" : ErrorOf(response), body.ToArray(), HeadersOf(response));
            }
        }

        private static string ErrorOf(HttpResponseMessage response) =>
            $"HTTP {(int)response.StatusCode} {Quote(response.ReasonPhrase ?? "")}";

        /// <summary>A reply of the local server most often has none, and then makes no table of them.</summary>
        private static IReadOnlyDictionary<string, string> HeadersOf(HttpResponseMessage response) =>
            response.Headers.NonValidated.Count == 0
                ? s_NoHeaders
                : response.Headers.ToDictionary(
                    header => header.Key,
                    header => Quote(string.Join(",", header.Value)),
                    StringComparer.OrdinalIgnoreCase
                );

        /// <summary>Takes a response whose body is already in memory.</summary>
        public static Reply Of(HttpResponseMessage response)
        {
            // Shared by every such answer, so neither read nor disposed.
            if (ReferenceEquals(response, LocalServer.Done))
                return s_Done;
            using (response)
                return new(
                    response.IsSuccessStatusCode ? "" : ErrorOf(response),
                    response.Content.ReadAllBytes(),
                    HeadersOf(response)
                );
        }
    }
}

internal static class HttpContentExtensions
{
    /// <summary>
    /// What the contents are copied into, kept for each thread: a stream made for each one grew by doubling up to the
    /// body's length before the body itself was copied out of it.
    /// </summary>
    [ThreadStatic]
    private static MemoryStream? s_Bytes;

    /// <summary>The room that is kept; the few larger bodies, as saves, do not hold theirs once they are read.</summary>
    private const int KeptRoom = 64 << 10;

    public static byte[] ReadAllBytes(this HttpContent? content) => content.ReadIntoKeptRoom().ToArray();

    /// <summary>
    /// The contents in the room kept for this thread, which they hold until the thread's next read: for a reader that is
    /// done with them before then, as the local server with a request that it answers.
    /// </summary>
    public static ReadOnlyMemory<byte> ReadIntoKeptRoom(this HttpContent? content)
    {
        if (content is null)
            return default;
        var bytes = s_Bytes ??= new MemoryStream();
        bytes.SetLength(0);
        try
        {
            content.CopyTo(bytes, null, CancellationToken.None);
            return bytes.GetBuffer().AsMemory(0, (int)bytes.Length);
        }
        finally
        {
            if (bytes.Capacity > KeptRoom)
                s_Bytes = null;
        }
    }
}
