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

public readonly record struct LogEntry(LogKind Kind, string Message, string StackTrace)
{
    public bool IsError => Kind >= LogKind.Error;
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
        var entry = new LogEntry(kind, Cut(message, MaxMessage), Cut(stackTrace, MaxStackTrace));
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
