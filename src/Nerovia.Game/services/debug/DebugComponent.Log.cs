using System.Collections.Immutable;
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

    /// <summary>
    /// The lines, each as it was captured: its text is written out only with the log, as the game logs in mid-battle
    /// (a save with each purchase) and a text made for each line would be garbage there.
    /// </summary>
    private readonly Queue<Line> m_Log = [];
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
        Attempt(() => Array.ForEach(ReadTail(LogPath, MaxLogChars), line => Keep(new(line))));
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

    private byte[] LogBytes()
    {
        var log = new StringBuilder((int)m_LogChars);
        foreach (var line in m_Log)
            line.WriteTo(log);
        return Encoding.UTF8.GetBytes(log.ToString());
    }

    private void Capture(LogEntry entry)
    {
        if (!MainThread.IsCurrent)
        {
            CaptureOnMainThread(entry);
            return;
        }
        Keep(new(Host.Now, entry));
        if (m_IsTestBuild)
            Console.Log(entry.Message, Host.Now, entry.StackTrace, entry.Kind);
        if (entry.IsError)
        {
            m_ErrorCount++;
            ExecutionStatus.Color = ErrorColor;
        }
    }

    /// <summary>Apart, as a closure over the entry would be made at every line, on the main thread too.</summary>
    private void CaptureOnMainThread(LogEntry entry) => MainThread.Post(() => Capture(entry));

    private void Keep(Line line)
    {
        m_Log.Enqueue(line);
        m_LogChars += line.Length + LineEnd.Length;
        while (m_Log.Count > MaxLines || m_LogChars > MaxLogChars)
            m_LogChars -= m_Log.Dequeue().Length + LineEnd.Length;
    }

    /// <summary>A line read back from the file, or else an entry and when it came, which read as "time kind message stack".</summary>
    private readonly struct Line
    {
        private readonly string? m_Read;
        private readonly DateTime m_Time;
        private readonly LogEntry m_Entry;

        /// <summary>
        /// How long each kind's name is as a line writes it, by its value: the runtime's own table of an enum's names goes
        /// with a full collection, as the loading screen's before each battle, and measuring the kind made it again at
        /// the battle's first line.
        /// </summary>
        private static readonly ImmutableArray<int> s_KindLengths =
        [
            .. Enumerable.Range(0, Enum.GetValues<LogKind>().Length).Select(kind => $"{(LogKind)kind}".Length),
        ];

        public Line(string read) => (m_Read, Length) = (read, read.Length);

        public Line(DateTime time, LogEntry entry)
        {
            (m_Time, m_Entry) = (time, entry);
            // The time is measured as it will be written, in room on the stack, and the kind by its name.
            Span<char> room = stackalloc char[64];
            int stamp = time.TryFormat(room, out int written) ? written : time.ToString().Length;
            int kind =
                (uint)entry.Kind < (uint)s_KindLengths.Length ? s_KindLengths[(int)entry.Kind] : $"{entry.Kind}".Length;
            Length = stamp + kind + entry.Length + entry.StackTrace.Length + " ".Length * 3;
        }

        /// <summary>How many characters it has, without its end.</summary>
        public int Length { get; }

        public void WriteTo(StringBuilder log)
        {
            if (m_Read is not null)
                log.Append(m_Read);
            else
            {
                log.Append($"{m_Time} {m_Entry.Kind} ");
                m_Entry.WriteTo(log);
                log.Append($" {m_Entry.StackTrace}");
            }
            log.Append(LineEnd);
        }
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
