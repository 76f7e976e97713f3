using System.Net.NetworkInformation;

namespace Nerovia;

public enum NetworkReachability
{
    NotReachable,
    CarrierData,
    LocalArea,
}

/// <summary>What the game knows of the machine it runs on.</summary>
public static partial class Device
{
    private const string NetworkAdapters = "/sys/class/net";
    private const string PowerSupplies = "/sys/class/power_supply";

    private static readonly RuntimeLocal<Vibration> s_Vibration = new(() => new());

    private static ref bool VibratorEnable => ref s_Vibration.Value.VibratorEnable;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class Vibration
    {
        public bool VibratorEnable;
    }

    public static NetworkReachability Reachability =>
        HasLiveAdapter() ? NetworkReachability.LocalArea : NetworkReachability.NotReachable;

    /// <summary>The battery's charge, 0 to 1; negative when there is none or it cannot be read.</summary>
    public static float BatteryLevel =>
        Directory.Exists(PowerSupplies)
        && Directory.EnumerateDirectories(PowerSupplies, "BAT*").FirstOrDefault() is { } battery
        && int.TryParse(ReadStatus(battery, "capacity"), out int percent)
            ? percent / 100f
            : -1;

    public static void SetVibratorEnabled(bool enabled) => VibratorEnable = enabled;

    public static bool GetVibratorEnabled() => VibratorEnable;

    // On Linux the class library would open a socket to ask, and the game opens none until it is given an address.
    private static bool HasLiveAdapter() =>
        Directory.Exists(NetworkAdapters)
            ? Directory.EnumerateDirectories(NetworkAdapters).Any(adapter => ReadStatus(adapter, "operstate") == "up")
            : !System.OperatingSystem.IsLinux() && NetworkInterface.GetIsNetworkAvailable();

    /// <summary>One of the values that Linux keeps as a file for each piece of hardware; null when it cannot be read.</summary>
    private static string? ReadStatus(string device, string name)
    {
        try
        {
            return File.ReadAllText(Path.Combine(device, name)).Trim();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The shape of the screen.</summary>
    public static class Generation
    {
        /// <summary>The canvas units that a notch takes from the top.</summary>
        public static float TopOffset => CurrentActivity.NotchHeight;
    }
}
