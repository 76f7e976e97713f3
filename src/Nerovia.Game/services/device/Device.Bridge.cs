using System.Runtime.InteropServices;

namespace Nerovia;

public static partial class Device
{
    private const string InstallIdKey = "Device.InstallId";

    /// <summary>The kind of machine, with nothing that tells it from others of its kind.</summary>
    public static string Model => $"Desktop {RuntimeInformation.OSArchitecture}";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The device code of the reports: a random one for each installation, never the hardware's.</summary>
    public static string GetIMEICode()
    {
        if (Preferences.GetString(InstallIdKey) == "")
        {
            Preferences.Set(InstallIdKey, $"{Utility.Random.GetGuid()}");
            Preferences.Save();
        }
        return Preferences.GetString(InstallIdKey);
    }
}
