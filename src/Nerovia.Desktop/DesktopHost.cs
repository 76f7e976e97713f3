using System.Collections;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nerovia.Desktop;

/// <summary>What a player's computer tells the game: its folders, language, settings and browser.</summary>
public static class DesktopHost
{
    private const string SettingPrefix = "NEROVIA_";
    private const int WindowsChinese = 0x04;
    private const string ArtCache = "ArtCache";

    /// <summary>The nearest folder above the program that holds the game's content.</summary>
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public static HostInfo Describe(string? dataDirectory) => Describe(dataDirectory, Content);

    /// <summary>The game over the player's files and the content in <paramref name="content"/>.</summary>
    public static HostInfo Describe(string? dataDirectory, string content)
    {
        string data = Directory.CreateDirectory(dataDirectory ?? UserDataDirectory()).FullName;
        var settings = SettingsFromEnvironment();
        // An install that the player cannot write to, as one that the computer's users share, would bake the art again
        // at every start: the cache is then the player's own, among their files.
        if (settings.GetValueOrDefault(ArtCache) is not { Length: > 0 } && !CanWrite(Host.CacheBeside(content)))
            settings[ArtCache] = Path.Combine(data, "cache");
        return new()
        {
            DataDirectory = data,
            ContentRoots = [content],
            Seed = (uint)Random.Shared.Next(),
            Clock = WakefulClock.Instance,
            SystemLanguage = SystemLanguage(),
            Settings = settings,
            OpenBrowser = OpenBrowser,
            WaitsForArtOverFrames = true,
        };
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (Directory.Exists(Path.Combine(folder.FullName, "content")))
                return folder.FullName;
        return AppContext.BaseDirectory;
    }

    private static string UserDataDirectory() =>
        Path.Combine(
            Environment.GetFolderPath(
                Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create
            ),
            "Nerovia"
        );

    private static bool CanWrite(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using var probe = new FileStream(
                Path.Combine(folder, Path.GetRandomFileName()),
                FileMode.CreateNew,
                FileAccess.Write,
                FileShare.None,
                1,
                FileOptions.DeleteOnClose
            );
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>NEROVIA_SERVER_URL is the setting ServerUrl.</summary>
    private static Dictionary<string, string> SettingsFromEnvironment()
    {
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
            if (
                variable is { Key: string name, Value: string value }
                && name.StartsWith(SettingPrefix, StringComparison.Ordinal)
            )
                settings[name[SettingPrefix.Length..].Replace("_", "")] = value;
        return settings;
    }

    // The culture is invariant, so the base library does not know the user's language.
    private static string SystemLanguage()
    {
        if (OperatingSystem.IsWindows())
            return (GetUserDefaultUILanguage() & 0x3ff) == WindowsChinese ? "zh" : "en";
        string[] variables = ["LC_ALL", "LC_MESSAGES", "LANG"];
        string? locale = variables
            .Select(Environment.GetEnvironmentVariable)
            .FirstOrDefault(value => value is { Length: > 0 });
        return locale is [>= 'a' and <= 'z', _, ..] ? locale[..2] : "en";
    }

    private static void OpenBrowser(Uri address)
    {
        try
        {
            Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Win32Exception)
        {
            Log.Warning($"There is no browser to show {address}.");
        }
    }

    [DllImport("kernel32")]
    private static extern ushort GetUserDefaultUILanguage();
}
