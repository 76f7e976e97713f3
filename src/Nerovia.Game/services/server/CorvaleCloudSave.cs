using System.Text.Json;

namespace Nerovia;

/// <summary>Exactly one of the two runs, in a later frame.</summary>
public sealed class RequestResultCallback
{
    public Action? OnSuccess;
    public Action? OnFailed;
}

/// <inheritdoc cref="RequestResultCallback"/>
public sealed class RequestResultCallback<T>
{
    public Action<T?>? OnSuccess;
    public Action<T?>? OnFailed;
}

/// <summary>One operation of the cloud-save service: its path, and the start-up setting that holds its secret.</summary>
public sealed record CloudOperation(string Path, string SecretSetting)
{
    public static readonly CloudOperation Store = new("/cloudsave", "cloud-store-secret");
    public static readonly CloudOperation Fetch = new("/cloudload", "cloud-fetch-secret");
    public static readonly CloudOperation Delete = new("/clouddelete", "cloud-delete-secret");

    public string Sign(string phone, string platform, string game) =>
        Utility
            .MD5.Encrypt($"phone={phone}&platform={platform}&game={game}{Host.Setting(SecretSetting)}")
            .ToUpperInvariant();
}

/// <summary>The result codes of the cloud-save service.</summary>
public static class CloudCode
{
    /// <summary>The client's own: no readable reply came.</summary>
    public const string Failure = "-1";
    public const string Success = "1";
    public const string BadSignature = "2";
    public const string NoSave = "10";

    public static string Describe(string code) =>
        code switch
        {
            Failure => "操作失败，请稍后再试",
            Success => "请求成功",
            BadSignature => "签名验证失败，请联系客服",
            "3" => "SMS服务失败，请联系客服",
            "4" => "请勿重复发送验证码",
            "5" => "手机号码格式错误",
            "6" => "验证码超时",
            "7" => "验证码不匹配",
            "8" => "未知平台，请联系客服",
            "9" => "获取签名失败，请联系客服",
            NoSave => "云存档不存在",
            "11" => "删除云存档失败",
            _ => $"失败 错误代码{code}，请联系客服",
        };
}

/// <summary>
/// Keeps one copy of a save file with the cloud-save service. A signed form gets an address in an object store, and
/// the file's bytes then go to or come from that address. With an empty <paramref name="url"/> the service is the local one.
/// </summary>
public sealed class CorvaleCloudSave(string url, string projectName)
{
    private readonly string m_Url = LocalServer.Unless(url);

    /// <summary>Hears every result code, with its message.</summary>
    public event Action<string, string>? OnResponse;

    /// <summary>Stores the file at a path as the account's cloud save.</summary>
    /// <param name="onStored">Given the bytes that arrived, as the file may have changed since.</param>
    public void CloudSaveUpload(
        string phoneNumber,
        string fileName,
        RequestResultCallback callback,
        Action<byte[]>? onStored = null
    ) =>
        Ask(
            CloudOperation.Store,
            phoneNumber,
            (code, signUrl) =>
            {
                if (code == CloudCode.Success && OssPutObject(signUrl, fileName) is var (transfer, sent))
                    transfer.Then(_ =>
                    {
                        if (Succeeded(transfer, "OSS上传失败"))
                        {
                            onStored?.Invoke(sent);
                            callback.OnSuccess?.Invoke();
                        }
                        else
                            callback.OnFailed?.Invoke();
                    });
                else
                    callback.OnFailed?.Invoke();
            }
        );

    /// <summary>Success with null means that the service knows of no save; any doubt is a failure.</summary>
    public void CloudSaveDownload(string phoneNumber, RequestResultCallback<byte[]> completeCallback) =>
        Ask(
            CloudOperation.Fetch,
            phoneNumber,
            (code, signUrl) =>
            {
                if (code == CloudCode.Success)
                    OssGetObject(signUrl)
                        .Then(transfer => End(completeCallback, Succeeded(transfer, "OSS下载失败"), transfer.Data));
                else
                    End(completeCallback, code == CloudCode.NoSave, null);
            }
        );

    public void CloudSaveDelete(string phoneNumber, RequestResultCallback<byte[]> completeCallback) =>
        Ask(CloudOperation.Delete, phoneNumber, (code, _) => End(completeCallback, code == CloudCode.Success, null));

    private static void End(RequestResultCallback<byte[]> callback, bool succeeded, byte[]? bytes) =>
        (succeeded ? callback.OnSuccess : callback.OnFailed)?.Invoke(bytes);

    /// <summary>Null when the file cannot be read.</summary>
    private static (WebRequest Transfer, byte[] Sent)? OssPutObject(string uri, string fileName)
    {
        try
        {
            byte[] file = File.ReadAllBytes(fileName);
            var body = new ByteArrayContent(file);
            // The address was signed for an empty content type.
            body.Headers.TryAddWithoutValidation("Content-Type", "");
            return (WebRequest.Send(HttpMethod.Put, uri, body), file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning("OSS上传失败" + error.Message);
            return null;
        }
    }

    private static WebRequest OssGetObject(string uri) => WebRequest.Get(uri);

    private static bool Succeeded(WebRequest transfer, string failure)
    {
        if (transfer.Failed)
            Log.Warning($"{failure}{transfer.Error} {transfer.Excerpt}");
        return !transfer.Failed;
    }

    private static string? Member(JsonElement reply, string name) =>
        reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty(name, out var value) ? value.ToString() : null;

    private void Ask(CloudOperation operation, string phone, Action<string, string> onCodeAndUrl)
    {
        string platform = Utility.Platform.GetPlatform();
        string sign = operation.Sign(phone, platform, projectName);
        WebRequest
            .Post(
                m_Url + operation.Path,
                ("phone", phone),
                ("platform", platform),
                ("game", projectName),
                ("sign", sign)
            )
            .ThenJson<JsonElement>(
                reply =>
                {
                    if (Member(reply, "code") is { } code)
                        Answer(code, Member(reply, "signurl") ?? "");
                    else
                        Fail("The cloud-save service's reply has no code.");
                },
                Fail
            );

        void Fail(string error)
        {
            Log.Warning(error);
            Answer(CloudCode.Failure, "");
        }

        void Answer(string code, string signUrl)
        {
            ShowResponseCode(code);
            onCodeAndUrl(code, signUrl);
        }
    }

    private void ShowResponseCode(string code) => OnResponse?.Invoke(code, CloudCode.Describe(code));
}
