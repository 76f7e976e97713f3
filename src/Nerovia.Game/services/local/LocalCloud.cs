/*
 * Answers cloud saves in two steps. A signed form posted to an operation's path goes through
 * Perform, which either deletes the save at once or records a grant and returns a URL. The PUT or
 * GET that follows to that URL spends the grant in Answer, and Transfer then writes or reads the
 * file.
 */
using System.Security.Cryptography;
using System.Text;

namespace Nerovia;

/// <summary>The cloud-save service and its object store.</summary>
internal sealed class LocalCloud
{
    private const string ObjectPath = "/objects/";

    /// <summary>The transfers that a signed request has allowed; each can be made once.</summary>
    private readonly List<(HttpMethod Method, string Path)> m_Grants = [];

    /// <summary>Null when the request is not for this service.</summary>
    public HttpResponseMessage? Answer(LocalRequest request)
    {
        // Remove both checks and spends the grant, so a transfer without one falls through to the
        // operations and ends as null.
        if (m_Grants.Remove((request.Method, request.Path)))
            return Transfer(request);
        CloudOperation[] operations = [CloudOperation.Store, CloudOperation.Fetch, CloudOperation.Delete];
        return Array.Find(operations, known => known.Path == request.Path) is { } operation
            ? Perform(operation, request)
            : null;
    }

    /// <summary>
    /// The prefix is cut off with its leading slash, as Path.Combine would drop the folder before a
    /// rooted path.
    /// </summary>
    private static string FileOf(string objectPath) =>
        Path.Combine(LocalServer.Folder, "cloud", objectPath[ObjectPath.Length..]);

    private static HttpResponseMessage Code(string code) => LocalServer.Json(new { code });

    private static HttpResponseMessage Transfer(LocalRequest request)
    {
        // Grants are made for GET and PUT alone, so what is not a GET is an upload.
        if (request.Method == HttpMethod.Get)
            return new() { Content = new ByteArrayContent(File.ReadAllBytes(FileOf(request.Path))) };
        SafeFile.Write(FileOf(request.Path), request.Body.Span);
        return new();
    }

    private HttpResponseMessage Perform(CloudOperation operation, LocalRequest form)
    {
        if (form["sign"] != operation.Sign(form["phone"], form["platform"], form["game"]))
            return Code(CloudCode.BadSignature);

        // Hashed, so that no account id can name a path.
        byte[] owner = SHA256.HashData(Encoding.UTF8.GetBytes($"{form["game"]}\n{form["phone"]}"));
        // Platform is signed but not hashed, so one phone and game share a save across platforms.
        string path = ObjectPath + Convert.ToHexStringLower(owner);
        // Store comes before the file check, as a first save has no file yet.
        if (operation == CloudOperation.Store)
            return Grant(HttpMethod.Put, path);
        if (!File.Exists(FileOf(path)))
            return Code(CloudCode.NoSave);
        if (operation == CloudOperation.Fetch)
            return Grant(HttpMethod.Get, path);
        File.Delete(FileOf(path));
        return Code(CloudCode.Success);
    }

    private HttpResponseMessage Grant(HttpMethod method, string path)
    {
        m_Grants.Add((method, path));
        return LocalServer.Json(new { code = CloudCode.Success, signurl = LocalServer.Address + path });
    }
}
