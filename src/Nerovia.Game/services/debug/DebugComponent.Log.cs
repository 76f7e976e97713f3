using System.Text;

namespace Nerovia;

// The captured log, and its ways to the developers.
public sealed partial class DebugComponent
{
    private const int MaxLines = 10_000;

    /// <summary>What the log file may hold: the oldest lines give way to new ones, and only this much is read back.</summary>
    private const int MaxLogChars = 2 << 20;

    private const int MaxFeedbackLength = 20;
    private const string LineEnd = "\r\n";
    private const string ErrorCountKey = "ErrorCount";

    /// <summary>The name under which the log server expects the save.</summary>
    private const string SaveField = "SerializableSaveData";

    /// <summary>What any platform forbids in a file name; the log server may run on another than the game.</summary>
    private const string ForbiddenInFileNames = "\"<>|:*?\\/";

    private readonly Queue<string> m_Log = [];
    private long m_LogChars;
    private int m_ErrorCount;

    private static string LogPath => InSaveFolder("Log.txt");

    public bool HasLog() => m_ErrorCount > 0 && m_Log.Count > 0;

    public void LoadLog()
    {
        m_ErrorCount = Preferences.GetInt(ErrorCountKey);
        if (!File.Exists(LogPath))
            return;
        m_Log.Clear();
        m_LogChars = 0;
        Attempt(() => Array.ForEach(ReadTail(LogPath, MaxLogChars), Keep));
    }

    public void SaveLog()
    {
        Attempt(() => SafeFile.Write(LogPath, LogBytes()));
        Preferences.Set(ErrorCountKey, m_ErrorCount);
    }

    public void ClearLog()
    {
        m_Log.Clear();
        m_LogChars = 0;
        m_ErrorCount = 0;
        SaveLog();
    }

    /// <summary>Mails the log and the player's saves, leaving out what does not exist.</summary>
    public void SendLog(string title)
    {
        if (m_Log.Count == 0)
            return;
        SaveLog();
        string?[] files = [Pack("Lives"), Pack("BackUp"), LogPath, SavePathOf(UserData.Instance.PlayerId)];
        Utility.Mail.SendEmail("Corvale/Log " + title, files.Where(File.Exists)!, Device.Model, ShowSent);
    }

    /// <summary>Sends the log, a message and the player's save to the log server.</summary>
    public void UploadLog(string playerId, string inputStr, Action? uploadSuccess)
    {
        byte[] message = Encoding.UTF8.GetBytes(inputStr);
        SaveLog();
        Attempt(() => SafeFile.Write(InSaveFolder("Message.txt"), message));
        var form = new MultipartFormDataContent
        {
            { new StringContent(playerId), Quoted("Player") },
            { new StringContent(BuildConfiguration.Instance.VersionCode), Quoted("VersionCode") },
            { new StringContent(Headline(inputStr)), Quoted("Feedback") },
        };
        AddFile("Log.txt", LogBytes());
        AddFile("Message.txt", message);
        if (SavePathOf(playerId) is { } save && File.Exists(save))
            Attempt(() => AddFile(SaveField, File.ReadAllBytes(save)));
        StartRoutine(Game.Server.UploadLog(form, uploadSuccess));

        void AddFile(string name, byte[] bytes) =>
            form.Add(
                new ByteArrayContent(bytes) { Headers = { ContentType = new("application/octet-stream") } },
                Quoted(name),
                Quoted(name)
            );

        static string Quoted(string name) => $"\"{name}\"";
    }

    protected override void OnFocus(bool focused)
    {
        if (!focused)
            SaveLog();
    }

    protected override void OnQuit() => SaveLog();

    private static void ShowSent() => Game.Toast.MakeText("已发送");

    private static string InSaveFolder(string name) => Path.Combine(Host.DataDirectory, "Save", name);

    private static string? SavePathOf(string playerId) =>
        SaveComponent.IsPlainFileName(playerId) ? Game.Save.PathOf(playerId) : null;

    private static string? Pack(string folderName)
    {
        string folder = InSaveFolder(folderName);
        return Directory.Exists(folder) && Attempt(() => GZipUtil.Compress(folder, folder + ".zip"))
            ? folder + ".zip"
            : null;
    }

    private static string Headline(string feedback) =>
        string.Concat(
            feedback
                .EnumerateRunes()
                .Where(rune => !Rune.IsControl(rune) && !ForbiddenInFileNames.Contains($"{rune}"))
                .Take(MaxFeedbackLength)
        );

    /// <summary>A log that cannot be read or written is no reason to stop the game.</summary>
    private static bool Attempt(Action fileWork)
    {
        try
        {
            fileWork();
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning(error.Message);
            return false;
        }
    }

    private byte[] LogBytes() => Encoding.UTF8.GetBytes(string.Concat(m_Log.Select(line => line + LineEnd)));

    private void Capture(LogEntry entry)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(() => Capture(entry));
            return;
        }
        Keep($"{Host.Now} {entry.Kind} {entry.Message} {entry.StackTrace}");
        if (m_IsTestBuild)
            Console.Log(entry.Message, Host.Now, entry.StackTrace, entry.Kind);
        if (entry.IsError)
        {
            m_ErrorCount++;
            ExecutionStatus.Color = ErrorColor;
        }
    }

    private void Keep(string line)
    {
        m_Log.Enqueue(line);
        m_LogChars += line.Length + LineEnd.Length;
        while (m_Log.Count > MaxLines || m_LogChars > MaxLogChars)
            m_LogChars -= m_Log.Dequeue().Length + LineEnd.Length;
    }

    /// <summary>The whole lines among the last bytes of a file, which may have been written by a build without a cap.</summary>
    private static string[] ReadTail(string path, int bytes)
    {
        using var file = File.OpenRead(path);
        long start = Math.Max(0, file.Length - bytes);
        file.Position = start;
        var tail = new byte[file.Length - start];
        file.ReadExactly(tail);
        string text = Encoding.UTF8.GetString(tail);
        if (start > 0)
            text = text[(text.IndexOf('\n') + 1)..];
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd('\r')).ToArray();
    }
}
