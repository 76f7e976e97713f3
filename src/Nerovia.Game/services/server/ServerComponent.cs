using System.Collections;
using System.Text.Json;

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

    /// <summary>Sends a score; a failure is only logged.</summary>
    public void UploadData(string str)
    {
        Log.Debug(str);
        Post("uploadData", ("uploadData", str), ("versionCode", BuildConfiguration.Instance.VersionCode))
            .Then(reply =>
            {
                if (reply.Failed)
                    Log.Warning("uploadData failed: " + reply.Error);
            });
    }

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
        // The serializer's first score reads the record's shape and compiles its converters, which held up the frame of
        // a win by tens of milliseconds: another core does that once as the game starts.
        Task.Run(() => JsonSerializer.Serialize(new LeaderBoardUploadData("", "", "", new BattleConfig()))).Forget();
    }

    private static string UrlOf(string func) => $"{LocalServer.Unless(BuildConfiguration.Instance.LogicDomain)}/{func}";

    private void UploadScore(LeaderBoardUploadData score)
    {
        score.BattleConfig.Time = LevelSystem.LevelAnalyzeData.TotalTime;
        UploadData(JsonSerializer.Serialize(score));
    }
}
