using System.Text;

namespace Nerovia;

/// <summary>A desktop as the native layer: it has no motor and no phone apps, and what is shared lands in a folder.</summary>
public sealed class DesktopActivity : IHostActivity
{
    private const string InstallIdKey = "Device.InstallId";

    private readonly DesktopAdsManager m_Ads = new();

    public static string ShareFolder => Path.Combine(Host.DataDirectory, "shares");

    /// <summary>Drawn at random when it is first asked for.</summary>
    public string UniqueId
    {
        get
        {
            if (Preferences.GetString(InstallIdKey) == "")
            {
                Preferences.Set(InstallIdKey, $"{Utility.Random.GetGuid()}");
                // Asked for as the first screen opens, which would otherwise wait for the disk.
                Preferences.SaveBehind();
            }
            return Preferences.GetString(InstallIdKey);
        }
    }

    /// <summary>None, unless a tester asks for one with the start-up setting "notch".</summary>
    public float NotchHeight => float.TryParse(Host.Setting("notch"), out float height) ? height : 0;

    public Action<string, string[]>? StoreKit => null;

    public INativeClass? FindClass(string className) => className == CorvaleAdsManager.JavaClassName ? m_Ads : null;

    public bool IsInstalled(string package) => false;

    public void CallUrlScheme(string urlScheme) => Host.OpenUrl(urlScheme);

    public void Vibrate(long milliseconds) { }

    public void PerformHapticFeedback(int feedback) { }

    public void ShareText(string text) => Keep("txt", Encoding.UTF8.GetBytes(text));

    public void ShareHtml(string html) => Keep("html", Encoding.UTF8.GetBytes(html));

    public void ShareImage(string body, string pngPath)
    {
        Keep("png", File.ReadAllBytes(pngPath));
        if (body != "")
            ShareText(body);
    }

    private static void Keep(string extension, byte[] bytes) =>
        Log.Guard(() => Log.Info("Shared as " + SafeFile.WriteDated(ShareFolder, extension, bytes)));
}
