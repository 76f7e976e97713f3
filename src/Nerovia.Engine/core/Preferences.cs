using System.Text.Json;
using System.Text.Json.Nodes;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Typed key-value settings in a JSON file among the player's data. A value of another type counts as absent.</summary>
public static class Preferences
{
    private static readonly JsonSerializerOptions s_Readable = new() { WriteIndented = true };
    private static readonly RuntimeLocal<Stored> s_Stored = new(() => new());

    private static ref JsonObject Values => ref Read().Values;
    private static ref bool Changed => ref Read().Changed;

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

    /// <summary>
    /// Writes what has changed, after any write under way behind; false when that failed, in which case the old file
    /// stands.
    /// </summary>
    public static bool Save()
    {
        var stored = Read();
        stored.Writing.Wait();
        try
        {
            if (stored.Changed || stored.BehindFailed)
                SafeFile.Write(FilePath, Encode());
            (stored.Changed, stored.BehindFailed) = (false, false);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences could not be saved: {error.Message}");
            stored.Changed = true;
        }
        return !stored.Changed;
    }

    /// <summary>
    /// Writes what has changed on another thread, whole as <see cref="Save"/> writes it, so that a frame does not wait for
    /// the disk. The next <see cref="Save"/>, which the runtime's stop makes, waits for it; when it failed, that one writes
    /// the values again.
    /// </summary>
    public static void SaveBehind()
    {
        var stored = Read();
        if (!stored.Changed)
            return;
        var (path, bytes) = (FilePath, Encode());
        stored.Changed = false;
        stored.Writing = stored.Writing.ContinueWith(
            _ => WriteBehind(stored, path, bytes),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default
        );
    }

    private static void WriteBehind(Stored stored, string path, byte[] bytes)
    {
        try
        {
            SafeFile.Write(path, bytes);
        }
        // Whatever it was, the frames go on, and the next save tries again.
        catch (Exception error)
        {
            Log.Error($"The preferences could not be saved: {error.Message}");
            stored.BehindFailed = true;
        }
    }

    /// <summary>
    /// Compares and encodes a value of each kind that the file holds, to nowhere, on the calling thread: a start does it
    /// on another core, so that its first save does not wait for the encoder to be made ready.
    /// </summary>
    public static void EncodeAhead()
    {
        var values = new JsonObject
        {
            ["int"] = 0,
            ["float"] = 0f,
            ["bool"] = false,
            ["string"] = "",
        };
        _ = JsonNode.DeepEquals(values["int"], JsonValue.Create(1));
        _ = System.Text.Encoding.UTF8.GetBytes(values.ToJsonString(s_Readable));
    }

    private static byte[] Encode() => System.Text.Encoding.UTF8.GetBytes(Values.ToJsonString(s_Readable));

    /// <summary>
    /// Reads the file on another thread, as a start does while its window opens: the first use waits for it. A file that
    /// cannot be read is set aside then, on the thread that uses it.
    /// </summary>
    internal static void Load()
    {
        string path = FilePath;
        s_Stored.Value = new() { Reading = Task.Run(() => Parse(path)) };
    }

    private static Stored Read()
    {
        var stored = s_Stored.Value;
        if (Volatile.Read(ref stored.Reading) is null)
            return stored;
        lock (stored)
        {
            if (stored.Reading is not { } reading)
                return stored;
            try
            {
                stored.Values = reading.GetAwaiter().GetResult();
            }
            catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Guard(() =>
                    Log.Warning($"The preferences could not be read and were kept as {SafeFile.SetAside(FilePath)}.")
                );
            }
            Volatile.Write(ref stored.Reading, null);
        }
        return stored;
    }

    private static JsonObject Parse(string path)
    {
        if (!File.Exists(path))
            return [];
        var strict = new JsonDocumentOptions { AllowDuplicateProperties = false };
        return JsonNode.Parse(File.ReadAllText(path), null, strict) as JsonObject ?? throw new JsonException();
    }

    private static T Get<T>(string key, T fallback) =>
        Values[key] is JsonValue stored && stored.TryGetValue(out T? value) ? value : fallback;

    private static void Store(string key, JsonNode value)
    {
        Changed |= !JsonNode.DeepEquals(Values[key], value);
        Values[key] = value;
    }

    private sealed class Stored
    {
        public JsonObject Values = [];
        public bool Changed;
        public Task<JsonObject>? Reading;

        /// <summary>The last write behind the frames, which each new one follows; only the main thread sets it.</summary>
        public Task Writing = Task.CompletedTask;
        public volatile bool BehindFailed;
    }
}
