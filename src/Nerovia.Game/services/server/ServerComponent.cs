using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nerovia;

public sealed partial class Game
{
    public static ServerComponent Server => Service<ServerComponent>();
}

/// <summary>The client of the logic server and the log server, and the keeper of the network time.</summary>
public sealed partial class ServerComponent : CorvaleFrameworkComponent
{
    /// <summary>Sends logs to a test server on this machine.</summary>
    public bool UseLocalHost;

    /// <summary>The newest version that the server knows of; empty until it has answered.</summary>
    public string OnlineVersion { get; set; } = "";

    private readonly ArrayBufferWriter<byte> m_ScoreJson = new(ScoreRoom);
    private readonly UrlForm m_ScoreForm = new();
    private Utf8JsonWriter? m_ScoreWriter;

    /// <summary>Where scores go, made once for the logic server's address that it was made for.</summary>
    private (string? Domain, Uri? Address) m_ScoreAddress;

    /// <summary>More than a score's JSON takes with a full team.</summary>
    private const int ScoreRoom = 1024;

    /// <summary>The start-up setting "log-port" wins.</summary>
    public string LogPort = "";

    /// <summary>With its scheme and without a port; the start-up setting "log-domain" wins.</summary>
    public string LogDomain = "";

    public string LogUrl
    {
        get
        {
            string domain = UseLocalHost ? "http://127.0.0.1" : LogDomain;
            return domain == "" || LogPort == "" ? LocalServer.Unless(domain) : $"{domain}:{LogPort}";
        }
    }

    public WebRequest Post(string func, params (string Name, string Value)[] args) =>
        WebRequest.Post(UrlOf(func), args);

    public WebRequest Post(string func, UrlForm form) => WebRequest.Post(UrlOf(func), form);

    public WebRequest Get(string func) => WebRequest.Get(UrlOf(func));

    /// <summary>Asks for "getMinimumVersionCode" or "getTheLatestVersionCode". A reply that is no version is a failure.</summary>
    public void GetVersionCode(string func, Action<string> onVersion, Action? onFailed) =>
        Post(func, ("marketPlatform", BuildConfiguration.Instance.MarketPlatform.ToString()))
            .Then(reply =>
            {
                if (!reply.Failed && Version.TryParse(reply.Text, out _))
                    onVersion(reply.Text.Trim());
                else
                {
                    Log.Warning($"{func} failed: {(reply.Failed ? reply.Error : reply.Excerpt)}");
                    onFailed?.Invoke();
                }
            });

    public IEnumerator UploadLog(MultipartFormDataContent form, Action? uploadSuccess)
    {
        var request = WebRequest.Send(HttpMethod.Post, LogUrl + "/uploadLog", form);
        yield return Wait.While(() => !request.IsDone);
        if (request.Failed)
        {
            Log.Error(request.Error + " " + request.Excerpt);
            yield break;
        }
        uploadSuccess?.Invoke();
        Log.Debug("上传成功 " + request.GetResponseHeader("Player"));
    }

    public void ValidateStr(string value) => Post("validate", ("string", value)).Then(reply => Log.Debug(reply.Text));

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Host.Setting("log-domain") is { Length: > 0 } domain)
            LogDomain = domain;
        if (Host.Setting("log-port") is { Length: > 0 } port)
            LogPort = port;
        ReadTimeHosts();
        LeaderBoard.Uploading += UploadScore;
        // The serializer's first score makes the record's writing ready, which held up the frame of a win by tens of
        // milliseconds: another core does that once as the game starts.
        Task.Run(() =>
            {
                // The serializer's own statics, the texts of its metadata's names, which no score's writing makes: the
                // runtime's compiler would otherwise make them in mid-battle, as it compiles again a method that names them.
                RuntimeHelpers.RunClassConstructor(typeof(JsonSerializer).TypeHandle);
                using var writer = new Utf8JsonWriter(Stream.Null);
                var score = new LeaderBoardUploadData("", "", "", new BattleConfig());
                JsonSerializer.Serialize(writer, score, ScoreJson.Default.LeaderBoardUploadData);
            })
            .Forget();
    }

    private static string UrlOf(string func) => $"{LocalServer.Unless(BuildConfiguration.Instance.LogicDomain)}/{func}";

    /// <summary>
    /// The address of the scores' function, kept while the logic server's stays the same: a score goes at each win, and
    /// its address would otherwise be written and read anew each time. Null when it is no web address.
    /// </summary>
    private Uri? ScoreAddress()
    {
        string domain = BuildConfiguration.Instance.LogicDomain;
        if (domain != m_ScoreAddress.Domain)
            m_ScoreAddress = (domain, WebRequest.AddressOf(UrlOf("uploadData")));
        return m_ScoreAddress.Address;
    }

    /// <summary>Sends a score; a failure is only logged.</summary>
    private void UploadScore(LeaderBoardUploadData score)
    {
        score.BattleConfig.Time = LevelSystem.LevelAnalyzeData.TotalTime;
        var form = ScoreForm(score, BuildConfiguration.Instance);
        // The score's text is for a developer at a test build's console: a player's game would write it out at each win
        // for a log line that nobody reads.
        if (BuildConfiguration.Instance.BuildForTest)
            Log.Debug(Encoding.UTF8.GetString(m_ScoreJson.WrittenSpan));
        (ScoreAddress() is { } address ? WebRequest.Post(address, form) : Post("uploadData", form)).Then(reply =>
        {
            if (reply.Failed)
                Log.Warning("uploadData failed: " + reply.Error);
        });
    }

    /// <summary>
    /// The form of a score: its JSON and the build's version. A score goes at each win, in the win's frame, so both are
    /// written into buffers kept for it, as the serializer's own text and the form's would be.
    /// </summary>
    internal UrlForm ScoreForm(LeaderBoardUploadData score, BuildConfiguration build)
    {
        m_ScoreJson.ResetWrittenCount();
        m_ScoreWriter ??= new(m_ScoreJson);
        m_ScoreWriter.Reset();
        JsonSerializer.Serialize(m_ScoreWriter, score, ScoreJson.Default.LeaderBoardUploadData);
        // The version's text, as the build names it, written from its numbers: a score is too rare for the general
        // formatting's code to be compiled in its final form, and its first form boxed each number.
        Span<byte> version = stackalloc byte[3 * 11 + 2];
        int length = 0;
        foreach (int part in (ReadOnlySpan<int>)[build.MajorVer, build.MinorVer, build.PitchVer])
        {
            if (length > 0)
                version[length++] = (byte)'.';
            part.TryFormat(version[length..], out int written);
            length += written;
        }
        return m_ScoreForm.Clear().Add("uploadData", m_ScoreJson.WrittenSpan).Add("versionCode", version[..length]);
    }
}

/// <summary>
/// A score's JSON, written by code made for the record as the game is built, with the serializer's default names and
/// escaping. Its general writing made a stack of frames for each score sent, which this writes without.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(LeaderBoardUploadData))]
internal sealed partial class ScoreJson : JsonSerializerContext { }
