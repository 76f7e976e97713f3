namespace Nerovia.Engine;

/// <summary>The keys and pointer buttons that the game can tell apart.</summary>
public enum Key
{
    MouseLeft,
    MouseRight,
    MouseMiddle,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Space,
    Backquote,
    Shift,

    /// <summary>Either control key, or the command key of a Mac.</summary>
    Control,
    A,
    C,
    D,
    S,
    V,
    W,
    X,
}

public enum InputKind
{
    Move,
    Press,
    Release,
    Wheel,
    Text,
}

/// <summary>One thing that the player did, as reported by the window or played by a script.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Vector = default, Key Key = default, string Text = "")
{
    public static InputEvent Move(Vector2 screenPosition) => new(InputKind.Move, screenPosition);

    /// <summary>Pressing a key that is already down is its auto-repeat.</summary>
    public static InputEvent Press(Key key) => new(InputKind.Press, Key: key);

    public static InputEvent Release(Key key) => new(InputKind.Release, Key: key);

    public static InputEvent Wheel(Vector2 notches) => new(InputKind.Wheel, notches);

    public static InputEvent Type(string text) => new(InputKind.Text, Text: text);
}

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The clipboard of a game without a window.</summary>
internal sealed class PrivateClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
