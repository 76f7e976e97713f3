using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nerovia;

/// <summary>Small helpers that all of the game shares, grouped by subject.</summary>
public static partial class Utility
{
    /// <summary>Text made of parts.</summary>
    public static class Text
    {
        public static string Format(string? format, params ReadOnlySpan<object?> args) =>
            string.Format(format ?? throw new ArgumentException("Format is invalid."), args);

        public static string Format(string? format, object?[]? args) =>
            string.Format(
                format ?? throw new ArgumentException("Format is invalid."),
                args ?? throw new ArgumentException("Args is invalid.")
            );

        /// <summary>A type's full name, followed by a point and the name when there is one.</summary>
        public static string GetFullName<T>(string? name) => GetFullName(typeof(T), name);

        public static string GetFullName(Type? type, string? name)
        {
            string full = (type ?? throw new ArgumentException("Type is invalid.")).FullName ?? type.Name;
            return string.IsNullOrEmpty(name) ? full : Format("{0}.{1}", full, name);
        }

        /// <summary>"m_MaxHitPoint" reads "Max Hit Point".</summary>
        public static string FieldNameForDisplay(string? fieldName) =>
            Regex
                .Replace(Regex.Replace(fieldName ?? "", "^m_", ""), "(?<=[a-z])[A-Z]|[A-Z](?=[a-z])", " $0")
                .TrimStart();

        /// <summary>A line ends at CR, LF or both; a break at the very end begins no further line.</summary>
        public static string[] SplitToLines(string? text)
        {
            string[] lines = (text ?? "").Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
            return lines[^1] == "" ? lines[..^1] : lines;
        }

        /// <summary>A whole number with group separators; null for none.</summary>
        public static string? FormatNumber(long? value) => value?.ToString("N0");

        public static string FormatNumber(string format, long? value) => Format(format, FormatNumber(value));
    }

    /// <summary>Objects as JSON, by their public fields and properties.</summary>
    public static class Json
    {
        private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

        public static string ToJson<T>(T obj) => JsonSerializer.Serialize(obj, s_Options);

        /// <exception cref="JsonException">The text is not JSON of that type.</exception>
        public static T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_Options);

        public static object? ToObject(Type type, string json) => JsonSerializer.Deserialize(json, type, s_Options);
    }

    /// <summary>The digest that text keys and the servers' signatures are made of. It keeps nothing secret.</summary>
    public static class MD5
    {
        public static string Encrypt(string content) =>
            Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(content)));
    }

    /// <summary>The system that the game runs on.</summary>
    public static class Platform
    {
        public static bool IsAndroid => OperatingSystem.IsAndroid();
        public static bool IsiOS => OperatingSystem.IsIOS();
        public static bool IsStandaloneWin => OperatingSystem.IsWindows();

        /// <summary>The name by which the servers know it.</summary>
        public static string GetPlatform() =>
            IsAndroid ? "Android"
            : IsiOS ? "Ios"
            : IsStandaloneWin ? "WindowsPlayer"
            : OperatingSystem.IsMacOS() ? "OSXPlayer"
            : "LinuxPlayer";
    }
}
