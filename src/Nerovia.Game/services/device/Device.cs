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
    private const string PowerSupplies = "/sys/class/power_supply";

    private static bool s_VibratorEnable;

    public static NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.LocalArea : NetworkReachability.NotReachable;

    /// <summary>The battery's charge, 0 to 1; negative when there is none or it cannot be read.</summary>
    public static float BatteryLevel
    {
        get
        {
            try
            {
                string? battery = Directory.Exists(PowerSupplies)
                    ? Directory.EnumerateDirectories(PowerSupplies, "BAT*").FirstOrDefault()
                    : null;
                return battery is null ? -1 : int.Parse(File.ReadAllText(Path.Combine(battery, "capacity"))) / 100f;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException)
            {
                return -1;
            }
        }
    }

    public static void SetVibratorEnabled(bool enabled) => s_VibratorEnable = enabled;

    public static bool GetVibratorEnabled() => s_VibratorEnable;

    /// <summary>The shape of the screen.</summary>
    public static class Generation
    {
        /// <summary>The canvas units that a notch takes from the top.</summary>
        public static float TopOffset { get; private set; }

        /// <summary>Measures the screen, before anything is laid out.</summary>
        public static void JudgeDevice() => TopOffset = CurrentActivity.NotchHeight;
    }
}
