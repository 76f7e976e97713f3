using System.Globalization;
using System.Text;
using Nerovia.Ecs;

namespace Nerovia.Engine;

public enum LogKind
{
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// A line of the log. Its message is a text, or a text and a whole number written after it, which the entry keeps as
/// they came: a line written often where a frame is to make nothing, as a count or a length, then makes no string.
/// <see cref="Length"/>, <see cref="StartsWith"/> and <see cref="WriteTo"/> read the message without making it, and
/// <see cref="Message"/> joins it for whoever asks.
/// </summary>
public readonly struct LogEntry
{
    private readonly string m_Text;
    private readonly int? m_Number;

    public LogEntry(LogKind kind, string message, string stackTrace) =>
        (Kind, m_Text, StackTrace) = (kind, message, stackTrace);

    public LogEntry(LogKind kind, string text, int number)
        : this(kind, text, "") => m_Number = number;

    public LogKind Kind { get; }

    public string StackTrace { get; }

    public bool IsError => Kind >= LogKind.Error;

    public string Message
    {
        get
        {
            if (m_Number is not { } number)
                return m_Text;
            Span<char> digits = stackalloc char[MaxDigits];
            return string.Concat(m_Text, digits[..Write(number, digits)]);
        }
    }

    /// <summary>How many characters the message has.</summary>
    public int Length
    {
        get
        {
            if (m_Number is not { } number)
                return m_Text.Length;
            Span<char> digits = stackalloc char[MaxDigits];
            return m_Text.Length + Write(number, digits);
        }
    }

    public bool StartsWith(string prefix)
    {
        if (m_Number is not { } number || prefix.Length <= m_Text.Length)
            return m_Text.StartsWith(prefix, StringComparison.Ordinal);
        Span<char> digits = stackalloc char[MaxDigits];
        var rest = prefix.AsSpan(m_Text.Length);
        return prefix.StartsWith(m_Text, StringComparison.Ordinal) && digits[..Write(number, digits)].StartsWith(rest);
    }

    /// <summary>Appends the message.</summary>
    public void WriteTo(StringBuilder text)
    {
        text.Append(m_Text);
        if (m_Number is not { } number)
            return;
        Span<char> digits = stackalloc char[MaxDigits];
        text.Append(digits[..Write(number, digits)]);
    }

    /// <summary>The most characters that an int takes: those of the least.</summary>
    private const int MaxDigits = 11;

    private static int Write(int number, Span<char> digits) =>
        number.TryFormat(digits, out int written, provider: CultureInfo.InvariantCulture) ? written : 0;
}

/// <summary>The one log of each runtime. Any thread may write to it; listeners are called one entry at a time.</summary>
public static class Log
{
    private static readonly RuntimeLocal<Listeners> s_Listeners = new(() => new());
    private static readonly RuntimeLocal<bool> s_Enabled = new(() => true);

    /// <summary>Hears the entries of the runtime that it was added in.</summary>
    public static event Action<LogEntry>? Written
    {
        add
        {
            var listeners = s_Listeners.Value;
            lock (listeners.Gate)
                listeners.Written += value;
        }
        remove
        {
            var listeners = s_Listeners.Value;
            lock (listeners.Gate)
                listeners.Written -= value;
        }
    }

    /// <summary>Off drops everything below an error.</summary>
    public static bool Enabled
    {
        get => s_Enabled.Value;
        set => s_Enabled.Value = value;
    }

    /// <summary>The entry's kind gives it its colour where it is shown; the message itself stays plain text.</summary>
    public static void Debug(string message) => Write(LogKind.Debug, message);

    /// <summary>
    /// A line of a text and a number after it, as <c>Debug($"{text}{number}")</c> writes it, but with no string made for
    /// it: for a line written where a frame is to make nothing.
    /// </summary>
    public static void Debug(string text, int number)
    {
        if (!Enabled)
            return;
        var entry = new LogEntry(LogKind.Debug, text, number);
        // A message too long for an entry is cut as any other, which needs it whole.
        if (entry.Length > MaxMessage)
            Write(LogKind.Debug, entry.Message);
        else
            Tell(entry);
    }

    public static void Info(string message) => Write(LogKind.Info, message);

    public static void Warning(string message) => Write(LogKind.Warning, message);

    public static void Error(string message) => Write(LogKind.Error, message, Environment.StackTrace);

    public static void Exception(Exception error) =>
        Write(LogKind.Exception, $"{error.GetType().Name}: {error.Message}", error.ToString());

    /// <summary>Runs a callback that must not take its caller down with it.</summary>
    public static void Guard(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception error)
        {
            Exception(error);
        }
    }

    /// <summary>The longest message that an entry keeps; the rest of a longer one, quoted from a reply perhaps, is cut.</summary>
    public const int MaxMessage = 2000;

    public const int MaxStackTrace = 8000;

    private static void Write(LogKind kind, string message, string stackTrace = "")
    {
        if (!Enabled && kind < LogKind.Error)
            return;
        Tell(new LogEntry(kind, Cut(message, MaxMessage), Cut(stackTrace, MaxStackTrace)));
    }

    private static void Tell(LogEntry entry)
    {
        var listeners = s_Listeners.Value;
        lock (listeners.Gate)
            listeners.Written?.Invoke(entry);
    }

    private sealed class Listeners
    {
        public readonly Lock Gate = new();
        public Action<LogEntry>? Written;
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..length] + "…";
}
