using System.Collections.Concurrent;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>What the program that runs the game tells it about the outside world.</summary>
public sealed record HostInfo
{
    /// <summary>The folder of the player's files.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Content folders; a later one replaces files at the same relative path.</summary>
    public required IReadOnlyList<string> ContentRoots { get; init; }

    public uint Seed { get; init; } = 1;
#pragma warning disable RS0030 // The one place where the real clock comes in, unless the host gives another.
    public TimeProvider Clock { get; init; } = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>The user's two-letter language code.</summary>
    public string SystemLanguage { get; init; } = "en";

    /// <summary>Values chosen at start that are not part of the build: addresses, secrets, the configuration.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public Action<Uri>? OpenBrowser { get; init; }

    /// <summary>
    /// Whether a screen that waits for the art being painted behind it goes on showing frames meanwhile, as a player's
    /// game does. Off, the wait is one call within a frame, so that the frame on which it ends is the same on every
    /// machine, as a play that must repeat needs.
    /// </summary>
    public bool WaitsForArtOverFrames { get; init; }
}

/// <summary>The game's only source of dates, seeds and paths, which is what makes a play repeatable.</summary>
public static class Host
{
    private static readonly RuntimeLocal<Attached> s_Attached = new(() => new());

    public static HostInfo Info =>
        s_Attached.Value.Info ?? throw new InvalidOperationException("The runtime has not been started.");
    public static string DataDirectory => Info.DataDirectory;
    public static IReadOnlyList<string> ContentRoots => Info.ContentRoots;

    /// <summary>For files that only save time. It lies beside the content, unless the setting "ArtCache" moves it.</summary>
    public static string CacheDirectory =>
        Setting("ArtCache") is { Length: > 0 } chosen ? chosen : CacheBeside(ContentRoots[0]);

    /// <summary>The cache of the content in <paramref name="content"/>, where no setting moves it.</summary>
    public static string CacheBeside(string content) => Path.GetFullPath("../.cache/art", Path.GetFullPath(content));

    public static DateTime UtcNow => Info.Clock.GetUtcNow().UtcDateTime;
    public static DateTime Now => Info.Clock.GetLocalNow().DateTime;

    /// <summary>A start-up setting, or the empty text. Hyphens may be left out, as an environment variable must.</summary>
    public static string Setting(string name) =>
        Info.Settings.GetValueOrDefault(name) ?? Info.Settings.GetValueOrDefault(Unhyphenated(name), "");

    /// <summary>
    /// Each name without its hyphens, made once: settings are read in the frames of play, as a score's address is at each
    /// upload, and most of them are not set.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> s_Unhyphenated = new();

    private static string Unhyphenated(string name) =>
        name.Contains('-') ? s_Unhyphenated.GetOrAdd(name, static hyphenated => hyphenated.Replace("-", "")) : name;

    /// <summary>A fresh seed, never 0; the sequence follows from the host's own seed.</summary>
    public static uint NextSeed()
    {
        uint x = s_Attached.Value.SeedState += 0x9e3779b9;
        x = (x ^ x >> 16) * 0x21f0aaad;
        x = (x ^ x >> 15) * 0x735a2d97;
        return Math.Max(x ^ x >> 15, 1);
    }

    /// <summary>Starts the sequence of <see cref="NextSeed"/> again, as a host given that seed starts it.</summary>
    public static void Reseed(uint seed) => s_Attached.Value.SeedState = seed;

    /// <summary>Shows an http or https address in the browser; anything else is refused.</summary>
    public static void OpenUrl(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            Info.OpenBrowser?.Invoke(uri);
        else
            Log.Warning($"'{address}' is not a web address.");
    }

    internal static void Attach(HostInfo info) => s_Attached.Value = new() { Info = info, SeedState = info.Seed };

    private sealed class Attached
    {
        public HostInfo? Info;
        public uint SeedState;
    }
}

/// <summary>A wall clock that moves with the game's frames, for plays that must repeat exactly.</summary>
public sealed class SteppedClock(DateTime startUtc) : TimeProvider
{
    private DateTimeOffset m_Start = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    private TimeSpan m_Passed;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => m_Start.AddSeconds(Time.RealTime);

    public override long GetTimestamp() => (long)((Time.RealTime + m_Passed.TotalSeconds) * TimestampFrequency);

    /// <summary>Sets the wall clock, as a user may: the timer that only ever counts up does not move.</summary>
    public void Advance(TimeSpan by) => m_Start += by;

    /// <summary>Lets time pass without frames, as when the game is left waiting: both the wall clock and the timer move.</summary>
    public void Pass(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        m_Start += by;
        m_Passed += by;
    }
}
