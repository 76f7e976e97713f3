using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>The native layer of the machine that hosts the game. It reports nothing back; its failures are its own concern.</summary>
public interface IHostActivity
{
    /// <summary>Tells this installation from others.</summary>
    string UniqueId { get; }

    /// <summary>The canvas units that a notch takes from the top of the screen.</summary>
    float NotchHeight { get; }

    /// <summary>Calls a method of the store's kit by name; null where there is no store.</summary>
    Action<string, string[]>? StoreKit { get; }

    /// <summary>A class of the native layer by its full name; null where the layer has none of that name.</summary>
    INativeClass? FindClass(string className);

    bool IsInstalled(string package);
    void CallUrlScheme(string urlScheme);

    void Vibrate(long milliseconds);

    /// <summary>A short pulse of one of the kinds of <see cref="AndroidFeedback"/>.</summary>
    void PerformHapticFeedback(int feedback);

    void ShareText(string text);

    void ShareHtml(string html);

    void ShareImage(string body, string pngPath);
}

public enum IOSFeedback
{
    Success,
    Error,
    SelectionChanged,
    Light,
    Medium,
    Heavy,
}

/// <summary>The kinds of pulse, numbered as the native layer numbers them.</summary>
public enum AndroidFeedback
{
    LongPress = 0,
    VirtualKey = 1,
    KeyboardTap = 3,
    ClockTick = 4,
    CalendarDate = 5,
    ContextClick = 6,
    KeyboardPress = 3,
    KeyboardRelease = 7,
    VirtualKeyRelease = 8,
    TextHandleMove = 9,
    EntryBump = 10,
    DragCrossing = 11,
    GestureStart = 12,
    GestureEnd = 13,
    EdgeSqueeze = 14,
    EdgeRelease = 15,
    Confirm = 16,
    Reject = 17,
}

// The calls that go to the native layer.
public static partial class Device
{
    private static readonly RuntimeLocal<IHostActivity> s_CurrentActivity = new(() => new DesktopActivity());

    public static IHostActivity CurrentActivity
    {
        get => s_CurrentActivity.Value;
        set => s_CurrentActivity.Value = value;
    }

    public static IHostActivity GetCurrentActivity() => CurrentActivity;

    /// <summary>The kind of machine, with nothing that tells it from others of its kind.</summary>
    public static string Model => $"Desktop {RuntimeInformation.OSArchitecture}";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The device code of the reports. It is never the hardware's.</summary>
    public static string GetIMEICode() => CurrentActivity.UniqueId;

    public static string GetID() => "ANDROID-" + CurrentActivity.UniqueId;

    public static void CallUrlScheme(string urlScheme) => CurrentActivity.CallUrlScheme(urlScheme);

    /// <summary>Whether the store's app, named by the start-up setting "store-package", is installed.</summary>
    public static bool CheckGamerHubInstall() => CurrentActivity.IsInstalled(Host.Setting("store-package"));

    public static bool CheckWXInstall() => CurrentActivity.IsInstalled("com.tencent.mm");

    public static class Vibrator
    {
        public static void Vibrate(long milliseconds)
        {
            if (VibratorEnable)
                CurrentActivity.Vibrate(milliseconds);
        }
    }

    /// <summary>A pulse that answers a touch. Like vibration, it waits for the switch.</summary>
    public static class HapticFeedback
    {
        public static void UIImpactFeedback(IOSFeedback iosFeedback, AndroidFeedback androidFeedback) =>
            UIImpactFeedback(androidFeedback);

        public static void UIImpactFeedback(AndroidFeedback feedback)
        {
            if (VibratorEnable)
                CurrentActivity.PerformHapticFeedback((int)feedback);
        }

        /// <summary>Felt only where the system itself has these kinds, which no host of this build has.</summary>
        public static void UIImpactFeedback(IOSFeedback feedback) { }
    }

    public static class Share
    {
        public static void ShareText(string text) => CurrentActivity.ShareText(text);

        public static void ShareHtml(string html) => CurrentActivity.ShareHtml(html);

        public static void ShareImage(Texture texture) => SharePicture("", texture, "ShareImage.png");

        /// <summary>Shares the next frame. The callback runs whether or not there was a screen to capture.</summary>
        public static void ShareScreenCapture(string body, Action? completeCallback) =>
            MainThread.Post(() =>
            {
                if (Frame.Capture?.Invoke() is { } screen)
                    Log.Guard(() => SharePicture(body, screen, "ScreensShot.png"));
                else
                    Log.Error("截屏不存在");
                completeCallback?.Invoke();
            });

        private static void SharePicture(string body, Texture picture, string fileName)
        {
            string path = Path.Combine(Host.DataDirectory, fileName);
            Png.Write(picture, path);
            CurrentActivity.ShareImage(body, path);
        }
    }
}
