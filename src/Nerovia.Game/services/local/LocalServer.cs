using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using MimeKit;

namespace Nerovia;

/// <summary>
/// Stands in for every server that has no address. It takes the clients' real HTTP requests without a socket, and keeps
/// what it is given in the folder "server" among the player's files.
/// </summary>
public sealed class LocalServer : Singleton<LocalServer>
{
    /// <summary>Under a reserved domain, so that it can never be a real host.</summary>
    public const string Address = "http://" + HostName;

    private const string HostName = "nerovia.invalid";
    internal const int LatencyFrames = 3;

    private readonly LocalLogicServer m_Logic = new();
    private readonly LocalCloud m_Cloud = new();
    private readonly ILocalService[] m_Apps = [.. Types.CreateAll<ILocalService>()];

    /// <summary>The path of the address asked last: a score's kept address brings it again and again.</summary>
    private (Uri Address, string Path)? m_LastPath;

    /// <summary>The request being answered, kept for the next one: the honour's scores come in mid-battle.</summary>
    private readonly LocalRequest m_Request = new();

    /// <summary>
    /// The answer of a success that brings nothing, as a score's: one for every such request, which the client takes as
    /// it is, neither reading nor disposing it, as the honour's scores come in mid-battle.
    /// </summary>
    internal static HttpResponseMessage Done { get; } = new();

    /// <summary>What a write that was cut short left among the server's files goes as it starts.</summary>
    private LocalServer() => SafeFile.RemoveTemporaries(Folder);

    /// <summary>
    /// Makes what a score that a battle sends in mid-battle takes as it is kept, as a level starts, once the server has
    /// answered anything: a game with addresses of its own has no use for it.
    /// </summary>
    public static void ReadySpares()
    {
        if (HasInstance)
            Instance.m_Logic.ReadySpares();
    }

    public static string Folder => Path.Combine(Host.DataDirectory, "server");

    /// <summary>The configured address if there is one, else this server's.</summary>
    public static string Unless(string configured) => configured == "" ? Address : configured;

    public static bool Serves(Uri address) => address.Host == HostName;

    /// <summary>How long every local service takes. It is counted in frames, so that a play repeats exactly.</summary>
    public static IEnumerator Latency()
    {
        for (int i = 0; i < LatencyFrames; i++)
            yield return null;
    }

    public HttpResponseMessage Answer(HttpRequestMessage message)
    {
        var request = m_Request.Of(message, PathOf(message.RequestUri!));
        try
        {
            return request.Path == "/uploadLog"
                ? KeepLog(request)
                : m_Logic.Answer(request)
                    ?? m_Cloud.Answer(request)
                    ?? AppsAnswer(request)
                    ?? new(HttpStatusCode.NotFound);
        }
        catch (Exception error) when (error is JsonException or FormatException)
        {
            return new(HttpStatusCode.BadRequest);
        }
        catch (Exception error)
        {
            Log.Exception(error);
            return new(HttpStatusCode.InternalServerError);
        }
    }

    private HttpResponseMessage? AppsAnswer(LocalRequest request)
    {
        foreach (var app in m_Apps)
            if (app.Answer(request) is { } answer)
                return answer;
        return null;
    }

    /// <summary>Read once for each address, as the address makes it anew each time and every service looks at it.</summary>
    private string PathOf(Uri address)
    {
        if (m_LastPath is not { } last || !ReferenceEquals(last.Address, address))
            m_LastPath = last = (address, address.AbsolutePath);
        return last.Path;
    }

    internal static HttpResponseMessage Text(string text) => new() { Content = new StringContent(text) };

    internal static HttpResponseMessage Json<T>(T value) => Text(JsonSerializer.Serialize(value));

    /// <summary>Keeps the latest bundle, each part as a file.</summary>
    private static HttpResponseMessage KeepLog(LocalRequest request)
    {
        var response = Text("");
        foreach (var (name, bytes) in request.Parts().Where(part => SaveComponent.IsPlainFileName(part.Name)))
        {
            SafeFile.Write(Path.Combine(Folder, "log", name), bytes);
            if (name == "Player")
                response.Headers.Add(name, Encoding.UTF8.GetString(bytes));
        }
        return response;
    }
}

/// <summary>
/// A request as a server reads it, from the bytes that would have gone over the wire. It is read while it is answered:
/// its body lies in the room that the thread keeps for bodies, as a score that comes in mid-battle must not copy its
/// form out again.
/// </summary>
internal sealed class LocalRequest
{
    private HttpRequestMessage? m_Message;

    private HttpRequestMessage Message => m_Message ?? throw new InvalidOperationException("No request is answered.");

    public HttpMethod Method => Message.Method;

    public string Path { get; private set; } = "";

    public ReadOnlyMemory<byte> Body { get; private set; }

    /// <summary>Where the fields of its form are decoded, kept for the next request.</summary>
    private readonly LocalForm.Room m_Room = new();

    /// <summary>Takes the next request, whose body is read into the thread's room.</summary>
    public LocalRequest Of(HttpRequestMessage message, string path)
    {
        (m_Message, Path, Body) = (message, path, message.Content.ReadIntoKeptRoom());
        return this;
    }

    /// <summary>A field of a URL-encoded form.</summary>
    public string this[string name] =>
        LocalForm.Find(Body.Span, name, m_Room) ?? throw new FormatException($"The form has no field '{name}'.");

    /// <summary>A field of a URL-encoded form, read from its UTF-8 by <paramref name="read"/>.</summary>
    public T Read<T, TState>(string name, TState state, Func<ReadOnlySpan<byte>, TState, T> read)
        where T : class =>
        LocalForm.FindUtf8(Body.Span, name, state, read, m_Room)
        ?? throw new FormatException($"The form has no field '{name}'.");

    /// <summary>The fields and files of a multipart form.</summary>
    public IEnumerable<(string Name, byte[] Bytes)> Parts()
    {
        var type = ContentType.Parse($"{Message.Content?.Headers.ContentType}");
        using var form = MimeEntity.Load(type, new MemoryStream(Body.ToArray()));
        foreach (var part in (form as Multipart ?? []).OfType<MimePart>())
        {
            var bytes = new MemoryStream();
            part.Content?.DecodeTo(bytes);
            yield return (part.ContentDisposition?.Parameters["name"] ?? "", bytes.ToArray());
        }
    }
}
