using System.Runtime.InteropServices;

namespace Nerovia.Desktop;

/// <summary>
/// The window library reports only whether a button is down when it is asked, and so loses a click that begins and
/// ends between two frames, as a tap on a touchpad can. On X11 we look into the event queue before it is emptied.
/// </summary>
internal static unsafe class WaitingClicks
{
    private const int ButtonPress = 4;
    private const int LeftButton = 1;

    public static bool Any()
    {
        nint display = OperatingSystem.IsLinux() ? glXGetCurrentDisplay() : 0;
        if (display == 0)
            return false;
        bool found = false;
        ButtonEvent unused;
        _ = XCheckIfEvent(display, &unused, &Note, &found);
        return found;
    }

    /// <summary>Matches nothing, which leaves the queue as it was.</summary>
    [UnmanagedCallersOnly]
    private static int Note(nint display, ButtonEvent* e, bool* found)
    {
        *found |= e->Type == ButtonPress && e->Button == LeftButton;
        return 0;
    }

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern int XCheckIfEvent(
        nint display,
        ButtonEvent* match,
        delegate* unmanaged<nint, ButtonEvent*, bool*, int> predicate,
        bool* argument
    );

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ButtonEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(84)]
        public uint Button;
    }
}
