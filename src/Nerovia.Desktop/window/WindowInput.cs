/*
 * Polls the window once per call and posts what changed to the engine's input queue, pointer and
 * buttons first, then keys and text. Poll keeps a strict order: waiting clicks are looked for
 * before the library empties its events, and the size is followed before the pointer is mapped to
 * the canvas. Key presses and typed characters are drained from two queues and merged by
 * TypedOrder before any key release is posted.
 */
using Raylib_cs;

namespace Nerovia.Desktop;

/// <summary>Turns the state of the window's mouse and keyboard into the engine's input events.</summary>
internal sealed class WindowInput : IClipboard
{
    /// <summary>
    /// An entry's index is also its bit in the ulong of PostKeys, so the table can't grow past 64
    /// entries. Several native keys may stand for one engine key.
    /// </summary>
    private static readonly (KeyboardKey Native, Key Key)[] s_Keys =
    [
        .. Enum.GetValues<Key>().Select(SameName).Where(pair => pair.Native != KeyboardKey.Null),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Grave, Key.Backquote),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control),
        (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftSuper, Key.Control),
        (KeyboardKey.RightSuper, Key.Control),
    ];

    private static readonly (MouseButton Native, Key Key)[] s_Buttons =
    [
        (MouseButton.Left, Key.MouseLeft),
        (MouseButton.Right, Key.MouseRight),
        (MouseButton.Middle, Key.MouseMiddle),
    ];

    /// <summary>Where the pointer was last posted, on the canvas.</summary>
    private Vector2 m_Pointer;

    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    /// <summary>Takes in the window's events, and its size through <paramref name="followSize"/> before the pointer.</summary>
    public void Poll(Action followSize)
    {
        bool leftWasPressed = WaitingClicks.Any();
        Raylib.PollInputEvents();
        followSize();
        PostPointer(leftWasPressed);
        PostKeys();
    }

    /// <summary>
    /// Mouse positions come in screen units and are scaled to render pixels: with a render height
    /// of 1600 over a screen height of 800, 300 becomes 600.
    /// </summary>
    private void PostPointer(bool leftWasPressed)
    {
        // Compared on the canvas: a pointer that stands still while the window is resized is over another part of it.
        var pixel = Raylib.GetMousePosition() * Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight());
        if (Screen.FromWindow(pixel) is var pointer && pointer != m_Pointer)
            Input.Post(InputEvent.Move(m_Pointer = pointer));
        if (Raylib.GetMouseWheelMoveV() is var wheel && wheel != Vector2.Zero)
            Input.Post(InputEvent.Wheel(wheel));

        foreach (var (native, key) in s_Buttons)
        {
            if (Raylib.IsMouseButtonPressed(native))
                Input.Post(InputEvent.Press(key));
            if (Raylib.IsMouseButtonReleased(native))
                Input.Post(InputEvent.Release(key));
        }
        // A click that began and ended between two polls leaves the button up, so both halves are
        // posted here; if it is still down, the loop above deals with the press.
        if (leftWasPressed && Raylib.IsMouseButtonUp(MouseButton.Left))
        {
            Input.Post(InputEvent.Press(Key.MouseLeft));
            Input.Post(InputEvent.Release(Key.MouseLeft));
        }
    }

    private static void PostKeys()
    {
        // The queue of presses also holds keys that are already up again.
        ulong pressed = 0;
        var presses = new List<TypedOrder.Press>();
        for (int code; (code = Raylib.GetKeyPressed()) != 0; )
        {
            var keys = new List<Key>();
            for (int i = 0; i < s_Keys.Length; i++)
            {
                if ((int)s_Keys[i].Native != code)
                    continue;
                keys.Add(s_Keys[i].Key);
                pressed |= 1UL << i;
            }
            presses.Add(new TypedOrder.Press(keys, TypedOrder.Types(code)));
        }
        var characters = new Queue<string>();
        // A code point above U+FFFF takes two chars, hence strings.
        for (int code; (code = Raylib.GetCharPressed()) != 0; )
            characters.Enqueue(char.ConvertFromUtf32(code));
        TypedOrder.Merge(presses, characters).ForEach(Input.Post);
        for (int i = 0; i < s_Keys.Length; i++)
        {
            var (native, key) = s_Keys[i];
            // A key tapped between polls was up at both, so IsKeyReleased misses it; its bit in
            // pressed supplies the release.
            if (Raylib.IsKeyReleased(native) || (pressed >> i & 1) != 0 && Raylib.IsKeyUp(native))
                Input.Post(InputEvent.Release(key));
            else if (Raylib.IsKeyPressedRepeat(native) && key is not (Key.Shift or Key.Control))
                Input.Post(InputEvent.Press(key));
        }
    }

    /// <summary>
    /// Pairs keys whose names agree in both enums; the rest get Null, which s_Keys filters out.
    /// </summary>
    private static (KeyboardKey Native, Key Key) SameName(Key key) =>
        (Enum.TryParse(key.ToString(), out KeyboardKey native) ? native : KeyboardKey.Null, key);
}
