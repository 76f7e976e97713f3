/*
 * Puts a recording activity in the shared Device, asks for haptic pulses and a vibration with the
 * setting on or off, and compares the recorded calls, in order, with the expected text.
 */
namespace Nerovia.Tests;

public sealed class HapticFeedbackTests : GameTest
{
    private readonly Motor m_Motor = new();

    /// <summary>
    /// Device is static, so this replacement outlasts the instance until Dispose puts a
    /// DesktopActivity in its place.
    /// </summary>
    public HapticFeedbackTests() => Device.CurrentActivity = m_Motor;

    [Theory]
    [InlineData(true, "16 17")]
    [InlineData(false, "")]
    public void APulseReachesTheDeviceOnlyWhileVibrationIsOn(bool enabled, string felt)
    {
        Device.SetVibratorEnabled(enabled);

        Device.HapticFeedback.UIImpactFeedback(AndroidFeedback.Confirm);
        Device.HapticFeedback.UIImpactFeedback(IOSFeedback.Error, AndroidFeedback.Reject);
        // Given only an iOS kind, this must record nothing: three pulses leave just "16 17".
        Device.HapticFeedback.UIImpactFeedback(IOSFeedback.Success);
        Device.Vibrator.Vibrate(40);

        // Enabled expects "16 17 vibrate:40"; disabled expects an empty string, so the plain
        // vibration must be silenced too.
        Assert.Equal(enabled ? felt + " vibrate:40" : felt, string.Join(' ', m_Motor.Felt));
    }

    public override void Dispose()
    {
        Device.CurrentActivity = new DesktopActivity();
        base.Dispose();
    }

    /// <summary>A device that only tells what it was asked to feel.</summary>
    private sealed class Motor : IHostActivity
    {
        public readonly List<string> Felt = [];

        public string UniqueId => "motor";
        public float NotchHeight => 0;
        public Action<string, string[]>? StoreKit => null;

        public INativeClass? FindClass(string className) => null;

        public bool IsInstalled(string package) => false;

        public void CallUrlScheme(string urlScheme) { }

        public void Vibrate(long milliseconds) => Felt.Add($"vibrate:{milliseconds}");

        /// <summary>
        /// The bare number tells a pulse from a timed vibration, which carries a prefix.
        /// </summary>
        public void PerformHapticFeedback(int feedback) => Felt.Add($"{feedback}");

        public void ShareText(string text) { }

        public void ShareHtml(string html) { }

        public void ShareImage(string body, string pngPath) { }
    }
}
