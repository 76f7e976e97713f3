using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>The pointer and the keyboard as they stand in this frame, fed by one queue of events.</summary>
public static class Input
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static Queue<InputEvent> Events => s_State.Value.Events;
    private static ref ulong DownKeys => ref s_State.Value.DownKeys;
    private static ref ulong PressedKeys => ref s_State.Value.PressedKeys;
    private static ref ulong RepeatedKeys => ref s_State.Value.RepeatedKeys;
    private static ref ulong ReleasedKeys => ref s_State.Value.ReleasedKeys;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly Queue<InputEvent> Events = new();
        public ulong DownKeys;
        public ulong PressedKeys;
        public ulong RepeatedKeys;
        public ulong ReleasedKeys;
        public Vector2 Pointer = -Vector2.One;
        public Vector2 PointerDelta;
        public Vector2 Wheel;
        public string TypedText = "";
        public IClipboard Clipboard = new PrivateClipboard();
        public bool IsTyping;
    }

    /// <summary>In canvas units; outside <see cref="Screen.Bounds"/> over the letterbox and before the first move.</summary>
    public static Vector2 Pointer
    {
        get => s_State.Value.Pointer;
        private set => s_State.Value.Pointer = value;
    }

    public static Vector2 PointerDelta
    {
        get => s_State.Value.PointerDelta;
        private set => s_State.Value.PointerDelta = value;
    }

    /// <summary>The notches turned in this frame; y is positive away from the player.</summary>
    public static Vector2 Wheel
    {
        get => s_State.Value.Wheel;
        private set => s_State.Value.Wheel = value;
    }

    /// <summary>The characters typed in this frame.</summary>
    public static string TypedText
    {
        get => s_State.Value.TypedText;
        private set => s_State.Value.TypedText = value;
    }

    public static IClipboard Clipboard
    {
        get => s_State.Value.Clipboard;
        set => s_State.Value.Clipboard = value;
    }

    /// <summary>Set while a text field has the keyboard, so that typing does not also move the axes.</summary>
    public static bool IsTyping
    {
        get => s_State.Value.IsTyping;
        set => s_State.Value.IsTyping = value;
    }

    /// <summary>-1, 0 or 1, from the left and right arrows and A and D.</summary>
    public static float Horizontal => Push(Key.Right, Key.D) - Push(Key.Left, Key.A);

    /// <summary>-1, 0 or 1, from the down and up arrows and S and W.</summary>
    public static float Vertical => Push(Key.Up, Key.W) - Push(Key.Down, Key.S);

    public static bool IsDown(Key key) => (DownKeys & Bit(key)) != 0;

    public static bool WasPressed(Key key) => (PressedKeys & Bit(key)) != 0;

    /// <summary>True when pressed, and again at the keyboard's repeat rate while held.</summary>
    public static bool WasPressedOrRepeated(Key key) => ((PressedKeys | RepeatedKeys) & Bit(key)) != 0;

    public static bool WasReleased(Key key) => (ReleasedKeys & Bit(key)) != 0;

    public static void Post(InputEvent e) => Events.Enqueue(e);

    /// <summary>
    /// Takes events up to and including the first press or release. So however fast they came, each is seen by one
    /// frame, with the pointer where it then was.
    /// </summary>
    internal static void BeginFrame()
    {
        PressedKeys = RepeatedKeys = ReleasedKeys = 0;
        PointerDelta = Wheel = default;
        TypedText = "";
        while ((PressedKeys | RepeatedKeys | ReleasedKeys) == 0 && Events.TryDequeue(out var e))
            Apply(e);
    }

    internal static void Reset()
    {
        Events.Clear();
        DownKeys = 0;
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
                RepeatedKeys |= Bit(e.Key);
                break;
            case InputKind.Press:
                PressedKeys |= Bit(e.Key);
                DownKeys |= Bit(e.Key);
                break;
            case InputKind.Release when IsDown(e.Key):
                ReleasedKeys |= Bit(e.Key);
                DownKeys &= ~Bit(e.Key);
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
