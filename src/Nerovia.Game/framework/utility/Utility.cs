using System.Text;
using System.Text.Json;

namespace Nerovia;

/// <summary>Small helpers that all of the game shares, grouped by subject.</summary>
public static partial class Utility
{
    /// <summary>Text made of parts.</summary>
    public static class Text
    {
        public static string Format(string? format, params ReadOnlySpan<object?> args) =>
            string.Format(format ?? throw new ArgumentException("Format is invalid."), args);

        /// <summary>A type's full name, followed by a point and the name when there is one.</summary>
        public static string GetFullName<T>(string? name) =>
            string.IsNullOrEmpty(name) ? $"{typeof(T).FullName}" : $"{typeof(T).FullName}.{name}";
    }

    /// <summary>Objects as JSON, by their public fields and properties.</summary>
    public static class Json
    {
        private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

        public static string ToJson<T>(T obj) => JsonSerializer.Serialize(obj, s_Options);

        /// <exception cref="JsonException">The text is not JSON of that type.</exception>
        public static T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_Options);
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

        /// <summary>The name by which the servers know it.</summary>
        public static string GetPlatform() =>
            IsAndroid ? "Android"
            : IsiOS ? "Ios"
            : OperatingSystem.IsWindows() ? "WindowsPlayer"
            : OperatingSystem.IsMacOS() ? "OSXPlayer"
            : "LinuxPlayer";
    }
}
