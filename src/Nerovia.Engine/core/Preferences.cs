using System.Text.Json;
using System.Text.Json.Nodes;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Typed key-value settings in a JSON file among the player's data. A value of another type counts as absent.</summary>
public static class Preferences
{
    private static readonly JsonSerializerOptions s_Readable = new() { WriteIndented = true };
    private static readonly RuntimeLocal<Stored> s_Stored = new(() => new());

    private static ref JsonObject Values => ref s_Stored.Value.Values;
    private static ref bool Changed => ref s_Stored.Value.Changed;

    public static string FilePath => Path.Combine(Host.DataDirectory, "preferences.json");

    public static bool Has(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => Get(key, fallback);

    public static float GetFloat(string key, float fallback = 0) => Get(key, fallback);

    public static bool GetBool(string key, bool fallback = false) => Get(key, fallback);

    public static string GetString(string key, string fallback = "") => Get(key, fallback);

    public static void Set(string key, int value) => Store(key, value);

    public static void Set(string key, float value) => Store(key, float.IsFinite(value) ? value : 0);

    public static void Set(string key, bool value) => Store(key, value);

    public static void Set(string key, string value) => Store(key, value);

    public static void Remove(string key) => Changed |= Values.Remove(key);

    public static void Clear() => (Values, Changed) = ([], true);

    /// <summary>Writes what has changed; false when that failed, in which case the old file stands.</summary>
    public static bool Save()
    {
        try
        {
            if (Changed)
                SafeFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(Values.ToJsonString(s_Readable)));
            Changed = false;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences could not be saved: {error.Message}");
        }
        return !Changed;
    }

    internal static void Load()
    {
        (Values, Changed) = ([], false);
        if (!File.Exists(FilePath))
            return;
        try
        {
            var strict = new JsonDocumentOptions { AllowDuplicateProperties = false };
            Values =
                JsonNode.Parse(File.ReadAllText(FilePath), null, strict) as JsonObject ?? throw new JsonException();
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Guard(() =>
                Log.Warning($"The preferences could not be read and were kept as {SafeFile.SetAside(FilePath)}.")
            );
        }
    }

    private sealed class Stored
    {
        public JsonObject Values = [];
        public bool Changed;
    }

    private static T Get<T>(string key, T fallback) =>
        Values[key] is JsonValue stored && stored.TryGetValue(out T? value) ? value : fallback;

    private static void Store(string key, JsonNode value)
    {
        Changed |= !JsonNode.DeepEquals(Values[key], value);
        Values[key] = value;
    }
}
