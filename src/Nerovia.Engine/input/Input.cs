namespace Nerovia.Engine;

/// <summary>The pointer and the keyboard as they stand in this frame, fed by one queue of events.</summary>
public static class Input
{
    private static readonly Queue<InputEvent> s_Events = new();
    private static ulong s_Down;
    private static ulong s_Pressed;
    private static ulong s_Repeated;
    private static ulong s_Released;

    /// <summary>In canvas units; outside <see cref="Screen.Bounds"/> over the letterbox and before the first move.</summary>
    public static Vector2 Pointer { get; private set; } = -Vector2.One;

    public static Vector2 PointerDelta { get; private set; }

    /// <summary>The notches turned in this frame; y is positive away from the player.</summary>
    public static Vector2 Wheel { get; private set; }

    /// <summary>The characters typed in this frame.</summary>
    public static string TypedText { get; private set; } = "";

    public static IClipboard Clipboard { get; set; } = new PrivateClipboard();

    /// <summary>Set while a text field has the keyboard, so that typing does not also move the axes.</summary>
    public static bool IsTyping { get; set; }

    /// <summary>-1, 0 or 1, from the left and right arrows and A and D.</summary>
    public static float Horizontal => Push(Key.Right, Key.D) - Push(Key.Left, Key.A);

    /// <summary>-1, 0 or 1, from the down and up arrows and S and W.</summary>
    public static float Vertical => Push(Key.Up, Key.W) - Push(Key.Down, Key.S);

    public static bool IsDown(Key key) => (s_Down & Bit(key)) != 0;

    public static bool WasPressed(Key key) => (s_Pressed & Bit(key)) != 0;

    /// <summary>True when pressed, and again at the keyboard's repeat rate while held.</summary>
    public static bool WasPressedOrRepeated(Key key) => ((s_Pressed | s_Repeated) & Bit(key)) != 0;

    public static bool WasReleased(Key key) => (s_Released & Bit(key)) != 0;

    public static void Post(InputEvent e) => s_Events.Enqueue(e);

    /// <summary>
    /// Takes events up to and including the first press or release. So however fast they came, each is seen by one
    /// frame, with the pointer where it then was.
    /// </summary>
    internal static void BeginFrame()
    {
        s_Pressed = s_Repeated = s_Released = 0;
        PointerDelta = Wheel = default;
        TypedText = "";
        while ((s_Pressed | s_Repeated | s_Released) == 0 && s_Events.TryDequeue(out var e))
            Apply(e);
    }

    internal static void Reset()
    {
        s_Events.Clear();
        s_Down = 0;
        Pointer = -Vector2.One;
        IsTyping = false;
        BeginFrame();
    }

    private static void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.Move:
                PointerDelta += e.Vector - Pointer;
                Pointer = e.Vector;
                break;
            case InputKind.Press when IsDown(e.Key):
                s_Repeated |= Bit(e.Key);
                break;
            case InputKind.Press:
                s_Pressed |= Bit(e.Key);
                s_Down |= Bit(e.Key);
                break;
            case InputKind.Release when IsDown(e.Key):
                s_Released |= Bit(e.Key);
                s_Down &= ~Bit(e.Key);
                break;
            case InputKind.Wheel:
                Wheel += e.Vector;
                break;
            case InputKind.Text:
                TypedText += e.Text;
                break;
        }
    }

    private static float Push(Key arrow, Key letter) => !IsTyping && (IsDown(arrow) || IsDown(letter)) ? 1 : 0;

    private static ulong Bit(Key key) => 1UL << (int)key;
}
